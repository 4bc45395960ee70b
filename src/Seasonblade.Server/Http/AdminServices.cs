namespace Seasonblade.Server.Http;

using Microsoft.AspNetCore.Mvc;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;

/// <summary>What the admin route needs; the rank index only when Redis is configured.</summary>
internal sealed record AdminServices(
    IAdminStore Store,
    ServerSettings Settings,
    Requests Requests,
    [FromServices] RankIndex? Index);

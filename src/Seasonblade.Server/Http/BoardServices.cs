namespace Seasonblade.Server.Http;

using System;
using Microsoft.AspNetCore.Mvc;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Storage;

/// <summary>What the listing routes need; the rank index only when Redis is configured.</summary>
internal sealed record BoardServices(
    IBoardStore Store,
    BoardCatalog Boards,
    Requests Requests,
    TimeProvider Time,
    [FromServices] RankIndex? Index);

namespace Seasonblade.Server.Http;

using System;
using Microsoft.AspNetCore.Mvc;
using Seasonblade.Server.Auth;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Storage;

/// <summary>What the player routes need; the rank index only when Redis is configured.</summary>
internal sealed record PlayerServices(
    IPlayerStore Players,
    Requests Requests,
    RateLimits Limits,
    PlayerSecrets Secrets,
    TimeProvider Time,
    [FromServices] RankIndex? Index);

namespace Seasonblade.Server.Http;

using System;
using Microsoft.AspNetCore.Mvc;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Storage;
using Seasonblade.Server.Verification;

/// <summary>What the submission route needs; the rank index only with Redis, the verifier only while verification is on.</summary>
internal sealed record ScoreServices(
    IScoreStore Store,
    BoardCatalog Boards,
    Requests Requests,
    ReplayIntake Intake,
    TimeProvider Time,
    DailySeeds DailySeeds,
    IDailyStore Daily,
    [FromServices] RankIndex? Index,
    [FromServices] VerificationService? Verifier);

namespace Seasonblade.Server.Http;

using System;
using System.Globalization;
using System.Collections.Generic;
using System.Linq;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.HttpResults;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Server.Contracts;
using Seasonblade.Server.Domain;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Storage;
using Seasonblade.Server.Verification;

/// <summary>
/// POST /v1/boards/{board}/scores: a signed submission with an idempotency key. A retry with the same key gets the
/// first answer again (Idempotent-Replayed: true), never a second write.
/// </summary>
internal static class ScoresApi
{
    public static IEndpointRouteBuilder MapScoresApi(this IEndpointRouteBuilder app)
    {
        var api = app.MapGroup("/v1");

        // A score: ranked at once, or, on a board that ranks verified scores, held with its replay until a worker plays it.
        api.MapPost("/boards/{board}/scores", SubmitScore);

        return app;
    }

    public static async Task<Results<Ok<ScoreResponse>, ContentHttpResult, ProblemHttpResult>> SubmitScore(
        string board, HttpRequest request, HttpResponse response, [AsParameters] ScoreServices services)
    {
        var requests = services.Requests;
        if (services.Boards.Find(board, out var b) is { } unknown) return unknown;
        var (body, problem) = await requests.BodyAsync(request, b.Replays ? ReplayIntake.MaxBodyBytes : null);
        if (problem != null) return problem;
        // The player's standing is checked by the submission's own statement: one round trip in all.
        var (caller, denied) = await requests.SignedAsync(request, body, needsIdempotencyKey: true, lookUp: false);
        if (denied != null) return denied;
        if (requests.Parse(body, ApiJson.Default.ScoreRequest, out var req) is { } bad) return bad;
        if (req.Score < 0) return requests.Problem(400, "negative-score", $"score: {req.Score} is negative");
        if (req.Score > b.Max) return requests.Problem(400, "implausible-score", $"score: {req.Score} is above this board's limit of {b.Max}");
        if (req.Replay != null && !b.Replays) return requests.Problem(400, "replay-not-taken", $"replay: the board \"{b.Id}\" takes no replays");
        if (b.Daily && req.Replay is null) return requests.Problem(400, "replay-required", "replay: a daily-challenge attempt is ranked by its replay, which must come with it");
        ReplayClaim? claim = null;
        if (b.Replays)
        {
            var (c, refusal) = services.Intake.Check(req.Score, req.Replay, caller.PlayerId, b.Daily);
            if (refusal is { Status: 503 }) response.Headers.RetryAfter = ReplayIntake.BusyRetrySeconds.ToString(CultureInfo.InvariantCulture);
            if (refusal != null) return requests.Problem(refusal);
            claim = c;
        }
        if (b.Daily)
        {
            if (await DailyAttemptAsync(claim!, caller.PlayerId, services) is { } refused) return requests.Problem(refused);
            // Without verification the day's board trusts the attempt that passed its checks, as the others do.
            if (!services.Boards.Verifies(b)) claim = claim! with { State = VerificationState.Verified };
        }
        var submission = new Submission(b, caller, req.Score, Requests.RequestHash(board, body), services.Time.GetUtcNow());
        if ((services.Boards.Verifies(b) || b.Daily) && claim != null) return await HoldAsync(submission, claim, response, services);
        return await RankAsync(submission, response, services);
    }

    // A score ranked at once: the database keeps each period's best and the answer's entries, in one statement on
    // PostgreSQL; the answer is rebuilt from those, so a retry gets the same one.
    private static async Task<Results<Ok<ScoreResponse>, ContentHttpResult, ProblemHttpResult>> RankAsync(
        Submission s, HttpResponse response, ScoreServices services)
    {
        var requests = services.Requests;
        var b = s.Board;
        var (outcome, row) = await services.Store.SubmitAsync(b.Id, s.Caller.PlayerId, s.Caller.Nonce, s.Caller.IdempotencyKey, s.Hash, s.RankKey, s.Now, s.PeriodStarts);
        switch (outcome)
        {
            case SubmitOutcome.UnknownPlayer: return requests.UnknownPlayer();
            case SubmitOutcome.Banned: return requests.Banned();
            case SubmitOutcome.ReplayedNonce: return requests.ReplayedNonce();
        }
        bool applied = outcome == SubmitOutcome.Applied;
        if (!applied && row.PriorHash != s.Hash) return KeyReused(requests);
        string? kept = applied ? row.Kept : row.PriorBody;
        if (!applied && (row.PriorStatus == 0 || kept is null)) return InProgress(requests);
        if (!applied) response.Headers["Idempotent-Replayed"] = "true";
        // An answer kept by an older server is its JSON.
        if (kept!.StartsWith('{')) return TypedResults.Text(kept, "application/json", Encoding.UTF8, (int)row.PriorStatus);
        var entries = KeptEntries.Read(kept) ?? throw new InvalidOperationException("a kept answer that cannot be read: " + kept);
        // After the commit, so that the index never holds a value the database does not. A retry does not write
        // again: an operator may have removed the entry since.
        if (applied && services.Index != null && row.Hidden == 0)
            await services.Index.AddAsync(s.Caller.PlayerId, [.. entries.Select(e => (new RankSet(b.Id, e.Period, s.PeriodStarts.First(k => k.period == e.Period).start), e.RankKey))]);
        long at = applied ? s.Now : row.PriorAt;
        var atTime = DateTimeOffset.FromUnixTimeMilliseconds(at);
        var periods = new List<PeriodResult>(Periods.Names.Length);
        foreach (string p in Periods.Names)
        {
            var e = entries.Find(x => x.Period == p) ?? throw new InvalidOperationException($"a kept answer without {p}: {kept}");
            var (start, end) = Periods.Cut(p, atTime);
            periods.Add(new PeriodResult(p, start, end, b.Score(e.RankKey), e.RankKey == s.RankKey && e.SubmittedAt == at));
        }
        return TypedResults.Ok(new ScoreResponse(b.Id, s.Score, periods));
    }

    // A best score that waits for its replay: held in the verifications table, ranked by the worker once its replay
    // reproduces it (or at once when this very replay was verified before). Its answer is kept as it was first given.
    private static async Task<Results<Ok<ScoreResponse>, ContentHttpResult, ProblemHttpResult>> HoldAsync(
        Submission s, ReplayClaim claim, HttpResponse response, ScoreServices services)
    {
        var requests = services.Requests;
        var b = s.Board;
        var held = await services.Store.SubmitHeldAsync(b.Id, s.Caller.PlayerId, s.Caller.Nonce, s.Caller.IdempotencyKey, s.Hash, s.RankKey, s.Now, s.PeriodStarts, claim,
            (entries, state) =>
            {
                var periods = new List<PeriodResult>(Periods.Names.Length);
                foreach (var (p, _) in s.PeriodStarts)
                {
                    var e = entries.Find(x => x.Period == p);
                    var (start, end) = Periods.Cut(p, s.At);
                    periods.Add(new PeriodResult(p, start, end, e is null ? 0 : b.Score(e.RankKey), e != null && e.RankKey == s.RankKey && e.SubmittedAt == s.Now));
                }
                int status = state switch { "verified" => 200, "rejected" => 422, _ => 202 };
                return (status, JsonSerializer.Serialize(new ScoreResponse(b.Id, s.Score, periods, state), ApiJson.Default.ScoreResponse));
            });
        switch (held.Outcome)
        {
            case SubmitOutcome.UnknownPlayer: return requests.UnknownPlayer();
            case SubmitOutcome.Banned: return requests.Banned();
            case SubmitOutcome.ReplayedNonce: return requests.ReplayedNonce();
            case SubmitOutcome.Prior:
                var prior = held.Prior!;
                if (prior.RequestHash != s.Hash) return KeyReused(requests);
                if (prior.Status == 0 || prior.Body is null) return InProgress(requests);
                response.Headers["Idempotent-Replayed"] = "true";
                if (prior.Body.StartsWith('{')) return TypedResults.Text(prior.Body, "application/json", Encoding.UTF8, (int)prior.Status);
                return KeyReused(requests);
        }
        if (held.Ranked && services.Index != null && held.Hidden == 0)
            await services.Index.AddAsync(s.Caller.PlayerId, [.. s.PeriodStarts.Select(k => (new RankSet(b.Id, k.period, k.start), s.RankKey))]);
        if (claim.State == VerificationState.Queued && !held.Ranked) services.Verifier!.Wake();
        return TypedResults.Text(held.Body!, "application/json", Encoding.UTF8, held.Status);
    }

    // The day's attempt: a round on today's seed, bound to the ticket the submitter was issued today, and the one
    // round that ticket ranks (sending the same one again is taken as before).
    private static async Task<Refusal?> DailyAttemptAsync(ReplayClaim claim, string player, ScoreServices services)
    {
        var facts = claim.Facts!;
        var (day, seed) = await services.DailySeeds.TodayAsync(CancellationToken.None);
        string name = DailyDays.Name(day);
        if (!facts.StartsAtRound || facts.Seed != seed)
            return new Refusal(409, "daily-wrong-day", $"replay: its round is not on the seed of today's challenge ({name}); a day's attempts are taken on that day only");
        var notYours = new Refusal(403, "daily-ticket-invalid",
            $"replay: it does not carry the submitter's ticket of {name}; only the day's first attempt, started with its ticket, ranks");
        if (facts.Owner != player || facts.Nonce == 0) return notYours;
        var (bound, row) = await services.Daily.UseTicketAsync(day, player, facts.Nonce, claim.ReplayHash!);
        if (bound) return null;
        if (row is null || row.Ticket != facts.Nonce) return notYours;
        return new Refusal(409, "daily-ticket-used", $"replay: the ticket of {name} was already used by another round; later attempts of the day are practice");
    }

    private static ProblemHttpResult KeyReused(Requests requests) =>
        requests.Problem(409, "idempotency-key-reused", $"{Requests.IdempotencyHeader} was first used for a different submission");

    private static ProblemHttpResult InProgress(Requests requests) =>
        requests.Problem(409, "in-progress", "the first request with this idempotency key is still being answered; retry");

    // One submission as the database takes it: the caller, the request's hash for its idempotency key, the score's
    // rank key, and the periods that hold its moment.
    private sealed record Submission(BoardSettings Board, Caller Caller, long Score, string Hash, DateTimeOffset At)
    {
        public long Now { get; } = At.ToUnixTimeMilliseconds();
        public long RankKey { get; } = Board.RankKey(Score);
        public (string period, long start)[] PeriodStarts { get; } = Board.StartsAt(At);
    }
}

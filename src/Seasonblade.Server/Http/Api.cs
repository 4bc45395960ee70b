/*
 * Maps the /v1 routes to handlers that check a request, call the store and turn the outcome into
 * JSON or a problem. The checking helpers return null to go on or a ready answer to refuse, and a
 * handler returns the first refusal it gets. Writes reach the database first and the optional rank
 * index only afterwards. A submitted score is either ranked at once or, on a verifying board,
 * handed to SubmitHeldAsync to wait for its replay. Listings cut the period to a start time, read
 * rows in order and pass them to RankedAsync, which needs consecutive entries.
 */
namespace Seasonblade.Server.Http;

using System;
using System.Buffers.Text;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Seasonblade.Platform.Services;
using Seasonblade.Server.Database;
using Seasonblade.Server.Ranking;
using Seasonblade.Server.Settings;
using Seasonblade.Server.Verification;

/// <summary>The /v1 routes.</summary>
internal sealed partial class Api(ServerSettings settings, Store store, Requests requests, TimeProvider time, byte[] serverKey, RankIndex? index,
    ReplayIntake? replays = null, VerificationService? verifier = null)
{
    /// <summary>
    /// Board ids match by exact case, and two boards with one id would make ToDictionary throw when
    /// this object is built.
    /// </summary>
    private readonly Dictionary<string, BoardSettings> boards = settings.Boards.ToDictionary(b => b.Id, StringComparer.Ordinal);
    /// <summary>
    /// Counted per remote address and taken before the body is read, so malformed registrations use
    /// up the allowance too.
    /// </summary>
    private readonly WindowLimiter registrations = new(time, settings.RegistrationsPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));
    // Per address and per player named in the code, so neither one address nor many can try codes quickly.
    private readonly WindowLimiter recoveries = new(time, settings.RecoveriesPerAddress, TimeSpan.FromSeconds(settings.RegistrationWindowSeconds));

    /// <summary>
    /// A larger limit is refused with a 400, not cut down to this.
    /// </summary>
    private const int MaxPage = 100;
    private const int DefaultPage = 20;

    public void Map(IEndpointRouteBuilder app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapGet("/boards", Boards);
        // The casts matter: a method that takes only an HttpContext and returns a Task also fits
        // RequestDelegate, and that overload would drop the returned IResult and send an empty
        // answer.
        v1.MapPost("/players", (Func<HttpContext, Task<IResult>>)Register);
        v1.MapPost("/players/recover", (Func<HttpContext, Task<IResult>>)Recover);
        v1.MapPut("/players/me/name", (Func<HttpContext, Task<IResult>>)SetName);
        v1.MapDelete("/players/me", (Func<HttpContext, Task<IResult>>)DeleteMe);
        v1.MapPost("/boards/{board}/scores", Submit);
        v1.MapGet("/boards/{board}/{period}/top", Top);
        v1.MapGet("/boards/{board}/{period}/around", Around);
        v1.MapGet("/boards/{board}/{period}/me", Me);
        v1.MapGet("/boards/{board}/entries/{id}/replay", Replay);
    }

    // Boards that take replays rank only verified best scores while verification is on.
    private bool Verifies(BoardSettings b) => b.Replays && verifier != null;

    /// <summary>
    /// Verified follows the running service as well as the board's own setting, so it is false for
    /// every board while no verifier is given.
    /// </summary>
    private BoardInfo Info(BoardSettings b) => new(b.Id, b.Title, b.Ascending ? "ascending" : "descending", b.Max, Verifies(b));

    private IResult Boards() =>
        Results.Json(new BoardsResponse(settings.Boards.Select(Info).ToList(), Periods.Names), ApiJson.Default.BoardsResponse);

    /// <summary>
    /// Creates a player and returns the secret that signs later requests. The secret is derived
    /// from the server key and the id and is not passed to the store, so Recover can work it out
    /// again; a changed server key would change the secret of every player.
    /// </summary>
    private async Task<IResult> Register(HttpContext ctx)
    {
        // Connections without a remote address share the one "unknown" allowance.
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        if (!registrations.TryTake(address, out var wait)) return requests.TooMany(ctx, "registration-rate", wait);
        var (body, problem) = await requests.BodyAsync(ctx);
        if (problem != null) return problem;
        string name = "";
        // An empty body is allowed and leaves the name empty; it must skip the parser, because
        // empty text is not valid JSON.
        if (body.Length > 0)
        {
            if (requests.Parse(body, ApiJson.Default.RegisterRequest, out var req) is { } bad) return bad;
            if (req.Name != null && CheckName(req.Name, out name) is { } badName) return badName;
        }
        // Sixteen random bytes become 32 lowercase hex digits.
        string id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        await store.RegisterAsync(id, name, time.GetUtcNow().ToUnixTimeMilliseconds());
        ctx.Items["player"] = id;
        string secret = Base64Url.EncodeToString(Auth.Signing.PlayerSecret(serverKey, id));
        // Keeps HTTP caches from storing an answer that holds the secret.
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(new RegisterResponse(id, secret, name), ApiJson.Default.RegisterResponse, statusCode: 201);
    }

    /// <summary>
    /// Gives a player's secret back in exchange for a recovery code. A code that cannot be read
    /// gets a 400; one that reads well but is wrong gets a 401.
    /// </summary>
    private async Task<IResult> Recover(HttpContext ctx)
    {
        string address = ctx.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        // The prefixes keep addresses and player ids apart in the one limiter, and both kinds of
        // key have the same allowance.
        if (!recoveries.TryTake("address:" + address, out var wait)) return requests.TooMany(ctx, "recovery-rate", wait);
        var (body, problem) = await requests.BodyAsync(ctx);
        if (problem != null) return problem;
        if (requests.Parse(body, ApiJson.Default.RecoverRequest, out var req) is { } bad) return bad;
        if (RecoveryCode.Read(req.Code, out string id, out byte[] tag) is { } why) return requests.Problem(400, "bad-recovery-code", "code: " + why);
        // The player's allowance can only be taken here, since the id is known once the code has
        // been read.
        if (!recoveries.TryTake("player:" + id, out wait)) return requests.TooMany(ctx, "recovery-rate", wait);
        byte[] secret = Auth.Signing.PlayerSecret(serverKey, id);
        // Checked before the player is looked up, so a wrong code costs the same whether or not the id exists.
        bool matches = RecoveryCode.Matches(id, secret, tag);
        // A wrong code skips the lookup and gives null, just as an unknown id does, so both end in
        // the same 401.
        var player = matches ? await store.PlayerAsync(id, ctx.RequestAborted) : null;
        if (player is null) return requests.Problem(401, "wrong-recovery-code", "code: not the recovery code of any player; check it on the computer that shows it");
        // Only a caller whose code matched learns that the player is banned.
        if (player.Banned != 0) return requests.Banned();
        ctx.Items["player"] = id;
        ctx.Response.Headers.CacheControl = "no-store";
        return Results.Json(new RegisterResponse(id, Base64Url.EncodeToString(secret), player.Name), ApiJson.Default.RegisterResponse);
    }

    /// <summary>
    /// Returns null for an acceptable name. Callers must store the out value, which is the form
    /// DisplayNameRules gives back, and not the raw text.
    /// </summary>
    private IResult? CheckName(string raw, out string name)
    {
        string? why = DisplayNameRules.Problem(raw, out name);
        return why is null ? null : requests.Problem(400, "bad-name", "name: " + why);
    }

    /// <summary>
    /// The body is read first because the signature check takes its bytes, and it is parsed only
    /// after the caller has been accepted.
    /// </summary>
    private async Task<IResult> SetName(HttpContext ctx)
    {
        var (body, problem) = await requests.BodyAsync(ctx);
        if (problem != null) return problem;
        var (caller, denied) = await requests.SignedAsync(ctx, body, needsIdempotencyKey: false);
        if (denied != null) return denied;
        if (requests.Parse(body, ApiJson.Default.NameRequest, out var req) is { } bad) return bad;
        if (CheckName(req.Name, out string name) is { } badName) return badName;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // The nonce is used up in the same transaction as the rename. False means that the nonce
        // was seen before and nothing was renamed.
        bool fresh = await store.Write("rename", async (c, tx) =>
        {
            if (!await Store.UseNonceAsync(c, tx, caller.PlayerId, caller.Nonce, now)) return false;
            await Store.RenameAsync(c, tx, caller.PlayerId, name);
            return true;
        });
        if (!fresh) return Replayed();
        return Results.Json(new PlayerResponse(caller.PlayerId, name), ApiJson.Default.PlayerResponse);
    }

    private IResult Replayed() => requests.Problem(401, "replayed-nonce", "this nonce was used before; sign each request with a fresh one");

    private async Task<IResult> DeleteMe(HttpContext ctx)
    {
        var (body, problem) = await requests.BodyAsync(ctx);
        if (problem != null) return problem;
        var (caller, denied) = await requests.SignedAsync(ctx, body, needsIdempotencyKey: false);
        if (denied != null) return denied;
        long now = time.GetUtcNow().ToUnixTimeMilliseconds();
        // Null stands for a used nonce, while an empty list means a deletion with nothing to take
        // out of the index; the two must stay distinct.
        var gone = await store.Write("delete", async (c, tx) =>
        {
            if (!await Store.UseNonceAsync(c, tx, caller.PlayerId, caller.Nonce, now)) return null;
            // The entries are read before the player is deleted, because they tell which rank sets
            // the index has to clear.
            var entries = index is null ? [] : await Store.EntriesOfAsync(c, tx, caller.PlayerId);
            await Store.DeletePlayerAsync(c, tx, caller.PlayerId);
            return entries;
        });
        if (gone is null) return Replayed();
        // Runs after the database write, with each rank set named once even if several entries
        // belong to it.
        if (index != null) await index.RemoveAsync(caller.PlayerId, [.. gone.Select(e => e.Set).Distinct()]);
        return Results.NoContent();
    }

    /// <summary>
    /// Checks a score in order of cost: board, body size, signature, JSON, range, then replay. The
    /// store then applies it or finds an earlier request with the same idempotency key, and both
    /// cases are answered from the kept entries, so a retry gets the same result.
    /// </summary>
    private async Task<IResult> Submit(HttpContext ctx, string board)
    {
        if (!boards.TryGetValue(board, out var b)) return UnknownBoard(board);
        // Boards that take replays allow a body up to the intake's own limit; null leaves the
        // limit to BodyAsync.
        var (body, problem) = await requests.BodyAsync(ctx, b.Replays ? ReplayIntake.MaxBodyBytes : null);
        if (problem != null) return problem;
        // The player's standing is checked by the submission's own statement: one round trip in all.
        var (caller, denied) = await requests.SignedAsync(ctx, body, needsIdempotencyKey: true, lookUp: false);
        if (denied != null) return denied;
        if (requests.Parse(body, ApiJson.Default.ScoreRequest, out var req) is { } bad) return bad;
        // Zero and the board's maximum are both accepted: with a maximum of 1000, 1000 passes
        // while 1001 and -1 get a 400.
        if (req.Score < 0) return requests.Problem(400, "negative-score", $"score: {req.Score} is negative");
        if (req.Score > b.Max) return requests.Problem(400, "implausible-score", $"score: {req.Score} is above this board's limit of {b.Max}");
        if (req.Replay != null && !b.Replays) return requests.Problem(400, "replay-not-taken", $"replay: the board \"{b.Id}\" takes no replays");
        ReplayClaim? claim = null;
        // Without a replay intake the claim stays null, and the score takes the direct route
        // below.
        if (b.Replays && replays != null)
        {
            var (c, refused) = replays.Check(req.Score, req.Replay);
            if (refused != null) return refused;
            claim = c;
        }

        // The clock is read once, so the stored time and the period cuts agree even when a period
        // ends during the request.
        DateTimeOffset nowAt = time.GetUtcNow();
        long now = nowAt.ToUnixTimeMilliseconds();
        var keys = new (string period, long start)[Periods.Names.Length];
        // Starts are in Unix seconds, while submission times are in milliseconds.
        for (int i = 0; i < keys.Length; i++) keys[i] = (Periods.Names[i], Periods.Cut(Periods.Names[i], nowAt).start.ToUnixTimeSeconds());
        // Covers the board and the whole body, so a reused idempotency key can be told from a true
        // retry.
        string hash = Requests.RequestHash(board, body);
        // A larger rank key is the better one on ascending and descending boards alike;
        // BoardSettings.Score turns it back into the score.
        long rankKey = b.RankKey(req.Score);
        if (Verifies(b) && claim != null) return await SubmitHeldAsync(ctx, b, req.Score, caller, hash, rankKey, nowAt, keys, claim);

        var (outcome, row) = await store.SubmitAsync(board, caller.PlayerId, caller.Nonce, caller.IdempotencyKey, hash, rankKey, now, keys, Store.NewId());
        switch (outcome)
        {
            case SubmitOutcome.UnknownPlayer: return requests.UnknownPlayer();
            case SubmitOutcome.Banned: return requests.Banned();
            case SubmitOutcome.ReplayedNonce: return Replayed();
        }
        // The refusals are gone by now, so an outcome other than Applied is an earlier request
        // with this key.
        bool applied = outcome == SubmitOutcome.Applied;
        if (!applied && row.PriorHash != hash)
            return requests.Problem(409, "idempotency-key-reused", $"{Requests.IdempotencyHeader} was first used for a different submission");
        string? kept = applied ? row.Kept : row.PriorBody;
        // A status of zero or a missing answer means that the first request has reserved the key
        // but has not finished.
        if (!applied && (row.PriorStatus == 0 || kept is null))
            return requests.Problem(409, "in-progress", "the first request with this idempotency key is still being answered; retry");
        if (!applied) ctx.Response.Headers["Idempotent-Replayed"] = "true";
        // An answer kept by an older server is its JSON.
        if (kept!.StartsWith('{')) return Results.Text(kept, "application/json", Encoding.UTF8, (int)row.PriorStatus);
        // The kept text holds only the best entry of each period, and the full answer is rebuilt
        // from it below.
        var entries = KeptEntries.Read(kept) ?? throw new InvalidOperationException("a kept answer that cannot be read: " + kept);
        // After the commit, so that the index never holds a value the database does not. A retry does not write
        // again: an operator may have removed the entry since.
        if (applied && index != null && row.Hidden == 0)
            await index.AddAsync(caller.PlayerId, [.. entries.Select(e => (new RankSet(board, e.Period, keys.First(k => k.period == e.Period).start), e.RankKey))]);
        // A retry is answered for the moment of the first request, so even after a period has
        // rolled over it shows the periods of that time.
        long at = applied ? now : row.PriorAt;
        var atTime = DateTimeOffset.FromUnixTimeMilliseconds(at);
        var periods = new List<PeriodResult>(Periods.Names.Length);
        foreach (string p in Periods.Names)
        {
            var e = entries.Find(x => x.Period == p) ?? throw new InvalidOperationException($"a kept answer without {p}: {kept}");
            var (start, end) = Periods.Cut(p, atTime);
            // Improved needs both this rank key and this time: matching an older best of the same
            // score leaves that entry's earlier time in place and gives false.
            periods.Add(new PeriodResult(p, start, end, b.Score(e.RankKey), e.RankKey == rankKey && e.SubmittedAt == at));
        }
        return Results.Json(new ScoreResponse(board, req.Score, periods), ApiJson.Default.ScoreResponse);
    }

    // A best score that waits for its replay: held in the verifications table, ranked by the worker once its replay
    // reproduces it (or at once when this very replay was verified before).
    private async Task<IResult> SubmitHeldAsync(HttpContext ctx, BoardSettings b, long score, Caller caller, string hash, long rankKey, DateTimeOffset nowAt,
        (string period, long start)[] keys, ReplayClaim claim)
    {
        long now = nowAt.ToUnixTimeMilliseconds();
        // The store calls back with the entries and the verification state to get the status and
        // JSON of the answer, and returns them as Status and Body.
        var held = await store.SubmitHeldAsync(b.Id, caller.PlayerId, caller.Nonce, caller.IdempotencyKey, hash, rankKey, now, keys, claim, (entries, state) =>
        {
            var periods = new List<PeriodResult>(Periods.Names.Length);
            foreach (var (p, start) in keys)
            {
                // A player whose score is still waiting may have no entry in a period; its best is
                // then shown as 0 and not improved.
                var e = entries.Find(x => x.Period == p);
                var (s, end) = Periods.Cut(p, nowAt);
                periods.Add(new PeriodResult(p, s, end, e is null ? 0 : b.Score(e.RankKey), e != null && e.RankKey == rankKey && e.SubmittedAt == now));
            }
            // A state that is neither verified nor rejected gives 202: the score is accepted but
            // not ranked yet.
            int status = state switch { "verified" => 200, "rejected" => 422, _ => 202 };
            return (status, JsonSerializer.Serialize(new ScoreResponse(b.Id, score, periods, state), ApiJson.Default.ScoreResponse));
        });
        switch (held.Outcome)
        {
            case SubmitOutcome.UnknownPlayer: return requests.UnknownPlayer();
            case SubmitOutcome.Banned: return requests.Banned();
            case SubmitOutcome.ReplayedNonce: return Replayed();
            case SubmitOutcome.Prior:
                var prior = held.Prior!;
                if (prior.RequestHash != hash)
                    return requests.Problem(409, "idempotency-key-reused", $"{Requests.IdempotencyHeader} was first used for a different submission");
                if (prior.Status == 0 || prior.Body is null)
                    return requests.Problem(409, "in-progress", "the first request with this idempotency key is still being answered; retry");
                ctx.Response.Headers["Idempotent-Replayed"] = "true";
                // Only a JSON answer can be sent again from here. One kept in the compact form of
                // the direct route did not come from a held submission, so the key counts as
                // reused.
                if (prior.Body.StartsWith('{')) return Results.Text(prior.Body, "application/json", Encoding.UTF8, (int)prior.Status);
                return requests.Problem(409, "idempotency-key-reused", $"{Requests.IdempotencyHeader} was first used for a different submission");
        }
        // Only a score ranked at once goes into the index here, and a nonzero Hidden keeps it out.
        if (held.Ranked && index != null && held.Hidden == 0)
            await index.AddAsync(caller.PlayerId, [.. keys.Select(k => (new RankSet(b.Id, k.period, k.start), rankKey))]);
        // The worker is woken only for a queued replay that still needs it. The verifier is not
        // null here, because Submit takes this route only when Verifies holds.
        if (claim.State == VerificationState.Queued && !held.Ranked) verifier!.Wake();
        return Results.Text(held.Body!, "application/json", Encoding.UTF8, held.Status);
    }

    /// <summary>
    /// Serves a kept replay to anyone, without a signature. The id's form is checked before the
    /// database is asked.
    /// </summary>
    private async Task<IResult> Replay(HttpContext ctx, string board, string id)
    {
        if (!boards.TryGetValue(board, out _)) return UnknownBoard(board);
        if (!EntryId().IsMatch(id)) return requests.Problem(404, "unknown-entry", $"no entry \"{Clip(id)}\" on this board");
        byte[]? bytes = await store.ReplayAsync(board, id, ctx.RequestAborted);
        if (bytes is null) return requests.Problem(404, "no-replay", $"no verified replay for entry {id} of {board}");
        // A replay never changes once kept under its id.
        ctx.Response.Headers.CacheControl = "public, max-age=86400, immutable";
        return Results.Bytes(bytes, "application/octet-stream", id + ".sbrp");
    }

    [System.Text.RegularExpressions.GeneratedRegex("^[0-9a-f]{16,48}$")]
    private static partial System.Text.RegularExpressions.Regex EntryId();

    private IResult UnknownBoard(string board) =>
        requests.Problem(404, "unknown-board", $"no board \"{Clip(board)}\"; known: {string.Join(", ", boards.Keys)}");

    /// <summary>
    /// Limits how much of a caller's text an error repeats: 70 characters come back as the first 64
    /// and an ellipsis.
    /// </summary>
    private static string Clip(string s) => s.Length <= 64 ? s : s[..64] + "…";

    /// <summary>
    /// Returns null when board and period are both known; b may be used only then.
    /// </summary>
    private IResult? Locate(string board, string period, out BoardSettings b)
    {
        if (!boards.TryGetValue(board, out b!)) return UnknownBoard(board);
        if (!Periods.IsKnown(period)) return requests.Problem(404, "unknown-period", $"no period \"{Clip(period)}\"; known: {string.Join(", ", Periods.Names)}");
        return null;
    }

    /// <summary>
    /// Reads a whole number from the query. A missing parameter gives the fallback, but an empty
    /// one is refused, as are signs, spaces, "0" and a repeated parameter, which arrives joined by
    /// a comma. The out value is meaningless after a refusal.
    /// </summary>
    private IResult? Count(HttpContext ctx, string name, int fallback, int max, out int value)
    {
        value = fallback;
        string? raw = ctx.Request.Query[name];
        if (raw is null) return null;
        if (!int.TryParse(raw, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < 1 || value > max)
            return requests.Problem(400, "bad-query", $"{name}: \"{Clip(raw)}\" is not a whole number from 1 to {max}");
        return null;
    }

    /// <summary>
    /// The start lies inside its own period, so cutting there again finds the matching end, which
    /// may be null.
    /// </summary>
    private static PeriodInfo PeriodOf(string period, DateTimeOffset start) =>
        new(period, start, Periods.Cut(period, start).end);

    /// <summary>
    /// Lists a period from the best entry down. Pages continue from the last place shown and not
    /// from an offset.
    /// </summary>
    private async Task<IResult> Top(HttpContext ctx, string board, string period)
    {
        if (Locate(board, period, out var b) is { } missing) return missing;
        if (Count(ctx, "limit", DefaultPage, MaxPage, out int limit) is { } badLimit) return badLimit;
        long start = Periods.Cut(period, time.GetUtcNow()).start.ToUnixTimeSeconds();
        (long, long, string)? after = null;
        if (ctx.Request.Query["cursor"].ToString() is { Length: > 0 } cursor)
        {
            // Replaces the start as well, so a listing begun before a period ended goes on in that
            // period instead of jumping to the new one.
            if (!Cursor.TryRead(cursor, period, out start, out var place))
                return requests.Problem(400, "bad-cursor", "cursor: not one that this board's listing gave out");
            after = place;
        }
        var rows = await store.TopAsync(board, period, start, limit, after, ctx.RequestAborted);
        var entries = await RankedAsync(b, period, start, rows, first: after is null, ctx.RequestAborted);
        // A full page always gets a cursor, even when it was the last: 40 entries at a limit of 20
        // give two full pages and then an empty one without a cursor.
        string? next = rows.Count == limit ? Cursor.Write(period, start, rows[^1].Place) : null;
        return Results.Json(new PageResponse(Info(b), PeriodOf(period, DateTimeOffset.FromUnixTimeSeconds(start)), entries, next), ApiJson.Default.PageResponse);
    }

    /// <summary>
    /// Shows the caller's entry among its neighbours. The standing is not looked up with the
    /// signature, because OwnAsync reads it together with the entry.
    /// </summary>
    private async Task<IResult> Around(HttpContext ctx, string board, string period)
    {
        if (Locate(board, period, out var b) is { } missing) return missing;
        if (Count(ctx, "count", 5, 50, out int count) is { } badCount) return badCount;
        var (caller, denied) = await requests.SignedAsync(ctx, [], needsIdempotencyKey: false, lookUp: false);
        if (denied != null) return denied;
        long start = Periods.Cut(period, time.GetUtcNow()).start.ToUnixTimeSeconds();
        var info = PeriodOf(period, DateTimeOffset.FromUnixTimeSeconds(start));
        var (me, refused) = await OwnAsync(board, period, start, caller.PlayerId, ctx);
        if (refused != null) return refused;
        // A player without an entry in this period gets an empty page and not an error.
        if (me is null) return Results.Json(new PageResponse(Info(b), info, [], null), ApiJson.Default.PageResponse);
        var near = await store.NeighboursAsync(board, period, start, count, me.Place, ctx.RequestAborted);
        var window = new List<EntryRow>(near.Count + 1);
        // The better side is turned round so that the window runs from best to worst, as
        // RankedAsync needs.
        window.AddRange(near.Where(e => e.Side == 0).Reverse());
        window.Add(me);
        window.AddRange(near.Where(e => e.Side == 1));
        var entries = await RankedAsync(b, period, start, window, first: false, ctx.RequestAborted);
        return Results.Json(new PageResponse(Info(b), info, entries, null), ApiJson.Default.PageResponse);
    }

    private async Task<IResult> Me(HttpContext ctx, string board, string period)
    {
        if (Locate(board, period, out var b) is { } missing) return missing;
        var (caller, denied) = await requests.SignedAsync(ctx, [], needsIdempotencyKey: false, lookUp: false);
        if (denied != null) return denied;
        long start = Periods.Cut(period, time.GetUtcNow()).start.ToUnixTimeSeconds();
        var (me, refused) = await OwnAsync(board, period, start, caller.PlayerId, ctx);
        if (refused != null) return refused;
        EntryView? view = null;
        // A run of one entry gives one view, so the index is in range.
        if (me != null) view = (await RankedAsync(b, period, start, [me], first: false, ctx.RequestAborted))[0];
        long total = await store.CountAsync(board, period, start, ctx.RequestAborted);
        PendingView? pending = null;
        if (Verifies(b))
        {
            // The best of the player's waiting scores that was played in this period and beats what it ranks.
            foreach (var v in await store.PendingAsync(board, caller.PlayerId, ctx.RequestAborted))
            {
                var at = DateTimeOffset.FromUnixTimeMilliseconds(v.SubmittedAt);
                // Skips scores from another period and those that only equal the ranked one:
                // against a ranked key of 500, a waiting 500 is passed over and 501 is shown. The
                // first match ends the search, so this relies on the store listing better scores
                // first.
                if (Periods.Cut(period, at).start.ToUnixTimeSeconds() != start || (me != null && v.RankKey <= me.RankKey)) continue;
                // The note is given as the reason only for a held score.
                pending = new PendingView(b.Score(v.RankKey), at, VerificationState.Name((short)v.State), v.State == VerificationState.Held ? v.Note : null);
                break;
            }
        }
        return Results.Json(new MeResponse(Info(b), PeriodOf(period, DateTimeOffset.FromUnixTimeSeconds(start)), view, total, pending), ApiJson.Default.MeResponse);
    }

    // The caller's standing and entry in one read; a problem for an unknown or banned player.
    private async Task<(EntryRow? me, IResult? problem)> OwnAsync(string board, string period, long start, string playerId, HttpContext ctx)
    {
        // A null result means an unknown player, while a null Entry inside it means a known player
        // with nothing ranked in this period.
        var own = await store.OwnEntryAsync(board, period, start, playerId, ctx.RequestAborted);
        if (own is null) return (null, requests.UnknownPlayer());
        if (own.Banned != 0) return (null, requests.Banned());
        return (own.Entry, null);
    }

    /// <summary>
    /// Ranks a run of consecutive entries: equal scores share the place of the first of them (1, 2, 2, 4). With
    /// the rank index, each distinct score's rank is one plus the count of better ones there; without it, two
    /// counts in the database place the run's first entry and the rest follow from their position in the run.
    /// </summary>
    private async Task<List<EntryView>> RankedAsync(BoardSettings b, string period, long start, List<EntryRow> run, bool first, CancellationToken ct)
    {
        var views = new List<EntryView>(run.Count);
        if (run.Count == 0) return views;
        // A run that starts the listing has nothing above it, so it needs no counts from either
        // source.
        if (!first && index != null)
        {
            // Tied entries share one lookup, and the counts come back in the order of this list.
            // If the index returns null, the database counts below are used instead.
            var distinct = run.Select(e => e.RankKey).Distinct().ToList();
            if (await index.BetterCountsAsync(new RankSet(b.Id, period, start), distinct) is { } counts)
            {
                foreach (var e in run)
                    views.Add(View(b, e, counts[distinct.IndexOf(e.RankKey)] + 1));
                return views;
            }
        }
        long better = 0, before = 0;
        if (!first)
        {
            better = await store.CountBetterAsync(b.Id, period, start, run[0].RankKey, ct);
            // The number of entries ahead of the run's first one: all better scores plus the equal
            // scores placed before it.
            before = better + await store.CountTiedBeforeAsync(b.Id, period, start, run[0].Place, ct);
        }
        long rank = better + 1;
        for (int i = 0; i < run.Count; i++)
        {
            // With 4 better and 2 tied ahead, before is 6 and the rank starts at 5. Keys 90, 90,
            // 80 then give 5, 5 and 6 + 2 + 1 = 9.
            if (i > 0 && run[i].RankKey != run[i - 1].RankKey) rank = before + i + 1;
            views.Add(View(b, run[i], rank));
        }
        return views;
    }

    /// <summary>
    /// Turns the stored rank key and milliseconds back into the score and time that clients see.
    /// </summary>
    private static EntryView View(BoardSettings b, EntryRow e, long rank) =>
        new(rank, e.PlayerId, e.Name, b.Score(e.RankKey), DateTimeOffset.FromUnixTimeMilliseconds(e.SubmittedAt), e.EntryId);
}

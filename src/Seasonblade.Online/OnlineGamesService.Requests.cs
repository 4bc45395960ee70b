/*
 * Turns the service's operations into HTTP exchanges with the leaderboard server and the answers
 * into plain results. Every operation passes CheckApiAsync first and then goes through SendAsync,
 * which folds network failures into one offline reply, so callers branch on a reply instead of
 * catching network exceptions. Start launches the operations and hands their results to
 * completions on the game thread, which is why signedIn and account are not assigned here. The
 * state shared with that thread is the volatile apiChecked and problem, the concurrent replays map
 * and the accounts store.
 */
namespace Seasonblade.Online;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Net.Http;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Threading;
using System.Threading.Tasks;
using Polly.Timeout;
using Seasonblade.Platform.Services;

// The requests themselves; all of this runs on the thread pool and touches no game state.
public sealed partial class OnlineGamesService
{
    /// <summary>
    /// Offline is worth asking again later; Mismatch means an answer came but did not have the
    /// expected v1 shape.
    /// </summary>
    private enum Api { Ok, Offline, Mismatch }

    /// <summary>
    /// HTTP error statuses come back as ordinary replies. Only cancellation through ct leaves as an
    /// exception on purpose: Start catches it and drops the completion. The path has no leading
    /// slash, so it resolves under the base address and keeps that address's own path.
    /// </summary>
    private async Task<ServerReply> SendAsync(HttpMethod method, string path, byte[]? body, Account? signAs, string? idempotencyKey, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null)
        {
            request.Content = new ByteArrayContent(body);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        // The account and the key travel as request options for SigningHandler, which sits inside
        // the retry handler and so runs again for each attempt. Without an account the request
        // carries no credentials.
        if (signAs != null) request.Options.Set(SigningHandler.AccountKey, signAs);
        if (idempotencyKey != null) request.Options.Set(SigningHandler.IdempotencyKey, idempotencyKey);
        try
        {
            using var response = await http.SendAsync(request, ct).ConfigureAwait(false);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            string? type = null;
            // Only a problem document is searched for a type; other error bodies leave it null,
            // and callers then go by the status.
            if (response.Content.Headers.ContentType?.MediaType == "application/problem+json") type = ProblemType(bytes);
            return new ServerReply((int)response.StatusCode, type, bytes);
        }
        catch (Exception e) when (e is HttpRequestException or TimeoutRejectedException or IOException
                                  || (e is OperationCanceledException && !ct.IsCancellationRequested))
        {
            // A cancellation that did not come from ct counts as a time-out, so it is reported as
            // offline. One that came from ct fails the filter and travels on to Start.
            return ServerReply.Offline;
        }
    }

    /// <summary>
    /// Takes the "type" string of an error object; a body that is not JSON, or an object whose type
    /// is missing or not a string, gives null.
    /// </summary>
    private static string? ProblemType(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            return doc.RootElement.TryGetProperty("type", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The first answer of a session tells whether the server speaks this client's version (v1) of the protocol.
    private async Task<Api> CheckApiAsync(CancellationToken ct)
    {
        // Only success is remembered here, so an offline answer costs the next operation another
        // probe, while a good one spares all later operations the extra round trip.
        if (apiChecked) return Api.Ok;
        var reply = await SendAsync(HttpMethod.Get, "v1/boards", null, null, null, ct).ConfigureAwait(false);
        // Server errors and 429 say nothing about the protocol, so they count as offline: 503 lets
        // a later request ask again, whereas 404 falls through to Mismatch.
        if (!reply.Reached || reply.Status >= 500 || reply.Status == 429) return Api.Offline;
        bool speaksV1 = false;
        if (reply.Ok)
        {
            try
            {
                using var doc = reply.Json();
                // The kind is tested first because TryGetProperty throws on a root that is not an
                // object.
                speaksV1 = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("boards", out var b) && b.ValueKind == JsonValueKind.Array;
            }
            catch (JsonException)
            {
            }
        }
        if (!speaksV1)
        {
            // Setting this makes Authenticate, ReadLeaderboard and ReadReplay answer at once
            // without sending anything.
            problem = UpdateMessage;
            return Api.Mismatch;
        }
        apiChecked = true;
        return Api.Ok;
    }

    private static string Note(Api api) => api == Api.Offline ? "the server cannot be reached" : "the server speaks another protocol version; update the game";

    /// <summary>
    /// Tests the credentials by a signed read of the player's own place on the first board, which
    /// exists because the constructor refuses an empty list.
    /// </summary>
    private async Task<(bool ok, string note)> VerifyAsync(Account a, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return (false, Note(api));
        var reply = await SendAsync(HttpMethod.Get, BoardPath(boards[0].Id, LeaderboardPeriod.AllTime) + "/me", null, a, null, ct).ConfigureAwait(false);
        // Only this problem type drops the stored account; another 401 keeps it. The store is
        // changed before returning, since the completion in Authenticate reads the account again
        // after a failure.
        if (reply.Status == 401 && reply.ProblemType != null && reply.ProblemType.EndsWith(":unknown-player", StringComparison.Ordinal))
        {
            // The player was deleted at the server: the next interactive sign-in registers anew.
            accounts.Set(server, null);
        }
        return (reply.Ok, reply.Describe());
    }

    /// <summary>
    /// The new account must be in the store before this returns: the completion in AnswerName
    /// fetches it from there to decide whether the player is signed in.
    /// </summary>
    private async Task<(bool ok, string note)> RegisterAsync(string name, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return (false, Note(api));
        var reply = await SendAsync(HttpMethod.Post, "v1/players", JsonBody(w => w.WriteString("name", name)), null, null, ct).ConfigureAwait(false);
        if (!reply.Ok) return (false, reply.Describe());
        try
        {
            using var doc = reply.Json();
            var r = doc.RootElement;
            string id = r.GetProperty("playerId").GetString()!, secret = r.GetProperty("secret").GetString()!, shown = r.GetProperty("name").GetString()!;
            // A failed write still counts as registered, and only the note tells the difference.
            bool saved = accounts.Set(server, new Account(id, secret, shown, SignedOut: false));
            return (true, saved ? "registered" : "registered, but the account file could not be written");
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (false, "the registration answer is not understood");
        }
    }

    /// <summary>
    /// The caller makes the key, so all retries of one submission share it. When the server is
    /// offline the result is marked NotSent; a protocol mismatch is not.
    /// </summary>
    private async Task<SubmitResult> SubmitAsync(Account a, string board, long score, string key, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return new SubmitResult(false, Note(api), api == Api.Offline ? BestCheck.NotSent : BestCheck.None);
        // The best score goes with the replay of the round that set it, awaited here, off the game thread.
        byte[]? replay = null;
        // The map holds one replay per board, so the scores must match: with a replay attached for
        // 1200, a submission of 900 goes without one.
        if (replays.TryGetValue(board, out var attached) && attached.Score == score)
        {
            try
            {
                replay = await attached.Bytes.WaitAsync(ReplayWait, ct).ConfigureAwait(false);
            }
            catch (TimeoutException)
            {
                // The score matters more than its replay: after ReplayWait it is sent alone.
                // WaitAsync gives up only the wait, not the task that packs the replay.
                replay = null;
            }
        }
        var reply = await SendAsync(HttpMethod.Post, "v1/boards/" + Uri.EscapeDataString(board) + "/scores",
            JsonBody(w =>
            {
                w.WriteNumber("score", score);
                if (replay != null) w.WriteBase64String("replay", replay);
            }), a, key, ct).ConfigureAwait(false);
        // 200 ranks the score at once; 202 holds it until the server has checked its replay: both are taken.
        string note = reply.Status == 202 ? "taken, ranked once the server has verified " + (replay != null ? "its replay" : "it (no replay sent)")
            : reply.Ok ? "taken" : reply.Describe();
        return new SubmitResult(reply.Ok, note, CheckOfAnswer(reply, replay != null));
    }

    private async Task<ReplayDownload> ReadReplayAsync(string board, string entryId, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return new ReplayDownload(api == Api.Offline ? LeaderboardOutcome.Offline : LeaderboardOutcome.UpdateRequired, null);
        var reply = await SendAsync(HttpMethod.Get, "v1/boards/" + Uri.EscapeDataString(board) + "/entries/" + Uri.EscapeDataString(entryId) + "/replay",
            null, null, null, ct).ConfigureAwait(false);
        if (!reply.Reached) return new ReplayDownload(LeaderboardOutcome.Offline, null);
        // An empty body or one above the replay size limit is refused here, so an Ok result always
        // carries bytes within that limit.
        if (!reply.Ok || reply.Body.Length == 0 || reply.Body.Length > Seasonblade.Platform.Replays.Replay.MaxFileBytes)
            return new ReplayDownload(LeaderboardOutcome.Failed, null);
        return new ReplayDownload(LeaderboardOutcome.Ok, reply.Body);
    }

    /// <summary>
    /// Makes up to two requests: the listing, then the player's own standing if an account was
    /// given. The listing decides the outcome; a failed second request only leaves the standing at
    /// its defaults.
    /// </summary>
    private async Task<LeaderboardPage> ReadAsync(LeaderboardQuery q, Account? a, CancellationToken ct)
    {
        var api = await CheckApiAsync(ct).ConfigureAwait(false);
        if (api != Api.Ok) return new LeaderboardPage(q, api == Api.Offline ? LeaderboardOutcome.Offline : LeaderboardOutcome.UpdateRequired);
        string basePath = BoardPath(q.Board, q.Period);
        // The count is clamped rather than refused: 0 asks for 1, and 500 asks for 100 at the top
        // or 50 around the player. The cursor applies to the top listing only.
        string path = q.Scope == LeaderboardScope.Top
            ? basePath + "/top?limit=" + Math.Clamp(q.Count, 1, 100).ToString(CultureInfo.InvariantCulture) + (q.Cursor != null ? "&cursor=" + Uri.EscapeDataString(q.Cursor) : "")
            : basePath + "/around?count=" + Math.Clamp(q.Count, 1, 50).ToString(CultureInfo.InvariantCulture);
        // Only the listing around the player needs to know who asks; the top is read unsigned even
        // while signed in.
        var reply = await SendAsync(HttpMethod.Get, path, null, q.Scope == LeaderboardScope.AroundMe ? a : null, null, ct).ConfigureAwait(false);
        if (!reply.Reached) return new LeaderboardPage(q, LeaderboardOutcome.Offline);
        if (reply.Status == 401) return new LeaderboardPage(q, LeaderboardOutcome.SignedOut);
        if (!reply.Ok) return new LeaderboardPage(q, LeaderboardOutcome.Failed);
        var mine = default(Mine);
        if (a != null)
        {
            var me = await SendAsync(HttpMethod.Get, basePath + "/me", null, a, null, ct).ConfigureAwait(false);
            if (me.Ok) mine = ParseMe(me);
        }
        try
        {
            using var doc = reply.Json();
            var root = doc.RootElement;
            var entries = new List<LeaderboardEntry>();
            // One entry lacking a required property, or holding one of the wrong kind, fails the
            // whole page instead of being skipped.
            foreach (var e in root.GetProperty("entries").EnumerateArray())
            {
                long rank = e.GetProperty("rank").GetInt64();
                string? id = e.TryGetProperty("id", out var idValue) && idValue.ValueKind == JsonValueKind.String ? idValue.GetString() : null;
                // The rank is capped before the cast, so 3000000000 becomes 2147483647 instead of
                // wrapping to a negative number. The player id is read only when there is an
                // account to compare it with.
                entries.Add(new LeaderboardEntry((int)Math.Min(rank, int.MaxValue), e.GetProperty("name").GetString() ?? "", e.GetProperty("score").GetInt64(),
                    a != null && e.GetProperty("playerId").GetString() == a.PlayerId, id));
            }
            string? next = root.TryGetProperty("next", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString() : null;
            return new LeaderboardPage(q, LeaderboardOutcome.Ok, entries, next, mine.rank, mine.total, mine.pending, mine.check, mine.entryScore);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return new LeaderboardPage(q, LeaderboardOutcome.Failed);
        }
    }

    /// <summary>
    /// The player's standing on a board; a rank and entryScore of 0 mean no ranked entry was found.
    /// </summary>
    private readonly record struct Mine(long rank, long total, long entryScore, long pending, BestCheck check);

    /// <summary>
    /// The total is read apart from the entry, so it is kept for a player without one. A missing
    /// required property or a wrong kind discards the whole standing.
    /// </summary>
    private static Mine ParseMe(ServerReply me)
    {
        try
        {
            using var doc = me.Json();
            var root = doc.RootElement;
            bool has = root.TryGetProperty("entry", out var e) && e.ValueKind == JsonValueKind.Object;
            long rank = has ? e.GetProperty("rank").GetInt64() : 0;
            long score = has ? e.GetProperty("score").GetInt64() : 0;
            long total = root.TryGetProperty("total", out var t) && t.ValueKind == JsonValueKind.Number ? t.GetInt64() : 0;
            // Without a pending object no score is awaiting a check, so the pending score is 0.
            if (!root.TryGetProperty("pending", out var p) || p.ValueKind != JsonValueKind.Object) return new Mine(rank, total, score, 0, BestCheck.None);
            string? state = p.TryGetProperty("state", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            string? reason = p.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null;
            return new Mine(rank, total, score, p.GetProperty("score").GetInt64(), CheckOfPending(state, reason));
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return default;
        }
    }

    /// <summary>
    /// For example, the daily challenge's board asked for all time still gives
    /// "v1/boards/seasonblade-daily/daily".
    /// </summary>
    private static string BoardPath(string board, LeaderboardPeriod period) => "v1/" + PagePath(board, period);

    // The period's listing under the API's /v1, and as the server's public web page without it; the daily
    // challenge's board keeps the day alone.
    private static string PagePath(string board, LeaderboardPeriod period) =>
        "boards/" + Uri.EscapeDataString(board) + "/" + (board == DailyBoardId ? LeaderboardPeriod.Today : period) switch
        {
            LeaderboardPeriod.Today => "daily",
            LeaderboardPeriod.ThisWeek => "weekly",
            _ => "alltime",
        };

    /// <summary>
    /// Wraps what fill writes in one object, so fill adds properties only; a fill that writes
    /// nothing gives "{}", as the daily ticket request uses.
    /// </summary>
    private static byte[] JsonBody(Action<Utf8JsonWriter> fill)
    {
        var buffer = new MemoryStream();
        // The writer buffers its output, so it must be disposed, which flushes it, before the
        // stream is copied; otherwise the body would be cut short.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            fill(w);
            w.WriteEndObject();
        }
        return buffer.ToArray();
    }
}

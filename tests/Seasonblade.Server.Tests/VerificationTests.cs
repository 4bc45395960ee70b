/*
 * Runs a real server per test and sends it best scores with recorded rounds, checking what is
 * answered, ranked, served and counted. A test registers a player, takes a round bound to that
 * player from GenuineReplay, posts it through SubmitAsync or SubmitRawAsync and lets AnswerAsync
 * check the status. A 202 means the score waits for a worker and a 200 that it is ranked at once,
 * so after a 202 a test polls with UntilAsync before it looks at the board. Two clocks are in
 * play: the server's dates come from a fake clock that moves when a test advances it, while the
 * waits for the worker run on real time.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Replays;
using Seasonblade.Server.Contracts;
using Xunit;

/// <summary>
/// Best scores arrive with the replay of their round and are ranked once a worker process has re-played it with the
/// game's own simulation: a genuine round is verified, a raised score is rejected, oversized or overlong replays are
/// refused, and what this server cannot play stays pending.
/// </summary>
public sealed class VerificationTests
{
    /// <summary>
    /// Scores on this board wait for their replay to be verified; those sent to the Kills board
    /// below are ranked at once and need no replay.
    /// </summary>
    private const string Best = "seasonblade-best01";
    private const string Kills = "seasonblade-kills1";

    /// <summary>
    /// TestServer switches verification off by default, so every test here starts from these
    /// settings. The single worker makes the queue play one round after another, which the test of
    /// a busy server relies on.
    /// </summary>
    private static readonly Dictionary<string, string?> On = new() { ["Verification:Enabled"] = "true", ["Verification:Workers"] = "1" };

    /// <summary>
    /// A null replay leaves the property out of the body altogether. Without a key each call gets a
    /// fresh idempotency key and so counts as a new request; pass the same key twice to test a
    /// retry.
    /// </summary>
    private static Task<HttpResponseMessage> SubmitAsync(Client c, Client.Player p, long score, byte[]? replay, string board = Best, string? key = null) =>
        SubmitRawAsync(c, p, board, replay is null ? $"{{\"score\":{score}}}" : $"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}", key);

    /// <summary>
    /// Takes the body as text, so that a test can send one that SubmitAsync would not build, such
    /// as a replay that is not base64.
    /// </summary>
    private static Task<HttpResponseMessage> SubmitRawAsync(Client c, Client.Player p, string board, string body, string? key = null) =>
        c.SendAsync(HttpMethod.Post, $"/v1/boards/{board}/scores", body, p, new Client.Signed { IdempotencyKey = key ?? Client.NewToken() });

    /// <summary>
    /// Checks the status and hands back the parsed answer. It serves a rejection's 422 as well as
    /// 200 and 202, since that answer also carries the verification state.
    /// </summary>
    private static async Task<ScoreResponse> AnswerAsync(HttpResponseMessage res, int status)
    {
        // Read before the status is checked, so that a failure shows the server's own explanation.
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == status, $"expected {status}, got {(int)res.StatusCode}: {text}");
        return JsonSerializer.Deserialize(text, ApiJson.Default.ScoreResponse)!;
    }

    // Bounded: a worker plays this round in about a second; a minute means something is stuck.
    private static async Task<MeResponse> UntilAsync(Client c, Client.Player p, Func<MeResponse, bool> done)
    {
        // Real time on purpose: the worker is a process of its own, and the server's fake clock
        // stands still while it plays.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var me = await c.MeAsync(p, Best, "alltime");
            // Tested before the deadline, so an answer that arrives with the last poll still
            // counts.
            if (done(me)) return me;
            if (DateTime.UtcNow > until) throw new TimeoutException($"the verification did not end: {JsonSerializer.Serialize(me, ApiJson.Default.MeResponse)}");
            await Task.Delay(100);
        }
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task AGenuineRoundIsVerifiedRankedAndItsReplayServed(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Genuine");
        // The round has to be made after the registration, because it is bound to this player;
        // another player's round would be refused with 403.
        var (genuine, genuineBytes) = GenuineReplay.Of(p);
        int score = genuine.Score;

        string key = Client.NewToken();
        // The key is kept in a variable so that the retry below can repeat it.
        var first = await AnswerAsync(await SubmitAsync(c, p, score, genuineBytes, key: key), 202);
        Assert.Equal("verifying", first.Verification);
        // A retry of the same request gets the first answer and queues nothing more.
        using (var retry = await SubmitAsync(c, p, score, genuineBytes, key: key))
        {
            // Compares the whole body, so a retry that reported a newer state, such as the score
            // having been verified meanwhile, would fail here.
            Assert.Equal(JsonSerializer.Serialize(first, ApiJson.Default.ScoreResponse), await retry.Content.ReadAsStringAsync());
            Assert.True(retry.Headers.Contains("Idempotent-Replayed"));
        }
        // The entry appears only when the worker has confirmed the score; until then the player
        // sees it as pending.
        var me = await UntilAsync(c, p, m => m.Entry != null);
        Assert.Null(me.Pending);
        var top = (await c.TopAsync(Best, "alltime")).Entries;
        Assert.Equal((p.Id, (long)score), (top.Single().PlayerId, top.Single().Score));
        // The player's own view and the public board must name the same entry, as its id is what
        // the replay is fetched by.
        Assert.Equal(me.Entry!.Id, top.Single().Id);

        using var replay = await server.Http.GetAsync($"/v1/boards/{Best}/entries/{top.Single().Id}/replay");
        Assert.Equal("application/octet-stream", replay.Content.Headers.ContentType?.MediaType);
        Assert.Equal(genuineBytes, await replay.Content.ReadAsByteArrayAsync());
        // An id that no entry on this board has must give a 404 problem, not an empty file.
        using var none = await server.Http.GetAsync($"/v1/boards/{Best}/entries/00112233445566778899aabb/replay");
        await Json.ProblemAsync(none, 404);

        // Hidden means hidden everywhere: a hidden or banned player's replay is not served by its id either.
        string path = $"/v1/boards/{Best}/entries/{top.Single().Id}/replay";
        // The order matters: each hiding action is undone by the next one, so the player ends up
        // visible again and the daily board further down can show the score.
        foreach (var (action, served) in new[] { ("hide", false), ("unhide", true), ("ban", false), ("unban", true) })
        {
            await Admin.AdminActions.RunAsync(AuthTests.StoreOf(server), AuthTests.SettingsOf(server), action, p.Id, null);
            using var after = await server.Http.GetAsync(path);
            if (served) Assert.Equal(200, (int)after.StatusCode);
            else await Json.ProblemAsync(after, 404);
        }

        // The same round sent again (the next day's submission of the same best) is ranked at once.
        server.Clock.Advance(TimeSpan.FromDays(1));
        // A new key makes this a new request, yet the answer is 200 rather than 202: these bytes
        // were verified the day before, so no worker has to play them again. The clock has moved
        // from one noon to the next, so the daily board holds just this submission.
        var again = await AnswerAsync(await SubmitAsync(c, p, score, genuineBytes), 200);
        Assert.Equal("verified", again.Verification);
        Assert.Equal(score, (await c.TopAsync(Best, "daily")).Entries.Single().Score);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task AReplayKeptWithSavedValuesItsRoundNeverReadsIsServedWithoutThem(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Older build");
        // The two added values are ones the round does not read. The worker should therefore
        // reproduce the same score, and the server should drop them from what it keeps.
        var (genuine, genuineBytes) = GenuineReplay.Of(p);
        // As an older build recorded it: the player's whole store, names and all, beside the values the round reads.
        var saved = genuine.SavedValues.Concat([new("PlayerEmailHash", 123456), new("zz-another-build", 7)]).ToList();
        // Copies everything but the saved values. Owner and Nonce must come along, or the replay
        // would no longer be the player's own, and frames and hashes must stay as they are for the
        // round to play out the same.
        byte[] older = new Replay(genuine.BuildId, genuine.Seed, genuine.Scene, genuine.WindowSize, saved, genuine.Frames, genuine.Hashes)
        {
            StartsAtRound = genuine.StartsAtRound, Score = genuine.Score, Input = genuine.Input, Owner = genuine.Owner, Nonce = genuine.Nonce,
        }.ToBytes();
        await AnswerAsync(await SubmitAsync(c, p, genuine.Score, older), 202);
        // Also ends when nothing is pending any more, so a rejection fails at once on the next
        // line instead of after a minute's wait.
        var me = await UntilAsync(c, p, m => m.Entry != null || m.Pending == null);
        Assert.NotNull(me.Entry);

        byte[] served = await server.Http.GetByteArrayAsync($"/v1/boards/{Best}/entries/{me.Entry!.Id}/replay");
        // Checked ahead of the byte comparison because a difference here names the values that
        // were left in, where differing bytes would say little.
        Assert.Equal(genuine.SavedValues, Replay.FromBytes(served).SavedValues);
        // Byte for byte the round as this build records it, which verifies.
        Assert.Equal(genuineBytes, served);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task ARoundOnReboundKeysIsVerifiedByAWorkerOnDefaultSettings(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Rebound");
        var (rebound, bytes) = GenuineReplay.ReboundOf(p);
        // Guards the test's own premise: the recording must carry the rebound settings, as they
        // are all the worker has to learn the keys from.
        Assert.Equal(GenuineReplay.ReboundSettings, rebound.Input);
        // With a score of zero the test would prove nothing, since a worker that ignored the
        // rebound keys would reproduce zero as well.
        Assert.True(rebound.Score > 0, "the bot struck nothing on its rebound keys");
        await AnswerAsync(await SubmitAsync(c, p, rebound.Score, bytes), 202);
        var me = await UntilAsync(c, p, m => m.Entry != null || m.Pending == null);
        // A rejected round leaves no entry, so the left-out score shows up here as null against
        // the expected number.
        Assert.Equal(rebound.Score, me.Entry?.Score);
        Assert.Equal((p.Id, (long)rebound.Score), (await c.TopAsync(Best, "alltime")).Entries.Select(e => (e.PlayerId, e.Score)).Single());
    }

    [Theory]
    [Engine("sqlite", Redis = true)]
    [Engine("postgres", Redis = true)]
    public async Task AVerifiedScoreTakesItsPlaceInTheRankIndex(string engine)
    {
        // Each call returns a new dictionary with a random prefix, so adding to it is harmless and
        // the two engines' runs do not see each other's ranks in Redis.
        var settings = TestServer.WithRedis();
        foreach (var (k, v) in On) settings[k] = v;
        await using var server = await TestServer.StartAsync(engine, settings);
        var c = server.Client();
        var low = await c.RegisterAsync("Low");
        var high = await c.RegisterAsync("High");
        var (shorter, shortBytes) = GenuineReplay.ShortOf(low);
        var (full, fullBytes) = GenuineReplay.Of(high);
        // Each round is its player's own, on a seed of theirs: the longer one is the better here.
        Assert.InRange(shorter.Score, 1, full.Score - 1);
        await AnswerAsync(await SubmitAsync(c, low, shorter.Score, shortBytes), 202);
        // Low must be ranked before High is submitted, so that Low first stands alone and is then
        // pushed down.
        await UntilAsync(c, low, m => m.Entry != null);
        await AnswerAsync(await SubmitAsync(c, high, full.Score, fullBytes), 202);
        await UntilAsync(c, high, m => m.Entry != null);
        // The rank is counted in the index, which learns of a verified score just after the database: the better
        // score verified later comes to stand above.
        await UntilAsync(c, low, m => m.Entry!.Rank == 2);
        Assert.Equal(["High", "Low"], (await c.AroundAsync(low, Best, "alltime", 5)).Entries.Select(e => e.Name));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task AScoreAboveWhatTheReplayReproducesIsRejectedAndNeverRanked(string engine)
    {
        var log = new LogSink();
        // The database is made separately because the overload of StartAsync that accepts a log
        // sink takes a ready one.
        var db = await TestServer.NewDatabaseAsync(engine, On);
        await using var server = await TestServer.StartAsync(db, log: log);
        var c = server.Client();
        var p = await c.RegisterAsync("Raiser");
        var own = GenuineReplay.Of(p).replay;
        // One point more is the smallest lie there is. The replay and the request both claim it,
        // so the request passes the check that the two agree and only playing the round can expose
        // it.
        int raised = own.Score + 1;
        byte[] forged = GenuineReplay.Altered(own, score: raised);

        await AnswerAsync(await SubmitAsync(c, p, raised, forged), 202);
        // Pending ends for a verified score too; it is the empty board on the next line that tells
        // a rejection from a success.
        await UntilAsync(c, p, m => m.Pending is null);
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
        // Logged just after the state is written.
        var until = DateTime.UtcNow.AddSeconds(10);
        // Looks for the player's id as well, so that the line is known to concern this player.
        while (!log.Lines.Any(l => l.Contains("rejected", StringComparison.Ordinal) && l.Contains(p.Id, StringComparison.Ordinal)))
        {
            Assert.True(DateTime.UtcNow < until, "the rejection was not logged");
            await Task.Delay(20);
        }
        // Sending it again changes nothing and says so.
        Assert.Equal("rejected", (await AnswerAsync(await SubmitAsync(c, p, raised, forged), 422)).Verification);
        // Sending the forgery again is answered 422 straight away, and the board must still be
        // empty after it.
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task TheMetricsCountTheQueueTheOutcomesAndTheWorkersTime(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var genuine = await c.RegisterAsync("Genuine");
        var raiser = await c.RegisterAsync("Raiser");
        var (own, bytes) = GenuineReplay.Of(genuine);
        var theirs = GenuineReplay.Of(raiser).replay;
        await AnswerAsync(await SubmitAsync(c, genuine, own.Score, bytes), 202);
        await AnswerAsync(await SubmitAsync(c, raiser, theirs.Score + 1, GenuineReplay.Altered(theirs, score: theirs.Score + 1)), 202);
        // Without a replay there is nothing to play, so this one stays in the queue as held. No
        // worker finishes it, which is why the held gauge is expected at 1 while the held outcome
        // stays at 0.
        await AnswerAsync(await SubmitAsync(c, await c.RegisterAsync("NoReplay"), own.Score, null), 202);
        (string series, double value)[] expected =
        [
            ("seasonblade_verification_queue{state=\"queued\"}", 0),
            ("seasonblade_verification_queue{state=\"running\"}", 0),
            ("seasonblade_verification_queue{state=\"held\"}", 1),
            ("seasonblade_verifications_total{outcome=\"verified\"}", 1),
            ("seasonblade_verifications_total{outcome=\"rejected\"}", 1),
            ("seasonblade_verifications_total{outcome=\"held\"}", 0),
            ("seasonblade_verification_seconds_count{outcome=\"verified\"}", 1),
            ("seasonblade_verification_seconds_count{outcome=\"rejected\"}", 1),
        ];
        // Bounded: the two replays play in a few seconds, and the queue is counted again at the next look.
        var until = DateTime.UtcNow.AddSeconds(60);
        // Declared outside the loop because the check of the seconds after it reads the same
        // scrape that met all the expectations.
        string text;
        while (true)
        {
            text = await server.Http.GetStringAsync("/metrics");
            // A series that is absent gives null, which differs from any number. The ones expected
            // at 0 must therefore be exposed with that value and not merely be missing.
            var missing = expected.Where(e => PromText.Find(text, e.series) != e.value).ToList();
            if (missing.Count == 0) break;
            // Lists the verification series as they stand, without the histogram buckets, so that
            // a timeout shows what was counted instead.
            Assert.True(DateTime.UtcNow < until, "the metrics never showed: " + string.Join(", ", missing.Select(e => $"{e.series} {e.value}")) + "\n"
                + string.Join("\n", text.Split('\n').Where(l => l.StartsWith("seasonblade_verification", StringComparison.Ordinal) && !l.Contains("_bucket", StringComparison.Ordinal))));
            await Task.Delay(100);
        }
        // The worker's time, not the request's: a real replay takes a noticeable part of a second at least.
        Assert.InRange(PromText.Find(text, "seasonblade_verification_seconds_sum{outcome=\"verified\"}") ?? 0, 0.01, 120);
    }

    /// <summary>
    /// Each row holds a label for failures, a function that makes the replay and the reason the
    /// server should give; the engine comes from the attribute. Being functions, the replays are
    /// built when the test runs, not when the cases are listed.
    /// </summary>
    public static IEnumerable<object?[]> Unplayable =>
    [
        ["another build", (Func<byte[]?>)(() => GenuineReplay.Altered(build: "0.0.1+0000000 otheros riscv64")), "other-build"],
        ["no replay", (Func<byte[]?>)(() => null), "no-replay"],
    ];

    [Theory]
    [Engine("sqlite", nameof(Unplayable))]
    [Engine("postgres", nameof(Unplayable))]
    public async Task ABestThisServerCannotPlayStaysPendingNeverRejected(string engine, string what, Func<byte[]?> replay, string reason)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Waiting");
        int score = GenuineReplay.Replay.Score;
        // Accepted with 202 although no worker can play it: the player is told that it is being
        // verified, not that it failed.
        Assert.Equal("verifying", (await AnswerAsync(await SubmitAsync(c, p, score, replay()), 202)).Verification);
        var me = await c.MeAsync(p, Best, "alltime");
        // Asked once, without polling, so the reason must be known as soon as the submission is
        // answered. The three conditions share one assert so that the case's label is shown if any
        // fails.
        Assert.True(me.Pending is { State: "verifying" } && me.Pending.Reason == reason && me.Pending.Score == score, what);
        Assert.Null(me.Entry);
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
        // Others never see it, and the kill total is ranked at once as before.
        await AnswerAsync(await SubmitAsync(c, p, 40, null, Kills), 200);
        // The same player, with a best still pending, gets a kill total onto its board without a
        // replay.
        Assert.Single((await c.TopAsync(Kills, "alltime")).Entries);
    }

    /// <summary>
    /// Takes the score apart from the replay, so that a test can make the two disagree.
    /// </summary>
    private static string Body(long score, byte[] replay) => $"{{\"score\":{score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}";

    // A round of idle frames of a third of a second each: length costs nothing to make.
    private static byte[] Idle(int frames, int score)
    {
        // The claimed score is simply written into the replay; nothing plays the round to earn it.
        // The hashes are zeros, one for each full HashInterval of frames, as the integer division
        // drops a remainder.
        var list = new ReplayFrame[frames];
        for (int i = 0; i < frames; i++) list[i] = new ReplayFrame { DeltaUnits = Replay.MaxDeltaUnits, ScreenSize = new Vec2(1280, 720) };
        return new Replay(GenuineReplay.Replay.BuildId, 1, 2, new Vec2(1280, 720), [], list, new ulong[frames / Replay.HashInterval]) { Score = score }.ToBytes();
    }

    /// <summary>
    /// Each row gives a label, the body, the status and the end of the problem type. With three
    /// frames to a second, 5,401 frames last just over 1,800 seconds and 180 frames exactly one
    /// minute. Idle replays carry the same score as their body, so they are not refused for a
    /// mismatch. The mismatch row uses the signed-out round, which with its right score is refused
    /// with 403, so the scores are compared before the ownership.
    /// </summary>
    public static IEnumerable<object?[]> Refused =>
    [
        // 30 minutes are 5,400 frames of a third of a second.
        ["longer than 30 minutes", (Func<string>)(() => Body(1, Idle(5401, 1))), 400, "replay-too-long"],
        ["larger than 1 MB", (Func<string>)(() => Body(1, new byte[Replay.MaxFileBytes + 1])), 413, "replay-too-large"],
        ["not a replay", (Func<string>)(() => Body(1, [1, 2, 3, 4, 5, 6])), 400, "bad-replay"],
        ["not base64", (Func<string>)(() => "{\"score\":1,\"replay\":\"***\"}"), 400, "bad-replay"],
        ["another score than its round's", (Func<string>)(() => Body(GenuineReplay.Replay.Score + 5, GenuineReplay.Bytes)), 400, "replay-score-mismatch"],
        ["more than a minute can score", (Func<string>)(() => Body(1000, Idle(180, 1000))), 400, "implausible-score"],
        ["above the board's maximum", (Func<string>)(() => "{\"score\":100001}"), 400, "implausible-score"],
    ];

    [Theory]
    [Engine("sqlite", nameof(Refused))]
    public async Task ReplaysThatCannotBeTakenAreRefusedNamingWhy(string engine, string what, Func<string> body, int status, string type)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Refused");
        // Sent raw, as some of these bodies are broken on purpose.
        using var res = await SubmitRawAsync(c, p, Best, body());
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == status, $"{what}: {(int)res.StatusCode} {text}");
        Assert.Contains("urn:seasonblade:problem:" + type, text);
        // A refused replay must leave no trace: nothing is queued and the player sees nothing
        // pending.
        Assert.Null((await c.MeAsync(p, Best, "alltime")).Pending);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task TheServerAnswersOtherRequestsWhileItVerifies(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        // One worker and four rounds to play: the queue runs for seconds.
        var players = new List<Client.Player>();
        for (int i = 0; i < 4; i++) players.Add(await c.RegisterAsync("Queued" + i));
        // Only the 202 is awaited, not the verification, so the rounds pile up behind the one
        // worker. The clock step matters because the fake clock would otherwise give all four the
        // same time and leave their order open.
        foreach (var p in players)
        {
            var (own, bytes) = GenuineReplay.Of(p);
            await AnswerAsync(await SubmitAsync(c, p, own.Score, bytes), 202);
            // The queue plays in the order of submission: the last player's round is played last.
            server.Clock.Advance(TimeSpan.FromMilliseconds(1));
        }

        // Mixes reads with writes, so that both are shown to get through while the worker is busy.
        // The kill totals rise from 10 to 29, each one a new best.
        for (int i = 0; i < 20; i++)
        {
            await c.TopAsync(Best, "alltime");
            await AnswerAsync(await SubmitAsync(c, players[0], 10 + i, null, Kills), 200);
        }
        // Gives the loop its meaning: the last round is still waiting, so the twenty rounds of
        // requests were answered during the verification and not after it.
        Assert.NotNull((await c.MeAsync(players[^1], Best, "alltime")).Pending);
        foreach (var p in players) await UntilAsync(c, p, m => m.Entry != null);
        Assert.Equal(4, (await c.TopAsync(Best, "alltime")).Entries.Count);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task AReplayCopiedFromAnotherPlayerOrPlayedSignedOutIsRefusedAndNeverRanked(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var owner = await c.RegisterAsync("Owner");
        var thief = await c.RegisterAsync("Thief");
        var (round, bytes) = GenuineReplay.Of(owner);
        await AnswerAsync(await SubmitAsync(c, owner, round.Score, bytes), 202);
        // The replay can be downloaded only once the round is ranked, so the theft has to wait for
        // the verification.
        await UntilAsync(c, owner, m => m.Entry != null);

        // The verified replay, downloaded from the board as anyone can, sent as the thief's: the same bytes, a fresh
        // signature of his own; and a round played signed out, bound to nobody.
        string id = (await c.TopAsync(Best, "alltime")).Entries.Single().Id!;
        byte[] copied = await server.Http.GetByteArrayAsync($"/v1/boards/{Best}/entries/{id}/replay");
        foreach (var stolen in new[] { copied, GenuineReplay.Bytes })
        {
            // The score is read from the replay itself, so that the request agrees with it and
            // ownership is the only thing left to refuse.
            int score = Replay.FromBytes(stolen).Score;
            using var res = await SubmitAsync(c, thief, score, stolen);
            Assert.Contains("not the submitter's own", await Json.ProblemAsync(res, 403));
        }
        // Both attempts are refused before they are queued, so nothing is pending for the thief
        // and the owner's entry stands alone.
        Assert.Null((await c.MeAsync(thief, Best, "alltime")).Pending);
        Assert.Equal(["Owner"], (await c.TopAsync(Best, "alltime")).Entries.Select(e => e.Name));

        // The owner sending his own again is taken as before.
        await AnswerAsync(await SubmitAsync(c, owner, round.Score, bytes), 200);
    }

    [Theory]
    [Engine("sqlite")]
    public async Task AReplayPlayedAtAnAssistedSpeedIsRefusedByNameAndNeverRanked(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var p = await c.RegisterAsync("Slow");
        var (round, _) = GenuineReplay.Of(p);
        // Tries a speed well below normal and one close to it, since a small slowdown must be
        // refused as well.
        foreach (int speed in new[] { 50, 90 })
        {
            // Changes the speed alone. Owner and score stay as they were, so the refusal can only
            // come from the speed, and its text must name the percentage that was sent.
            byte[] slowed = GenuineReplay.Altered(round, input: round.Input!.Value with { SpeedPercent = speed });
            using var res = await SubmitAsync(c, p, round.Score, slowed);
            Assert.Contains($"played at {speed} % speed", await Json.ProblemAsync(res, 403));
        }
        // Refused on arrival: no worker gets to play the round, so nothing is pending and the
        // board stays empty.
        Assert.Null((await c.MeAsync(p, Best, "alltime")).Pending);
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
    }
}

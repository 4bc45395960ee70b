namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Net.Http;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Platform.Replays;
using Seasonblade.Server.Contracts;
using Xunit;

/// <summary>
/// The daily challenge through the real server on a fake clock: one seed a day for everyone, one ticket per player
/// and day as the attempt starts, genuine rounds on that seed re-played by the worker before they rank, a second
/// attempt that is practice, a round of another day refused, and the day's replays hidden until the day ends.
/// </summary>
public sealed class DailyChallengeTests
{
    private const string Daily = "seasonblade-daily";
    private const string Best = "seasonblade-best01";

    private static readonly Dictionary<string, string?> On = new() { ["Verification:Enabled"] = "true", ["Verification:Workers"] = "1" };

    private static async Task<DailyResponse> DayAsync(TestServer server)
    {
        using var res = await server.Http.GetAsync("/v1/daily");
        Assert.Equal("no-store", res.Headers.CacheControl?.ToString());
        return await Json.OkAsync(res, ApiJson.Default.DailyResponse);
    }

    private static Task<HttpResponseMessage> TicketAsync(Client c, Client.Player p, string? key = null) =>
        c.SendAsync(HttpMethod.Post, "/v1/daily/ticket", "{}", p, new Client.Signed { IdempotencyKey = key ?? Client.NewToken() });

    private static async Task<long> RankedTicketAsync(Client c, Client.Player p)
    {
        using var res = await TicketAsync(c, p);
        Assert.Equal(201, (int)res.StatusCode);
        var t = await Json.OkAsync(res, ApiJson.Default.TicketResponse);
        Assert.True(t.Ranked);
        return long.Parse(t.Ticket!, CultureInfo.InvariantCulture);
    }

    private static Task<HttpResponseMessage> SubmitAsync(Client c, Client.Player p, byte[] replay, string board = Daily) =>
        c.SendAsync(HttpMethod.Post, $"/v1/boards/{board}/scores",
            $"{{\"score\":{Replay.FromBytes(replay).Score},\"replay\":\"{Convert.ToBase64String(replay)}\"}}", p,
            new Client.Signed { IdempotencyKey = Client.NewToken() });

    private static async Task Taken(HttpResponseMessage res)
    {
        string text = await res.Content.ReadAsStringAsync();
        Assert.True((int)res.StatusCode == 202, $"expected 202, got {(int)res.StatusCode}: {text}");
        res.Dispose();
    }

    private static async Task<string> Refused(HttpResponseMessage res, int status, string type)
    {
        using (res)
        {
            string text = await res.Content.ReadAsStringAsync();
            Assert.True((int)res.StatusCode == status && text.Contains("urn:seasonblade:problem:" + type, StringComparison.Ordinal),
                $"expected {status} {type}, got {(int)res.StatusCode}: {text}");
            return text;
        }
    }

    // Bounded: the worker plays a round in about a second.
    private static async Task<MeResponse> RankedAsync(Client c, Client.Player p)
    {
        var until = DateTime.UtcNow.AddSeconds(60);
        while (true)
        {
            var me = await c.MeAsync(p, Daily, "daily");
            if (me.Entry != null) return me;
            Assert.True(me.Pending != null, "the attempt was neither pending nor ranked");
            if (DateTime.UtcNow > until) throw new TimeoutException("the attempt was never verified: " + JsonSerializer.Serialize(me, ApiJson.Default.MeResponse));
            await Task.Delay(100);
        }
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task TwoPlayersDailyAttemptsRankOncePerDayOnTheDaysSeedWithTheirReplaysHiddenUntilTheCut(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, On);
        var c = server.Client();
        var ada = await c.RegisterAsync("Ada");
        var bo = await c.RegisterAsync("Bo");

        // The day: everyone's seed, the same however often it is asked for, and the half day left of it.
        var day = await DayAsync(server);
        Assert.Equal((Daily, "2026-03-04", 43_200L), (day.Board, day.Day, day.SecondsLeft));
        Assert.Equal(day.Seed, (await DayAsync(server)).Seed);
        long seed = long.Parse(day.Seed, CultureInfo.InvariantCulture);

        // One ticket each as the attempt starts. Asking again is practice; a retry of the very request that got the
        // ticket (its answer lost) gets the same one, and no other request ever does.
        string key = Client.NewToken();
        long adaTicket;
        using (var first = await TicketAsync(c, ada, key))
            adaTicket = long.Parse((await Json.OkAsync(first, ApiJson.Default.TicketResponse)).Ticket!, CultureInfo.InvariantCulture);
        using (var retry = await TicketAsync(c, ada, key))
        {
            Assert.Equal(adaTicket.ToString(CultureInfo.InvariantCulture), (await Json.OkAsync(retry, ApiJson.Default.TicketResponse)).Ticket);
            Assert.True(retry.Headers.Contains("Idempotent-Replayed"));
        }
        using (var again = await TicketAsync(c, ada))
        {
            Assert.Equal(200, (int)again.StatusCode);
            var practice = await Json.OkAsync(again, ApiJson.Default.TicketResponse);
            Assert.Equal((false, (string?)null, "used"), (practice.Ranked, practice.Ticket, practice.State));
        }
        long boTicket = await RankedTicketAsync(c, bo);

        // Genuine rounds on the day's seed, recorded as each player's game records an attempt with its ticket.
        var (adaRound, adaBytes) = GenuineReplay.DailyOf(ada, seed, adaTicket);
        var (boRound, boBytes) = GenuineReplay.DailyOf(bo, seed, boTicket, GenuineReplay.Frames * 2 / 3);
        Assert.Equal((seed, ada.Id, adaTicket), (adaRound.Seed, adaRound.Owner, adaRound.Nonce));
        Assert.InRange(boRound.Score, 1, adaRound.Score - 1);

        await Taken(await SubmitAsync(c, ada, adaBytes));
        await Taken(await SubmitAsync(c, bo, boBytes));
        Assert.Equal(adaRound.Score, (await RankedAsync(c, ada)).Entry!.Score);
        Assert.Equal(boRound.Score, (await RankedAsync(c, bo)).Entry!.Score);
        var top = (await c.TopAsync(Daily, "daily")).Entries;
        Assert.Equal([("Ada", (long)adaRound.Score), ("Bo", (long)boRound.Score)], top.Select(e => (e.Name, e.Score)));

        // The day keeps its one period; the attempts belong to no other board.
        await Refused(await server.Http.GetAsync($"/v1/boards/{Daily}/alltime/top"), 404, "unknown-period");
        await Refused(await SubmitAsync(c, ada, adaBytes, Best), 403, "replay-not-yours");

        // A second attempt is practice: a round bound to nobody, or another round with the ticket, never ranks; a
        // round on a seed of the player's own is not the day's; the leader's round copied by another player is not
        // his. Sending one's own again is taken as before.
        var (_, secondBytes) = GenuineReplay.DailyOf(ada, seed, adaTicket, GenuineReplay.Frames / 2);
        await Refused(await SubmitAsync(c, ada, PracticeOnSeed(adaBytes)), 403, "daily-ticket-invalid");
        await Refused(await SubmitAsync(c, ada, secondBytes), 409, "daily-ticket-used");
        await Refused(await SubmitAsync(c, ada, GenuineReplay.ShortOf(ada).bytes), 409, "daily-wrong-day");
        await Refused(await SubmitAsync(c, bo, adaBytes), 403, "daily-ticket-invalid");
        using (var resent = await SubmitAsync(c, ada, adaBytes)) Assert.Equal(200, (int)resent.StatusCode);
        Assert.Equal([adaRound.Score, boRound.Score], (await c.TopAsync(Daily, "daily")).Entries.Select(e => (int)e.Score));

        // While the day is open its replays are hidden, the leader's first of all.
        string path = $"/v1/boards/{Daily}/entries/{top[0].Id}/replay";
        await Refused(await server.Http.GetAsync(path), 404, "replay-hidden");
        // The web page lists the day's entries, verified as they are, without their replays; the board keeps the day alone.
        string page = await server.Http.GetStringAsync($"/boards/{Daily}/daily");
        Assert.Contains("<bdi>Ada</bdi>", page);
        Assert.DoesNotContain("download>Replay", page);
        Assert.DoesNotContain("download>Replay", await server.Http.GetStringAsync("/players/" + ada.Id));
        Assert.Equal(404, (int)(await server.Http.GetAsync($"/boards/{Daily}/weekly")).StatusCode);

        // The cut: a new day with a seed of its own, where yesterday's rounds are refused and yesterday's replays public.
        server.Clock.Advance(TimeSpan.FromHours(12));
        var next = await DayAsync(server);
        Assert.Equal(("2026-03-05", 86_400L), (next.Day, next.SecondsLeft));
        Assert.NotEqual(day.Seed, next.Seed);
        await Refused(await SubmitAsync(c, bo, boBytes), 409, "daily-wrong-day");
        Assert.Empty((await c.TopAsync(Daily, "daily")).Entries);
        Assert.Equal(adaBytes, await server.Http.GetByteArrayAsync(path));
        // A new day, a new ranked attempt.
        await RankedTicketAsync(c, ada);
    }

    // The player's attempt as a practice round records it: the same seed and inputs, bound to nobody.
    private static byte[] PracticeOnSeed(byte[] attempt)
    {
        var r = Replay.FromBytes(attempt);
        return new Replay(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, r.Frames, r.Hashes)
        {
            StartsAtRound = r.StartsAtRound, Score = r.Score, Input = r.Input,
        }.ToBytes();
    }
}

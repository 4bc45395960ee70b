/*
 * Checks how the server authenticates signed requests, by driving a test server through its HTTP
 * client on either database engine. A Client.Signed value overrides one part of an otherwise
 * proper signature, such as its nonce, timestamp or key, so a refusal can be traced to that part.
 * Timestamps are taken from the server's own clock, which makes the edges of the window exact.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

/// <summary>A write is accepted only with the player's own secret, a fresh nonce and a timestamp near the server's clock.</summary>
public sealed class AuthTests
{
    private const string Best = "seasonblade-best01";

    /// <summary>
    /// Each row gives the forgery, the expected status and a word the problem text must contain, in
    /// any case. The first string also picks the branches in the test below, so rename it in both
    /// places; a name that matches no branch there sends a properly signed score.
    /// </summary>
    public static TheoryData<string, int, string> Forgeries => new()
    {
        { "replayed nonce", 401, "nonce" },
        { "timestamp 301 s behind", 401, "clock" },
        { "timestamp 301 s ahead", 401, "clock" },
        { "wrong signature", 401, "signature" },
        { "another player's id with my secret", 401, "signature" },
        { "unsigned", 401, "X-Signature" },
        { "malformed player id", 401, "player id" },
        { "deleted player", 401, "no such player" },
        { "banned player", 403, "banned" },
        { "nonce too short", 401, "Nonce" },
    };

    [Theory]
    [Engine("sqlite", nameof(Forgeries))]
    [Engine("postgres", nameof(Forgeries))]
    public async Task ForgedWritesAreRefusedAndCountNothing(string engine, string forgery, int status, string word)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var me = await c.RegisterAsync("Me");
        var other = await c.RegisterAsync("Other");
        long now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        string nonce = Client.NewToken();
        // 301 s is one second beyond the 300 s that the window test below expects to be accepted,
        // in both directions. Names handled further down, such as "banned player", fall to the
        // default here.
        var how = forgery switch
        {
            "replayed nonce" => new Client.Signed { Nonce = nonce },
            "timestamp 301 s behind" => new Client.Signed { Timestamp = now - 301 },
            "timestamp 301 s ahead" => new Client.Signed { Timestamp = now + 301 },
            "wrong signature" => new Client.Signed { SignWith = new byte[32] },
            "another player's id with my secret" => new Client.Signed { SignAs = other.Id },
            "malformed player id" => new Client.Signed { SignAs = "1; DROP TABLE players" },
            "nonce too short" => new Client.Signed { Nonce = "abc" },
            _ => new Client.Signed(),
        };
        // Spends the nonce on an accepted score of 5, so the request under test is its second use.
        // The score differs from 50 to keep the final check meaningful.
        if (forgery == "replayed nonce")
        {
            using var first = await c.SubmitAsync(me, Best, 5, how: how);
            Assert.True(first.IsSuccessStatusCode);
        }
        if (forgery == "deleted player")
        {
            using var gone = await c.SendAsync(HttpMethod.Delete, "/v1/players/me", null, me);
            Assert.Equal(204, (int)gone.StatusCode);
        }
        // The ban runs directly on the store and settings resolved from the server under test, not
        // through a request.
        if (forgery == "banned player")
            await Admin.AdminActions.RunAsync(StoreOf(server), SettingsOf(server), "ban", me.Id, null);

        using var res = forgery == "unsigned"
            ? await c.SendAsync(HttpMethod.Post, $"/v1/boards/{Best}/scores", "{\"score\":50}", null)
            : await c.SubmitAsync(me, Best, 50, how: how);
        Assert.Contains(word, await Json.ProblemAsync(res, status), StringComparison.OrdinalIgnoreCase);

        // Only the request under test submits 50, so finding it on the board would mean a refused
        // write had still counted.
        var top = await c.TopAsync(Best, "alltime");
        Assert.DoesNotContain(top.Entries, e => e.Score == 50);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task TimestampsInsideTheWindowAreAcceptedAndEveryAnswerCarriesTheServerTime(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var me = await c.RegisterAsync("Skewed");
        long now = server.Clock.GetUtcNow().ToUnixTimeSeconds();
        // Both ends of the window are inclusive. The scores come out as 10 - 3 = 7 and 10 + 3 =
        // 13, so the second submission beats the first.
        foreach (long skew in new long[] { -300, 300 })
        {
            using var res = await c.SubmitAsync(me, Best, 10 + skew / 100, how: new Client.Signed { Timestamp = now + skew });
            Assert.True(res.IsSuccessStatusCode, await res.Content.ReadAsStringAsync());
        }
        using var refused = await c.SubmitAsync(me, Best, 1, how: new Client.Signed { Timestamp = now - 1000 });
        // The header is read from a refused answer, where a client with a wrong clock needs it.
        // Exact equality in milliseconds works because the test clock does not advance between the
        // answer and this line.
        Assert.Equal(server.Clock.GetUtcNow().ToUnixTimeMilliseconds().ToString(System.Globalization.CultureInfo.InvariantCulture),
            Assert.Single(refused.Headers.GetValues("X-Server-Time")));
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task SignedReadsCheckTheSignatureButRepeatingOneIsHarmless(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var me = await c.RegisterAsync("Reader");
        await c.SubmitOkAsync(me, Best, 3);
        // One fixed nonce serves both reads. The same reuse on a score submission is refused in
        // the forgery test above.
        var how = new Client.Signed { Nonce = Client.NewToken() };
        for (int i = 0; i < 2; i++)
        {
            using var res = await c.SendAsync(HttpMethod.Get, $"/v1/boards/{Best}/daily/me", null, me, how);
            Assert.True(res.IsSuccessStatusCode);
        }
        // Only the signing key changes; the nonce has just been accepted twice, so the 401 has to
        // come from the signature.
        using var forged = await c.SendAsync(HttpMethod.Get, $"/v1/boards/{Best}/daily/me", null, me, how with { SignWith = new byte[32] });
        await Json.ProblemAsync(forged, 401);
    }

    /// <summary>
    /// GetService returns null for an unregistered type and the ! merely silences the compiler, so
    /// a missing registration would show up where the result is used.
    /// </summary>
    internal static Database.Store StoreOf(TestServer s) => (Database.Store)s.App.Services.GetService(typeof(Database.Store))!;

    internal static Settings.ServerSettings SettingsOf(TestServer s) => (Settings.ServerSettings)s.App.Services.GetService(typeof(Settings.ServerSettings))!;
}

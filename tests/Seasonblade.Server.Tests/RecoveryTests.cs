/*
 * Registers players on a test server and posts recovery codes to /v1/players/recover. The tests
 * build a player's code from id and secret with RecoveryCode.Make, then send it retyped, damaged
 * or intact through RecoverAsync. A code that cannot be read must give 400, a readable one that
 * fits no player 401, and an address that has spent its wrong tries 429. The last test depends on
 * order: the wrong tries must come first, since they are what uses up the address's allowance.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using System.Threading.Tasks;
using Seasonblade.Platform.Services;
using Xunit;

/// <summary>A recovery code brings the same player (id, secret, name, entries) to another install; nothing else does.</summary>
public sealed class RecoveryTests
{
    private const string Best = "seasonblade-best01";

    /// <summary>
    /// The from address travels as X-Forwarded-For, so it decides the client's address only on a
    /// server whose Server:TrustedProxies names loopback; with null no such header is sent. The
    /// caller owns the response and disposes it.
    /// </summary>
    private static Task<HttpResponseMessage> RecoverAsync(TestServer server, string code, string? from = null)
    {
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/players/recover")
        {
            Content = new StringContent(JsonSerializer.Serialize(new { code }), Encoding.UTF8, "application/json"),
        };
        if (from != null) req.Headers.Add("X-Forwarded-For", from);
        return server.Http.SendAsync(req);
    }

    /// <summary>
    /// Changes the last character but one and keeps the length, so the code still reads as well
    /// formed and is refused as wrong (401), not as malformed (400). A becomes B and anything else
    /// becomes A, so the character always differs: an ending of A7 turns into B7, and K7 into A7.
    /// </summary>
    private static string Spoiled(string code) => code[..^2] + (code[^2] == 'A' ? 'B' : 'A') + code[^1];

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task TheCodeGivesBackTheSamePlayerWhoseSignaturesThenWork(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Wanderer");
        await c.SubmitOkAsync(p, Best, 77);
        // The code is computed here from the id and secret the client already holds; no request
        // asks the server for it.
        string code = RecoveryCode.Make(p.Id, p.Secret);

        // Typed by hand: lower case, spaces for dashes, O and I for 0 and 1.
        string typed = code.ToLowerInvariant().Replace('-', ' ').Replace('0', 'o').Replace('1', 'i');
        using var res = await RecoverAsync(server, typed);
        Assert.Equal("no-store", res.Headers.CacheControl?.ToString());
        using var doc = JsonDocument.Parse(await res.Content.ReadAsStringAsync());
        Assert.Equal(200, (int)res.StatusCode);
        Assert.Equal(p.Id, doc.RootElement.GetProperty("playerId").GetString());
        Assert.Equal("Wanderer", doc.RootElement.GetProperty("name").GetString());
        // Rebuilt with the secret from the answer, so that the MeAsync call below runs on what the
        // server gave back and not on what registration left in memory.
        var back = new Client.Player(p.Id, System.Buffers.Text.Base64Url.DecodeFromChars(doc.RootElement.GetProperty("secret").GetString()));
        Assert.Equal(p.Secret, back.Secret);
        Assert.Equal(77, (await c.MeAsync(back, Best, "alltime")).Entry!.Score);
    }

    public static TheoryData<string, int, string> Refused => new()
    {
        // how the code is spoiled, status, problem type
        { "", 400, "bad-recovery-code" },
        { "drop-last", 400, "bad-recovery-code" },
        { "add-one", 400, "bad-recovery-code" },
        { "letter-u", 400, "bad-recovery-code" },
        { "flip-tag", 401, "wrong-recovery-code" },
        { "other-player", 401, "wrong-recovery-code" },
        { "deleted", 401, "wrong-recovery-code" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task AWrongOrMalformedCodeIsRefusedAndNamesWhy(string spoil, int status, string type)
    {
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client();
        var p = await c.RegisterAsync("Owner");
        string code = RecoveryCode.Make(p.Id, p.Secret);
        // The deleted case has no arm of its own: it falls to the last one and sends the right
        // code, and the refusal comes from deleting the player just before the request.
        string sent = spoil switch
        {
            "" => "",
            "drop-last" => code[..^1],
            "add-one" => code + "A",
            "letter-u" => "U" + code[1..],
            // The last group is the tag: change one of its characters.
            "flip-tag" => Spoiled(code),
            "other-player" => RecoveryCode.Make(Convert.ToHexStringLower(new byte[16]), p.Secret),
            _ => code,
        };
        if (spoil == "deleted") (await c.SendAsync(HttpMethod.Delete, "/v1/players/me", null, p)).Dispose();
        using var res = await RecoverAsync(server, sent);
        string detail = await Json.ProblemAsync(res, status);
        Assert.StartsWith("code: ", detail);
        Assert.EndsWith(":" + type, JsonDocument.Parse(await res.Content.ReadAsStringAsync()).RootElement.GetProperty("type").GetString());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task WrongTriesAreLimitedPerAddressAndNeverLockTheOwnerOut(bool manyAddresses)
    {
        await using var server = await TestServer.StartAsync("sqlite", new Dictionary<string, string?>
        {
            // Three wrong tries per 12 s: one back every 4 s.
            ["Limits:RecoveriesPerAddress"] = "3",
            ["Limits:RegistrationWindowSeconds"] = "12",
            ["Server:TrustedProxies"] = "127.0.0.1,::1",
        });
        var c = server.Client();
        var p = await c.RegisterAsync("Target");
        string code = RecoveryCode.Make(p.Id, p.Secret);
        // Wrong codes naming the player, from one address or from a new address for every try: an address that
        // guessed its fill is stopped, even with the right code; the owner at another address never is.
        for (int i = 0; i < 3; i++)
            await Json.ProblemAsync(await RecoverAsync(server, Spoiled(code), manyAddresses ? $"203.0.113.{i + 1}" : "203.0.113.1"), 401);
        using (var owner = await RecoverAsync(server, code, "203.0.113.99")) Assert.Equal(200, (int)owner.StatusCode);
        using var limited = await RecoverAsync(server, code, "203.0.113.1");
        if (manyAddresses)
        {
            Assert.Equal(200, (int)limited.StatusCode);
            return;
        }
        await Json.ProblemAsync(limited, 429);
        var wait = limited.Headers.RetryAfter?.Delta ?? TimeSpan.Zero;
        // One try comes back every 12 / 3 = 4 s, so the named wait stays near 4 s at most; the
        // upper bound of 5 leaves a second for rounding.
        Assert.InRange(wait, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));

        await Task.Delay(wait);
        using var ok = await RecoverAsync(server, code, "203.0.113.1");
        Assert.Equal(200, (int)ok.StatusCode);
    }
}

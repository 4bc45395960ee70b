/*
 * Sends requests the server must refuse and checks the status, a telling word in the problem text,
 * and that earlier state still stands. Each test starts its own server for one database engine and
 * registers a player through Client, which signs the requests, so that a refusal comes from the
 * fault under test and not from a bad signature. The table Cases feeds the main test, while the
 * size and content type tests build their requests by hand. PushContent supplies a body of
 * undeclared length, which Client cannot send.
 */
namespace Seasonblade.Server.Tests;

using System.Net.Http;
using System.Threading.Tasks;
using Xunit;

/// <summary>Every kind of bad request gets a 4xx problem naming what is wrong, and leaves the boards as they were.</summary>
public sealed class BadInputTests
{
    private const string Best = "seasonblade-best01";
    // The best-score board takes a replay with its score, so its own cap is the replay's; this board keeps the setting.
    private const string Kills = "seasonblade-kills1";

    /// <summary>
    /// EngineAttribute finds this by reflection as a public static property and puts the engine
    /// before the columns, so their order must match the test's parameters after engine. A null
    /// body sends no content at all, while "" sends content of zero bytes. Several rows sit just
    /// past a limit: 100001 against 100000, a name of 25 letters against 24, a limit of 101.
    /// </summary>
    public static TheoryData<string, string, string, string?, int, string> Cases => new()
    {
        // name, method, path, body, status, a word the detail must contain
        { "unknown board", "POST", "/v1/boards/no-such-board/scores", "{\"score\":1}", 404, "no-such-board" },
        { "unknown period on read", "GET", $"/v1/boards/{Best}/monthly/top", null, 404, "monthly" },
        { "malformed JSON", "POST", $"/v1/boards/{Best}/scores", "{\"score\":", 400, "malformed" },
        { "not an object", "POST", $"/v1/boards/{Best}/scores", "[1,2]", 400, "$" },
        { "score as string", "POST", $"/v1/boards/{Best}/scores", "{\"score\":\"12\"}", 400, "score" },
        { "fractional score", "POST", $"/v1/boards/{Best}/scores", "{\"score\":1.5}", 400, "score" },
        { "missing score", "POST", $"/v1/boards/{Best}/scores", "{}", 400, "score" },
        { "unknown field", "POST", $"/v1/boards/{Best}/scores", "{\"score\":1,\"bonus\":5}", 400, "bonus" },
        { "negative score", "POST", $"/v1/boards/{Best}/scores", "{\"score\":-1}", 400, "negative" },
        { "score above the board's limit", "POST", $"/v1/boards/{Best}/scores", "{\"score\":100001}", 400, "100000" },
        { "score beyond 64 bits", "POST", $"/v1/boards/{Best}/scores", "{\"score\":99999999999999999999}", 400, "score" },
        { "empty body", "POST", $"/v1/boards/{Best}/scores", "", 400, "empty" },
        { "null body", "POST", $"/v1/boards/{Best}/scores", "null", 400, "null" },
        { "name missing", "PUT", "/v1/players/me/name", "{}", 400, "name" },
        { "name as number", "PUT", "/v1/players/me/name", "{\"name\":7}", 400, "name" },
        { "name null", "PUT", "/v1/players/me/name", "{\"name\":null}", 400, "name" },
        { "name too long", "PUT", "/v1/players/me/name", "{\"name\":\"abcdefghijklmnopqrstuvwxy\"}", 400, "24" },
        { "name of spaces", "PUT", "/v1/players/me/name", "{\"name\":\"   \"}", 400, "name" },
        { "name with a control character", "PUT", "/v1/players/me/name", "{\"name\":\"a\\u0007b\"}", 400, "control" },
        { "name with a bidi override", "PUT", "/v1/players/me/name", "{\"name\":\"abc\\u202Edef\"}", 400, "direction" },
        { "name of a lone surrogate", "PUT", "/v1/players/me/name", "{\"name\":\"a\\uD800b\"}", 400, "name" },
        { "name of invisible filler", "PUT", "/v1/players/me/name", "{\"name\":\"\\u3164\"}", 400, "invisible" },
        { "limit zero", "GET", $"/v1/boards/{Best}/daily/top?limit=0", null, 400, "limit" },
        { "limit too large", "GET", $"/v1/boards/{Best}/daily/top?limit=101", null, 400, "limit" },
        { "limit not a number", "GET", $"/v1/boards/{Best}/daily/top?limit=ten", null, 400, "limit" },
        { "forged cursor", "GET", $"/v1/boards/{Best}/daily/top?cursor=bm90LWEtY3Vyc29y", null, 400, "cursor" },
        { "cursor of another period", "GET", $"/v1/boards/{Best}/weekly/top?cursor=ZGFpbHl8MTc3MjU4MjQwMHwxfDF8MDAwMDAwMDAwMDAwMDAwMDAwMDAwMDAwMDAwMDAwMDA", null, 400, "cursor" },
    };

    [Theory]
    [Engine("sqlite", nameof(Cases))]
    [Engine("postgres", nameof(Cases))]
    public async Task RefusedAndNothingStored(string engine, string name, string method, string path, string? body, int status, string word)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Before");
        // This gives the refused request something to damage: one entry with a known score under a
        // known name.
        await c.SubmitOkAsync(p, Best, 10);

        var how = new Client.Signed { IdempotencyKey = Client.NewToken() };
        // The GET rows read public listings and go out unsigned; the POST and PUT rows are signed
        // by the player. A new idempotency key keeps a stored answer from standing in for the
        // refusal.
        using var res = await c.SendAsync(new HttpMethod(method), path, body, method == "GET" && !path.Contains("/me") ? null : p, how);
        string detail = await Json.ProblemAsync(res, status);
        Assert.Contains(word, detail, System.StringComparison.OrdinalIgnoreCase);

        var top = await c.TopAsync(Best, "alltime");
        var only = Assert.Single(top.Entries);
        // One look covers both kinds of write: a stored score above 10 would change the number,
        // and an accepted rename would replace "Before".
        Assert.Equal((10L, "Before"), (only.Score, only.Name));
        // The name just labels the row in the test output; the discard counts as a use of the
        // parameter.
        _ = name;
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task BodiesOverTheCapAreRefusedWith413(string engine)
    {
        await using var server = await TestServer.StartAsync(engine, new System.Collections.Generic.Dictionary<string, string?> { ["Server:MaxBodyBytes"] = "512" });
        var c = server.Client();
        var p = await c.RegisterAsync("Big");
        // The fixed text takes 20 bytes, so the body is 620 bytes against a cap of 512. It is
        // well-formed JSON, which leaves its size as the reason for a 413.
        string padded = "{\"score\":1,\"pad\":\"" + new string('x', 600) + "\"}";
        using var declared = await c.SendAsync(HttpMethod.Post, $"/v1/boards/{Kills}/scores", padded, p, new Client.Signed { IdempotencyKey = Client.NewToken() });
        Assert.Contains("512", await Json.ProblemAsync(declared, 413));

        // Without a declared length the cap holds all the same.
        var req = new HttpRequestMessage(HttpMethod.Post, "/v1/players") { Content = new PushContent(padded) };
        // This goes round Client because its ByteArrayContent knows its length and would declare
        // it. Registration takes no signature, so a bare request will do.
        using var chunked = await server.Http.SendAsync(req);
        await Json.ProblemAsync(chunked, 413);
        Assert.Empty((await c.TopAsync(Best, "alltime")).Entries);
    }

    [Theory]
    [Engine("sqlite")]
    [Engine("postgres")]
    public async Task BodiesThatAreNotJsonAreRefusedWith415(string engine)
    {
        await using var server = await TestServer.StartAsync(engine);
        var c = server.Client();
        var p = await c.RegisterAsync("Form");
        // The signature is made over these same bytes and is valid, which leaves the content type
        // as the reason to refuse.
        using var res = await c.SendAsync(HttpMethod.Post, $"/v1/boards/{Best}/scores", "score=1", p,
            new Client.Signed { IdempotencyKey = Client.NewToken(), ContentType = "application/x-www-form-urlencoded" });
        await Json.ProblemAsync(res, 415);
    }

    // A body sent in chunks, with no Content-Length.
    private sealed class PushContent(string text) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(System.IO.Stream stream, System.Net.TransportContext? context)
        {
            byte[] b = System.Text.Encoding.UTF8.GetBytes(text);
            // Writes pieces of 100 bytes, the last one shorter: 620 bytes go out as six of 100 and
            // one of 20. Math.Min keeps the last piece inside the array.
            for (int i = 0; i < b.Length; i += 100) await stream.WriteAsync(new System.ReadOnlyMemory<byte>(b, i, System.Math.Min(100, b.Length - i)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends no
        /// Content-Length. The zero is there because an out parameter must be assigned.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

namespace Seasonblade.Tests.Services;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Net;
using System.Net.Http;
using System.Text;
using System.Threading;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.Game.Session;
using Seasonblade.Game;
using Seasonblade.Online;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>The online client against a scripted transport: nothing leaves the process.</summary>
[Collection(ConsoleCollection.Name)]
public class OnlineGamesServiceTests
{
    private static readonly Uri Server = new("http://127.0.0.1:5080/");
    private const string Board = "seasonblade-best01";

    /// <summary>Answers each request with what the script says and keeps what was sent.</summary>
    private sealed class Scripted(Func<HttpRequestMessage, int, HttpResponseMessage?> script) : HttpMessageHandler
    {
        public readonly List<(string line, Dictionary<string, string> headers)> Sent = new();

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value));
            string line = request.Method + " " + request.RequestUri!.PathAndQuery;
            int n;
            lock (Sent)
            {
                Sent.Add((line, headers));
                n = Sent.Count(s => s.line == line);
            }
            var answer = script(request, n);
            if (answer == null) await Task.Delay(Timeout.Infinite, ct); // a server that never answers
            return answer!;
        }

        public List<(string line, Dictionary<string, string> headers)> To(string line)
        {
            lock (Sent) return Sent.Where(s => s.line == line).ToList();
        }
    }

    private static HttpResponseMessage Json(int status, string body, long? serverTimeMs = null)
    {
        var r = new HttpResponseMessage((HttpStatusCode)status) { Content = new StringContent(body, Encoding.UTF8, status >= 400 ? "application/problem+json" : "application/json") };
        r.Headers.Add("X-Server-Time", (serverTimeMs ?? DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()).ToString(System.Globalization.CultureInfo.InvariantCulture));
        return r;
    }

    private static HttpResponseMessage Problem(int status, string reason) =>
        Json(status, "{\"type\":\"urn:seasonblade:problem:" + reason + "\",\"title\":\"x\",\"status\":" + status + ",\"detail\":\"x\"}");

    private const string BoardsJson = "{\"boards\":[],\"periods\":[\"daily\",\"weekly\",\"alltime\"]}";
    private const string Registered = "{\"playerId\":\"0123456789abcdef0123456789abcdef\",\"secret\":\"brYM0sRxP-uY1LAG2dnOKSTzJeU6Zbr4Qy6_rBBc8OM\",\"name\":\"Anna\"}";

    // The usual answers; a test's own script runs first and may answer anything itself.
    private static Scripted Transport(Func<HttpRequestMessage, int, HttpResponseMessage?>? first = null) => new((req, n) =>
    {
        var own = first?.Invoke(req, n);
        if (own != null) return own;
        string path = req.RequestUri!.AbsolutePath;
        if (path == "/v1/boards") return Json(200, BoardsJson);
        if (path == "/v1/players") return Json(201, Registered);
        if (path.EndsWith("/me", StringComparison.Ordinal)) return Json(200, "{\"entry\":null,\"total\":0}");
        return Json(200, "{}");
    });

    private static OnlineGamesService Service(Scripted transport, string? dir = null, Log? log = null, TimeProvider? clock = null) =>
        new(Server, dir, log ?? new Log { Capture = true }, GameIdentity.Leaderboards,
            new OnlineOptions { Transport = transport, RetryDelay = TimeSpan.FromMilliseconds(1), MaxRetryDelay = TimeSpan.FromMilliseconds(20), Clock = clock ?? TimeProvider.System });

    private static void Pump(OnlineGamesService s, Func<bool> until)
    {
        var watch = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(20), "no completion arrived");
            Thread.Sleep(2);
            s.AtFrameBoundary();
        }
    }

    private static void SignIn(OnlineGamesService s)
    {
        bool? ok = null;
        s.Authenticate(v => ok = v, silent: false);
        s.PendingNameRequest?.Submit("Anna");
        Pump(s, () => ok != null);
        Assert.True(ok);
    }

    private static bool Report(OnlineGamesService s, long score)
    {
        var outcomes = new List<bool>();
        s.ReportScore(score, Board, outcomes.Add);
        Pump(s, () => outcomes.Count > 0);
        s.AtFrameBoundary();
        Assert.Single(outcomes);
        return outcomes[0];
    }

    private const string Submit = "POST /v1/boards/seasonblade-best01/scores";

    [Theory]
    [InlineData(500, 4, false)]   // server error: retried, then false
    [InlineData(503, 4, false)]
    [InlineData(429, 4, false)]   // flood: retried after Retry-After
    [InlineData(400, 1, false)]   // refused: never retried
    [InlineData(409, 1, false)]
    [InlineData(401, 1, false)]
    [InlineData(202, 1, true)]    // held for checking: taken
    [InlineData(200, 1, true)]
    public void A_submission_is_retried_only_for_transient_failures_signed_anew_with_one_idempotency_key(int status, int attempts, bool outcome)
    {
        var transport = Transport((req, n) =>
        {
            if (req.RequestUri!.AbsolutePath != "/v1/boards/" + Board + "/scores") return null;
            var r = status >= 400 ? Problem(status, "x") : Json(status, "{}");
            if (status == 429) r.Headers.Add("Retry-After", "0");
            return r;
        });
        using var s = Service(transport);
        SignIn(s);
        Assert.Equal(outcome, Report(s, 42));
        var sent = transport.To(Submit);
        Assert.Equal(attempts, sent.Count);
        Assert.Single(sent.Select(x => x.headers["Idempotency-Key"]).Distinct());
        Assert.Equal(attempts, sent.Select(x => x.headers["X-Nonce"]).Distinct().Count());
        Assert.All(sent, x => Assert.Equal("0123456789abcdef0123456789abcdef", x.headers["X-Player-Id"]));
    }

    // Short waits, so that a resend and the looks at a held check come within a test.
    private static OnlineGamesService Quick(Scripted transport, string? dir = null) =>
        new(Server, dir, new Log { Capture = true }, GameIdentity.Leaderboards,
            new OnlineOptions { Transport = transport, Retries = 1, RetryDelay = TimeSpan.FromMilliseconds(1), MaxRetryDelay = TimeSpan.FromMilliseconds(5),
                ResendDelay = TimeSpan.FromMilliseconds(50), CheckDelay = TimeSpan.FromMilliseconds(5) });

    private const string Me = "GET /v1/boards/seasonblade-best01/alltime/me";

    [Theory]
    [InlineData(202, "{\"verification\":\"verifying\"}", "{\"entry\":null,\"total\":0,\"pending\":{\"score\":42,\"state\":\"verifying\",\"reason\":null}}", BestCheck.Verifying)]
    [InlineData(202, "{\"verification\":\"verifying\"}", "{\"entry\":null,\"total\":0,\"pending\":{\"score\":42,\"state\":\"verifying\",\"reason\":\"no-replay\"}}", BestCheck.Verifying)]
    [InlineData(202, "{\"verification\":\"verifying\"}", "{\"entry\":null,\"total\":0,\"pending\":{\"score\":42,\"state\":\"verifying\",\"reason\":\"other-build\"}}", BestCheck.OtherVersion)]
    [InlineData(202, "{\"verification\":\"verifying\"}", "{\"entry\":{\"rank\":1,\"score\":42},\"total\":1}", BestCheck.Verified)]
    [InlineData(202, "{\"verification\":\"verifying\"}", "{\"entry\":null,\"total\":0}", BestCheck.NotReproduced)] // gone: refused
    [InlineData(200, "{\"verification\":\"verified\"}", null, BestCheck.Verified)]
    [InlineData(422, "rejected", null, BestCheck.NotReproduced)]
    [InlineData(200, "{\"verification\":null}", null, BestCheck.None)] // a board that ranks unchecked
    public void A_best_submissions_check_follows_the_servers_answer_and_the_players_own_entry(int status, string answer, string? me, BestCheck settled)
    {
        var transport = Transport((req, n) =>
        {
            string path = req.RequestUri!.AbsolutePath;
            if (path == "/v1/boards/" + Board + "/scores") return status >= 400 ? Problem(status, answer) : Json(status, answer);
            if (me != null && path == "/v1/boards/" + Board + "/alltime/me") return Json(200, me);
            return null;
        });
        using var s = Quick(transport);
        SignIn(s);
        var outcomes = new List<bool>();
        s.ReportScore(42, Board, outcomes.Add);
        Assert.Equal(BestCheck.Sending, s.CheckOf(Board, 42));
        Pump(s, () => outcomes.Count > 0);
        Assert.Equal(BestCheck.None, s.CheckOf(Board, 41)); // another score is not this best
        if (status == 202)
        {
            Assert.Equal(BestCheck.Verifying, s.CheckOf(Board, 42));
            // Looked at until decided; a check still under way is looked at again .
            int looks = settled == BestCheck.Verifying ? 2 : 1;
            Pump(s, () => transport.To(Me).Count >= looks && s.RequestsInFlight == 0);
            Thread.Sleep(20);
            s.AtFrameBoundary();
            if (settled != BestCheck.Verifying) Assert.Equal(looks, transport.To(Me).Count); // decided: no more looks
        }
        Assert.Equal(settled, s.CheckOf(Board, 42));
    }

    [Fact]
    public void A_best_that_found_no_server_is_not_sent_yet_and_goes_again_with_its_key_once_the_server_answers()
    {
        bool down = true;
        var transport = Transport((req, n) => req.RequestUri!.AbsolutePath == "/v1/boards/" + Board + "/scores"
            ? (Volatile.Read(ref down) ? throw new HttpRequestException("connection refused") : Json(202, "{\"verification\":\"verifying\"}")) : null);
        using var s = Quick(transport);
        SignIn(s);
        Assert.False(Report(s, 42));
        Assert.Equal(BestCheck.NotSent, s.CheckOf(Board, 42));
        // Still down: tried again later, still not sent.
        Pump(s, () => transport.To(Submit).Count >= 4 && s.RequestsInFlight == 0);
        Assert.Equal(BestCheck.NotSent, s.CheckOf(Board, 42));
        Volatile.Write(ref down, false);
        Pump(s, () => s.CheckOf(Board, 42) == BestCheck.Verifying);
        Assert.Single(transport.To(Submit).Select(x => x.headers["Idempotency-Key"]).Distinct());
    }

    [Fact]
    public void A_best_made_after_a_sign_in_found_no_server_waits_and_goes_with_its_replay_at_the_next_sign_in()
    {
        using var dir = new TempDir();
        using (var first = Quick(Transport(), dir.Path)) SignIn(first);
        bool down = true;
        string? body = null;
        var transport = Transport((req, n) =>
        {
            if (Volatile.Read(ref down)) throw new HttpRequestException("connection refused");
            if (req.RequestUri!.AbsolutePath != "/v1/boards/" + Board + "/scores") return null;
            body = req.Content!.ReadAsStringAsync().Result;
            return Json(202, "{\"verification\":\"verifying\"}");
        });
        using var s = Quick(transport, dir.Path);
        s.AttachReplay(Board, 42, Task.FromResult<byte[]?>([1, 2, 3]));
        Assert.Equal(BestCheck.None, s.CheckOf(Board, 42)); // no sign-in tried yet: nothing is known to wait
        bool? ok = null;
        s.Authenticate(v => ok = v, silent: true);
        Pump(s, () => ok != null);
        Assert.False(ok);
        s.AttachReplay(Board, 42, Task.FromResult<byte[]?>([1, 2, 3]));
        Assert.Equal(BestCheck.NotSent, s.CheckOf(Board, 42));
        Volatile.Write(ref down, false);
        ok = null;
        s.Authenticate(v => ok = v, silent: true);
        Pump(s, () => ok == true && s.CheckOf(Board, 42) == BestCheck.Verifying);
        Assert.Contains("\"replay\":\"AQID\"", body, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_connection_is_retried_a_bounded_number_of_times_and_then_reports_false()
    {
        var transport = Transport((req, n) => req.Method == HttpMethod.Post && req.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal)
            ? throw new HttpRequestException("connection refused") : null);
        using var s = Service(transport);
        SignIn(s);
        Assert.False(Report(s, 7));
        Assert.Equal(4, transport.To(Submit).Count);
    }

    [Fact]
    public void Completions_run_only_at_a_frame_boundary_on_the_game_thread_and_once()
    {
        using var s = Service(Transport());
        var runtime = GameSession.Create(new GameParts { Games = s }).Runtime;
        int calls = 0, thread = 0;
        s.Authenticate(_ => { calls++; thread = Environment.CurrentManagedThreadId; }, silent: true);
        Thread.Sleep(50);
        Assert.Equal(0, calls); // nothing runs between frames
        runtime.RunFrame(1f / 60f);
        Assert.Equal(1, calls);
        runtime.RunFrame(1f / 60f);
        Assert.Equal((1, Environment.CurrentManagedThreadId), (calls, thread));
        runtime.Dispose();
    }

    [Fact]
    public void Signing_follows_the_server_clock_when_this_computer_is_hours_off()
    {
        var skewed = new Skewed(TimeSpan.FromHours(-3));
        var transport = Transport();
        using var s = Service(transport, clock: skewed);
        SignIn(s);
        Report(s, 1);
        long ts = long.Parse(transport.To(Submit).Single().headers["X-Timestamp"], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(ts - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -5, 5);
    }

    private sealed class Skewed(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => base.GetUtcNow() + by;
    }

    [Theory]
    [InlineData(404, "{}")]
    [InlineData(200, "{\"version\":2}")]
    public void A_server_of_another_protocol_version_asks_for_an_update_instead_of_failing_sign_ins(int status, string body)
    {
        var transport = Transport((req, n) => req.RequestUri!.AbsolutePath == "/v1/boards" ? Json(status, body) : null);
        using var s = Service(transport);
        bool? ok = null;
        s.Authenticate(v => ok = v, silent: false);
        s.PendingNameRequest!.Submit("Anna");
        Pump(s, () => ok != null);
        Assert.False(ok);
        Assert.Equal(OnlineGamesService.UpdateMessage, s.Problem);
        LeaderboardPage? page = null;
        s.ReadLeaderboard(new LeaderboardQuery(Board, LeaderboardPeriod.AllTime, LeaderboardScope.Top, 10), p => page = p);
        Pump(s, () => page != null);
        Assert.Equal(LeaderboardOutcome.UpdateRequired, page!.Outcome);
        Assert.Empty(transport.To("POST /v1/players"));
    }

    [Fact]
    public void Closing_with_a_request_in_flight_waits_at_most_a_second()
    {
        var transport = new Scripted((req, n) => req.RequestUri!.AbsolutePath.EndsWith("/scores", StringComparison.Ordinal) ? null : Json(200, req.RequestUri.AbsolutePath == "/v1/players" ? Registered : BoardsJson));
        var s = Service(transport);
        SignIn(s);
        s.ReportScore(5, Board, _ => Assert.Fail("no completion runs after closing"));
        Thread.Sleep(20);
        Assert.Equal(1, s.RequestsInFlight);
        var watch = Stopwatch.StartNew();
        s.Dispose();
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.9, 1.5);
        s.AtFrameBoundary();
    }

    [Fact]
    public void Sign_out_keeps_the_credentials_so_silent_sign_in_fails_and_interactive_sign_in_does_not_register_again()
    {
        using var dir = new TempDir();
        var transport = Transport();
        var log = new Log { Capture = true };
        using (var s = Service(transport, dir.Path, log))
        {
            SignIn(s);
            Assert.Equal("Anna", s.UserName);
            s.SignOut();
            Assert.False(s.IsSignedIn);
        }
        using var again = Service(transport, dir.Path, log);
        bool? silent = null;
        again.Authenticate(v => silent = v, silent: true);
        Pump(again, () => silent != null);
        Assert.False(silent);
        SignIn(again);
        Assert.Null(again.PendingNameRequest);
        Assert.Single(transport.To("POST /v1/players"));
        // A later start signs in silently with the kept credentials.
        using var third = Service(transport, dir.Path, log);
        bool? ok = null;
        third.Authenticate(v => ok = v, silent: true);
        Pump(third, () => ok != null);
        Assert.True(ok);
        Assert.DoesNotContain(log.Lines, l => l.Text.Contains("brYM0sRxP", StringComparison.Ordinal));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(dir.File(AccountFile.FileName)));
    }

    [Fact]
    public void A_damaged_account_file_is_moved_aside_and_the_device_registers_anew()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(AccountFile.FileName), "{ not json");
        var log = new Log { Capture = true };
        using var s = Service(Transport(), dir.Path, log);
        Assert.False(s.HasAccount);
        Assert.Single(Directory.GetFiles(dir.Path, AccountFile.FileName + ".damaged-*"));
        Assert.Equal(1, log.WarningCount);
    }

    [Theory]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://127.0.0.1:1/", "http://127.0.0.1:1/")]
    [InlineData("http://[::1]:5080", "http://[::1]:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    [InlineData("https://scores.example.org", "https://scores.example.org/")]
    [InlineData("https://scores.example.org/game", "https://scores.example.org/game/")]
    [InlineData("http://scores.example.org", null)]          // plain http off this computer
    [InlineData("http://198.51.100.5:5080", null)]
    [InlineData("ftp://127.0.0.1", null)]
    [InlineData("127.0.0.1:5080", null)]
    [InlineData("https://user:hunter2@scores.example.org", null)]
    [InlineData("ftp://admin:hunter2@127.0.0.1", null)]
    [InlineData("http://127\n0.0.1:5080", null)]
    [InlineData("https://scores.example.org/?a=1", null)]
    [InlineData("", null)]
    public void Server_addresses(string text, string? parsed)
    {
        if (parsed != null) Assert.Equal(parsed, ServerAddress.Parse(text).AbsoluteUri);
        else
        {
            var e = Assert.Throws<FormatException>(() => ServerAddress.Parse(text));
            Assert.DoesNotContain('\n', e.Message);
            // A password typed into the URL is never shown back.
            Assert.DoesNotContain("hunter2", e.Message);
        }
    }

    [Fact]
    public void A_malformed_server_address_exits_2_with_one_line_and_touches_no_saves()
    {
        using var data = new TempDir();
        var (code, err) = DesktopRun.InProcess("--headless", "--frames", "1", "--data-dir", data.Path, "--server", "http://example.org:5080");
        Assert.Equal(2, code);
        Assert.Equal("seasonblade: --server 'http://example.org:5080': plain http is only for this computer (127.0.0.1, ::1, localhost); use https", err.TrimEnd('\n'));
        Assert.Empty(Directory.GetFiles(data.Path));
    }
}

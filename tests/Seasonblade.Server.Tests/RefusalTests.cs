/*
 * Provokes refusals and faults on a running test server and checks the answer, the log and the
 * metrics each one leaves. The routing tests send unknown paths and methods; the chunk test speaks
 * raw TCP, because the request must be broken on the wire. The two database tests share a path:
 * write once while all is well, take the file or the disk space away, then let
 * AssertUnavailableAsync demand 503s. They read the LogSink afterwards, since an incident of
 * several failed requests may log only one line.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Net.Http;
using System.Net.Sockets;
using System.Text;
using System.Threading.Tasks;
using Microsoft.Data.Sqlite;
using Xunit;

/// <summary>
/// Every refusal and fault answers problem+json with the server's clock: unknown routes and methods, requests the
/// web server cannot read, and a database that cannot serve (503 with Retry-After, logged once per incident).
/// </summary>
public sealed class RefusalTests
{
    private const string Best = "seasonblade-best01";

    /// <summary>
    /// The first two paths match no route and give 404; the other three name a path that exists
    /// with a method it does not take, which gives 405.
    /// </summary>
    public static TheoryData<string, string, int> EmptyBodied => new()
    {
        { "GET", "/no-such-page", 404 },
        { "GET", "/v1/boards/" + Best + "/daily/top/extra", 404 },
        { "DELETE", "/v1/boards", 405 },
        { "POST", "/healthz", 405 },
        { "FROBNICATE", "/v1/boards", 405 },
    };

    [Theory]
    [Engine("sqlite", nameof(EmptyBodied))]
    public async Task WhatTheRoutingRefusesIsAProblemWithTheServersClock(string engine, string method, string path, int status)
    {
        await using var server = await TestServer.StartAsync(engine);
        using var res = await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod(method), path));
        string detail = await Json.ProblemAsync(res, status);
        // The detail must name the path's first segment: v1 for /v1/boards, healthz for /healthz.
        Assert.Contains(path.Split('/')[1], detail);
        Assert.True(res.Headers.Contains("X-Server-Time"));
    }

    [Fact]
    public async Task MadeUpMethodsAndRoutesAddNoMetricSeries()
    {
        await using var server = await TestServer.StartAsync("sqlite");
        // Each kind once first, so that its series exist: then only the counts may grow.
        for (int i = 0; i < 4; i++) using (await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod("WARMUP" + i), i % 2 == 0 ? "/v1/boards" : "/x" + i))) { }
        // Reading /metrics is itself a request that gets counted. This first read brings its own
        // series into being, so that the snapshot taken by the second already holds them and the
        // comparison at the end does not trip over them.
        await server.Http.GetStringAsync("/metrics");
        var before = SeriesOf(await server.Http.GetStringAsync("/metrics"));
        for (int i = 0; i < 300; i++)
            using (await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod("M" + i), i % 2 == 0 ? "/v1/boards" : "/made/up/" + i))) { }
        string after = await server.Http.GetStringAsync("/metrics");
        Assert.DoesNotContain("M299", after);
        Assert.DoesNotContain("/made/up", after);
        // Half to a route that takes no such method, half to no route; two of each in the warm-up.
        Assert.Equal(152, PromText.Find(after, "seasonblade_requests_total{route=\"other\",method=\"other\",status=\"404\"}"));
        // Of the 300 requests, the 150 with an even number go to /v1/boards and give 405, the 150
        // odd ones to a made-up path and give 404. With two of each from the warm-up, both counts
        // come to 152.
        Assert.Equal(152, PromText.Find(after, "seasonblade_requests_total{route=\"other\",method=\"other\",status=\"405\"}"));
        Assert.Equal(152, PromText.Find(after, "http_server_request_duration_seconds_count{http_request_method=\"_OTHER\",http_response_status_code=\"404\"}"));
        // The counts grow, not the series.
        Assert.Equal(before, SeriesOf(after));
    }

    /// <summary>
    /// Drops the values and keeps each sample's name with its labels. Labels and series are both
    /// sorted ordinally, so two readings compare equal exactly when they hold the same series,
    /// whatever order the server wrote them in.
    /// </summary>
    private static string[] SeriesOf(string text) =>
        [.. PromText.Parse(text).Select(s => s.Name + "{" + string.Join(",", s.Labels.OrderBy(l => l.Key, StringComparer.Ordinal).Select(l => l.Key + "=" + l.Value)) + "}").Order(StringComparer.Ordinal)];

    [Fact]
    public async Task TheMetricsParseAndPassPromtoolWhereItIsInstalled()
    {
        string? promtool = Environment.GetEnvironmentVariable("PATH")?.Split(':').Select(d => Path.Combine(d, "promtool")).FirstOrDefault(File.Exists);
        await using var server = await TestServer.StartAsync("sqlite");
        var c = server.Client();
        var p = await c.RegisterAsync("Measured");
        await c.SubmitOkAsync(p, Best, 3);
        // An unknown method and unknown paths, so that the text checked below also holds the
        // series of refused requests.
        using (await server.Http.SendAsync(new HttpRequestMessage(new HttpMethod("FOO"), "/v1/x\"y"))) { }
        using (await server.Http.GetAsync("/no/such")) { }
        string text = await server.Http.GetStringAsync("/metrics");
        // Every line a comment or a well-formed sample, every sample of a metric its TYPE line names.
        var typed = text.Split('\n').Where(l => l.StartsWith("# TYPE ", StringComparison.Ordinal)).Select(l => l.Split(' ')[2]).ToHashSet();
        // A histogram has one TYPE line but samples with suffixes:
        // http_server_request_duration_seconds_count belongs to
        // http_server_request_duration_seconds. Hence a name may equal the typed one or continue
        // it after an underscore.
        Assert.All(PromText.Parse(text), s => Assert.Contains(typed, t => s.Name == t || s.Name.StartsWith(t + "_", StringComparison.Ordinal)));
        if (promtool is null) return; // Debian's prometheus package brings it; CI does without
        var info = new System.Diagnostics.ProcessStartInfo(promtool, "check metrics") { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        using var run = System.Diagnostics.Process.Start(info)!;
        await run.StandardInput.WriteAsync(text);
        // Closing the input tells promtool that the text is complete. Left open, promtool would go
        // on waiting and the reads below would not end.
        run.StandardInput.Close();
        string said = await run.StandardOutput.ReadToEndAsync() + await run.StandardError.ReadToEndAsync();
        await run.WaitForExitAsync();
        Assert.True(run.ExitCode == 0, said);
    }

    [Fact]
    public async Task AMalformedChunkIsTheClientsFaultAndLeavesNoStackTrace()
    {
        // HttpClient writes its own chunk sizes, so the request goes out over a bare socket. The
        // size "zz" is not hexadecimal, which makes the body unreadable, and Connection: close
        // lets ReadToEndAsync finish once the server has answered.
        var log = new LogSink();
        var db = await TestServer.NewDatabaseAsync("sqlite");
        await using var server = await TestServer.StartAsync(db, log: log);
        var uri = new Uri(server.App.Urls.First());
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(uri.Host, uri.Port);
        var stream = tcp.GetStream();
        byte[] request = Encoding.ASCII.GetBytes(
            "POST /v1/players HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nTransfer-Encoding: chunked\r\nConnection: close\r\n\r\nzz\r\n{}\r\n0\r\n\r\n");
        await stream.WriteAsync(request);
        string answer = await new StreamReader(stream).ReadToEndAsync();
        Assert.StartsWith("HTTP/1.1 400", answer);
        Assert.Contains("application/problem+json", answer);
        Assert.Contains("X-Server-Time", answer);
        // Three spaces and "at" open each frame of a .NET stack trace, so a log line with them
        // means the bad request was logged as an exception with its trace.
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ARemovedSqliteFileAnswers503AndIsNotMadeAgainEmpty()
    {
        var log = new LogSink();
        var db = await TestServer.NewDatabaseAsync("sqlite");
        await using var server = await TestServer.StartAsync(db, log: log);
        var c = server.Client();
        var p = await c.RegisterAsync("Early");
        await c.SubmitOkAsync(p, Best, 5);
        using (var ready = await server.Http.GetAsync("/readyz")) Assert.True(ready.IsSuccessStatusCode);

        // The pattern also takes the files SQLite keeps beside the database, such as
        // leaderboard.db-wal and leaderboard.db-shm.
        foreach (string f in Directory.GetFiles(server.DataDir, "leaderboard.db*")) File.Delete(f);
        // Pooled connections may still hold the deleted file open, and on Linux such a file goes
        // on working. Clearing the pools makes the next request open the path anew and find
        // nothing there.
        SqliteConnection.ClearAllPools();
        await AssertUnavailableAsync(server, c, p);
        Assert.False(File.Exists(Path.Combine(server.DataDir, "leaderboard.db")), "a new empty database was made in place of the removed one");
        // Six requests have failed by now: four submissions, one registration and one /readyz. The
        // log must still hold a single line about it.
        Assert.Single(log.Lines, l => l.Contains("cannot serve requests", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFullDiskAnswers503UntilThereIsRoomAgain()
    {
        string mount = Directory.CreateTempSubdirectory("sb-full-").FullName;
        if (!await Tmpfs.MountAsync(mount, "4M"))
        {
            Directory.Delete(mount);
            return; // no tmpfs here (not root, or no mount rights): the removed-file test covers the 503 path
        }
        try
        {
            var log = new LogSink();
            // The data directory lies inside the 4 MB mount, so that filling the mount starves the
            // database and nothing else on the machine.
            var db = await TestServer.NewDatabaseAsync("sqlite", new Dictionary<string, string?> { ["Server:DataDir"] = Path.Combine(mount, "data") });
            await using var server = await TestServer.StartAsync(db, log: log);
            var c = server.Client();
            var p = await c.RegisterAsync("Filler");
            await c.SubmitOkAsync(p, Best, 5);

            string filler = Path.Combine(mount, "filler");
            using (var f = File.Create(filler))
            {
                // Writes 64 KiB at a time until the file system refuses, and the IOException is
                // the way out of the loop. The filler stays on the disk until it is deleted below.
                var block = new byte[64 * 1024];
                try { while (true) f.Write(block); }
                catch (IOException) { }
            }
            await AssertUnavailableAsync(server, c, p);
            Assert.Single(log.Lines, l => l.Contains("cannot serve requests", StringComparison.Ordinal));

            File.Delete(filler);
            server.Clock.Advance(TimeSpan.FromSeconds(1));
            await c.SubmitOkAsync(p, Best, 7);
            using (var ready = await server.Http.GetAsync("/readyz")) Assert.True(ready.IsSuccessStatusCode);
            // The board must show 7 alone: had one of the refused scores 100 to 103 been kept
            // after all, it would stand here instead.
            Assert.Equal(7, (await c.TopAsync(Best, "daily")).Entries.Single().Score);
            Assert.Single(log.Lines, l => l.Contains("serves requests again", StringComparison.Ordinal));
        }
        finally
        {
            // The server is declared inside the try block, so it is disposed before this runs and
            // no longer holds files on the mount.
            await Tmpfs.UnmountAsync(mount);
        }
    }

    // Several writes and reads, each 503 with Retry-After, and /readyz not ready.
    internal static async Task AssertUnavailableAsync(TestServer server, Client c, Client.Player p)
    {
        // The caller must have broken the database already and must pass a player registered
        // before that. The scores 100 to 103 lie above what the callers submitted earlier, so a
        // write that slipped through would show as a new best.
        for (int i = 0; i < 4; i++)
        {
            server.Clock.Advance(TimeSpan.FromMilliseconds(10));
            using var submit = await c.SubmitAsync(p, Best, 100 + i);
            await Json.ProblemAsync(submit, 503);
            Assert.NotNull(submit.Headers.RetryAfter);
        }
        using (var register = await server.Http.PostAsync("/v1/players", new StringContent("{\"name\":\"Late\"}", Encoding.UTF8, "application/json")))
            await Json.ProblemAsync(register, 503);
        using var ready = await server.Http.GetAsync("/readyz");
        await Json.ProblemAsync(ready, 503);
    }
}

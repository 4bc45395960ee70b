/*
 * Runs a server against a PostgreSQL cluster of the test's own, takes the database away and brings
 * it back. A score stored before the outage and a better one sent after it show that the server
 * recovers without being restarted. The log sink collects the server's lines throughout, so the
 * outage and the recovery can each be checked to be logged once.
 */
namespace Seasonblade.Server.Tests;

using System;
using System.Collections.Generic;
using System.Linq;
using System.Security.Cryptography;
using System.Threading.Tasks;
using Xunit;

/// <summary>PostgreSQL stopped under a running server: 503 problems with Retry-After, logged once, until it is back.</summary>
[Collection(FaultCollection.Name)]
public sealed class DatabaseDownTests
{
    private const string Best = "seasonblade-best01";

    [ClusterTheory]
    [InlineData("crash")]
    [InlineData("fast stop")]
    public async Task AStoppedDatabaseAnswers503AndTheServerServesAgainOnceItIsBack(string how)
    {
        await using var pg = await PostgresCluster.StartAsync();
        var log = new LogSink();
        // Timeout=3 limits a connection attempt to three seconds, so requests during the outage
        // fail quickly.
        var db = await TestServer.NewDatabaseAsync("sqlite", new Dictionary<string, string?>
        {
            ["Database:Postgres"] = pg.ConnectionString + ";Timeout=3",
            ["Server:Key"] = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)),
        });
        await using var server = await TestServer.StartAsync(db, log: log);
        var c = server.Client();
        var p = await c.RegisterAsync("Steady");
        await c.SubmitOkAsync(p, Best, 5);

        if (how == "crash") await pg.CrashAsync();
        else await pg.StopAsync();
        await RefusalTests.AssertUnavailableAsync(server, c, p);
        // Exactly one line must match, although the outage may refuse several requests; the next
        // check rules out stack traces.
        Assert.Single(log.Lines, l => l.Contains("cannot serve requests", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));

        await pg.StartAgainAsync();
        server.Clock.Advance(TimeSpan.FromSeconds(1));
        // The pool's broken connections go on their first use after the restart.
        for (int i = 0; i < 50; i++)
        {
            using var res = await c.SubmitAsync(p, Best, 9);
            if (res.IsSuccessStatusCode) break;
            // Task.Delay does not move the server's clock, so both are advanced between tries.
            server.Clock.Advance(TimeSpan.FromMilliseconds(10));
            await Task.Delay(100);
        }
        // If no try succeeded, 9 was never stored and this fails.
        Assert.Equal(9, (await c.TopAsync(Best, "daily")).Entries.Single().Score);
        using (var ready = await server.Http.GetAsync("/readyz")) Assert.True(ready.IsSuccessStatusCode);
        Assert.Single(log.Lines, l => l.Contains("serves requests again", StringComparison.Ordinal));
    }
}

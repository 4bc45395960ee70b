namespace Seasonblade.Server.Tests;

using System;
using System.IO;
using System.Threading.Tasks;
using Xunit;
using Seasonblade.ServerBench;

/// <summary>
/// The load benchmark's run at a low fixed rate for a few seconds: what counts here is that no acknowledged
/// submission is lost and no entry is wrong, not how fast it went.
/// </summary>
public sealed class LoadTests
{
    [Theory]
    [Engine("sqlite")]
    [Engine("postgres", Redis = true)]
    public async Task ABoundedLoadLosesNoAcknowledgedSubmissionAndInventsNoEntry(string engine)
    {
        await using var host = await BenchHost.StartAsync(engine, EngineAttribute.PostgresConnection,
            engine == "postgres" ? TestServer.WithRedis()["Redis:Connection"] : null);
        var result = await LoadRun.RunAsync(host, players: 50, submitRates: [300], topRates: [300], healthRates: [], step: TimeSpan.FromSeconds(2), TextWriter.Null);
        Assert.True(result.Acknowledged > 0, "nothing was acknowledged");
        Assert.Equal((0, 0), (result.Lost, result.Wrong));
    }
}

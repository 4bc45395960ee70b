namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.Linq;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>
/// A replay recorded on one system verifies on another: tools/cross-system publishes the verifier for linux-x64 and
/// the other system, records a short replay on each with the verifier's headless recorder and verifies both on both.
/// The long tables (one and ten minutes, all three systems) are the bench's.
/// </summary>
public sealed class CrossSystemTests : IClassFixture<CrossSystemTests.Work>
{
    private const int Frames = 600;
    private readonly Work work;

    public CrossSystemTests(Work work) => this.work = work;

    /// <summary>One build folder for both systems' runs (the facts of a class run one at a time), so linux-x64 builds once.</summary>
    public sealed class Work : IDisposable
    {
        private readonly TempDir dir = new();
        public string Path => dir.Path;
        public void Dispose() => dir.Dispose();
    }

    [EmulatedSystemFact("linux-arm64")]
    public void Linux_x64_and_linux_arm64_under_emulation_verify_each_others_replays() => EveryCellVerified("linux-arm64");

    [EmulatedSystemFact("win-x64")]
    public void Linux_x64_and_windows_under_wine_verify_each_others_replays() => EveryCellVerified("win-x64");

    private void EveryCellVerified(string other)
    {
        var (code, stdout, stderr) = ChildProcess.Run("bash",
            [Path.Combine(Repo.Root, "tools", "cross-system"), "--frames", Frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
             "--systems", "linux-x64," + other, "--work", work.Path], TimeSpan.FromMinutes(10));
        Assert.True(code == 0, stdout + stderr);
        // Two rows of two cells, each "verified": a diverging replay or a verifier without an answer names itself there.
        var rows = stdout.Split('\n').Where(l => l.StartsWith("| linux-x64 |", StringComparison.Ordinal) || l.StartsWith($"| {other} |", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, rows.Length);
        foreach (var row in rows)
        {
            var cells = row.Split('|', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Skip(1).ToArray();
            Assert.Equal(2, cells.Length);
            Assert.All(cells, c => Assert.StartsWith("verified", c));
        }
    }
}

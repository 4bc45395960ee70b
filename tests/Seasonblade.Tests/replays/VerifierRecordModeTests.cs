/*
 * Runs the verifier as a child process in its record mode and judges it by its exit code, the JSON
 * answer on its standard output and the file it writes. A good run must leave a replay that this
 * process can play without divergence to the score the verifier reported. Bad arguments must end
 * with code 2, a detail naming the argument, and no file.
 */
namespace Seasonblade.Tests.Replays;

using System;
using System.IO;
using System.Linq;
using System.Text.Json;
using Seasonblade.Platform.Replays;
using Seasonblade.Tests.Support;
using Xunit;

/// <summary>The verifier's record mode: the bot's run on the game scene, written without a window library.</summary>
public sealed class VerifierRecordModeTests
{
    /// <summary>
    /// The verifier is expected in the test's own output folder, so the build has to place it
    /// there.
    /// </summary>
    private static string Verifier => Path.Combine(AppContext.BaseDirectory, "seasonblade-verifier.dll");

    [Fact]
    public void A_recorded_run_verifies_in_the_verifier_and_in_the_game()
    {
        using var dir = new TempDir();
        string file = dir.File("run.sbrp");
        var (code, stdout, stderr) = ChildProcess.Run(ChildProcess.Dotnet,
            [Verifier, "record", "--content", Repo.ContentFolder, "--seed", "5", "--frames", "1800", "--input", "keys", "--out", file], TimeSpan.FromMinutes(2));
        Assert.True(code == 0, stdout + stderr);
        // Parse accepts a single JSON document, so any other text the verifier printed to standard
        // output would fail here.
        var answer = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal("recorded", answer.GetProperty("outcome").GetString());
        var replay = Replay.FromBytes(File.ReadAllBytes(file));
        Assert.Equal(1800, replay.Frames.Count);
        Assert.Equal(5, replay.Seed);
        // The bot played: a run that only stood still would prove nothing on another system.
        Assert.True(answer.GetProperty("best").GetInt32() > 0, stdout);

        var (player, score) = ReplayRound.Play(replay);
        Assert.Null(player.Divergence);
        // Compares two separate runs: the score the verifier reached while recording and the one
        // this process reaches from the file.
        Assert.Equal(answer.GetProperty("score").GetInt32(), score.last);
    }

    [Theory]
    [InlineData("--frames 0", "--frames 0: not a positive whole number")]
    [InlineData("--seed x", "--seed x: not a whole number")]
    [InlineData("--input mouse", "--input mouse: not swipe, keys or pad")]
    [InlineData("--colour red", "--colour: unknown option")]
    [InlineData("--out", "--out needs a value")]
    public void Bad_arguments_get_a_one_line_answer_naming_them(string extra, string detail)
    {
        using var dir = new TempDir();
        // The bad argument comes after a full set of good ones, so it is the only thing wrong. A
        // repeated option is still judged: "--frames 0" is refused although "--frames 10" came
        // first, and a trailing "--out" has no value left to take.
        var args = new[] { Verifier, "record", "--content", Repo.ContentFolder, "--seed", "5", "--frames", "10", "--out", dir.File("run.sbrp") }
            .Concat(extra.Split(' ')).ToArray();
        var (code, stdout, _) = ChildProcess.Run(ChildProcess.Dotnet, args, TimeSpan.FromMinutes(1));
        Assert.Equal(2, code);
        var answer = JsonDocument.Parse(stdout).RootElement;
        Assert.Equal("bad-input", answer.GetProperty("outcome").GetString());
        Assert.Equal(detail, answer.GetProperty("detail").GetString());
        // The arguments must be refused before the output file is created.
        Assert.False(File.Exists(dir.File("run.sbrp")));
    }
}

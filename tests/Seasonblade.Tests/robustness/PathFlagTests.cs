/*
 * Starts the desktop program inside the test process with an unusable path and checks the exit
 * code and the message on standard error. Each table row names the flag under test, the flags that
 * go with it and the start of the expected line, with {file} and {dir} standing for paths made
 * afresh for each case. A separate test holds the data folder's lock while a second game tries to
 * start. The class belongs to the console collection, so xUnit does not run it in parallel with
 * other tests of that collection.
 */
namespace Seasonblade.Tests.Robustness;

using System.IO;
using Xunit;
using Seasonblade.Tests.Support;

/// <summary>Every path flag is checked before the first frame: exit 2 and one line naming the flag and the problem.</summary>
[Collection(ConsoleCollection.Name)]
public class PathFlagTests
{
    [Theory]
    [InlineData("--shots {file}", "--autoplay", "--shots {file}: is a file, not a folder")]
    [InlineData("--shots {file}/pictures", "--autoplay", "--shots {file}/pictures: cannot be made: {file} is a file, not a folder")]
    [InlineData("--screenshot {dir}", "", "--screenshot {dir}: the picture is written as PNG")]
    [InlineData("--screenshot {file}/shot.png", "", "--screenshot {file}/shot.png: its folder is a file, not a folder")]
    [InlineData("--screenshot {dir}/shot.png", "--headless", "--screenshot {dir}/shot.png: a headless run draws nothing")]
    [InlineData("--shots {dir}", "--autoplay --headless", "--shots {dir}: a headless run draws nothing")]
    [InlineData("--tour {dir}", "--headless", "--tour {dir}: a headless run draws nothing")]
    [InlineData("--tour {file}", "", "--tour {file}: is a file, not a folder")]
    [InlineData("--data-dir {file}", "", "--data-dir {file}: is a file, not a folder")]
    [InlineData("--record {dir}", "--headless", "--record {dir}: is a folder")]
    [InlineData("--record {file}/round.sbrp", "--headless", "--record {file}/round.sbrp: its folder is a file, not a folder")]
    [InlineData("--config-dir {file}", "--headless", "--config-dir {file}: is a file, not a folder")]
    [InlineData("--replay {dir}", "--headless", "--replay {dir}: is a folder")]
    [InlineData("--replay {dir}/none.sbrp", "--headless", "--replay {dir}/none.sbrp: there is no such file")]
    [InlineData("--replay {file}", "--headless", "--replay {file}: not a replay file")]
    [InlineData("--content {dir}/none", "", "--content {dir}/none: there is no such folder")]
    [InlineData("--content {dir}", "", "--content {dir}: the folder has no build.json")]
    public void A_path_that_cannot_be_used_ends_the_run_before_it_starts(string flag, string others, string expected)
    {
        using var dir = new TempDir();
        // One empty file serves two purposes: it is in the way where a folder is expected, and it
        // is not a replay when given to --replay.
        string file = dir.File("a-file");
        File.WriteAllText(file, "");
        string Fill(string s) => s.Replace("{file}", file).Replace("{dir}", dir.Path);
        // Flag and path are split at the space, so the temporary folder's own path must not
        // contain one.
        var args = new System.Collections.Generic.List<string>(Fill(flag).Split(' '));
        if (others.Length > 0) args.AddRange(others.Split(' '));
        // Other rows get a data folder of their own, so that a run cannot fail over a shared one;
        // the --data-dir row keeps its bad path as the only value.
        if (!flag.StartsWith("--data-dir")) args.AddRange(["--data-dir", dir.File("data")]);
        // Should a path be accepted after all, the run stops after one frame and the exit code
        // check fails without a long wait.
        args.AddRange(["--frames", "1"]);
        var (code, err) = DesktopRun.InProcess(args.ToArray());
        Assert.Equal(2, code);
        Assert.StartsWith("seasonblade: " + Fill(expected), err);
        Assert.Single(err.TrimEnd().Split('\n'));
    }

    [Fact]
    public void A_second_game_on_the_same_data_folder_exits_2_and_the_first_keeps_its_lock()
    {
        using var dir = new TempDir();
        // The lock stays held until the test returns, so the run below meets a folder in use.
        using var held = Seasonblade.Platform.Services.DataFolderLock.TryAcquire(dir.Path, out _);
        var (code, err) = DesktopRun.InProcess("--headless", "--frames", "1", "--data-dir", dir.Path);
        Assert.Equal(2, code);
        Assert.Equal($"seasonblade: {dir.Path}: the data folder is in use by another running game (use --data-dir for a second one)", err.Trim());
        // The refused game must leave before it opens its log in a folder that belongs to the
        // first.
        Assert.False(File.Exists(dir.File("seasonblade.log")));
    }
}

/*
 * Runs the program in this process with whole argument lists and checks exit codes, printed text
 * and the files left in the data folder. Most tests go through Run, which returns the exit code
 * and the error text; the help and version tests read standard output instead. Tests that record
 * and then replay hand the file from one temporary folder to the next and give the replay a data
 * folder of its own, so only the file carries anything over. The help tests also compare the
 * printed text with the parser, the README and build.json.
 */
namespace Seasonblade.Tests.Desktop;

using System.Collections.Generic;
using System.IO;
using System.Text.RegularExpressions;
using Seasonblade.Desktop;
using Xunit;
using Seasonblade.Tests.Support;

/// <summary>
/// Classes of one xunit collection do not run at the same time. AutoplayTests is in this one too,
/// and both run the program inside the test process, where the console is shared.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class ExecutableTests
{
    private static (int code, string err) Run(params string[] args) => DesktopRun.InProcess(args);

    [Fact]
    public void Headless_run_of_the_first_scene_exits_zero()
    {
        using var dir = new TempDir();
        var (code, err) = Run("--headless", "--frames", "600", "--scene", "0", "--data-dir", dir.Path);
        Assert.True(code == 0, err);
        Assert.True(File.Exists(dir.File("seasonblade.log")));
    }

    [Theory]
    [InlineData(new[] { "--bogus" }, "seasonblade: unknown flag '--bogus'")]
    [InlineData(new[] { "--frames", "many" }, "seasonblade: --frames takes a whole number of at least 1, not 'many'")]
    [InlineData(new[] { "--width" }, "seasonblade: --width needs a value")]
    [InlineData(new[] { "--windowed", "--fullscreen" }, "seasonblade: --windowed and --fullscreen exclude each other")]
    [InlineData(new[] { "--autoplay=mouse" }, "seasonblade: --autoplay plays through swipe, keys or pad, not 'mouse'")]
    [InlineData(new[] { "--tour", "pictures" }, "seasonblade: --tour plays and signs in: give it a --data-dir of its own")]
    [InlineData(new[] { "--frame-stats", "stats.txt", "--headless", "--frames", "200" }, "seasonblade: --frame-stats measures a run of --frames N in the window")]
    [InlineData(new[] { "--tour", "pictures", "--data-dir", "d", "--scene", "2" }, "seasonblade: --tour walks from the loading screen by itself; it excludes --scene, --autoplay, --shots, --record and --replay")]
    [InlineData(new[] { "--race", "a.sbrp", "--replay", "b.sbrp" }, "seasonblade: --race starts a round against the replay's ghost; it excludes --replay, --tour, --scene and --record")]
    [InlineData(new[] { "--round-seed", "7", "--record", "run.sbrp" }, "seasonblade: --round-seed gives the first round its seed; it excludes --replay, --tour, --race and --record")]
    public void Bad_flags_print_one_line_and_usage_and_exit_2(string[] args, string line)
    {
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        var lines = err.Split('\n');
        // The message is compared whole, so changing its wording means changing the row above;
        // usage must follow on the very next line.
        Assert.Equal(line, lines[0].TrimEnd());
        Assert.StartsWith("usage: seasonblade", lines[1]);
    }

    /// <summary>
    /// The {0} marks where the long text goes. A null value means that it is part of the flag
    /// itself, so a single argument is passed.
    /// </summary>
    [Theory]
    [InlineData("--leaderboard", "{0}")]
    [InlineData("--frames", "{0}")]
    [InlineData("--scene", "{0}")]
    [InlineData("{0}", null)]
    [InlineData("--autoplay={0}", null)]
    public void A_huge_or_control_laden_flag_value_is_echoed_cut_short_and_escaped(string flag, string? value)
    {
        // The escape character and the line break come after 5000 letters, so the value tests both
        // the cut and the control characters.
        string huge = new string('x', 5000) + "\u001b[31m\r\nred";
        var args = value == null ? new[] { flag.Replace("{0}", "--" + huge) } : new[] { flag, value.Replace("{0}", huge) };
        var (code, err) = Run(args);
        Assert.Equal(2, code);
        string first = err.Split('\n')[0];
        // The limit covers the whole line, message included, not just the echoed value.
        Assert.InRange(first.Length, 1, 300);
        Assert.DoesNotContain('\u001b', first);
        Assert.Contains("…", first);
        // Usage on the second line shows that the line break inside the value did not split the
        // message.
        Assert.StartsWith("usage: seasonblade", err.Split('\n')[1]);
    }

    [Fact]
    public void A_headless_race_against_a_kept_round_leaves_a_round_of_its_own_that_verifies()
    {
        using var recorded = new TempDir();
        using var raced = new TempDir();
        using var check = new TempDir();
        var (code, err) = Run("--headless", "--autoplay", "--scene", "2", "--seed", "5", "--frames", "900", "--mute", "--data-dir", recorded.Path);
        Assert.True(code == 0, err);
        // The first run starts in scene 2 and leaves its round here; the race then reads it from
        // that folder while writing to another.
        string kept = recorded.File("replays/round-0.sbrp");
        (code, err) = Run("--headless", "--autoplay", "--seed", "9", "--frames", "900", "--mute", "--race", kept, "--data-dir", raced.Path);
        Assert.True(code == 0, err);
        // Exit code 0 alone is not enough: the log must also be free of any line about the ghost
        // race.
        Assert.DoesNotContain("ghost race", File.ReadAllText(raced.File("seasonblade.log")));
        // The race's own round, played beside the ghost, replays exactly without it.
        (code, err) = Run("--headless", "--replay", raced.File("replays/round-0.sbrp"), "--data-dir", check.Path);
        Assert.True(code == 0, err);
        (code, err) = Run("--headless", "--race", Path.Combine(raced.Path, "seasonblade.log"), "--data-dir", check.Path);
        // A log is not a replay, so naming one must be refused like a bad flag, with a message
        // that starts with the flag's name.
        Assert.Equal(2, code);
        Assert.StartsWith("seasonblade: --race ", err);
    }

    [Fact]
    public void A_round_on_a_given_seed_plays_that_seed_and_its_kept_replay_verifies()
    {
        using var played = new TempDir();
        using var check = new TempDir();
        var (code, err) = Run("--headless", "--autoplay", "--scene", "2", "--round-seed", "-4242", "--frames", "900", "--mute", "--data-dir", played.Path);
        Assert.True(code == 0, err);
        var kept = Seasonblade.Platform.Replays.Replay.FromBytes(File.ReadAllBytes(played.File("replays/round-0.sbrp")));
        // The seed is read back from the kept file, and a negative one shows that the sign
        // survives the command line and the file format.
        Assert.Equal(-4242, kept.Seed);
        Assert.Equal("", kept.Owner);
        (code, err) = Run("--headless", "--replay", played.File("replays/round-0.sbrp"), "--data-dir", check.Path);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void A_run_recorded_on_the_menu_of_a_player_with_statistics_replays_on_a_machine_without_them()
    {
        using var played = new TempDir();
        using var check = new TempDir();
        // The menu shows the rounds played, their average and the recent scores, from a file of its own.
        var history = Seasonblade.Game.Scores.ScoreHistory.Open(played.File("history.json"), null);
        // These scores must be on disk before the recording starts, and the check folder has none,
        // so a replay that depended on the local history would differ.
        foreach (int score in new[] { 12, 30, 7 }) history.Record(score, null);
        string run = played.File("run.sbrp");
        var (code, err) = Run("--headless", "--scene", "1", "--frames", "200", "--mute", "--data-dir", played.Path, "--record", run);
        Assert.True(code == 0, err);
        (code, err) = Run("--headless", "--replay", run, "--data-dir", check.Path);
        Assert.True(code == 0, err);
    }

    [Fact]
    public void Bad_content_prints_one_line_naming_the_file_and_exits_2()
    {
        using var content = new TempDir();
        using var data = new TempDir();
        Directory.CreateDirectory(Path.Combine(content.Path, "scenes"));
        File.WriteAllText(Path.Combine(content.Path, "build.json"), """{ "scenes": ["scenes/broken.scene.json"] }""");
        // The scene is valid JSON and fails only on the component's type, so the error can give
        // the exact place: first entity, first component, both counted from 0.
        File.WriteAllText(Path.Combine(content.Path, "scenes", "broken.scene.json"), """{ "entities": [ { "components": [ { "type": "NoSuchThing" } ] } ] }""");
        var (code, err) = Run("--headless", "--frames", "5", "--content", content.Path, "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.Equal("seasonblade: scenes/broken.scene.json: $.entities[0].components[0].type: a component class (there is none named \"NoSuchThing\")", err.Trim());
    }

    [Fact]
    public void A_scene_index_beyond_the_build_order_is_a_bad_flag()
    {
        using var data = new TempDir();
        var (code, err) = Run("--headless", "--scene", "99", "--data-dir", data.Path);
        Assert.Equal(2, code);
        Assert.Contains("--scene 99: build.json lists", err);
    }

    // Every flag --help names is one the parser takes, and the README's table names the same flags.
    [Fact]
    public void Help_describes_every_flag_the_parser_takes_and_the_readme_lists_the_same()
    {
        var (code, output) = DesktopRun.InProcessStdout("--help");
        Assert.Equal(0, code);
        var described = new SortedSet<string>();
        foreach (var line in output.Split('\n'))
        {
            // Matches a flag line of the help: two spaces, the flag, an optional value name in
            // capitals, an optional short form, then at least two spaces before the description.
            // Other lines are skipped.
            var m = Regex.Match(line, @"^  (--[a-z-]+)(?: ([A-Z]+))?(?:, (-[a-z]))?\s{2,}\S");
            if (!m.Success) continue;
            described.Add(m.Groups[1].Value);
            // Builds a sample call from the value name: PATH or DIR gets "x", any other name gets
            // "400", and a flag without one stands alone.
            var args = m.Groups[2].Success ? new[] { m.Groups[1].Value, m.Groups[2].Value == "PATH" || m.Groups[2].Value == "DIR" ? "x" : "400" } : new[] { m.Groups[1].Value };
            // The flags from here on need a particular value or a companion flag, so the general
            // sample is replaced. A new flag of that kind needs a line here as well.
            if (m.Groups[1].Value == "--shots") args = new[] { "--autoplay", "--shots", "x" };
            if (m.Groups[1].Value == "--tour") args = new[] { "--tour", "x", "--data-dir", "y" };
            if (m.Groups[1].Value == "--leaderboard") args = new[] { "--leaderboard", "best,today,top" };
            if (m.Groups[1].Value == "--server") args = new[] { "--server", "http://127.0.0.1:5080" };
            if (m.Groups[1].Value == "--show") args = new[] { "--show", "help" };
            if (m.Groups[1].Value == "--frame-stats") args = new[] { "--frame-stats", "x", "--frames", "200" };
            var ex = Record.Exception(() => CommandLine.Parse(args));
            Assert.True(ex == null, $"{string.Join(" ", args)}: {ex?.Message}");
        }
        // The other direction: a flag named in the usage text but missing from the matched help
        // lines fails here.
        foreach (Match m in Regex.Matches(CommandLine.Usage, @"--[a-z-]+")) Assert.Contains(m.Value, described);

        var listed = new SortedSet<string>();
        foreach (var line in File.ReadAllLines(Path.Combine(Repo.Root, "README.md")))
        {
            if (!line.StartsWith("| `--", System.StringComparison.Ordinal)) continue;
            // The row starts with a bar, so piece 0 of the split is empty and piece 1 is the flag
            // column; flags mentioned in the description column are not counted.
            foreach (Match m in Regex.Matches(line.Split('|')[1], @"--[a-z-]+")) listed.Add(m.Value);
        }
        Assert.Equal(described, listed);
    }

    [Fact]
    public void Help_names_every_scene_of_the_build_list_at_its_index()
    {
        var (code, output) = DesktopRun.InProcessStdout("--help");
        Assert.Equal(0, code);
        using var build = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Repo.ContentFile("build.json")));
        int i = 0;
        foreach (var scene in build.RootElement.GetProperty("scenes").EnumerateArray())
        {
            // Cuts the folder and everything from the first dot: "scenes/broken.scene.json" gives
            // "broken".
            string name = Path.GetFileName(scene.GetString()!).Split('.')[0];
            // The index must follow a colon or comma and a space, and the name must end at a comma
            // or white space, so a longer name with the same beginning does not match.
            Assert.Matches($@"[:,] {i} {name}(,|\s)", output);
            i++;
        }
        // Guards against a short or empty list, with which the loop would prove little or nothing.
        Assert.True(i > 3);
        Assert.DoesNotContain("3-6", output);
    }

    [Fact]
    public void Version_prints_one_line_and_exits_zero()
    {
        var (code, output) = DesktopRun.InProcessStdout("--version");
        Assert.Equal(0, code);
        // Three numbers are required; a suffix may follow them directly, but no space.
        Assert.Matches(@"^seasonblade \d+\.\d+\.\d+\S*$", output.Trim());
    }
}

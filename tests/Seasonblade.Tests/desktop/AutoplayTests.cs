/*
 * Plays the game in this process with its bot and judges the runs by what they leave behind. Two
 * kinds of run are used: the command-line tests start the program through DesktopRun.InProcess
 * with a fresh data folder, then read store.json, history.json and the log from it, while the
 * input path test steps a runtime and host itself and watches the input events. The files are read
 * only after the run has returned, and the exit code is checked before any of them, so a failed
 * start shows its error text.
 */
namespace Seasonblade.Tests.Desktop;

using System;
using System.IO;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;
using Seasonblade.Tests.Support;

/// <summary>The whole game from the loading scene on, played by the bot through the input path.</summary>
[Collection(ConsoleCollection.Name)]
public class AutoplayTests
{
    private readonly ITestOutputHelper output;

    public AutoplayTests(ITestOutputHelper output) => this.output = output;

    private static JsonElement Store(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "store.json")));
        // The clone outlives the document, which is disposed on return; the bare root element
        // would throw as soon as a caller read it.
        return doc.RootElement.Clone();
    }

    // Rounds recorded, as the statistics count them.
    private static long Played(string dataDir)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(dataDir, "history.json")));
        return doc.RootElement.GetProperty("played").GetInt64();
    }

    /// <summary>
    /// A key the game has not written counts as 0, so a table with only two scores reads as those
    /// two followed by three zeros.
    /// </summary>
    private static int Int(JsonElement store, string key) => store.TryGetProperty(key, out var v) ? v.GetInt32() : 0;

    [Fact]
    public void Headless_bot_plays_rounds_from_the_loading_scene_and_the_store_holds_what_they_scored()
    {
        using var data = new TempDir();
        var (code, err) = DesktopRun.InProcess("--headless", "--autoplay", "--seed", "7", "--frames", "20000", "--scene", "0", "--data-dir", data.Path);
        Assert.True(code == 0, err);

        string log = File.ReadAllText(data.File("seasonblade.log"));
        int rounds = (int)Played(data.Path);
        output.WriteLine($"{rounds} rounds; store: {File.ReadAllText(data.File("store.json"))}");
        Assert.True(rounds >= 2, $"only {rounds} rounds ended");
        Assert.DoesNotContain("error: ", log);

        var store = Store(data.Path);
        int sum = 0, scored = 0;
        for (int i = 0; i < 5; i++)
        {
            int v = Int(store, "Highscore" + i);
            // An entry may equal the one above it but not exceed it, so unused places must lie at
            // the end.
            Assert.True(i == 0 || v <= Int(store, "Highscore" + (i - 1)), "the table is not in descending order");
            sum += v;
            if (v > 0) scored++;
        }
        // One round may end without a score, yet two must have one: 2 rounds need 2 scores, 4
        // rounds need 3, and 5 or more need 4, as the table holds five.
        Assert.True(scored >= Math.Min(rounds, 5) - 1 && scored >= 2, $"{scored} rounds scored more than 0");
        // The kill total holds every round's score, also those that fell out of the table.
        Assert.True(Int(store, "OverallKills") >= sum);
        Assert.Equal(1, Int(store, "ShowHowToPlay"));
    }

    [Theory]
    [InlineData("--autoplay=keys")]
    [InlineData("--autoplay=pad")]
    public void The_bot_dashes_through_the_keys_or_the_gamepad_and_strikes_enemies(string flag)
    {
        using var data = new TempDir();
        var (code, err) = DesktopRun.InProcess("--headless", flag, "--seed", "7", "--frames", "12000", "--scene", "0", "--data-dir", data.Path);
        Assert.True(code == 0, err);
        var store = Store(data.Path);
        output.WriteLine($"{flag}: {File.ReadAllText(data.File("store.json"))}");
        // Only dashes strike, and this bot's dashes take no other path.
        Assert.True(Int(store, "OverallKills") >= 5, $"{flag}: {Int(store, "OverallKills")} kills");
    }

    // The keys and pad paths play the whole way through, menus included, without a single pointer event.
    [Theory]
    [InlineData(Seasonblade.Game.Autoplay.AutoplayInputPath.Keys)]
    [InlineData(Seasonblade.Game.Autoplay.AutoplayInputPath.Pad)]
    public void On_the_keys_or_pad_path_the_bot_never_uses_the_pointer_in_the_menus_either(Seasonblade.Game.Autoplay.AutoplayInputPath path)
    {
        var log = new Seasonblade.Platform.Core.Log { Capture = true };
        int pointerEvents = 0, rounds = 0;
        var (runtime, host) = AutoplayGame.Start(7, log, Seasonblade.Platform.Services.KeyValueStore.InMemory(),
            Seasonblade.Game.GameIdentity.LocalGamesService(null, null), path, state =>
            {
                foreach (var e in state.Events) if (e.IsPointer) pointerEvents++;
            });
        using (runtime)
        {
            // Each round is a fresh load of the game scene, Play again included.
            object? last = null;
            host.RunUntil(() =>
            {
                var now = runtime.Scenes.ActiveScene;
                // Scenes are compared by reference, so loading the game scene again counts as a
                // new round although its name is the same.
                if (now != last && now.Name == "game") rounds++;
                last = now;
                return rounds >= 3;
            }, 40000);
        }
        // Without this a bot stuck in the menu would pass the next check, having sent no pointer
        // event either.
        Assert.True(rounds >= 3, $"{path}: {rounds} rounds started");
        Assert.Equal(0, pointerEvents);
    }

    [Fact]
    public void Same_seed_gives_the_same_headless_game()
    {
        string Play()
        {
            // Each call has its own folder; in a shared one the second run would start from the
            // first one's scores and differ.
            using var data = new TempDir();
            Assert.Equal(0, DesktopRun.InProcess("--headless", "--autoplay", "--seed", "11", "--frames", "6000", "--data-dir", data.Path).code);
            return File.ReadAllText(data.File("store.json"));
        }
        Assert.Equal(Play(), Play());
    }

    private static int CountLines(string text, string line)
    {
        int n = 0;
        foreach (var l in text.Split('\n')) if (l.TrimEnd('\r') == line) n++;
        return n;
    }
}

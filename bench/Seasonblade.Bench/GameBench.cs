namespace Seasonblade.Bench;

using System;
using System.IO;
using BenchmarkDotNet.Attributes;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>
/// A frame of the real game scene on the headless host: world, seasons, camera, player and the enemy waves
/// that the difficulty schedule sends (the player stands, cannot be hurt, and nobody dashes).
/// </summary>
[MemoryDiagnoser]
public class GameBench
{
    private GameHost host = null!;

    /// <summary>Loads the game scene and plays ten seconds so that waves are under way.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var game = GameSession.Create(new GameParts { Seed = 7, Content = ContentCatalog.Load(FindContent()) });
        var runtime = game.Runtime;
        // The how-to-play overlay has been seen, so the round runs at once.
        runtime.Store.SetInt("ShowHowToPlay", 1);
        host = game.Connect(new HeadlessBackend().AsBackends());
        runtime.Scenes.LoadNow(2);
        // The player cannot be hurt, so the round never ends and every frame is one of play.
        runtime.FindWithTag("Player")!.GetComponent<Seasonblade.Game.Player.PlayerHealthScript>()!.Enabled = false;
        host.RunFrames(600);
    }

    /// <summary>One frame.</summary>
    [Benchmark]
    public void Frame() => host.RunFrame();

    private static string FindContent()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string c = Path.Combine(d.FullName, "content", "build.json");
            if (File.Exists(c)) return Path.GetDirectoryName(c)!;
        }
        throw new InvalidOperationException("content/build.json not found above " + AppContext.BaseDirectory);
    }
}

namespace Seasonblade.Tests.Replays;

using System.Collections.Generic;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Replays;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Services;
using Seasonblade.Tests.Support;

/// <summary>
/// Records an autoplay round of the real game scene as a replay, and plays a replay back in a fresh game, the way
/// the executable's --record and --replay do.
/// </summary>
internal static class ReplayRound
{
    public const string Build = "test-build";

    /// <summary>
    /// The replay of <paramref name="frames"/> frames of autoplay on <paramref name="path"/>, the bot stopping after
    /// <paramref name="activeFrames"/>, with the given input settings (else the defaults), and the last and best round scores.
    /// </summary>
    public static (Replay replay, (int last, int best) score) Record(long seed, int frames, int activeFrames = int.MaxValue,
        AutoplayInputPath path = AutoplayInputPath.Swipe, InputSettings? settings = null)
    {
        using var g = new TestGame(seed);
        g.UseRepoContent();
        settings?.ApplyTo(g.Runtime.Settings);
        var bot = new AutoplayBot(seed, path);
        var input = new AutoplayInput(g.Backend, bot, g.Runtime);
        g.Runtime.RoundScene = GameIdentity.RoundScene;
        var clock = new QuantisedClock(g.Backend);
        var recorder = new ReplayRecorder(g.Runtime, clock, new GameStateHasher(), Build, GoldenRound.GameScene, g.Backend.Size);
        var host = new GameHost(g.Runtime, new HostBackends { Window = g.Backend, Input = input, Renderer = g.Backend, Audio = g.Backend, Clock = clock });
        var score = new RoundScore();
        host.AfterFrame = recorder.AfterFrame;
        host.AfterFrame += score.AfterFrame;
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        for (int i = 0; i < frames; i++)
        {
            bot.Passive = i >= activeFrames;
            host.RunFrame();
        }
        return (Replay.FromBytes(recorder.ToBytes()), (score.Last, score.Best));
    }

    /// <summary>Plays a replay in a fresh game to its end or its first mismatch.</summary>
    public static (ReplayPlayer player, (int last, int best) score) Play(Replay replay)
    {
        var store = KeyValueStore.InMemory();
        foreach (var (key, value) in replay.SavedValues) store.SetInt(key, value);
        using var g = new TestGame(replay.Seed, store: store);
        g.UseRepoContent();
        g.Runtime.RoundScene = GameIdentity.RoundScene;
        var player = new ReplayPlayer(replay, new GameStateHasher());
        player.Prepare(g.Runtime);
        var host = new GameHost(g.Runtime, new HostBackends { Window = g.Backend, Input = player, Renderer = g.Backend, Audio = g.Backend, Clock = player });
        var score = new RoundScore();
        host.AfterFrame = player.AfterFrame;
        host.AfterFrame += score.AfterFrame;
        g.Backend.Size = replay.WindowSize;
        g.Runtime.Scenes.LoadNow(replay.Scene);
        host.Run(replay.Frames.Count);
        return (player, (score.Last, score.Best));
    }

    /// <summary>A copy of the replay with its frames replaced.</summary>
    public static Replay WithFrames(Replay r, IReadOnlyList<ReplayFrame> frames) =>
        new(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, frames, r.Hashes) { Input = r.Input };

    /// <summary>Dash keys on I, J, K, L, pause on O, and every dash tunable away from its default.</summary>
    public static InputSettings Rebound => InputSettings.Defaults with
    {
        DashUp = Key.I, DashLeft = Key.J, DashDown = Key.K, DashRight = Key.L, Pause = Key.O, PauseOnFocusLoss = false,
        ChordWindow = 0.1f, StickDeadzone = 0.2f, FlickThreshold = 0.7f, FlickRearm = 0.25f,
    };
}

namespace Seasonblade.Tests.Replays;

using System.Collections.Generic;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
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
        var bot = new AutoplayBot(seed, path);
        using var g = new TestGame(seed, input: (r, b) => new AutoplayInput(b, bot, r), recordsRun: true);
        g.UseRepoContent();
        settings?.ApplyTo(g.Runtime.Settings);
        g.Session.Round.Scene = GameIdentity.RoundScene;
        g.Session.RecordRun(GoldenRound.GameScene, g.Backend.Size, Build);
        g.Runtime.Scenes.LoadNow(GoldenRound.GameScene);
        for (int i = 0; i < frames; i++)
        {
            bot.Passive = i >= activeFrames;
            g.Host.RunFrame();
        }
        return (Replay.FromBytes(g.Session.RunReplayBytes()), (g.Session.Round.Score, g.Session.Round.Best));
    }

    /// <summary>Plays a replay in a fresh game to its end or its first mismatch.</summary>
    public static (ReplayPlayer player, (int last, int best) score) Play(Replay replay)
    {
        var backend = new HeadlessBackend(1f / 60f, replay.WindowSize);
        using var game = GameSession.Create(new GameParts { Mode = GameMode.Watch, Replay = replay, Content = Repo.LoadContent(), Log = new Log { Capture = true } });
        var host = game.Connect(backend.AsBackends());
        game.Start();
        host.Run(replay.Frames.Count);
        return (game.Player!, (game.Round.Score, game.Round.Best));
    }

    /// <summary>A copy of the replay with its frames replaced.</summary>
    public static Replay WithFrames(Replay r, IReadOnlyList<ReplayFrame> frames) =>
        new(r.BuildId, r.Seed, r.Scene, r.WindowSize, r.SavedValues, frames, r.Hashes) { Input = r.Input };

    /// <summary>
    /// Dash keys on I, J, K, L, pause on O, every dash tunable away from its default, other alternates and pad
    /// buttons, and the game at 70 % speed.
    /// </summary>
    public static InputSettings Rebound => InputSettings.Defaults with
    {
        DashUp = Key.I, DashLeft = Key.J, DashDown = Key.K, DashRight = Key.L, Pause = Key.O, PauseOnFocusLoss = false,
        ChordWindow = 0.1f, StickDeadzone = 0.2f, FlickThreshold = 0.7f, FlickRearm = 0.25f,
        AltUp = Key.U, AltPause = Key.Q, PadLeft = Key.PadLeftShoulder, PadDash = Key.PadNorth, Speed = 70,
    };
}

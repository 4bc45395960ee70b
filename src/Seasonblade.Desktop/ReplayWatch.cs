namespace Seasonblade.Desktop;

using System;
using Seasonblade.Game.Settings;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// Plays the replays a game asks to watch (<see cref="AppControl.WatchReplay(Replay)"/>) in place of it. At the
/// frame boundary after the request, the game on screen stops where it is, the replay gets a game of its own (saves in memory, no games service, nothing kept) under the controls'
/// banner, and when the player leaves, that game ends and the first one goes on from the same frame, its saves,
/// history and kept rounds as they were.
/// </summary>
public sealed class ReplayWatch
{
    private readonly ContentCatalog content;
    private readonly string buildId;
    private readonly HostBackends screen;
    private readonly bool dev;

    /// <summary>Watches on the backends of the game on screen (its window, input, clock, renderer and sound).</summary>
    public ReplayWatch(ContentCatalog content, string buildId, HostBackends screen, bool dev = false)
    {
        this.content = content;
        this.buildId = buildId;
        this.screen = screen;
        this.dev = dev;
    }

    /// <summary>Replays watched so far.</summary>
    public int Watched { get; private set; }

    /// <summary>The last watched replay's state when the player left it (tests read its score and frames).</summary>
    public PlaybackHost? Last { get; private set; }

    /// <summary>Called after every drawn frame of a replay being watched (pictures of it, tests).</summary>
    public Action<PlaybackHost>? AfterWatchedFrame { get; set; }

    /// <summary>
    /// Runs <paramref name="host"/>'s frames until it quits or <paramref name="maxFrames"/> frames have been drawn
    /// (watched frames count too; null: no limit), watching whatever it asks to watch. Returns the frames drawn.
    /// </summary>
    public long Run(GameHost host, long? maxFrames = null)
    {
        long n = 0;
        while (!host.ShouldQuit && (maxFrames == null || n < maxFrames.Value))
        {
            host.RunFrame();
            n++;
            if (host.Runtime.App.TakeWatchRequest() is { } replay)
            {
                n += Watch(host.Runtime, replay, maxFrames == null ? null : maxFrames.Value - n);
            }
        }
        return n;
    }

    /// <summary>Watches one replay in place of <paramref name="from"/>; returns the frames drawn.</summary>
    public long Watch(Runtime from, Replay replay, long? maxFrames = null)
    {
        Watched++;
        // A game of its own: the game on screen waits where it is, its single instances untouched.
        using var replayed = ReplayGame(replay, from.Log, content, from.Settings, dev, Muted(from.Audio));
        using var controls = ControlsGame(from.Log, content, from.Settings);
        try
        {
            string? problem = replay.BuildId == buildId ? replayed.Problem : OtherBuild(replay.BuildId, buildId);
            from.Log.Debug($"watching a replay of {replay.Frames.Count} frames (score {replay.Score})");
            var theatre = Theatre(replayed, controls, problem);
            Last = theatre;
            long n = 0;
            // The signal handlers and the window's close ask the game on screen to quit.
            while (!theatre.Done && !from.App.QuitRequested && (maxFrames == null || n < maxFrames.Value))
            {
                theatre.RunFrame();
                n++;
                AfterWatchedFrame?.Invoke(theatre);
            }
            from.Log.Debug($"left the replay after {theatre.FramesPlayed} of its frames");
            return n;
        }
        finally
        {
            replayed.Runtime.Rendering.Above = null;
            Release();
        }
    }

    /// <summary>The line shown for a replay recorded by another build.</summary>
    public static string OtherBuild(string recorded, string running) =>
        $"recorded by build '{TextClip.Echo(recorded)}'; this is build '{running}', which cannot play it exactly";

    /// <summary>
    /// The playback of <paramref name="replayed"/>'s replay (loaded here unless a <paramref name="problem"/> stops it
    /// first) under <paramref name="controls"/>, on the screen's backends. A seek back plays the replay again in a
    /// fresh game of the same parts, which <see cref="Release"/> ends.
    /// </summary>
    public PlaybackHost Theatre(GameSession replayed, GameSession controls, string? problem = null)
    {
        var host = replayed.Connect(screen);
        // The controls draw through the replayed game and make no sound of their own.
        var silent = new HeadlessBackend();
        var controlsHost = controls.Connect(new HostBackends
        {
            Window = screen.Window, Input = screen.Input, Renderer = silent, Audio = silent, Clock = screen.Clock,
        });
        var theatre = new PlaybackHost(host, replayed.Player!, controlsHost, screen.Window, problem, () => Again(replayed));
        if (problem == null) replayed.Start();
        return theatre;
    }

    // The replayed games made for seeks back: each replaces the last, which ends here (the first is its caller's).
    private GameSession? again;

    private (GameHost host, ReplayPlayer player) Again(GameSession first)
    {
        var old = again ?? first;
        var log = old.Runtime.Log;
        var fresh = ReplayGame(first.Replay!, log, content, old.Runtime.Settings, dev, Muted(old.Runtime.Audio));
        if (again != null) again.Dispose();
        again = fresh;
        var host = fresh.Connect(screen);
        fresh.Start();
        return (host, fresh.Player!);
    }

    /// <summary>Ends the games made for seeks back (the replay's own game is its caller's to end).</summary>
    public void Release()
    {
        again?.Dispose();
        again = null;
    }

    /// <summary>
    /// The game a replay plays in: its recorded saves in memory, the local games service in memory (nothing is
    /// submitted), the player's settings copied and never saved, the log shared with the game on screen.
    /// </summary>
    public static GameSession ReplayGame(Replay replay, Log log, ContentCatalog content, GameSettings settings, bool dev, bool mute) =>
        GameSession.Create(new GameParts
        {
            Mode = GameMode.Watch, Replay = replay, Log = log, OwnsLog = false, Content = content, Settings = settings, Dev = dev, Mute = mute,
        });

    /// <summary>The small game of the controls shown over a replay, on the player's input.</summary>
    public static GameSession ControlsGame(Log log, ContentCatalog content, GameSettings settings)
    {
        var game = GameSession.Create(new GameParts { Mode = GameMode.ReplayControls, Log = log, OwnsLog = false, Content = content, Settings = settings });
        game.Runtime.Scenes.LoadNow(GameIdentity.ReplayControlsScene);
        return game;
    }

    /// <summary>Whether a mixer is silenced (--mute), so that a replay watched from it is silent too.</summary>
    public static bool Muted(AudioMixer mixer) => mixer.GetFloat(AudioMixer.MainVolume, out float db) && db <= AudioMixer.SilenceDecibels;
}

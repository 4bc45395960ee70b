namespace Seasonblade.Game.Replays;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// Plays a replay on the headless host as fast as the machine runs, at its recorded window size, from the saved values
/// it recorded and with nothing written anywhere: what --replay --headless and the leaderboard server's verifier run.
/// The game keeps static instances, so one process plays one replay.
/// </summary>
public static class HeadlessReplay
{
    /// <summary>Plays <paramref name="replay"/> with <paramref name="content"/> to its end (or <paramref name="maxFrames"/>) or its first mismatch.</summary>
    /// <exception cref="SceneDataException">The content cannot be used, or the replay starts in a scene it does not have.</exception>
    public static ReplayOutcome Run(Replay replay, ContentCatalog content, Log log, long? maxFrames = null)
    {
        var store = KeyValueStore.InMemory();
        foreach (var (key, value) in replay.SavedValues) store.SetInt(key, value);
        using var runtime = new Runtime(replay.Seed, log, store, GameIdentity.LocalGamesService(null, log));
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        runtime.RoundScene = GameIdentity.RoundScene;
        runtime.UseContent(content);
        if (replay.Scene >= runtime.Scenes.SceneCount)
            throw SceneDataException.WholeFile("build.json", $"the replay starts in scene {replay.Scene}; build.json lists {runtime.Scenes.SceneCount} scenes");
        var backend = new HeadlessBackend(1f / 60f, replay.WindowSize);
        var player = new ReplayPlayer(replay, new GameStateHasher());
        player.Prepare(runtime);
        var host = new GameHost(runtime, new HostBackends { Window = backend, Input = player, Renderer = backend, Audio = backend, Clock = player });
        var score = new RoundScore();
        host.AfterFrame = player.AfterFrame;
        host.AfterFrame += score.AfterFrame;
        try
        {
            runtime.Scenes.LoadNow(replay.Scene);
            host.Run(maxFrames is long m && m < replay.Frames.Count ? m : replay.Frames.Count);
        }
        finally
        {
            host.Shutdown();
        }
        return new ReplayOutcome(player.FramesPlayed, player.Divergence, player.DivergedAt, score.Last, score.Best);
    }
}

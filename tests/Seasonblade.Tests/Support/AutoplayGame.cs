namespace Seasonblade.Tests.Support;

using Seasonblade.Game.Session;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;

/// <summary>The real game from its first scene on the headless host, the autoplay bot at the input.</summary>
public static class AutoplayGame
{
    /// <summary>Makes the game on the calling thread, which becomes its game thread, and loads the first scene.</summary>
    public static (Runtime runtime, GameHost host) Start(long seed, Log log, KeyValueStore store, GamesService games)
        => Start(seed, log, store, games, AutoplayInputPath.Swipe, null);

    /// <summary>As above, with the bot on an input path, and <paramref name="watch"/> seeing each frame's input after the bot's.</summary>
    public static (Runtime runtime, GameHost host) Start(long seed, Log log, KeyValueStore store, GamesService games, AutoplayInputPath path, System.Action<InputState>? watch)
    {
        var game = GameSession.Create(new GameParts { Seed = seed, Log = log, Store = store, Games = games, Content = Repo.LoadContent() });
        var runtime = game.Runtime;
        var backend = new HeadlessBackend();
        var host = game.Connect(new HostBackends
        {
            Window = backend, Input = new Watched(new AutoplayInput(backend, new AutoplayBot(seed, path), runtime), watch), Renderer = backend, Audio = backend, Clock = backend,
        });
        runtime.Scenes.LoadNow(0);
        return (runtime, host);
    }

    private sealed class Watched(IInputBackend inner, System.Action<InputState>? watch) : IInputBackend
    {
        public void Poll(InputState state)
        {
            inner.Poll(state);
            watch?.Invoke(state);
        }
    }
}

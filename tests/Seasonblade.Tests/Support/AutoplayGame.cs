namespace Seasonblade.Tests.Support;

using Seasonblade.Game;
using Seasonblade.Game.Autoplay;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Services;

/// <summary>The real game from its first scene on the headless host, the autoplay bot at the input.</summary>
public static class AutoplayGame
{
    /// <summary>Makes the game on the calling thread, which becomes its game thread, and loads the first scene.</summary>
    public static (Runtime runtime, GameHost host) Start(long seed, Log log, KeyValueStore store, GamesService games)
    {
        var runtime = new Runtime(seed, log, store, games);
        runtime.ComponentTypes.Register(GameAssembly.Assembly);
        runtime.UseContent(Repo.LoadContent());
        var backend = new HeadlessBackend();
        var host = new GameHost(runtime, new HostBackends
        {
            Window = backend, Input = new AutoplayInput(backend, new AutoplayBot(seed), runtime), Renderer = backend, Audio = backend, Clock = backend,
        });
        runtime.Scenes.LoadNow(0);
        return (runtime, host);
    }
}

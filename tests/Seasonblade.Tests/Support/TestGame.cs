namespace Seasonblade.Tests.Support;

using System;
using System.IO;
using Xunit.Sdk;
using Seasonblade.Game;
using Seasonblade.Game.Session;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>A headless game for tests: captured log, scripted input, fixed 1/60 s frames.</summary>
public sealed class TestGame : IDisposable
{
    /// <summary>
    /// A game on the headless backend; <paramref name="renderer"/> replaces its renderer, which draws nothing. With a
    /// <paramref name="dataFolder"/> it keeps its rounds' replays there, as the executable does; <paramref name="input"/>
    /// stands at the input in place of the scripted backend (a bot reading it).
    /// </summary>
    public TestGame(long seed = 1, float frameDelta = 1f / 60f, GamesService? games = null, KeyValueStore? store = null, IRenderBackend? renderer = null,
        string? dataFolder = null, Func<Runtime, IInputBackend, IInputBackend>? input = null, Log? log = null, bool recordsRun = false)
    {
        Session = GameSession.Create(new GameParts
        {
            Seed = seed, Store = store, Games = games, Log = log ?? new Log { Capture = true }, DataFolder = dataFolder, RecordsRun = recordsRun, Components = [typeof(TestGame).Assembly],
            // Rounds only where a test asks for them (or keeps them): loading the game scene then reseeds and restarts the clock.
            RoundScene = dataFolder != null ? GameIdentity.RoundScene : -1,
        });
        Backend = new HeadlessBackend(frameDelta);
        Host = Session.Connect(new HostBackends
        {
            Window = Backend, Input = input?.Invoke(Session.Runtime, Backend) ?? Backend, Renderer = renderer ?? Backend, Audio = Backend, Clock = Backend,
        });
    }

    public GameSession Session { get; }
    public Runtime Runtime => Session.Runtime;
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame); fails the test, naming <paramref name="what"/>,
    /// after <paramref name="maxFrames"/> rather than hanging.
    /// </summary>
    public void RunUntil(Func<bool> condition, string what, int maxFrames = 10_000)
    {
        if (!Host.RunUntil(condition, maxFrames)) throw new XunitException($"{what}: not reached in {maxFrames} frames");
    }

    /// <summary>Runs frames until the condition holds after one, and returns how many ran, counting the one in which it became true.</summary>
    public int FramesUntil(Func<bool> condition, int maxFrames = 200)
    {
        for (int n = 1; n <= maxFrames; n++)
        {
            Frames(1);
            if (condition()) return n;
        }
        throw new InvalidOperationException("condition not reached in " + maxFrames + " frames");
    }

    /// <summary>The pointer goes down at one point in one frame and comes up at another in the next.</summary>
    public void Drag(Vec2 down, Vec2 up)
    {
        Backend.PointerDown(down);
        Frames(1);
        Backend.PointerUp(up);
        Frames(1);
    }

    /// <summary>A press and release in place, a frame apart.</summary>
    public void Tap(Vec2 at) => Drag(at, at);

    /// <summary>A key goes down in one frame and up in the next.</summary>
    public void Press(Key key)
    {
        Backend.KeyDown(key);
        Frames(1);
        Backend.KeyUp(key);
        Frames(1);
    }

    /// <summary>Characters typed in one frame, as the window reports them.</summary>
    public void Type(string text)
    {
        Backend.Enqueue(s =>
        {
            foreach (char c in text) s.ReportText(c);
        });
        Frames(1);
    }

    public Scene Load(string json, string file = "test.scene.json") => Runtime.Scenes.LoadFromJson(json, file);

    /// <summary>Uses the repository's content folder (a fresh catalog: tests may add to it).</summary>
    public void UseRepoContent() => Runtime.UseContent(Repo.LoadContent());

    /// <summary>Loads a scene file of the repository's content folder by its path there ("scenes/world.scene.json").</summary>
    public Scene LoadRepoScene(string relative) => Runtime.Scenes.LoadFromJson(File.ReadAllText(Repo.ContentFile(relative)), relative);

    public void Dispose() => Runtime.Dispose();
}

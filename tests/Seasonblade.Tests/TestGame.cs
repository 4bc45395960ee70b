namespace Seasonblade.Tests;

using System;
using System.IO;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Scene;

/// <summary>A headless game for tests: captured log, scripted input, fixed 1/60 s frames.</summary>
public sealed class TestGame : IDisposable
{
    /// <summary>A game on the headless backend; <paramref name="renderer"/> replaces its renderer, which draws nothing.</summary>
    public TestGame(long seed = 1, float frameDelta = 1f / 60f, IRenderBackend? renderer = null)
    {
        Runtime = new Runtime(seed);
        Runtime.Log.Capture = true;
        Runtime.RegisterComponents(typeof(TestGame).Assembly);
        Runtime.RegisterComponents(Seasonblade.Game.GameAssembly.Assembly);
        PhysicsWorld2D.Attach(Runtime);
        Backend = new HeadlessBackend(frameDelta);
        var backends = Backend.AsBackends();
        if (renderer != null) backends = new HostBackends { Window = Backend, Input = Backend, Renderer = renderer, Audio = Backend, Clock = Backend };
        Host = new GameHost(Runtime, backends);
    }

    public Runtime Runtime { get; }
    public HeadlessBackend Backend { get; }
    public GameHost Host { get; }

    public void Frames(int n) => Host.RunFrames(n);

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

    public Scene Load(string json, string file = "test.scene.json") => Runtime.Scenes.LoadFromJson(json, file);

    public void Dispose() => Runtime.Dispose();

    /// <summary>The repository root (the folder with Seasonblade.slnx).</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "Seasonblade.slnx"))) return d.FullName;
            }
            throw new InvalidOperationException("Seasonblade.slnx not found above " + AppContext.BaseDirectory);
        }
    }
}

/// <summary>A temporary folder removed at the end of a test.</summary>
public sealed class TempDir : IDisposable
{
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "seasonblade-test-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);
    public void Dispose()
    {
        try { Directory.Delete(Path, true); } catch (IOException) { }
    }
}

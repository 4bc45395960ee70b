namespace Seasonblade.Desktop;

using System;
using System.Diagnostics;
using Raylib_cs;
using Seasonblade.Game;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>The game's native window: resizable, vertically synced, HiDPI-aware; also the real-time frame clock.</summary>
internal sealed class RaylibWindow : IWindowBackend, IFrameClock, IDisposable
{
    private readonly Stopwatch clock = new();
    private double last = -1;
    private bool open;

    private RaylibWindow() { }

    /// <summary>Opens the window; null (after one line on standard error) when there is no display to open it on.</summary>
    public static RaylibWindow? Open(CommandLine options, bool vsync = true)
    {
        // raylib's own log would print its info lines to standard output; keep it to real errors.
        Raylib.SetTraceLogLevel(options.Dev ? TraceLogLevel.Warning : TraceLogLevel.Error);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            Console.Error.WriteLine("seasonblade: no display to open the window on (DISPLAY is unset); run under xvfb-run or with --headless");
            return null;
        }
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.Width, options.Height, GameIdentity.Name);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("seasonblade: the window could not be opened (no OpenGL 3.3 display); run with --headless");
            return null;
        }
        Raylib.SetWindowMinSize(320, 200);
        // Where vertical sync is not honoured (a virtual display, some drivers) the frame rate would be unbounded and
        // spin a core: cap it at the monitor's refresh rate, or 60.
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        Raylib.SetTargetFPS(refresh is > 0 and <= 360 ? refresh : 60);
        // Escape belongs to the game (pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new RaylibWindow { open = true };
        if (options.Fullscreen) w.ToggleFullscreen();
        w.clock.Start();
        return w;
    }

    /// <inheritdoc/>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <inheritdoc/>
    public Vec2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Switches between a window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <inheritdoc/>
    public float NextDelta()
    {
        double now = clock.Elapsed.TotalSeconds;
        float dt = last < 0 ? 1f / 60f : (float)(now - last);
        last = now;
        return dt;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}

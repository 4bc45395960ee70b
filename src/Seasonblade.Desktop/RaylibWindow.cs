namespace Seasonblade.Desktop;

using System;
using System.Diagnostics;
using Raylib_cs;
using Seasonblade.Game;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// The game's native window: resizable, HiDPI-aware, without vertical sync unless asked (the buffer swap would
/// block without reading input), and without raylib's own frame wait: the <see cref="FramePacer"/> paces frames.
/// </summary>
internal sealed class RaylibWindow : IWindowBackend, IDisposable
{
    private bool open;

    private RaylibWindow() { }

    /// <summary>Opens the window; null (after one line on standard error) when there is no display to open it on.</summary>
    public static RaylibWindow? Open(CommandLine options, bool vsync = false)
    {
        QuietLog(options.Dev);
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
        // After the window library's own set-up, which sets and restores the handler around its calls.
        X11Errors.Install();
        Raylib.SetWindowMinSize(320, 200);
        // The pacer waits between frames, polling input as it does; raylib's own wait would poll only once.
        Raylib.SetTargetFPS(0);
        // Escape belongs to the game (pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new RaylibWindow { open = true };
        if (options.Fullscreen) w.ToggleFullscreen();
        w.Clock.Start();
        return w;
    }

    /// <summary>Keeps raylib's own log, which would print its info lines to standard output, to real errors (and warnings with --dev).</summary>
    public static void QuietLog(bool dev) => Raylib.SetTraceLogLevel(dev ? TraceLogLevel.Warning : TraceLogLevel.Error);

    /// <summary>
    /// Reads the window's icon from a PNG as 32-bit RGBA pixels, the form the window takes (no window needed, so it
    /// can run while the window opens); null when the file is missing or unreadable.
    /// </summary>
    public static Raylib_cs.Image? ReadIcon(string path)
    {
        if (!System.IO.File.Exists(path)) return null;
        var image = Raylib.LoadImage(path);
        if (!Raylib.IsImageValid(image)) return null;
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        return image;
    }

    /// <summary>Sets the window's icon and frees its pixels; null keeps the system's default icon.</summary>
    public static void SetIcon(Raylib_cs.Image? icon)
    {
        if (icon is not { } image) return;
        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    private bool closeRequested;

    /// <inheritdoc/>
    public bool CloseRequested => closeRequested;

    /// <summary>
    /// Takes up a close request from the latest poll of the window's events, or the window's destruction from outside;
    /// true when it is new. raylib's flag holds only what the latest poll saw and the pacer polls many times a frame,
    /// so a request is kept here until the game quits.
    /// </summary>
    public bool NoteCloseRequest()
    {
        if (closeRequested || !(Raylib.WindowShouldClose() || X11Errors.WindowGone)) return false;
        closeRequested = true;
        return true;
    }

    /// <inheritdoc/>
    public Vec2 Size => new(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Switches between a window and borderless fullscreen on the current monitor.</summary>
    public void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Whether the window covers the monitor now (fullscreen or borderless).</summary>
    public bool IsFullscreen => Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Real time since the window opened; input events and frame deltas are read from it.</summary>
    public Stopwatch Clock { get; } = new();

    /// <summary>The monitor's refresh rate, or 60 where it reads as nothing sensible.</summary>
    public static int RefreshRate()
    {
        int refresh = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        return refresh is > 0 and <= 360 ? refresh : 60;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!open) return;
        open = false;
        Raylib.CloseWindow();
    }
}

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
        // Hidden until it has its size: the monitor can be read only once the window library is up, and a window made
        // beyond it would cost its pixels (16384x16384 is gigabytes) before it could be cut.
        // Always running: raylib would otherwise block a minimised window in its event wait, a round in play with
        // it; the pacer slows what may be slowed.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow | ConfigFlags.HiddenWindow | ConfigFlags.AlwaysRunWindow;
        if (vsync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Math.Min(options.Width, FirstWidth), Math.Min(options.Height, FirstHeight), GameIdentity.Name);
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("seasonblade: the window could not be opened (no OpenGL 3.3 display); run with --headless");
            return null;
        }
        var (width, height) = Fit(options.Width, options.Height);
        if (width != Raylib.GetScreenWidth() || height != Raylib.GetScreenHeight()) Resize(width, height);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // A window made hidden is not given the focus when shown; one made visible would be.
        Raylib.SetWindowFocused();
        // After the window library's own set-up, which sets and restores the handler around its calls.
        X11Errors.Install();
        Raylib.SetWindowMinSize(320, 200);
        // The pacer waits between frames, polling input as it does; raylib's own wait would poll only once.
        Raylib.SetTargetFPS(0);
        // Escape belongs to the game (pause), not to raylib's quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        var w = new RaylibWindow { open = true, Asked = (options.Width, options.Height) };
        if (options.Fullscreen) w.ToggleFullscreen();
        w.Clock.Start();
        return w;
    }

    // The size the window is made at before the monitor is known: the default size, or less when less is asked.
    private const int FirstWidth = 1280, FirstHeight = 720;

    /// <summary>The size the window was asked to open at; it opened at that size cut to the monitor (<see cref="Fit"/>).</summary>
    public (int width, int height) Asked { get; private init; }

    /// <summary>The current monitor's size in pixels; 0 where the window library reads none.</summary>
    public static (int width, int height) Monitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        return (Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>A window size cut to the current monitor, each side on its own; unchanged where no monitor size is read.</summary>
    public static (int width, int height) Fit(int width, int height)
    {
        var (mw, mh) = Monitor();
        return (mw > 0 ? Math.Min(width, mw) : width, mh > 0 ? Math.Min(height, mh) : height);
    }

    /// <summary>Sets the window's size (which the caller has cut with <see cref="Fit"/>) and centres it on its monitor.</summary>
    public static void Resize(int width, int height)
    {
        int monitor = Raylib.GetCurrentMonitor();
        var origin = Raylib.GetMonitorPosition(monitor);
        var (mw, mh) = Monitor();
        Raylib.SetWindowSize(width, height);
        if (mw > 0 && mh > 0) Raylib.SetWindowPosition((int)origin.X + (mw - width) / 2, (int)origin.Y + (mh - height) / 2);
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

    /// <inheritdoc/>
    public bool Hidden => Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();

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

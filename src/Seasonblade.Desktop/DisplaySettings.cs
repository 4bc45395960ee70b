namespace Seasonblade.Desktop;

using Raylib_cs;
using Seasonblade.Platform.Services;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Puts the display settings into effect on the window: mode, size, vsync and the frame cap. It looks after every
/// frame whether the settings changed (one comparison) and touches the window only for what differs. A mode or size
/// given on the command line stays in force over the saved one (<see cref="AppControl.SizeOverride"/>) until the
/// player picks one: changing another setting does not bring the saved size back. A window never grows beyond its
/// monitor: a larger size asked for is cut to it, said once in the log.
/// </summary>
internal sealed class DisplaySettings
{
    private readonly Runtime runtime;
    private readonly FramePacer pacer;
    private int appliedRevision = -1;
    private WindowMode mode = WindowMode.Windowed;
    // The size asked for last; the window is that size cut to the monitor.
    private int width, height;
    private (int width, int height) toldCut;
    private bool vsync;
    private int cap = -1;
    // Measuring frames: no cap and no vsync, whatever the settings say.
    private readonly bool uncapped;

    public DisplaySettings(Runtime runtime, FramePacer pacer, CommandLine options)
    {
        this.runtime = runtime;
        this.pacer = pacer;
        uncapped = options.FrameStats != null;
        // What the window opened as; flags given for this run win over the saved values until the player changes them.
        mode = options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed;
        width = options.Width;
        height = options.Height;
        if (options.Fullscreen || options.Windowed) runtime.App.ModeOverride = mode;
        if (options.SizeGiven) runtime.App.SizeOverride = (width, height);
    }

    /// <summary>Applies what changed since the last call.</summary>
    public void Update()
    {
        var s = runtime.Settings;
        if (s.Revision == appliedRevision) return;
        appliedRevision = s.Revision;
        if (uncapped)
        {
            pacer.FrameCap = 0;
            Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        else if (s.vsync != vsync)
        {
            vsync = s.vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (!uncapped && s.frameCap != cap)
        {
            cap = s.frameCap;
            pacer.FrameCap = cap == 0 ? RaylibWindow.RefreshRate() : cap;
        }
        var app = runtime.App;
        var wantedMode = app.ModeOverride ?? s.windowMode;
        var (wantedWidth, wantedHeight) = app.SizeOverride ?? (s.width, s.height);
        if (wantedMode != mode) SetMode(wantedMode, wantedWidth, wantedHeight);
        if (mode == WindowMode.Windowed && (wantedWidth != width || wantedHeight != height))
        {
            width = wantedWidth;
            height = wantedHeight;
            SetSize();
        }
        if (mode == WindowMode.Windowed) TellCut();
        runtime.Input.ScreenSize = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void SetMode(WindowMode to, int windowWidth, int windowHeight)
    {
        // Back to a window first, so each mode is entered from the same state.
        if (Raylib.IsWindowFullscreen()) Raylib.ToggleFullscreen();
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        if (to == WindowMode.Borderless) Raylib.ToggleBorderlessWindowed();
        else if (to == WindowMode.Fullscreen)
        {
            int monitor = Raylib.GetCurrentMonitor();
            Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
            Raylib.ToggleFullscreen();
        }
        else
        {
            width = windowWidth;
            height = windowHeight;
            SetSize();
        }
        mode = to;
    }

    private void SetSize()
    {
        var (w, h) = RaylibWindow.Fit(width, height);
        // A cut window is centred, so that none of it lies off the monitor.
        if (w != width || h != height) RaylibWindow.Resize(w, h);
        else Raylib.SetWindowSize(w, h);
    }

    // One line for each size asked for that the monitor cuts (the window may have opened cut already).
    private void TellCut()
    {
        if ((width, height) == toldCut) return;
        var (w, h) = RaylibWindow.Fit(width, height);
        if (w == width && h == height) return;
        toldCut = (width, height);
        var (mw, mh) = RaylibWindow.Monitor();
        runtime.Log.Info($"window: {width}x{height} is larger than the screen ({mw}x{mh}); the window is {w}x{h}");
    }
}

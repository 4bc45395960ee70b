namespace Seasonblade.Desktop;

using Raylib_cs;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;

/// <summary>
/// Puts the display settings into effect on the window: mode, size, vsync and the frame cap. It looks after every
/// frame whether the settings changed (one comparison) and touches the window only for what differs.
/// </summary>
internal sealed class DisplaySettings
{
    private readonly Runtime runtime;
    private readonly FramePacer pacer;
    private int appliedRevision = -1;
    private WindowMode mode = WindowMode.Windowed;
    private int width, height;
    private bool vsync;
    private int cap = -1;
    private bool started;
    private readonly bool keepMode;
    private readonly bool keepSize;

    public DisplaySettings(Runtime runtime, FramePacer pacer, CommandLine options)
    {
        this.runtime = runtime;
        this.pacer = pacer;
        // What the window opened as; flags given for this run win over the saved values until the player changes them.
        mode = options.Fullscreen ? WindowMode.Borderless : WindowMode.Windowed;
        width = options.Width;
        height = options.Height;
        keepMode = options.Fullscreen || options.Windowed;
        keepSize = options.SizeGiven;
    }

    /// <summary>Applies what changed since the last call.</summary>
    public void Update()
    {
        var s = runtime.Settings;
        if (s.Revision == appliedRevision) return;
        bool first = !started;
        started = true;
        appliedRevision = s.Revision;
        if (s.vsync != vsync)
        {
            vsync = s.vsync;
            if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        if (s.frameCap != cap)
        {
            cap = s.frameCap;
            pacer.FrameCap = cap == 0 ? RaylibWindow.RefreshRate() : cap;
        }
        if (!(first && keepMode) && s.windowMode != mode) SetMode(s.windowMode);
        if (!(first && keepSize) && mode == WindowMode.Windowed && (s.width != width || s.height != height))
        {
            width = s.width;
            height = s.height;
            Raylib.SetWindowSize(width, height);
        }
        runtime.Input.ScreenSize = new Vec2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    private void SetMode(WindowMode to)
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
        else Raylib.SetWindowSize(width, height);
        mode = to;
    }
}

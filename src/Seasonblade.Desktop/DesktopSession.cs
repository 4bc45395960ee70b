namespace Seasonblade.Desktop;

using System;
using System.IO;
using System.Runtime.CompilerServices;
using System.Threading;
using System.Threading.Tasks;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Scene;

/// <summary>
/// One run of the executable: the backends it chose (headless, or the window with its renderer, input and sound),
/// the pictures it writes, and closing them together.
/// </summary>
public sealed class DesktopSession : IDisposable
{
    private readonly Func<CommandLine, bool>? finish;
    private readonly Action? dispose;

    private DesktopSession(HostBackends backends, Func<CommandLine, bool>? finish, Action? dispose)
    {
        Backends = backends;
        this.finish = finish;
        this.dispose = dispose;
    }

    /// <summary>The host's backend set.</summary>
    public HostBackends Backends { get; }

    /// <summary>Puts display settings into effect after each frame; null on the headless host.</summary>
    internal DisplaySettings? Display { get; private init; }

    /// <summary>Writes the next frame drawn as a PNG; nothing on the headless host.</summary>
    public Action<string> CaptureNextFrame { get; private init; } = static _ => { };

    /// <summary>A window opened before the game is put together, and its font's glyphs being rasterised meanwhile.</summary>
    internal sealed class EarlyWindow : IDisposable
    {
        /// <summary>The window; null when it could not be opened (already reported).</summary>
        public RaylibWindow? Window { get; init; }

        public Task<TextRenderer.StartedFont?>? Font { get; init; }

        public Task<Raylib_cs.Image?>? Icon { get; init; }

        // The session closes the window it was given; this closes one that no session took.
        public void Dispose() => Window?.Dispose();
    }

    /// <summary>Opens the window, meanwhile rasterising the shipped font, reading the icon and building the input's tables (none needs a window) on workers.</summary>
    internal static EarlyWindow OpenWindow(CommandLine options, string contentDir)
    {
        // Before the workers' first picture: raylib's own log would print a line for it.
        RaylibWindow.QuietLog(options.Dev);
        var font = TextRenderer.Start(Path.Combine(contentDir, RaylibRenderer.ShippedFontFile));
        var icon = Task.Run(() => RaylibWindow.ReadIcon(Path.Combine(contentDir, IconFile)));
        // The input's key tables are built from the keys' names (reflection and first compiles): here, off the game thread.
        Task.Run(() => RuntimeHelpers.RunClassConstructor(typeof(RaylibInput).TypeHandle));
        return new EarlyWindow { Window = RaylibWindow.Open(options), Font = font, Icon = icon };
    }

    private const string IconFile = "icon.png";

    /// <summary>
    /// The atlas textures, taking the runtime's requests from now on: what the first scene shows is decoded while the
    /// window opens. Needs no window; the renderer uploads them on the game thread.
    /// </summary>
    internal static AtlasTextures StartAtlases(Runtime runtime)
    {
        // Before the first decode: raylib's own log would print a line for each picture.
        RaylibWindow.QuietLog(runtime.DevelopmentOverlay);
        var atlases = new AtlasTextures(runtime.Content.Atlases, runtime.Log);
        runtime.Rendering.AtlasWanted = atlases.Wanted;
        runtime.Rendering.AtlasNeeded = atlases.Needed;
        return atlases;
    }

    /// <summary>
    /// Creates the backends the options ask for; null (after printing why) when they cannot be had. A window opened
    /// ahead (<see cref="OpenWindow"/>) and atlases started ahead (<see cref="StartAtlases"/>) are used when given.
    /// </summary>
    internal static DesktopSession? Create(CommandLine options, Runtime runtime, EarlyWindow? early = null, AtlasTextures? atlases = null)
    {
        if (options.Headless)
        {
            var headless = new HeadlessBackend(1f / 60f, new Vec2(options.Width, options.Height));
            return new DesktopSession(headless.AsBackends(), o =>
            {
                if (o.Screenshot != null) runtime.Log.Warning($"--screenshot {o.Screenshot}: the headless host draws nothing; no picture written");
                return true;
            }, null);
        }

        early ??= OpenWindow(options, runtime.Content.Root ?? "");
        var window = early.Window;
        var font = early.Font;
        if (window == null) return null;
        RaylibRenderer renderer;
        try
        {
            renderer = new RaylibRenderer(runtime, font, atlases);
        }
        catch (SceneDataException e)
        {
            Console.Error.WriteLine($"seasonblade: {e.Message}");
            window.Dispose();
            return null;
        }
        RaylibWindow.SetIcon(early.Icon?.GetAwaiter().GetResult());
        var audio = new RaylibAudio(runtime, onWorker: true);
        var input = new RaylibInput(runtime, window);
        var pacer = new FramePacer(() => window.Clock.Elapsed.TotalSeconds, Thread.Sleep, input.Read, input.PollAndRead)
        {
            FrameCap = RaylibWindow.RefreshRate(),
            WaitsBeforePresent = true,
        };
        renderer.BeforePresent = pacer.WaitForDeadline;
        runtime.App.LinkOpener = new DesktopLinkOpener(runtime.Log, runtime.App.ReportLinkNotOpened);
        runtime.App.Clipboard = new RaylibClipboard();
        // A replay's game keeps the size it was recorded at (its view and spawn spots follow it); the window, cut to
        // the monitor, only shows it.
        if (options.Replay == null) runtime.Input.ScreenSize = window.Size;
        else if (RaylibWindow.Fit(window.Asked.width, window.Asked.height) is var (w, h) && (w, h) != window.Asked)
        {
            var (mw, mh) = RaylibWindow.Monitor();
            runtime.Log.Info($"replay: recorded at {window.Asked.width}x{window.Asked.height}, larger than the screen ({mw}x{mh}); it plays at that size, shown in a window of {w}x{h}");
        }
        var set = new HostBackends { Window = window, Input = input, Renderer = renderer, Audio = audio, Clock = pacer };
        return new DesktopSession(set, o => o.Screenshot == null || WriteScreenshot(renderer, o.Screenshot), () =>
        {
            audio.Dispose();
            renderer.Dispose();
            window.Dispose();
        })
        {
            CaptureNextFrame = renderer.CaptureNextFrame,
            Display = new DisplaySettings(runtime, pacer, options),
        };

    }

    private static bool WriteScreenshot(RaylibRenderer renderer, string path)
    {
        string full = Path.GetFullPath(path);
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"seasonblade: --screenshot {path}: its folder cannot be created ({e.Message})");
            return false;
        }
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"seasonblade: --screenshot {path}: the picture is written as PNG; give a path ending in .png");
            return false;
        }
        if (renderer.Screenshot(full)) return true;
        Console.Error.WriteLine($"seasonblade: --screenshot {path}: the picture could not be written");
        return false;
    }

    /// <summary>Work at the end of a run (the screenshot); false when it failed (already reported).</summary>
    public bool Finish(CommandLine options) => finish?.Invoke(options) ?? true;

    /// <inheritdoc/>
    public void Dispose() => dispose?.Invoke();
}

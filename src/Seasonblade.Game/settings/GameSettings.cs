namespace Seasonblade.Game.Settings;

using Seasonblade.Platform.Services;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Host;

/// <summary>
/// The player's settings: volumes, display, and the input settings (<see cref="InputSettings"/>): pause on focus
/// loss, the rebindable keys and the dash tunables. Whoever changes a value
/// calls <see cref="Changed"/>, so readers notice by <see cref="Revision"/> without a callback per frame. Escape
/// and the gamepad's back button are never among the bindings: they always go back.
/// </summary>
public sealed class GameSettings
{
    /// <summary>The frame caps offered, 0 meaning the monitor's refresh rate.</summary>
    public static readonly int[] FrameCaps = { 0, 30, 60, 120, 144, 240 };

    /// <summary>Window sizes offered in windowed mode.</summary>
    public static readonly (int Width, int Height)[] Resolutions = { (800, 450), (1280, 720), (1280, 800), (1600, 900), (1920, 1080) };

    /// <summary>Master volume, 0 to 1.</summary>
    public float masterVolume = 1f;
    /// <summary>Music and ambience volume, 0 to 1.</summary>
    public float musicVolume = 1f;
    /// <summary>Effects volume, 0 to 1.</summary>
    public float effectsVolume = 1f;
    /// <summary>All sound off.</summary>
    public bool mute;
    /// <summary>Window, borderless or fullscreen.</summary>
    public WindowMode windowMode = WindowMode.Windowed;
    /// <summary>Window width in windowed mode.</summary>
    public int width = 1280;
    /// <summary>Window height in windowed mode.</summary>
    public int height = 720;
    /// <summary>Vertical sync; off by default because a blocking buffer swap reads no input while it waits.</summary>
    public bool vsync;
    /// <summary>Frames per second at most; 0 follows the monitor.</summary>
    public int frameCap;
    /// <summary>Pause a round when the window loses focus.</summary>
    public bool pauseOnFocusLoss = true;
    /// <summary>The keyboard key of the upward dash (its alternate and the gamepad's button work as well).</summary>
    public Key dashUp = Key.W;
    /// <summary>The keyboard key of the downward dash.</summary>
    public Key dashDown = Key.S;
    /// <summary>The keyboard key of the leftward dash.</summary>
    public Key dashLeft = Key.A;
    /// <summary>The keyboard key of the rightward dash.</summary>
    public Key dashRight = Key.D;
    /// <summary>A key that pauses besides Escape and the gamepad's start button.</summary>
    public Key pause = Key.P;
    /// <summary>The upward dash's second key; <see cref="Key.None"/> for none.</summary>
    public Key altUp = Key.Up;
    /// <summary>The downward dash's second key.</summary>
    public Key altDown = Key.Down;
    /// <summary>The leftward dash's second key.</summary>
    public Key altLeft = Key.Left;
    /// <summary>The rightward dash's second key.</summary>
    public Key altRight = Key.Right;
    /// <summary>Pause's second key (none by default).</summary>
    public Key altPause;
    /// <summary>The gamepad button of the upward dash.</summary>
    public Key padUp = Key.PadUp;
    /// <summary>The gamepad button of the downward dash.</summary>
    public Key padDown = Key.PadDown;
    /// <summary>The gamepad button of the leftward dash.</summary>
    public Key padLeft = Key.PadLeft;
    /// <summary>The gamepad button of the rightward dash.</summary>
    public Key padRight = Key.PadRight;
    /// <summary>The gamepad button that dashes towards the direction held.</summary>
    public Key padDash = Key.PadConfirm;
    /// <summary>
    /// The speed rounds play at, in percent (an assist, <see cref="MinSpeed"/> to 100). A round takes it as it starts,
    /// so a change during a round counts from the next; an assisted round is kept here but never sent online.
    /// </summary>
    public int gameSpeed = 100;
    /// <summary>
    /// Only while a replay of an older format plays: the arrow keys, WASD, the d-pad and the lower face button act
    /// besides the five keys, as they did when it was recorded. Never saved.
    /// </summary>
    public bool fixedKeys;

    /// <summary>The slowest game speed, in percent.</summary>
    public const int MinSpeed = 50;
    /// <summary>Seconds after the first dash key in which a second one makes a diagonal.</summary>
    public float chordWindow = 0.06f;
    /// <summary>Stick deflection below which it counts as centred for the gamepad's dash button.</summary>
    public float stickDeadzone = 0.3f;
    /// <summary>Stick deflection that makes a flick (a dash in the stick's direction).</summary>
    public float flickThreshold = 0.8f;
    /// <summary>Stick deflection below which the next flick is allowed; below <see cref="flickThreshold"/>.</summary>
    public float flickRearm = 0.35f;

    /// <summary>Fewer weather particles drawn (a quarter of them); the weather itself runs as ever.</summary>
    public bool reduceMotion;
    /// <summary>Blinks (the fighter's hurt blink, a staggered enemy's) drawn as a steady tint; their timing is unchanged.</summary>
    public bool reduceFlashing;
    /// <summary>A dark outline around the fighter and the enemies.</summary>
    public bool highContrast;

    /// <summary>Interface text and captions drawn larger, in percent (100 to <see cref="MaxTextScale"/>); drawing only.</summary>
    public int textScale = 100;

    /// <summary>The largest text scale, in percent.</summary>
    public const int MaxTextScale = 200;

    /// <summary>Share of the weather particles drawn while <see cref="reduceMotion"/> is on.</summary>
    public const float ReducedParticleShare = 0.25f;

    /// <summary>
    /// The leaderboard server's address (checked by the game like --server, which wins over it); null or empty keeps
    /// the leaderboards on this computer. Only the file sets it: the settings screen and its reset leave it alone.
    /// </summary>
    public string? server;

    /// <summary>
    /// From which level lines go to the log file ("debug" for every line; by default the operator's lines, warnings
    /// and errors); --dev asks for every line as well. Only the file sets it, like <see cref="server"/>.
    /// </summary>
    public Seasonblade.Platform.Core.LogLevel logLevel = Seasonblade.Platform.Core.LogLevel.Info;

    /// <summary>Counts changes; readers compare it with the revision they last applied.</summary>
    public int Revision { get; private set; }

    /// <summary>Records that values changed.</summary>
    public void Changed() => Revision++;

    /// <summary>Takes every value of <paramref name="other"/>.</summary>
    public void CopyFrom(GameSettings other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        masterVolume = other.masterVolume;
        musicVolume = other.musicVolume;
        effectsVolume = other.effectsVolume;
        mute = other.mute;
        CopyDisplayFrom(other);
        InputSettings.Of(other).ApplyTo(this);
        reduceMotion = other.reduceMotion;
        reduceFlashing = other.reduceFlashing;
        highContrast = other.highContrast;
        textScale = other.textScale;
        server = other.server;
        logLevel = other.logLevel;
    }

    /// <summary>Takes the display values (window mode, size, vsync, frame cap) of <paramref name="other"/>.</summary>
    public void CopyDisplayFrom(GameSettings other)
    {
        System.ArgumentNullException.ThrowIfNull(other);
        windowMode = other.windowMode;
        width = other.width;
        height = other.height;
        vsync = other.vsync;
        frameCap = other.frameCap;
    }

    /// <summary>Whether the display values equal those of <paramref name="other"/>.</summary>
    public bool SameDisplay(GameSettings other) =>
        other != null && windowMode == other.windowMode && width == other.width && height == other.height && vsync == other.vsync && frameCap == other.frameCap;

    /// <summary>Puts every value back to its default, but for the server address and the log level, which are the player's setup rather than preferences.</summary>
    public void Reset()
    {
        string? keep = server;
        var level = logLevel;
        CopyFrom(new GameSettings());
        server = keep;
        logLevel = level;
    }

    /// <summary>Whether a key may be bound: not the back keys, and not a key the menus need to move or confirm.</summary>
    public static bool CanBind(Key key) => key is not (Key.None or Key.Escape or Key.PadBack or Key.Enter or Key.Tab or Key.PadConfirm or Key.PadStart);

    /// <summary>Whether a key may be an alternate: one <see cref="CanBind"/> takes, or none.</summary>
    public static bool CanBindAlternate(Key key) => key == Key.None || CanBind(key);

    /// <summary>Whether a gamepad button may be bound: any but back and start, which always go back and pause.</summary>
    public static bool CanBindPad(Key key) => InputState.IsGamepadKey(key) && key is not (Key.PadBack or Key.PadStart);

    /// <summary>Whether <paramref name="key"/> is one of the keys bound to the upward dash (and so on for the others below).</summary>
    public bool IsUp(Key key) => key == dashUp || key == altUp || key == padUp;

    /// <summary>Whether <paramref name="key"/> dashes down.</summary>
    public bool IsDown(Key key) => key == dashDown || key == altDown || key == padDown;

    /// <summary>Whether <paramref name="key"/> dashes left.</summary>
    public bool IsLeft(Key key) => key == dashLeft || key == altLeft || key == padLeft;

    /// <summary>Whether <paramref name="key"/> dashes right.</summary>
    public bool IsRight(Key key) => key == dashRight || key == altRight || key == padRight;

    /// <summary>Whether <paramref name="key"/> is a bound pause key (Escape and start always pause as well).</summary>
    public bool IsPause(Key key) => key != Key.None && (key == pause || key == altPause);

    /// <summary>The time scale of a round at <see cref="gameSpeed"/>.</summary>
    public float SpeedScale => gameSpeed / 100f;

    /// <summary>Sends the drawing options to the draw walk's knobs; nothing in play reads them.</summary>
    public void ApplyDrawing(Seasonblade.Platform.Render.RenderWorld world)
    {
        System.ArgumentNullException.ThrowIfNull(world);
        var o = world.Options;
        o.ParticleDrawFraction = reduceMotion ? ReducedParticleShare : 1f;
        o.SteadyTints = reduceFlashing;
        o.Outlines = highContrast;
        o.TextScale = textScale / 100f;
    }

    /// <summary>Sends the volumes and mute to the mixer (mute through "MainVolume", as the mute button does).</summary>
    public void ApplyAudio(AudioMixer mixer)
    {
        System.ArgumentNullException.ThrowIfNull(mixer);
        mixer.SetMasterGain(masterVolume);
        mixer.SetGroupGain(AudioGroup.Music, musicVolume);
        mixer.SetGroupGain(AudioGroup.Effects, effectsVolume);
        mixer.SetFloat(AudioMixer.MainVolume, mute ? AudioMixer.SilenceDecibels : 0f);
    }
}

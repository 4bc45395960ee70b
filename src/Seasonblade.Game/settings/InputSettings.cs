namespace Seasonblade.Game.Settings;

using System.Globalization;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;

/// <summary>
/// The part of <see cref="GameSettings"/> that decides what the raw input means: the bound keys and their
/// alternates, the gamepad's buttons, pausing on focus loss, the tunables of the keyboard and stick dashes, and the
/// game speed. A replay carries them, so that it plays the same on a machine whose settings differ.
/// </summary>
public readonly record struct InputSettings(Key DashUp, Key DashDown, Key DashLeft, Key DashRight, Key Pause, bool PauseOnFocusLoss,
    float ChordWindow, float StickDeadzone, float FlickThreshold, float FlickRearm)
{
    /// <summary>The longest chord window, in seconds.</summary>
    public const float MaxChordWindow = 0.25f;
    /// <summary>The largest stick dead zone and re-arm radius.</summary>
    public const float MaxStickRadius = 0.9f;
    /// <summary>The smallest flick threshold.</summary>
    public const float MinFlickThreshold = 0.2f;

    /// <summary>The upward dash's alternate key (<see cref="Key.None"/> for none).</summary>
    public Key AltUp { get; init; }
    /// <summary>The downward dash's alternate key.</summary>
    public Key AltDown { get; init; }
    /// <summary>The leftward dash's alternate key.</summary>
    public Key AltLeft { get; init; }
    /// <summary>The rightward dash's alternate key.</summary>
    public Key AltRight { get; init; }
    /// <summary>Pause's alternate key.</summary>
    public Key AltPause { get; init; }
    /// <summary>The gamepad button of the upward dash.</summary>
    public Key PadUp { get; init; }
    /// <summary>The gamepad button of the downward dash.</summary>
    public Key PadDown { get; init; }
    /// <summary>The gamepad button of the leftward dash.</summary>
    public Key PadLeft { get; init; }
    /// <summary>The gamepad button of the rightward dash.</summary>
    public Key PadRight { get; init; }
    /// <summary>The gamepad button that dashes towards the direction held.</summary>
    public Key PadDash { get; init; }
    /// <summary>The game speed in percent.</summary>
    public int Speed { get; init; } = 100;
    /// <summary>A replay of an older format's: the fixed keys of then act besides the five (<see cref="GameSettings.fixedKeys"/>).</summary>
    public bool FixedKeys { get; init; }

    /// <summary>The values of a new <see cref="GameSettings"/>.</summary>
    public static InputSettings Defaults { get; } = Of(new GameSettings());

    /// <summary>
    /// The settings a replay of the first format plays with: the defaults of then, when the arrow keys, WASD, the
    /// d-pad and the lower face button were fixed and only the five keys were bound.
    /// </summary>
    public static InputSettings FixedKeyDefaults { get; } = Defaults with
    {
        FixedKeys = true, AltUp = Key.None, AltDown = Key.None, AltLeft = Key.None, AltRight = Key.None,
    };

    /// <summary>The input values of <paramref name="s"/> now.</summary>
    public static InputSettings Of(GameSettings s)
    {
        System.ArgumentNullException.ThrowIfNull(s);
        return new(s.dashUp, s.dashDown, s.dashLeft, s.dashRight, s.pause, s.pauseOnFocusLoss, s.chordWindow, s.stickDeadzone, s.flickThreshold, s.flickRearm)
        {
            AltUp = s.altUp, AltDown = s.altDown, AltLeft = s.altLeft, AltRight = s.altRight, AltPause = s.altPause,
            PadUp = s.padUp, PadDown = s.padDown, PadLeft = s.padLeft, PadRight = s.padRight, PadDash = s.padDash,
            Speed = s.gameSpeed, FixedKeys = s.fixedKeys,
        };
    }

    /// <summary>Sets the input values of <paramref name="s"/>; the caller records the change (and whether it is saved).</summary>
    public void ApplyTo(GameSettings s)
    {
        System.ArgumentNullException.ThrowIfNull(s);
        s.dashUp = DashUp;
        s.dashDown = DashDown;
        s.dashLeft = DashLeft;
        s.dashRight = DashRight;
        s.pause = Pause;
        s.altUp = AltUp;
        s.altDown = AltDown;
        s.altLeft = AltLeft;
        s.altRight = AltRight;
        s.altPause = AltPause;
        s.padUp = PadUp;
        s.padDown = PadDown;
        s.padLeft = PadLeft;
        s.padRight = PadRight;
        s.padDash = PadDash;
        s.gameSpeed = Speed;
        s.fixedKeys = FixedKeys;
        s.pauseOnFocusLoss = PauseOnFocusLoss;
        s.chordWindow = ChordWindow;
        s.stickDeadzone = StickDeadzone;
        s.flickThreshold = FlickThreshold;
        s.flickRearm = FlickRearm;
    }

    /// <summary>
    /// The settings as a replay keeps them: the keys up, down, left, right and pause, then chord window, dead zone,
    /// flick threshold and re-arm; the alternates in the keys' order, the pad's up, down, left, right and dash, the speed.
    /// </summary>
    public RecordedInput ToRecorded() =>
        new(DashUp, DashDown, DashLeft, DashRight, Pause, PauseOnFocusLoss, ChordWindow, StickDeadzone, FlickThreshold, FlickRearm)
        {
            Alt1 = AltUp, Alt2 = AltDown, Alt3 = AltLeft, Alt4 = AltRight, Alt5 = AltPause,
            Pad1 = PadUp, Pad2 = PadDown, Pad3 = PadLeft, Pad4 = PadRight, Pad5 = PadDash,
            SpeedPercent = Speed, FixedKeys = FixedKeys,
        };

    /// <summary>
    /// The settings a replay recorded (a replay of the first format, which kept none, played on the defaults of then:
    /// the fixed keys, full speed).
    /// </summary>
    public static InputSettings From(RecordedInput? recorded)
    {
        if (recorded is not RecordedInput r) return FixedKeyDefaults;
        // Formats 2 and 3 kept the five keys and the tunables; the rest is as it was then.
        if (r.FixedKeys)
        {
            return FixedKeyDefaults with
            {
                DashUp = r.Key1, DashDown = r.Key2, DashLeft = r.Key3, DashRight = r.Key4, Pause = r.Key5, PauseOnFocusLoss = r.PauseOnFocusLoss,
                ChordWindow = r.Value1, StickDeadzone = r.Value2, FlickThreshold = r.Value3, FlickRearm = r.Value4,
            };
        }
        var s = new InputSettings(r.Key1, r.Key2, r.Key3, r.Key4, r.Key5, r.PauseOnFocusLoss, r.Value1, r.Value2, r.Value3, r.Value4)
        {
            AltUp = r.Alt1, AltDown = r.Alt2, AltLeft = r.Alt3, AltRight = r.Alt4, AltPause = r.Alt5,
            PadUp = r.Pad1, PadDown = r.Pad2, PadLeft = r.Pad3, PadRight = r.Pad4, PadDash = r.Pad5,
            Speed = r.SpeedPercent, FixedKeys = r.FixedKeys,
        };
        return s;
    }

    /// <summary>The game's meaning of a replay's recorded settings.</summary>
    public static implicit operator InputSettings(RecordedInput recorded) => From(recorded);

    /// <summary>The settings as a replay keeps them.</summary>
    public static implicit operator RecordedInput(InputSettings settings) => settings.ToRecorded();

    /// <summary>Null when every value may be used; otherwise what is wrong with the first one that may not.</summary>
    public string? Problem()
    {
        if (!GameSettings.CanBind(DashUp)) return Refused("dash up key", DashUp);
        if (!GameSettings.CanBind(DashDown)) return Refused("dash down key", DashDown);
        if (!GameSettings.CanBind(DashLeft)) return Refused("dash left key", DashLeft);
        if (!GameSettings.CanBind(DashRight)) return Refused("dash right key", DashRight);
        if (!GameSettings.CanBind(Pause)) return Refused("pause key", Pause);
        if (!(ChordWindow >= 0f && ChordWindow <= MaxChordWindow)) return Outside("chord window", ChordWindow, 0f, MaxChordWindow);
        if (!(StickDeadzone >= 0f && StickDeadzone <= MaxStickRadius)) return Outside("stick dead zone", StickDeadzone, 0f, MaxStickRadius);
        if (!(FlickThreshold >= MinFlickThreshold && FlickThreshold <= 1f)) return Outside("flick threshold", FlickThreshold, MinFlickThreshold, 1f);
        // At or past the threshold the stick would re-arm while still flicked and dash every frame.
        if (!(FlickRearm >= 0f && FlickRearm < FlickThreshold)) return $"the flick re-arm radius {FlickRearm.ToString(CultureInfo.InvariantCulture)} is not below the flick threshold";
        if (FixedKeys) return null;
        if (!GameSettings.CanBindAlternate(AltUp)) return Refused("dash up alternate", AltUp);
        if (!GameSettings.CanBindAlternate(AltDown)) return Refused("dash down alternate", AltDown);
        if (!GameSettings.CanBindAlternate(AltLeft)) return Refused("dash left alternate", AltLeft);
        if (!GameSettings.CanBindAlternate(AltRight)) return Refused("dash right alternate", AltRight);
        if (!GameSettings.CanBindAlternate(AltPause)) return Refused("pause alternate", AltPause);
        if (!GameSettings.CanBindPad(PadUp)) return Refused("gamepad dash up button", PadUp);
        if (!GameSettings.CanBindPad(PadDown)) return Refused("gamepad dash down button", PadDown);
        if (!GameSettings.CanBindPad(PadLeft)) return Refused("gamepad dash left button", PadLeft);
        if (!GameSettings.CanBindPad(PadRight)) return Refused("gamepad dash right button", PadRight);
        if (!GameSettings.CanBindPad(PadDash)) return Refused("gamepad dash button", PadDash);
        if (Speed is < GameSettings.MinSpeed or > 100) return $"the game speed {Speed.ToString(CultureInfo.InvariantCulture)} % is outside {GameSettings.MinSpeed} to 100";
        return null;
    }

    private static string Refused(string what, Key key) =>
        $"the {what} {(System.Enum.IsDefined(key) ? key.ToString() : ((int)key).ToString(CultureInfo.InvariantCulture))} cannot be bound";

    private static string Outside(string what, float v, float min, float max) =>
        $"the {what} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
}

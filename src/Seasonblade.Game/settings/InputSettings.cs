namespace Seasonblade.Game.Settings;

using System.Globalization;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Replays;

/// <summary>
/// The part of <see cref="GameSettings"/> that decides what the raw input means: the bound keys, pausing on focus
/// loss, and the tunables of the keyboard and stick dashes. A replay carries them, so that it plays the same on a
/// machine whose settings differ.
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

    /// <summary>The values of a new <see cref="GameSettings"/>.</summary>
    public static InputSettings Defaults { get; } = Of(new GameSettings());

    /// <summary>The input values of <paramref name="s"/> now.</summary>
    public static InputSettings Of(GameSettings s)
    {
        System.ArgumentNullException.ThrowIfNull(s);
        return new(s.dashUp, s.dashDown, s.dashLeft, s.dashRight, s.pause, s.pauseOnFocusLoss, s.chordWindow, s.stickDeadzone, s.flickThreshold, s.flickRearm);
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
        s.pauseOnFocusLoss = PauseOnFocusLoss;
        s.chordWindow = ChordWindow;
        s.stickDeadzone = StickDeadzone;
        s.flickThreshold = FlickThreshold;
        s.flickRearm = FlickRearm;
    }

    /// <summary>The settings as a replay keeps them: the dash keys up, down, left, right and pause, then chord window, dead zone, flick threshold and re-arm.</summary>
    public RecordedInput ToRecorded() =>
        new(DashUp, DashDown, DashLeft, DashRight, Pause, PauseOnFocusLoss, ChordWindow, StickDeadzone, FlickThreshold, FlickRearm);

    /// <summary>The settings a replay recorded (a replay of the first format, which kept none, played on the defaults).</summary>
    public static InputSettings From(RecordedInput? recorded) => recorded is RecordedInput r
        ? new(r.Key1, r.Key2, r.Key3, r.Key4, r.Key5, r.PauseOnFocusLoss, r.Value1, r.Value2, r.Value3, r.Value4)
        : Defaults;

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
        return null;
    }

    private static string Refused(string what, Key key) =>
        $"the {what} {(System.Enum.IsDefined(key) ? key.ToString() : ((int)key).ToString(CultureInfo.InvariantCulture))} cannot be bound";

    private static string Outside(string what, float v, float min, float max) =>
        $"the {what} {v.ToString(CultureInfo.InvariantCulture)} is outside {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}";
}

namespace Seasonblade.Platform.Replays;

using Seasonblade.Platform.Host;

/// <summary>
/// The input settings a replay was recorded with, as the file keeps them: the five keys the game binds to its
/// actions, whether losing focus pauses, and the game's four input tunables, each in the game's own order; from
/// format 4 also an alternate key for each of the five, five gamepad buttons and the game speed. The game names and
/// checks them; playback uses them instead of the machine's own, so a replay plays the same on a machine whose
/// settings differ.
/// </summary>
public readonly record struct RecordedInput(Key Key1, Key Key2, Key Key3, Key Key4, Key Key5, bool PauseOnFocusLoss,
    float Value1, float Value2, float Value3, float Value4)
{
    /// <summary>The alternate keys of the five actions, in the same order (<see cref="Key.None"/> for none).</summary>
    public Key Alt1 { get; init; }
    /// <summary>The second alternate.</summary>
    public Key Alt2 { get; init; }
    /// <summary>The third alternate.</summary>
    public Key Alt3 { get; init; }
    /// <summary>The fourth alternate.</summary>
    public Key Alt4 { get; init; }
    /// <summary>The fifth alternate.</summary>
    public Key Alt5 { get; init; }
    /// <summary>The game's five gamepad buttons, in its own order.</summary>
    public Key Pad1 { get; init; }
    /// <summary>The second gamepad button.</summary>
    public Key Pad2 { get; init; }
    /// <summary>The third gamepad button.</summary>
    public Key Pad3 { get; init; }
    /// <summary>The fourth gamepad button.</summary>
    public Key Pad4 { get; init; }
    /// <summary>The fifth gamepad button.</summary>
    public Key Pad5 { get; init; }

    /// <summary>The game's speed in percent of normal (100 in every replay before format 4).</summary>
    public int SpeedPercent { get; init; } = 100;

    /// <summary>
    /// Recorded before alternates and gamepad buttons were kept (formats 2 and 3): the game's fixed keys of then
    /// applied besides the five, and the alternates and buttons above are unset.
    /// </summary>
    public bool FixedKeys { get; init; }
}

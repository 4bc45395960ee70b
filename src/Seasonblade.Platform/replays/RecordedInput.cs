namespace Seasonblade.Platform.Replays;

using Seasonblade.Platform.Host;

/// <summary>
/// The input settings a replay was recorded with, as the file keeps them: the five keys the game binds to its
/// actions, whether losing focus pauses, and the game's four input tunables, each in the game's own order. The
/// game names and checks them; playback uses them instead of the machine's own, so a replay plays the same on a
/// machine whose settings differ.
/// </summary>
public readonly record struct RecordedInput(Key Key1, Key Key2, Key Key3, Key Key4, Key Key5, bool PauseOnFocusLoss,
    float Value1, float Value2, float Value3, float Value4);

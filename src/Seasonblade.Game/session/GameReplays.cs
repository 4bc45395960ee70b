namespace Seasonblade.Game.Session;

using System;
using Seasonblade.Game.Settings;
using Seasonblade.Platform.Replays;

/// <summary>
/// Replays read as this game reads them: the file's own checks, then the game's of what the file cannot know (the
/// recorded input settings: keys the game lets be bound, each tunable within its range). A replay that fails them
/// ends in <see cref="ReplayFormatException"/> with one line, like a damaged file.
/// </summary>
public static class GameReplays
{
    /// <summary>Reads replay bytes; a damaged, hostile or unusable one throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay FromBytes(ReadOnlySpan<byte> bytes)
    {
        var replay = Replay.FromBytes(bytes);
        if (Problem(replay) is string p) throw new ReplayFormatException(p);
        return replay;
    }

    /// <summary>Reads a replay file; the message of a failure starts with the file's name.</summary>
    public static Replay Read(string path)
    {
        var replay = Replay.Read(path);
        if (Problem(replay) is string p) throw new ReplayFormatException($"{path}: {p}");
        return replay;
    }

    /// <summary>Why the game cannot play <paramref name="replay"/> as recorded, in one line; null when it can.</summary>
    public static string? Problem(Replay replay)
    {
        ArgumentNullException.ThrowIfNull(replay);
        return Problem(replay.Input);
    }

    /// <summary>Why the game cannot play a replay recorded with these input settings, in one line; null when it can.</summary>
    public static string? Problem(RecordedInput? input) =>
        InputSettings.From(input).Problem() is string p ? $"the replay's input settings cannot be used: {p}" : null;
}

namespace Seasonblade.Server.Settings;

using System;
using System.IO;

/// <summary>
/// How best scores are checked: each replay is re-played by one worker process with the game's own simulation, at
/// most <see cref="Workers"/> at once, each killed after <see cref="TimeoutSeconds"/> and held to a managed heap of
/// <see cref="MemoryMegabytes"/>. Switched off, boards rank every score at once, as before replays existed.
/// </summary>
internal sealed record VerificationSettings
{
    /// <summary>The game's content folder that the build and the publish put beside the server.</summary>
    public static string DefaultContent => Path.Combine(AppContext.BaseDirectory, "content");

    public bool Enabled { get; init; } = true;
    public int Workers { get; init; } = 2;
    public int TimeoutSeconds { get; init; } = 300;
    public int MemoryMegabytes { get; init; } = 256;
    /// <summary>What the replays being checked on the request path may unpack into at once, in all.</summary>
    public int InflateBudgetMegabytes { get; init; } = 128;
    public string Content { get; init; } = DefaultContent;
}

namespace Seasonblade.Platform.Services;

/// <summary>Settings of a games-service client. The game uses the defaults, which set nothing.</summary>
public sealed record GamesServiceConfig
{
    /// <summary>A configuration with default settings.</summary>
    public static GamesServiceConfig Default => new();
}

namespace Seasonblade.Platform.Services;

/// <summary>How the game's window covers the screen.</summary>
public enum WindowMode
{
    /// <summary>A window of the chosen size.</summary>
    Windowed,
    /// <summary>A window without borders over the whole monitor.</summary>
    Borderless,
    /// <summary>Exclusive fullscreen.</summary>
    Fullscreen,
}

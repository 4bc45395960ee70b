namespace Seasonblade.Game.Autoplay;

/// <summary>Which input path the bot dashes through.</summary>
public enum AutoplayInputPath
{
    /// <summary>Pointer swipes.</summary>
    Swipe,
    /// <summary>Direction keys (arrows, chorded into diagonals).</summary>
    Keys,
    /// <summary>Flicks of the gamepad's left stick.</summary>
    Pad,
}

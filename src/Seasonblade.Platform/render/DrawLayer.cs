namespace Seasonblade.Platform.Render;

/// <summary>The pass of the frame a draw command belongs to, in the order the passes are drawn.</summary>
public enum DrawLayer : byte
{
    /// <summary>The clear colour behind everything.</summary>
    Background,
    /// <summary>World sprites seen through the main camera.</summary>
    Sprites,
    /// <summary>World particles (weather included), over every world sprite.</summary>
    Particles,
    /// <summary>Interface canvases, over every world particle.</summary>
    Interface,
    /// <summary>The development overlay, over everything.</summary>
    Overlay,
}

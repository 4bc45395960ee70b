namespace Seasonblade.Platform.Render;

/// <summary>What a draw command asks the renderer to do.</summary>
public enum DrawCommandKind : byte
{
    /// <summary>Fill the whole screen with <see cref="DrawCommand.Color"/>.</summary>
    Clear,
    /// <summary>Draw <see cref="DrawCommand.Quad"/>, already placed in screen pixels.</summary>
    Quad,
    /// <summary>Draw <see cref="DrawCommand.Text"/> in <see cref="DrawCommand.Rect"/>.</summary>
    Text,
}

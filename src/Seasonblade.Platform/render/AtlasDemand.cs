namespace Seasonblade.Platform.Render;

/// <summary>What the game has said about an atlas it is about to draw or has stopped drawing.</summary>
public enum AtlasDemand
{
    /// <summary>Nothing: the renderer makes it ready when a frame first draws it.</summary>
    None,

    /// <summary>Soon to be drawn: made ready off the game thread, so that no frame waits for it.</summary>
    Wanted,

    /// <summary>Not drawn for a while: its texture may be freed once no frame draws it (drawing it again waits for it).</summary>
    Released,
}

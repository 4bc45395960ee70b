namespace Seasonblade.Platform.Ui;

/// <summary>How an image is cut by its fill amount.</summary>
public enum FillMethod
{
    /// <summary>Always whole.</summary>
    None,
    /// <summary>Filled from the left (or from the right with <see cref="Image.fillOrigin"/> 1).</summary>
    Horizontal,
    /// <summary>Filled from the bottom (or from the top with <see cref="Image.fillOrigin"/> 1).</summary>
    Vertical,
}

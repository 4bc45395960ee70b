namespace Seasonblade.Platform.Ui;

/// <summary>
/// Text drawn in its entity's rectangle. Lines break at newline characters; each line is aligned on its own.
/// The renderer re-measures the text only when <see cref="text"/> changes.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = "";
    /// <summary>Letter height in reference pixels (scaled with the canvas).</summary>
    public float fontSize = 32f;
    /// <summary>Placement in the rectangle.</summary>
    public TextAlignment alignment = TextAlignment.MiddleCenter;
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    /// <summary>Creates a label; labels let the pointer through by default.</summary>
    public TextLabel() => raycastTarget = false;

    /// <summary>The letter height in screen pixels now.</summary>
    public float ScreenFontSize => fontSize * CanvasScale;

    /// <summary>The horizontal part of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)alignment % 3 * 0.5f;

    /// <summary>The vertical part of the alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY => (int)alignment / 3 * 0.5f;
}

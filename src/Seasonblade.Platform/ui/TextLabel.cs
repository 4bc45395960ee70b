namespace Seasonblade.Platform.Ui;

using Seasonblade.Platform.Core;

/// <summary>
/// Text drawn in its entity's rectangle. Lines break at newline characters and wrap by words inside the rectangle;
/// text too big for it shrinks, no smaller than <see cref="MinScreenFontSize"/>, and is then cut with an ellipsis
/// (<see cref="TextLayout"/>). Each line is aligned on its own. The renderer lays the text out again only when the
/// text, the rectangle's size or the scale changes.
/// </summary>
public sealed class TextLabel : UiGraphic
{
    /// <summary>The text; "\n" starts a new line.</summary>
    public string text = "";
    /// <summary>Letter height in reference pixels (scaled with the canvas).</summary>
    public float fontSize = 32f;
    /// <summary>Placement in the rectangle.</summary>
    public TextAlignment alignment = TextAlignment.MiddleCenter;

    /// <summary>Adds a label with its text, size and colour (and alignment, when given) to an entity that code builds.</summary>
    public static TextLabel Add(Entity e, string text, float fontSize, Rgba color, TextAlignment? alignment = null)
    {
        var label = e.AddComponent<TextLabel>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        if (alignment is { } a) label.alignment = a;
        return label;
    }
    /// <summary>Distance between lines as a multiple of the font size.</summary>
    public float lineSpacing = 1.15f;

    /// <summary>
    /// Whether only the last codepoint is drawn, the rest laid out and left blank: a caret is the text before it and
    /// a bar, and only the bar shows, where the next character of the same text starts.
    /// </summary>
    public bool drawLastOnly;

    /// <summary>Whether the text may shrink to fit its rectangle before it is cut.</summary>
    public bool shrinkToFit = true;

    /// <summary>The smallest letter height text shrinks to, in screen pixels at 800×450.</summary>
    public const float SmallestPixelsAtSmallScreen = 9f;

    /// <summary>Creates a label; labels let the pointer through by default.</summary>
    public TextLabel() => raycastTarget = false;

    /// <summary>The letter height in screen pixels now.</summary>
    public float ScreenFontSize => fontSize * CanvasScale;

    /// <summary>The floor of shrinking in screen pixels now: 9 px at 800×450, scaled as the canvas scales.</summary>
    public float MinScreenFontSize
    {
        get
        {
            var canvas = Canvas.Enclosing(Entity);
            if (canvas == null) return SmallestPixelsAtSmallScreen;
            float small = Canvas.ScaleFor(new Vec2(800f, 450f), canvas.referenceResolution, canvas.matchWidthOrHeight);
            return SmallestPixelsAtSmallScreen * canvas.ScaleFactor / small;
        }
    }

    /// <summary>The horizontal part of the alignment: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX => (int)alignment % 3 * 0.5f;

    /// <summary>The vertical part of the alignment: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY => (int)alignment / 3 * 0.5f;
}

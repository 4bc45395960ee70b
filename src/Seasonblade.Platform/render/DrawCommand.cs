namespace Seasonblade.Platform.Render;

using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// One step of a frame's drawing, in screen pixels with the origin at the lower-left corner and y up. The draw
/// walk decides what is drawn and in which order; a renderer executes the commands as they come.
/// </summary>
public readonly struct DrawCommand
{
    private DrawCommand(DrawCommandKind kind, DrawLayer layer, Component? source, in SpriteQuad quad, Rgba color,
        string? text, ScreenRect rect, float fontSize, float lineSpacing, float alignX, float alignY)
    {
        Kind = kind;
        Layer = layer;
        Source = source;
        Quad = quad;
        Color = color;
        Text = text;
        Rect = rect;
        FontSize = fontSize;
        LineSpacing = lineSpacing;
        AlignX = alignX;
        AlignY = alignY;
    }

    /// <summary>What to draw.</summary>
    public DrawCommandKind Kind { get; }

    /// <summary>The pass the command belongs to.</summary>
    public DrawLayer Layer { get; }

    /// <summary>The sprite renderer, particle system, image or text label that asked for it; null for the clear and the overlay.</summary>
    public Component? Source { get; }

    /// <summary>The quad of a <see cref="DrawCommandKind.Quad"/> command, in screen pixels.</summary>
    public SpriteQuad Quad { get; }

    /// <summary>The clear colour, or the tint of a text.</summary>
    public Rgba Color { get; }

    /// <summary>The text of a <see cref="DrawCommandKind.Text"/> command; "\n" starts a new line. Never empty.</summary>
    public string? Text { get; }

    /// <summary>The rectangle a text is aligned in.</summary>
    public ScreenRect Rect { get; }

    /// <summary>Letter height of a text in screen pixels.</summary>
    public float FontSize { get; }

    /// <summary>Distance between text lines as a multiple of the font size.</summary>
    public float LineSpacing { get; }

    /// <summary>Horizontal placement of each text line in the rectangle: 0 left, 0.5 centre, 1 right.</summary>
    public float AlignX { get; }

    /// <summary>Vertical placement of the text block in the rectangle: 0 top, 0.5 middle, 1 bottom.</summary>
    public float AlignY { get; }

    /// <summary>Clears the screen to a colour.</summary>
    public static DrawCommand ClearTo(Rgba color) =>
        new(DrawCommandKind.Clear, DrawLayer.Background, null, default, color, null, default, 0f, 0f, 0f, 0f);

    /// <summary>Draws a quad placed in screen pixels.</summary>
    public static DrawCommand ForQuad(DrawLayer layer, Component? source, in SpriteQuad quad) =>
        new(DrawCommandKind.Quad, layer, source, quad, quad.color, null, default, 0f, 0f, 0f, 0f);

    /// <summary>Draws a text aligned in a screen rectangle.</summary>
    public static DrawCommand ForText(DrawLayer layer, Component? source, string text, ScreenRect rect, float fontSize,
        float lineSpacing, float alignX, float alignY, Rgba color) =>
        new(DrawCommandKind.Text, layer, source, default, color, text, rect, fontSize, lineSpacing, alignX, alignY);
}

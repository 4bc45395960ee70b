namespace Seasonblade.Platform.Ui;

/// <summary>Glyph widths for text layout, so that layout runs without a window or a font texture.</summary>
public interface IGlyphMetrics
{
    /// <summary>The pen advance of <paramref name="codepoint"/> at a letter height of 1, letter spacing included.</summary>
    float Advance(int codepoint);

    /// <summary>Whether a loaded font draws <paramref name="codepoint"/>; a missing one is drawn as a placeholder box.</summary>
    bool HasGlyph(int codepoint);
}

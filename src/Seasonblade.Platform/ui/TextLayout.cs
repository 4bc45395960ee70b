namespace Seasonblade.Platform.Ui;

using System;
using System.Globalization;
using System.Text;

/// <summary>
/// Lines of a label's text fitted into a box: wrapped at spaces (and between CJK characters), shrunk step by step
/// down to a floor, and at the floor with over-long words broken and the last line that fits cut with an ellipsis.
/// The arrays are reused from one build to the next, so a label that changes text rarely allocates at all.
/// </summary>
public sealed class TextLayout
{
    /// <summary>The ellipsis that ends a cut line.</summary>
    public const int Ellipsis = 0x2026;

    private const float ShrinkStep = 0.92f;

    // Source codepoints with hard breaks as '\n'; output codepoints per line.
    private int[] source = new int[64];
    private int sourceCount;
    private int[] output = new int[64];
    private bool[] missing = new bool[64];
    private int outputCount;
    private int[] lineStart = new int[8];
    private int[] lineLength = new int[8];
    private float[] lineWidth = new float[8];

    /// <summary>The letter height chosen, in the same pixels as the box.</summary>
    public float FontSize { get; private set; }
    /// <summary>Line count.</summary>
    public int LineCount { get; private set; }
    /// <summary>Whether text was cut with an ellipsis.</summary>
    public bool Truncated { get; private set; }
    /// <summary>How many drawn codepoints no font covers (each is drawn as a placeholder box).</summary>
    public int MissingCount { get; private set; }
    /// <summary>Height of the laid-out block.</summary>
    public float Height => LineCount == 0 ? 0f : FontSize + (LineCount - 1) * FontSize * spacing;

    private float spacing = 1f;

    /// <summary>All drawn codepoints; lines are ranges of it.</summary>
    public ReadOnlySpan<int> Codepoints => output.AsSpan(0, outputCount);

    /// <summary>The codepoints of line <paramref name="line"/>.</summary>
    public ReadOnlySpan<int> Line(int line) => output.AsSpan(lineStart[line], lineLength[line]);

    /// <summary>Where line <paramref name="line"/> starts in <see cref="Codepoints"/>.</summary>
    public int LineStart(int line) => lineStart[line];

    /// <summary>Whether codepoint <paramref name="index"/> of <see cref="Codepoints"/> is drawn as a placeholder.</summary>
    public bool IsMissing(int index) => missing[index];

    /// <summary>The width of line <paramref name="line"/> at <see cref="FontSize"/>.</summary>
    public float LineWidth(int line) => lineWidth[line];

    /// <summary>
    /// Lays <paramref name="text"/> out in a box of <paramref name="width"/> × <paramref name="height"/>, starting at
    /// <paramref name="fontSize"/> and shrinking no lower than <paramref name="minFontSize"/>. A box dimension of
    /// zero or less is taken as unbounded in that direction, and <paramref name="shrink"/> false keeps the size.
    /// </summary>
    public void Build(string? text, float width, float height, float fontSize, float minFontSize, float lineSpacing,
        bool shrink, IGlyphMetrics metrics)
    {
        spacing = lineSpacing > 0f ? lineSpacing : 1f;
        Decode(text ?? "");
        LineCount = 0;
        outputCount = 0;
        Truncated = false;
        MissingCount = 0;
        FontSize = fontSize;
        if (sourceCount == 0 || !(fontSize > 0f)) return;
        float floor = shrink ? MathF.Min(fontSize, MathF.Max(minFontSize, 0f)) : fontSize;
        if (!(floor > 0f)) floor = fontSize;
        bool boundedW = width > 0f, boundedH = height > 0f;

        float size = fontSize;
        while (size > floor)
        {
            if (Wrap(size, boundedW ? width : float.PositiveInfinity, metrics, breakWords: false, maxLines: int.MaxValue)
                && (!boundedH || FitsHeight(LineCount, size, height))) break;
            size = MathF.Max(size * ShrinkStep, floor);
        }
        if (size <= floor)
        {
            size = floor;
            int maxLines = boundedH ? MaxLines(size, height) : int.MaxValue;
            Wrap(size, boundedW ? width : float.PositiveInfinity, metrics, breakWords: true, maxLines);
        }
        FontSize = size;
        for (int i = 0; i < outputCount; i++)
        {
            missing[i] = !DrawsNothing(output[i]) && !metrics.HasGlyph(output[i]);
            if (missing[i]) MissingCount++;
        }
    }

    /// <summary>
    /// As <see cref="Build"/>, for text asked at <paramref name="fontSize"/>, larger than its <paramref name="nominal"/>
    /// size (a text scale): where the box has no room for it, it shrinks no lower than it lays out at the nominal
    /// size, so larger text is never drawn smaller than normal text.
    /// </summary>
    public void BuildGrown(string? text, float width, float height, float nominal, float fontSize, float minFontSize, float lineSpacing,
        bool shrink, IGlyphMetrics metrics)
    {
        if (shrink && fontSize > nominal)
        {
            Build(text, width, height, nominal, minFontSize, lineSpacing, shrink, metrics);
            minFontSize = MathF.Max(minFontSize, FontSize);
        }
        Build(text, width, height, fontSize, minFontSize, lineSpacing, shrink, metrics);
    }

    /// <summary>Joiners, variation selectors and tags: they shape a sequence and draw nothing themselves.</summary>
    public static bool DrawsNothing(int codepoint) =>
        codepoint is >= 0x200B and <= 0x200F or >= 0x2060 and <= 0x206F or >= 0xFE00 and <= 0xFE0F or 0xFEFF
            or >= 0xE0000 and <= 0xE0FFF;

    private bool FitsHeight(int lines, float size, float height) => size + (lines - 1) * size * spacing <= height + 0.01f;

    private int MaxLines(float size, float height)
    {
        if (height < size) return 1;
        return 1 + (int)MathF.Floor((height - size + 0.01f) / (size * spacing));
    }

    /// <summary>Fills the lines; false when a word is wider than the box (only when words are not broken).</summary>
    private bool Wrap(float size, float width, IGlyphMetrics metrics, bool breakWords, int maxLines)
    {
        LineCount = 0;
        outputCount = 0;
        Truncated = false;
        int i = 0;
        bool ok = true;
        while (i <= sourceCount)
        {
            // One hard line: source[i..end).
            int end = i;
            while (end < sourceCount && source[end] != '\n') end++;
            int p = i;
            do
            {
                if (LineCount == maxLines)
                {
                    CutLastLine(size, width, metrics);
                    return ok;
                }
                p = SkipSpaces(p, end);
                int lineEnd = FillLine(p, end, size, width, metrics, breakWords, out float w, out bool wordTooWide);
                if (wordTooWide) ok = false;
                AddLine(p, lineEnd, w);
                p = lineEnd;
            }
            while (SkipSpaces(p, end) < end);
            i = end + 1;
        }
        return ok;
    }

    // Takes as many codepoints from [start, end) as fit, breaking after a space or a CJK character.
    private int FillLine(int start, int end, float size, float width, IGlyphMetrics metrics, bool breakWords,
        out float lineW, out bool wordTooWide)
    {
        wordTooWide = false;
        float w = 0f;
        int lastBreak = -1;
        float widthAtBreak = 0f;
        for (int k = start; k < end; k++)
        {
            float a = metrics.Advance(source[k]) * size;
            if (w + a > width + 0.01f && k > start && !IsSpace(source[k]))
            {
                if (lastBreak > start)
                {
                    lineW = widthAtBreak;
                    return lastBreak;
                }
                // A single word wider than the box.
                wordTooWide = true;
                if (breakWords)
                {
                    int cut = k;
                    while (cut > start + 1 && !CanBreakBefore(cut)) cut--;
                    // One character wider than the box stays whole.
                    if (!CanBreakBefore(cut)) { cut = k; while (cut < end && !CanBreakBefore(cut)) cut++; }
                    lineW = Measure(start, cut, size, metrics);
                    return cut;
                }
            }
            w += a;
            if (IsSpace(source[k]))
            {
                lastBreak = k;
                widthAtBreak = Measure(start, TrimEnd(start, k), size, metrics);
            }
            else if (IsBreakAfter(source[k]) && k + 1 < end && CanBreakBefore(k + 1))
            {
                lastBreak = k + 1;
                widthAtBreak = w;
            }
        }
        lineW = Measure(start, TrimEnd(start, end), size, metrics);
        return end;
    }

    private void AddLine(int from, int to, float width)
    {
        to = TrimEnd(from, to);
        if (LineCount == lineStart.Length)
        {
            Array.Resize(ref lineStart, LineCount * 2);
            Array.Resize(ref lineLength, LineCount * 2);
            Array.Resize(ref lineWidth, LineCount * 2);
        }
        EnsureOutput(outputCount + (to - from) + 1);
        lineStart[LineCount] = outputCount;
        for (int k = from; k < to; k++) output[outputCount++] = source[k];
        lineLength[LineCount] = to - from;
        lineWidth[LineCount] = width;
        LineCount++;
    }

    // Text remains past the last line that fits: end that line with an ellipsis inside the width.
    private void CutLastLine(float size, float width, IGlyphMetrics metrics)
    {
        Truncated = true;
        int line = LineCount - 1;
        int start = lineStart[line];
        int n = lineLength[line];
        float ell = metrics.Advance(Ellipsis) * size;
        float w = lineWidth[line];
        while (n > 0 && (w + ell > width + 0.01f || IsSpace(output[start + n - 1]) || !CanBreakBeforeOutput(start + n)))
        {
            n--;
            w -= metrics.Advance(output[start + n]) * size;
        }
        if (n < 0) n = 0;
        outputCount = start + n;
        EnsureOutput(outputCount + 1);
        output[outputCount++] = Ellipsis;
        lineLength[line] = n + 1;
        lineWidth[line] = MathF.Max(w, 0f) + ell;
    }

    private float Measure(int from, int to, float size, IGlyphMetrics metrics)
    {
        float w = 0f;
        for (int k = from; k < to; k++) w += metrics.Advance(source[k]);
        return w * size;
    }

    private int SkipSpaces(int p, int end)
    {
        while (p < end && IsSpace(source[p])) p++;
        return p;
    }

    private int TrimEnd(int from, int to)
    {
        while (to > from && IsSpace(source[to - 1])) to--;
        return to;
    }

    private static bool IsSpace(int c) => c is ' ' or '\t' or 0x3000;

    // No break inside a character made of several codepoints (a mark on its letter, an emoji sequence).
    private bool CanBreakBefore(int k) => k >= sourceCount || k <= 0 || !Joins(source[k - 1], source[k]);

    private bool CanBreakBeforeOutput(int k) => k >= outputCount || k <= 0 || !Joins(output[k - 1], output[k]);

    private static bool Joins(int before, int c)
    {
        if (before == 0x200D || c == 0x200D || c is 0xFE0E or 0xFE0F || c is >= 0x1F3FB and <= 0x1F3FF) return true;
        if (c is >= 0xE0020 and <= 0xE007F) return true;
        if (c is >= 0x1F1E6 and <= 0x1F1FF && before is >= 0x1F1E6 and <= 0x1F1FF) return true;
        if (!Rune.IsValid(c)) return false;
        var cat = Rune.GetUnicodeCategory(new Rune(c));
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    // Scripts written without spaces may break between any two characters.
    private static bool IsBreakAfter(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    private void Decode(string s)
    {
        sourceCount = 0;
        if (source.Length < s.Length) source = new int[Math.Max(s.Length, source.Length * 2)];
        for (int i = 0; i < s.Length; i++)
        {
            int cp = s[i];
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else if (char.IsSurrogate(s[i])) cp = 0xFFFD;
            if (cp == '\r') continue;
            source[sourceCount++] = cp;
        }
    }

    private void EnsureOutput(int n)
    {
        if (output.Length >= n) return;
        int size = Math.Max(n, output.Length * 2);
        Array.Resize(ref output, size);
        Array.Resize(ref missing, size);
    }
}

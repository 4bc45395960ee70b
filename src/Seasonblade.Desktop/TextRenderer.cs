namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// Draws text labels with a system font (DejaVu or Noto Sans where installed, else raylib's built-in font).
/// Each label's text is split into lines, turned into codepoints and measured once, when the string changes;
/// frames then draw from those arrays without marshalling strings. The overlay's line of text is kept the same way.
/// </summary>
internal sealed class TextRenderer : IDisposable
{
    private static readonly string[] fontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/google-noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    private readonly Font font;
    private readonly bool ownsFont;
    private readonly Dictionary<TextLabel, Layout> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> dead = new();
    // Text that belongs to no label (the development overlay's line).
    private readonly Layout unowned = new();
    private int framesSincePrune;

    private sealed class Layout
    {
        public string? source;
        public int[] codepoints = Array.Empty<int>();
        public int[] lineStart = Array.Empty<int>();
        public int[] lineLength = Array.Empty<int>();
        public float[] lineWidth = Array.Empty<float>();
        public int lines;
    }

    public TextRenderer(Log log)
    {
        string? path = null;
        foreach (var c in fontCandidates)
        {
            if (File.Exists(c)) { path = c; break; }
        }
        if (path != null)
        {
            var cps = Codepoints();
            // Large glyphs with mipmaps stay sharp when drawn small and acceptable when drawn big.
            int size = (int)Math.Clamp(64f * Raylib.GetWindowScaleDPI().Y, 64f, 128f);
            font = Raylib.LoadFontEx(path, size, cps, cps.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0)
            {
                ownsFont = true;
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                font.Texture = tex;
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                return;
            }
            log.Warning($"font {path}: cannot be loaded; using the built-in font");
        }
        else log.Debug("no DejaVu or Noto Sans font on this system; using the built-in font");
        font = Raylib.GetFontDefault();
    }

    /// <summary>The codepoints loaded from the font: Latin-1 and common punctuation and arrows.</summary>
    private static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 255; c++) list.Add(c);
        foreach (int c in new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2665, 0x2605 }) list.Add(c);
        return list.ToArray();
    }

    private float Spacing(float size) => ownsFont ? 0f : size / 10f;

    /// <summary>Draws a text command; a label's layout is kept for the label, the overlay's in a layout of its own.</summary>
    public void Draw(in DrawCommand command, float screenH, RaylibRenderer renderer)
    {
        string? s = command.Text;
        if (string.IsNullOrEmpty(s)) return;
        Layout layout;
        if (command.Source is TextLabel label)
        {
            if (!layouts.TryGetValue(label, out var kept))
            {
                kept = new Layout();
                layouts.Add(label, kept);
            }
            layout = kept;
        }
        else layout = unowned;
        // Reference comparison: a new string (even with equal text) rebuilds; the same string never does.
        if (!ReferenceEquals(layout.source, s)) Build(layout, s);

        float size = command.FontSize;
        float spacing = Spacing(size);
        float scale = size / font.BaseSize;
        float lineHeight = size * command.LineSpacing;
        var r = command.Rect;
        float total = size + (layout.lines - 1) * lineHeight;
        // y down from the rectangle's top edge.
        float top = screenH - (r.Y + r.Height) + (r.Height - total) * command.AlignY;
        var tint = RaylibRenderer.ToColor(command.Color);
        for (int i = 0; i < layout.lines; i++)
        {
            int n = layout.lineLength[i];
            if (n == 0) continue;
            float width = layout.lineWidth[i] * scale + (n - 1) * spacing;
            float x = r.X + (r.Width - width) * command.AlignX;
            renderer.Use(font.Texture.Id, n);
            DrawCodepoints(layout, layout.lineStart[i], n, new Vector2(MathF.Round(x), MathF.Round(top + i * lineHeight)), size, spacing, tint);
        }
    }

    private unsafe void DrawCodepoints(Layout layout, int start, int count, Vector2 position, float size, float spacing, Color tint)
    {
        fixed (int* p = layout.codepoints)
        {
            Raylib.DrawTextCodepoints(font, p + start, count, position, size, spacing, tint);
        }
    }

    /// <summary>Measures at the font's base size with no spacing; drawing scales it.</summary>
    private unsafe void Build(Layout layout, string s)
    {
        layout.source = s;
        var cps = new List<int>(s.Length);
        var starts = new List<int> { 0 };
        for (int i = 0; i < s.Length; i++)
        {
            int cp;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                cp = char.ConvertToUtf32(s[i], s[i + 1]);
                i++;
            }
            else cp = s[i];
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                starts.Add(cps.Count);
                continue;
            }
            cps.Add(cp);
        }
        layout.codepoints = cps.ToArray();
        layout.lines = starts.Count;
        layout.lineStart = starts.ToArray();
        layout.lineLength = new int[starts.Count];
        layout.lineWidth = new float[starts.Count];
        for (int l = 0; l < starts.Count; l++)
        {
            int end = l + 1 < starts.Count ? starts[l + 1] : cps.Count;
            layout.lineLength[l] = end - starts[l];
            float w = 0f;
            for (int k = starts[l]; k < end; k++)
            {
                int gi = Raylib.GetGlyphIndex(font, layout.codepoints[k]);
                var g = font.Glyphs[gi];
                w += g.AdvanceX != 0 ? g.AdvanceX : font.Recs[gi].Width + g.OffsetX;
            }
            layout.lineWidth[l] = w;
        }
    }

    /// <summary>Forgets the layouts of destroyed labels now and then.</summary>
    public void EndFrame()
    {
        if (++framesSincePrune < 300) return;
        framesSincePrune = 0;
        foreach (var kv in layouts) if (!kv.Key.IsAlive) dead.Add(kv.Key);
        foreach (var d in dead) layouts.Remove(d);
        dead.Clear();
    }

    public void Dispose()
    {
        if (ownsFont) Raylib.UnloadFont(font);
    }
}

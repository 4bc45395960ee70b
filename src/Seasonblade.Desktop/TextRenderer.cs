namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.Numerics;
using System.Threading.Tasks;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Ui;

/// <summary>
/// Draws text labels. The shipped DejaVu Sans covers Latin, Greek and Cyrillic and is loaded at start; scripts it
/// lacks (CJK, emoji outlines) come from fonts found on the system through fontconfig, found and rasterised off the
/// game thread and uploaded at a frame boundary. A codepoint no font has is drawn as a box, one per glyph.
/// Each label's layout (<see cref="TextLayout"/>) is kept until its text, box, size or the fonts change, so frames
/// draw from kept arrays without allocating or marshalling strings.
/// </summary>
internal sealed partial class TextRenderer : IDisposable
{
    private const float MissingAdvance = 0.6f;
    private const int SkipFace = -2, MissingFace = -1;

    private readonly Log log;
    private readonly List<Face> faces = new();
    private readonly Dictionary<TextLabel, Entry> layouts = new(ReferenceEqualityComparer.Instance);
    private readonly List<TextLabel> dead = new();
    // Text that belongs to no label (the development overlay's line).
    private readonly Entry unowned = new();
    private readonly Metrics metrics;
    private readonly FontFallbacks fallbacks;
    private Task<List<FontFile>>? discovery;
    // Code points no face draws, to be asked of fontconfig one by one once the first discovery is in.
    private readonly HashSet<int> unknown = new();
    private readonly HashSet<int> asked = new();
    private int lookedUp;
    // The system's fonts for other scripts are large (a CJK collection is tens of megabytes): they are looked for
    // and read only once a text asks for a character the shipped font lacks.
    private bool discoveryStarted;
    private int generation;
    private int framesSincePrune;

    private sealed class Entry
    {
        public readonly TextLayout layout = new();
        public int[] face = new int[16];
        // Pen advance of each codepoint at a letter height of 1, kept so frames look nothing up.
        public float[] advance = new float[16];
        public string? text;
        public float width, height, size, min;
        public bool shrink;
        public int generation = -1;
    }

    private sealed class Metrics : IGlyphMetrics
    {
        private readonly TextRenderer r;
        public Metrics(TextRenderer r) => this.r = r;
        public float Advance(int codepoint) => r.AdvanceOf(codepoint);
        public bool HasGlyph(int codepoint) => r.FaceOf(codepoint, ask: true) != MissingFace;
    }

    public TextRenderer(Log log, string shippedFont, Task<StartedFont?>? started = null)
    {
        this.log = log;
        metrics = new Metrics(this);
        faces.Add(LoadPrimary(shippedFont, started ?? Start(shippedFont)));
        // The same file again, for its glyphs left out at start.
        if (faces[0].file != null) faces.Add(new Face { file = faces[0].file, font = faces[0].font, name = faces[0].name + " (on demand)" });
        fallbacks = new FontFallbacks(faces[0].name);
    }

    /// <summary>The face that draws <paramref name="cp"/>, <see cref="SkipFace"/> for an invisible one, or <see cref="MissingFace"/>.</summary>
    private int FaceOf(int cp, bool ask)
    {
        if (TextLayout.DrawsNothing(cp)) return SkipFace;
        bool coming = false;
        for (int i = 0; i < faces.Count; i++)
        {
            var f = faces[i];
            if (f.loaded.Contains(cp)) return i;
            if (ask && f.file != null && i > 0 && f.file.Covers(cp))
            {
                f.wanted.Add(cp);
                coming = true;
            }
        }
        if (ask && !coming && !discoveryStarted)
        {
            discoveryStarted = true;
            discovery = Task.Run(fallbacks.Discover);
        }
        // Only once the system's usual fonts are in, and each code point once: a name's next layout must not ask again.
        if (ask && !coming && lookedUp > 0 && asked.Count < FontFallbacks.MaxLookups && asked.Add(cp)) unknown.Add(cp);
        return MissingFace;
    }

    private unsafe float AdvanceOf(int cp)
    {
        int fi = FaceOf(cp, ask: false);
        if (fi == SkipFace) return 0f;
        if (fi == MissingFace) return MissingAdvance;
        var face = faces[fi];
        if (face.advances.TryGetValue(cp, out float a)) return a;
        int gi = Raylib.GetGlyphIndex(face.font, cp);
        var g = face.font.Glyphs[gi];
        float w = g.AdvanceX != 0 ? g.AdvanceX : face.font.Recs[gi].Width + g.OffsetX;
        a = w / face.font.BaseSize + face.spacing;
        face.advances.Add(cp, a);
        return a;
    }

    /// <summary>Draws a text command; a label's layout is kept for the label, the overlay's in an entry of its own.</summary>
    public void Draw(in DrawCommand command, float screenH, RaylibRenderer renderer)
    {
        string? s = command.Text;
        if (string.IsNullOrEmpty(s)) return;
        Entry entry;
        float min = command.FontSize, nominal = command.FontSize;
        bool shrink = false;
        bool lastOnly = false;
        var r = command.Rect;
        float w = 0f, h = 0f;
        if (command.Source is TextLabel label)
        {
            if (!layouts.TryGetValue(label, out var kept))
            {
                kept = new Entry();
                layouts.Add(label, kept);
            }
            entry = kept;
            min = label.MinScreenFontSize;
            nominal = label.ScreenFontSize;
            shrink = label.shrinkToFit;
            lastOnly = label.drawLastOnly;
            w = r.Width;
            h = r.Height;
        }
        else entry = unowned;
        // Reference comparison: a new string (even with equal text) lays out again; the same string never does.
        if (!ReferenceEquals(entry.text, s) || entry.width != w || entry.height != h || entry.size != command.FontSize
            || entry.min != min || entry.shrink != shrink || entry.generation != generation)
        {
            Build(entry, s, w, h, nominal, command.FontSize, min, shrink, command.LineSpacing);
        }

        var layout = entry.layout;
        float size = layout.FontSize;
        float lineHeight = size * command.LineSpacing;
        // y down from the rectangle's top edge.
        float top = screenH - (r.Y + r.Height) + (r.Height - layout.Height) * command.AlignY;
        var tint = RaylibRenderer.ToColor(command.Color);
        int hidden = lastOnly ? layout.Codepoints.Length - 1 : 0;
        for (int i = 0; i < layout.LineCount; i++)
        {
            int start = layout.LineStart(i), n = layout.Line(i).Length;
            if (n == 0) continue;
            float x = MathF.Round(r.X + (r.Width - layout.LineWidth(i)) * command.AlignX);
            float y = MathF.Round(top + i * lineHeight);
            int k = start, end = start + n;
            while (k < end)
            {
                int fi = entry.face[k];
                if (fi == SkipFace) { k++; continue; }
                if (k < hidden)
                {
                    // Laid out, not drawn: the pen moves on as if it had been.
                    x += (fi == MissingFace ? MissingAdvance : entry.advance[k]) * size;
                    k++;
                    continue;
                }
                if (fi == MissingFace)
                {
                    DrawPlaceholder(x, y, size, tint, renderer);
                    x += MissingAdvance * size;
                    k++;
                    continue;
                }
                int run = k;
                float runWidth = 0f;
                while (run < end && entry.face[run] == fi)
                {
                    runWidth += entry.advance[run] * size;
                    run++;
                }
                var face = faces[fi];
                renderer.Use(face.font.Texture.Id, run - k);
                DrawCodepoints(face, entry, k, run - k, new Vector2(x, y), size);
                x += runWidth;
                k = run;
            }
        }

        void DrawCodepoints(Face face, Entry e, int from, int count, Vector2 at, float sz)
        {
            unsafe
            {
                fixed (int* p = e.layout.Codepoints)
                {
                    Raylib.DrawTextCodepoints(face.font, p + from, count, at, sz, face.spacing * sz, tint);
                }
            }
        }
    }

    // A box the size of a letter, so a name with a glyph this machine lacks still shows one mark per glyph.
    private static void DrawPlaceholder(float x, float y, float size, Color tint, RaylibRenderer renderer)
    {
        renderer.Use(uint.MaxValue, 4);
        float w = MissingAdvance * size * 0.8f, h = size * 0.7f;
        Raylib.DrawRectangleLinesEx(new Rectangle(x + size * 0.06f, y + size * 0.18f, w, h), MathF.Max(1f, size / 14f), tint);
    }

    private void Build(Entry e, string s, float w, float h, float nominal, float size, float min, bool shrink, float lineSpacing)
    {
        e.text = s;
        e.width = w;
        e.height = h;
        e.size = size;
        e.min = min;
        e.shrink = shrink;
        e.generation = generation;
        e.layout.BuildGrown(s, w, h, nominal, size, min, lineSpacing, shrink, metrics);
        var cps = e.layout.Codepoints;
        if (e.face.Length < cps.Length)
        {
            e.face = new int[Math.Max(cps.Length, e.face.Length * 2)];
            e.advance = new float[e.face.Length];
        }
        for (int i = 0; i < cps.Length; i++)
        {
            e.face[i] = FaceOf(cps[i], ask: false);
            e.advance[i] = AdvanceOf(cps[i]);
        }
    }

    /// <summary>At the frame boundary: adopts fonts found and glyphs rasterised since, starts rasterising new ones, prunes.</summary>
    public void EndFrame()
    {
        if (discovery is { IsCompleted: true })
        {
            bool first = lookedUp == 0;
            if (discovery.IsCompletedSuccessfully)
            {
                foreach (var f in discovery.Result) faces.Add(new Face { file = f, font = faces[0].font, name = "fallback" });
                if (first && discovery.Result.Count == 0) log.Debug("no system font for other scripts; their characters show as boxes");
                if (discovery.Result.Count > 0 || first) generation++;
            }
            discovery = null;
            lookedUp++;
        }
        // Glyphs still missing once the fonts in use are known: fontconfig is asked for each, off the game thread.
        if (discovery == null && unknown.Count > 0)
        {
            var cps = new List<int>(unknown);
            unknown.Clear();
            discovery = Task.Run(() => fallbacks.Lookup(cps));
        }
        for (int i = 1; i < faces.Count; i++) Advance(faces[i]);
        if (++framesSincePrune < 300) return;
        framesSincePrune = 0;
        foreach (var kv in layouts) if (!kv.Key.IsAlive) dead.Add(kv.Key);
        foreach (var d in dead) layouts.Remove(d);
        dead.Clear();
    }

    public void Dispose()
    {
        foreach (var f in faces) if (f.owns) Raylib.UnloadFont(f.font);
    }
}

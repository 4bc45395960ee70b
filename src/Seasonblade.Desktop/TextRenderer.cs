namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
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
internal sealed class TextRenderer : IDisposable
{
    private static readonly string[] systemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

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

    private sealed class Face
    {
        public Font font;
        public bool owns;
        public float spacing;
        public FontFile? file;
        public string name = "";
        public readonly HashSet<int> loaded = new();
        public readonly Dictionary<int, float> advances = new();
        // Glyphs asked for and not yet rasterised, and the rasterising in flight.
        public readonly HashSet<int> wanted = new();
        public Task<Atlas?>? job;
    }

    internal sealed unsafe class Atlas
    {
        public GlyphInfo* glyphs;
        public Rectangle* recs;
        public Raylib_cs.Image image;
        public int count, size;
        public int[] codepoints = Array.Empty<int>();

        public int Width => image.Width;
        public int Height => image.Height;

        /// <summary>The texel rows a glyph is drawn from, its padding included.</summary>
        public (float top, float bottom) Rows(int glyph) => (recs[glyph].Y - GlyphPadding, recs[glyph].Y + recs[glyph].Height + GlyphPadding);

        public void Free() => Discard(this);
    }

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

    /// <summary>The shipped font's interface glyphs, rasterised before the window exists.</summary>
    internal sealed class StartedFont
    {
        public required FontFile File;
        public required string Path;
        public required int[] Codepoints;
        public Atlas? Glyphs;
        public double Milliseconds;
    }

    /// <summary>
    /// Starts rasterising the shipped font's interface glyphs on a worker thread: rasterising needs no window, so
    /// it runs while the window opens. The task's result is null when the file is missing or cannot be read.
    /// </summary>
    public static Task<StartedFont?> Start(string shippedFont) => Task.Run(() =>
    {
        var file = ReadFont(shippedFont);
        if (file == null) return null;
        long t0 = Stopwatch.GetTimestamp();
        var cps = Covered(file);
        var font = new StartedFont { File = file, Path = shippedFont, Codepoints = cps, Glyphs = cps.Length > 0 ? RasteriseAtlas(file.Bytes, cps, GuessedSize) : null };
        font.Milliseconds = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        return font;
    });

    // The size on a display of normal density; a denser one rasterises again once the window tells.
    private const int GuessedSize = 64;

    private static FontFile? ReadFont(string path)
    {
        if (!File.Exists(path)) return null;
        try { return FontFile.Parse(File.ReadAllBytes(path)); }
        catch (IOException) { return null; }
        catch (UnauthorizedAccessException) { return null; }
    }

    private static int[] Covered(FontFile file)
    {
        var cps = new List<int>();
        foreach (int c in PrimaryCodepoints()) if (file.Covers(c)) cps.Add(c);
        return cps.ToArray();
    }

    private Face LoadPrimary(string shipped, Task<StartedFont?> started)
    {
        var early = started.Result;
        if (early?.Glyphs != null)
        {
            if (BaseSize() == GuessedSize && Upload(early.Glyphs, null) is { } ready)
            {
                ready.file = early.File;
                ready.name = early.Path;
                log.Debug($"font {early.Path}: {early.Codepoints.Length} glyphs in {early.Milliseconds:F0} ms, while the window opened");
                return ready;
            }
            if (BaseSize() != GuessedSize) Discard(early.Glyphs);
        }
        var candidates = new List<string> { shipped };
        candidates.AddRange(systemFonts);
        foreach (var path in candidates)
        {
            var file = path == early?.Path ? early.File : ReadFont(path);
            if (file == null) continue;
            var cps = Covered(file);
            if (cps.Length == 0) continue;
            long t0 = Stopwatch.GetTimestamp();
            var face = Rasterise(file.Bytes, cps, BaseSize());
            if (face == null)
            {
                log.Warning($"font {path}: cannot be loaded");
                continue;
            }
            face.file = file;
            face.name = path;
            log.Debug($"font {path}: {cps.Length} glyphs in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms");
            return face;
        }
        log.Warning("no font file found; using the built-in font (Latin only)");
        var builtIn = new Face { font = Raylib.GetFontDefault(), spacing = 0.1f, name = "built-in" };
        unsafe
        {
            for (int i = 0; i < builtIn.font.GlyphCount; i++) builtIn.loaded.Add(builtIn.font.Glyphs[i].Value);
        }
        return builtIn;
    }

    private static unsafe void Discard(Atlas atlas)
    {
        Raylib.UnloadImage(atlas.image);
        Raylib.UnloadFontData(atlas.glyphs, atlas.count);
        Raylib.MemFree(atlas.recs);
    }

    private static int BaseSize() => (int)Math.Clamp(64f * Raylib.GetWindowScaleDPI().Y, 64f, 128f);

    /// <summary>
    /// Rasterised at start, while the window opens: Latin-1 and Latin Extended-A, Greek, Cyrillic, and the
    /// punctuation, arrows and symbols the interface uses (one atlas, laid out as it always was, so text looks the
    /// same). The rest of the shipped font (Vietnamese, polytonic Greek, symbols) is rasterised on demand.
    /// </summary>
    private static IEnumerable<int> PrimaryCodepoints()
    {
        for (int c = 32; c <= 126; c++) yield return c;
        for (int c = 160; c <= 0x17F; c++) yield return c;
        for (int c = 0x370; c <= 0x3FF; c++) yield return c;
        for (int c = 0x400; c <= 0x4FF; c++) yield return c;
        for (int c = 0x2010; c <= 0x205E; c++) yield return c;
        for (int c = 0x2190; c <= 0x2193; c++) yield return c;
        foreach (int c in new[] { 0x20AC, 0x2605, 0x2665, 0x2764, 0x25A1 }) yield return c;
    }

    // Rasterises on the calling thread; only the texture upload needs the window's thread.
    private static unsafe Atlas? RasteriseAtlas(byte[] bytes, int[] codepoints, int size, bool square = false)
    {
        GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* c = codepoints)
        {
            glyphs = Raylib.LoadFontData(b, bytes.Length, size, c, codepoints.Length, FontType.Default);
        }
        if (glyphs == null) return null;
        Rectangle* recs = null;
        // The packer sizes its image for glyphs as wide as Latin ones; square CJK glyphs need the rows it gets for a larger size.
        int packSize = square ? size * 3 / 2 : size;
        var image = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, packSize, GlyphPadding, 0);
        CropUnusedRows(ref image, recs, codepoints.Length);
        // Drawing reads the atlas only; each glyph's own picture would sit in memory for nothing.
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }
        AddMipmaps(ref image);
        return new Atlas { glyphs = glyphs, recs = recs, image = image, count = codepoints.Length, size = size, codepoints = codepoints };
    }

    /// <summary>
    /// Cuts off the rows below the last glyph: the packer makes a square of a power of two with room to spare, and
    /// the shipped font's interface glyphs fill about half of theirs (5 MB of texture with its mipmaps). The height
    /// stays a multiple of <see cref="RowStep"/>, so every mipmap level a glyph still has a texel in holds the same
    /// texels as before.
    /// </summary>
    private static unsafe void CropUnusedRows(ref Raylib_cs.Image image, Rectangle* recs, int count)
    {
        float bottom = 0f;
        for (int i = 0; i < count; i++) bottom = MathF.Max(bottom, recs[i].Y + recs[i].Height);
        int height = ((int)MathF.Ceiling(bottom) + GlyphPadding + RowStep - 1) / RowStep * RowStep;
        if (height >= image.Height) return;
        Raylib.ImageCrop(ref image, new Rectangle(0, 0, image.Width, height));
    }

    private const int GlyphPadding = 4, RowStep = 128;

    /// <summary>
    /// Halves the glyph atlas level by level on the calling thread (2x2 averages, as the driver's own mipmaps), so
    /// the game thread only uploads them: a software driver spends most of a tenth of a second making them itself.
    /// </summary>
    private static unsafe void AddMipmaps(ref Raylib_cs.Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Mipmaps > 1 || image.Width < 2 || image.Height < 2) return;
        const int Bpp = 2;
        int levels = 1;
        long total = (long)image.Width * image.Height * Bpp;
        for (int w = image.Width, h = image.Height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += (long)w * h * Bpp;
        }
        var data = (byte*)Raylib.MemAlloc((uint)total);
        Buffer.MemoryCopy(image.Data, data, total, (long)image.Width * image.Height * Bpp);
        byte* src = data;
        for (int level = 1, sw = image.Width, sh = image.Height; level < levels; level++)
        {
            int dw = Math.Max(1, sw / 2), dh = Math.Max(1, sh / 2);
            byte* dst = src + (long)sw * sh * Bpp;
            for (int y = 0; y < dh; y++)
            {
                int y0 = Math.Min(2 * y, sh - 1), y1 = Math.Min(2 * y + 1, sh - 1);
                for (int x = 0; x < dw; x++)
                {
                    int x0 = Math.Min(2 * x, sw - 1), x1 = Math.Min(2 * x + 1, sw - 1);
                    for (int c = 0; c < Bpp; c++)
                    {
                        int sum = src[(y0 * sw + x0) * Bpp + c] + src[(y0 * sw + x1) * Bpp + c] + src[(y1 * sw + x0) * Bpp + c] + src[(y1 * sw + x1) * Bpp + c];
                        dst[(y * dw + x) * Bpp + c] = (byte)((sum + 2) >> 2);
                    }
                }
            }
            src = dst;
            sw = dw;
            sh = dh;
        }
        Raylib.MemFree(image.Data);
        image.Data = data;
        image.Mipmaps = levels;
    }

    private static unsafe Face? Upload(Atlas atlas, Face? into)
    {
        var texture = Raylib.LoadTextureFromImage(atlas.image);
        Raylib.UnloadImage(atlas.image);
        NativeHeap.Trim();
        if (texture.Id == 0) return null;
        if (texture.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref texture);
        // Large glyphs with mipmaps stay sharp when drawn small and acceptable when drawn big.
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        var face = into ?? new Face();
        if (face.owns) Raylib.UnloadFont(face.font);
        face.font = new Font { BaseSize = atlas.size, GlyphCount = atlas.count, GlyphPadding = GlyphPadding, Texture = texture, Recs = atlas.recs, Glyphs = atlas.glyphs };
        face.owns = true;
        face.loaded.Clear();
        face.advances.Clear();
        foreach (int c in atlas.codepoints) face.loaded.Add(c);
        return face;
    }

    private static Face? Rasterise(byte[] bytes, int[] codepoints, int size)
    {
        var atlas = RasteriseAtlas(bytes, codepoints, size);
        return atlas == null ? null : Upload(atlas, null);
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
        float min = command.FontSize;
        bool shrink = false;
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
            shrink = label.shrinkToFit;
            w = r.Width;
            h = r.Height;
        }
        else entry = unowned;
        // Reference comparison: a new string (even with equal text) lays out again; the same string never does.
        if (!ReferenceEquals(entry.text, s) || entry.width != w || entry.height != h || entry.size != command.FontSize
            || entry.min != min || entry.shrink != shrink || entry.generation != generation)
        {
            Build(entry, s, w, h, command.FontSize, min, shrink, command.LineSpacing);
        }

        var layout = entry.layout;
        float size = layout.FontSize;
        float lineHeight = size * command.LineSpacing;
        // y down from the rectangle's top edge.
        float top = screenH - (r.Y + r.Height) + (r.Height - layout.Height) * command.AlignY;
        var tint = RaylibRenderer.ToColor(command.Color);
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

    private void Build(Entry e, string s, float w, float h, float size, float min, bool shrink, float lineSpacing)
    {
        e.text = s;
        e.width = w;
        e.height = h;
        e.size = size;
        e.min = min;
        e.shrink = shrink;
        e.generation = generation;
        e.layout.Build(s, w, h, size, min, lineSpacing, shrink, metrics);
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

    private void Advance(Face face)
    {
        if (face.job is { IsCompleted: true })
        {
            var atlas = face.job.IsCompletedSuccessfully ? face.job.Result : null;
            face.job = null;
            if (atlas != null && Upload(atlas, face) != null) generation++;
            else log.Warning("a fallback font's glyphs cannot be rasterised");
        }
        if (face.job != null || face.wanted.Count == 0 || face.file == null) return;
        var all = new HashSet<int>(face.loaded);
        all.UnionWith(face.wanted);
        face.wanted.Clear();
        if (all.Count == face.loaded.Count) return;
        var cps = new int[all.Count];
        all.CopyTo(cps);
        var bytes = face.file.Bytes;
        int size = faces[0].font.BaseSize > 0 ? faces[0].font.BaseSize : BaseSize();
        face.job = Task.Run(() => RasteriseAtlas(bytes, cps, size, square: true));
    }

    public void Dispose()
    {
        foreach (var f in faces) if (f.owns) Raylib.UnloadFont(f.font);
    }
}

namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Threading.Tasks;
using Raylib_cs;
using Seasonblade.Platform.Ui;

// The glyph atlases: the shipped font's at start (on a worker, while the window opens), and more glyphs of a
// face rasterised off the game thread when a text asks for them; the game thread only uploads.
internal sealed partial class TextRenderer
{
    private static readonly string[] systemFonts =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
    };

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
                log.Warning($"font {Seasonblade.Platform.Core.TextClip.Echo(path, 160)}: cannot be loaded");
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
}

namespace Seasonblade.Desktop;

using System;
using System.Diagnostics;
using System.Numerics;
using System.Threading.Tasks;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;

/// <summary>
/// Executes the platform's draw list of each frame (what is drawn, and in which order, is decided there). Sprites
/// come straight from their atlas textures and plain shapes use a white texel of the atlas in use, so consecutive
/// draws from one atlas stay in one batch.
/// </summary>
internal sealed class RaylibRenderer : IRenderBackend, IDisposable
{
    private const int QuadsPerBatch = 8192;

    private readonly Runtime runtime;
    private readonly AtlasTextures atlases;
    private readonly Texture2D plain;
    private readonly TextRenderer text;
    private readonly DrawWalk walk = new();

    private float screenH, screenW;

    private uint boundTexture;
    private int quadsInBatch;
    private string? capturePath;
    private bool captureOk;

    /// <summary>
    /// Creates the renderer; <paramref name="font"/> is the shipped font's rasterising and <paramref name="atlases"/>
    /// the atlases' decoding when already started.
    /// </summary>
    public RaylibRenderer(Runtime runtime, Task<TextRenderer.StartedFont?>? font = null, AtlasTextures? atlases = null)
    {
        this.runtime = runtime;
        this.atlases = atlases ?? new AtlasTextures(runtime.Content.Atlases, runtime.Log);
        runtime.Rendering.AtlasWanted = this.atlases.Wanted;
        runtime.Rendering.AtlasNeeded = this.atlases.Needed;
        var img = Raylib.GenImageColor(4, 4, Color.White);
        plain = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        text = new TextRenderer(runtime.Log, runtime.Content.PathOf(ShippedFontFile), font);
    }

    /// <summary>The font the game ships, in the content folder.</summary>
    public const string ShippedFontFile = "fonts/DejaVuSans.ttf";

    /// <summary>Draw batches counted in the last frame (a new one starts at each texture switch and every 8,192 quads).</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Frames that waited for an atlas to be decoded because nothing had asked for it ahead.</summary>
    public int WaitedFrames => atlases.WaitedFrames;

    /// <summary>Quads drawn in the last frame.</summary>
    public int QuadsLastFrame { get; private set; }

    /// <summary>Screen pixels the last frame's sprite quads covered on the screen, overlaps counted each time (what a software renderer pays for).</summary>
    public double PixelsLastFrame { get; private set; }

    private int batches, quads;
    private double pixels;

    /// <summary>Called between handing the frame to the driver and presenting it: the frame pacer's wait.</summary>
    public Action? BeforePresent { get; set; }

    /// <summary>Stopwatch ticks spent drawing so far, the pacer's wait left out (the bench's share of the frame).</summary>
    public long RenderTicks { get; private set; }

    /// <summary>Of <see cref="RenderTicks"/>, the ticks spent laying out and drawing text.</summary>
    public long TextTicks { get; private set; }

    public void Render(Runtime rt)
    {
        long start = Stopwatch.GetTimestamp();
        var list = walk.Build(rt);
        atlases.Prepare(list);
        Raylib.BeginDrawing();
        batches = 0;
        quads = 0;
        pixels = 0;
        boundTexture = 0;
        quadsInBatch = 0;
        screenH = list.ScreenSize.y;
        screenW = list.ScreenSize.x;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var c = ref commands[i];
            switch (c.Kind)
            {
                case DrawCommandKind.Clear:
                    Raylib.ClearBackground(ToColor(c.Color));
                    break;
                case DrawCommandKind.Quad:
                    DrawQuad(c.Quad);
                    break;
                case DrawCommandKind.Text:
                    long t = Stopwatch.GetTimestamp();
                    text.Draw(in c, screenH, this);
                    TextTicks += Stopwatch.GetTimestamp() - t;
                    break;
            }
        }
        long end = Stopwatch.GetTimestamp();
        text.EndFrame();
        TextTicks += Stopwatch.GetTimestamp() - end;

        BatchesLastFrame = batches;
        QuadsLastFrame = quads;
        PixelsLastFrame = pixels;
        walk.ReportedBatches = batches;
        if (capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            captureOk = Raylib.ExportImage(shot, capturePath);
            Raylib.UnloadImage(shot);
            capturePath = null;
        }
        if (BeforePresent != null)
        {
            // Hand the frame to the driver now, so a software renderer draws it while the pacer reads input.
            Rlgl.DrawRenderBatchActive();
            GlFlush.Call();
            RenderTicks += Stopwatch.GetTimestamp() - start;
            BeforePresent();
            start = Stopwatch.GetTimestamp();
        }
        Raylib.EndDrawing();
        atlases.EndFrame(rt.Rendering);
        RenderTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>Writes the next drawn frame as a PNG (the autoplay bot's moments); a failure is logged, not fatal.</summary>
    public void CaptureNextFrame(string path) => capturePath = path;

    /// <summary>Draws the current state once more and writes it as a PNG; false when the file cannot be written.</summary>
    public bool Screenshot(string path)
    {
        capturePath = path;
        captureOk = false;
        Render(runtime);
        return captureOk;
    }

    // ---- drawing primitives -------------------------------------------------------------------------------------

    /// <summary>Counts a draw with a texture: a switch of texture (or a full buffer) starts a new batch.</summary>
    internal void Use(uint textureId, int quadCount)
    {
        if (textureId != boundTexture || quadsInBatch + quadCount > QuadsPerBatch)
        {
            batches++;
            boundTexture = textureId;
            quadsInBatch = 0;
        }
        quadsInBatch += quadCount;
        quads += quadCount;
    }

    /// <summary>A quad placed in y-up screen pixels.</summary>
    private void DrawQuad(in SpriteQuad q)
    {
        Texture2D tex;
        Rectangle src;
        if (q.atlas >= 0 && q.atlas < atlases.Count)
        {
            tex = atlases.Texture(q.atlas);
            src = new Rectangle(q.srcX, q.srcY, q.flipX ? -q.srcWidth : q.srcWidth, q.flipY ? -q.srcHeight : q.srcHeight);
        }
        else PlainTexture(out tex, out src);

        Use(tex.Id, 1);
        pixels += OnScreen(q);
        // The corner sits at the destination point; rotation turns about it (raylib turns clockwise on a y-down screen).
        Raylib.DrawTexturePro(tex, src, new Rectangle(q.corner.x, screenH - q.corner.y, q.width, q.height), new Vector2(0f, q.height), -q.rotation, ToColor(q.color));
    }

    // The part of an unturned quad that lies on the screen (a turned one is taken as unturned): the pixels shaded.
    private double OnScreen(in SpriteQuad q)
    {
        float x0 = Math.Min(q.corner.x, q.corner.x + q.width), x1 = Math.Max(q.corner.x, q.corner.x + q.width);
        float y0 = Math.Min(q.corner.y, q.corner.y + q.height), y1 = Math.Max(q.corner.y, q.corner.y + q.height);
        double w = Math.Min(x1, screenW) - Math.Max(x0, 0f), h = Math.Min(y1, screenH) - Math.Max(y0, 0f);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>A white source for plain shapes: the atlas in use when it has one, so the batch goes on.</summary>
    private void PlainTexture(out Texture2D tex, out Rectangle src)
    {
        for (int i = 0; i < atlases.Count; i++)
        {
            if (atlases.White(i, out tex, out src) && tex.Id == boundTexture) return;
        }
        for (int i = 0; i < atlases.Count; i++)
        {
            if (atlases.White(i, out tex, out src)) return;
        }
        tex = plain;
        src = new Rectangle(1f, 1f, 2f, 2f);
    }

    internal static Color ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        text.Dispose();
        runtime.Rendering.AtlasWanted = null;
        runtime.Rendering.AtlasNeeded = null;
        atlases.Dispose();
        Raylib.UnloadTexture(plain);
    }
}

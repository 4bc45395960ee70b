namespace Seasonblade.Desktop;

using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Raylib_cs;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Ui;

/// <summary>
/// Draws a frame: the world's sprites through the main camera by sorting order, then particles, then the
/// interface canvases, then the development overlay. Sprites come straight from their atlas textures and plain
/// shapes use a white texel of the atlas in use, so consecutive draws from one atlas stay in one batch.
/// </summary>
internal sealed class RaylibRenderer : IRenderBackend, IQuadSink, IDisposable
{
    private const int QuadsPerBatch = 8192;

    private readonly Runtime runtime;
    private readonly Texture2D[] atlases;
    private readonly Rectangle[] whiteTexels;
    private readonly bool[] hasWhite;
    private readonly Texture2D plain;
    private readonly TextRenderer text;
    private readonly DevOverlay overlay;
    private readonly List<UiGraphic> graphics = new();

    // The mapping of the pass being drawn: world units through the camera, or interface pixels with y up.
    private bool worldPass;
    private float camX, camY, ppu, screenW, screenH;

    private uint boundTexture;
    private int quadsInBatch;
    private string? capturePath;
    private bool captureOk;

    public RaylibRenderer(Runtime runtime)
    {
        this.runtime = runtime;
        var list = runtime.Content.Atlases;
        atlases = new Texture2D[list.Count];
        whiteTexels = new Rectangle[list.Count];
        hasWhite = new bool[list.Count];
        for (int i = 0; i < list.Count; i++) LoadAtlas(i, list[i]);
        var img = Raylib.GenImageColor(4, 4, Color.White);
        plain = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        text = new TextRenderer(runtime.Log);
        overlay = new DevOverlay();
    }

    /// <summary>Draw batches counted in the last frame (a new one starts at each texture switch and every 8,192 quads).</summary>
    public int BatchesLastFrame { get; private set; }

    /// <summary>Quads drawn in the last frame.</summary>
    public int QuadsLastFrame { get; private set; }

    private int batches, quads;

    private void LoadAtlas(int index, AtlasInfo info)
    {
        var image = Raylib.LoadImage(info.TexturePath);
        if (!Raylib.IsImageValid(image))
            throw new SceneDataException("sprites/" + Path.GetFileName(info.TexturePath), "$", "a PNG image that can be decoded");
        FindWhiteTexel(image, out whiteTexels[index], out hasWhite[index]);
        atlases[index] = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(atlases[index], TextureFilter.Bilinear);
    }

    private static unsafe void FindWhiteTexel(Raylib_cs.Image image, out Rectangle rect, out bool found)
    {
        rect = default;
        found = false;
        int w = image.Width, h = image.Height;
        Color* px = Raylib.LoadImageColors(image);
        try
        {
            // The centre of a 3×3 block of opaque white: bilinear sampling there reads pure white.
            for (int y = 1; y < h - 1 && !found; y++)
            {
                for (int x = 1; x < w - 1; x++)
                {
                    if (!White(px, w, x, y)) continue;
                    bool all = true;
                    for (int dy = -1; dy <= 1 && all; dy++)
                        for (int dx = -1; dx <= 1 && all; dx++) all = White(px, w, x + dx, y + dy);
                    if (!all) continue;
                    rect = new Rectangle(x + 0.25f, y + 0.25f, 0.5f, 0.5f);
                    found = true;
                    break;
                }
            }
        }
        finally
        {
            Raylib.UnloadImageColors(px);
        }
    }

    private static unsafe bool White(Color* px, int w, int x, int y)
    {
        var c = px[y * w + x];
        return c.R == 255 && c.G == 255 && c.B == 255 && c.A == 255;
    }

    public void Render(Runtime rt)
    {
        Raylib.BeginDrawing();
        batches = 0;
        quads = 0;
        boundTexture = 0;
        quadsInBatch = 0;
        screenW = Raylib.GetScreenWidth();
        screenH = Raylib.GetScreenHeight();

        var world = rt.Rendering;
        var cam = world.MainCamera;
        Raylib.ClearBackground(cam != null ? ToColor(cam.backgroundColor) : Color.Black);
        if (cam != null)
        {
            worldPass = true;
            var p = cam.Transform.Position;
            camX = p.x;
            camY = p.y;
            ppu = cam.orthographicSize > 0f ? screenH / (2f * cam.orthographicSize) : 0f;
            if (ppu > 0f)
            {
                foreach (var sr in world.SortedSprites()) sr.EmitQuads(this);
                foreach (var ps in world.SortedParticleSystems()) ps.EmitQuads(this);
            }
        }

        worldPass = false;
        foreach (var canvas in world.SortedCanvases())
        {
            graphics.Clear();
            canvas.CollectGraphics(graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                if (graphics[i] is Seasonblade.Platform.Ui.Image image) image.EmitQuads(this);
                else if (graphics[i] is TextLabel label) text.Draw(label, screenH, this);
            }
        }
        graphics.Clear();
        text.EndFrame();

        if (rt.DevelopmentOverlay) overlay.Draw(rt, this, cam);
        overlay.Record(rt.Time.RealDelta);

        BatchesLastFrame = batches;
        QuadsLastFrame = quads;
        if (capturePath != null)
        {
            Rlgl.DrawRenderBatchActive();
            var shot = Raylib.LoadImageFromScreen();
            captureOk = Raylib.ExportImage(shot, capturePath);
            Raylib.UnloadImage(shot);
            capturePath = null;
        }
        Raylib.EndDrawing();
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

    public void Quad(in SpriteQuad q)
    {
        Texture2D tex;
        Rectangle src;
        if (q.atlas >= 0 && q.atlas < atlases.Length)
        {
            tex = atlases[q.atlas];
            src = new Rectangle(q.srcX, q.srcY, q.flipX ? -q.srcWidth : q.srcWidth, q.flipY ? -q.srcHeight : q.srcHeight);
        }
        else PlainTexture(out tex, out src);

        float x, y, w, h;
        if (worldPass)
        {
            x = (q.corner.x - camX) * ppu + screenW * 0.5f;
            y = screenH * 0.5f - (q.corner.y - camY) * ppu;
            w = q.width * ppu;
            h = q.height * ppu;
        }
        else
        {
            x = q.corner.x;
            y = screenH - q.corner.y;
            w = q.width;
            h = q.height;
        }
        Use(tex.Id, 1);
        // The corner sits at the destination point; rotation turns about it (raylib turns clockwise on a y-down screen).
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), new Vector2(0f, h), -q.rotation, ToColor(q.color));
    }

    /// <summary>A white source for plain shapes: the atlas in use when it has one, so the batch goes on.</summary>
    private void PlainTexture(out Texture2D tex, out Rectangle src)
    {
        for (int i = 0; i < atlases.Length; i++)
        {
            if (atlases[i].Id == boundTexture && hasWhite[i])
            {
                tex = atlases[i];
                src = whiteTexels[i];
                return;
            }
        }
        for (int i = 0; i < atlases.Length; i++)
        {
            if (hasWhite[i])
            {
                tex = atlases[i];
                src = whiteTexels[i];
                return;
            }
        }
        tex = plain;
        src = new Rectangle(1f, 1f, 2f, 2f);
    }

    /// <summary>A filled rectangle in y-down screen pixels.</summary>
    internal void Rect(float x, float y, float w, float h, Color color)
    {
        PlainTexture(out var tex, out var src);
        Use(tex.Id, 1);
        Raylib.DrawTexturePro(tex, src, new Rectangle(x, y, w, h), Vector2.Zero, 0f, color);
    }

    /// <summary>A line in y-down screen pixels, drawn as a thin quad so it joins the batch.</summary>
    internal void Line(Vector2 a, Vector2 b, float thickness, Color color)
    {
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1e-3f) return;
        PlainTexture(out var tex, out var src);
        Use(tex.Id, 1);
        float angle = MathF.Atan2(d.Y, d.X) * (180f / MathF.PI);
        Raylib.DrawTexturePro(tex, src, new Rectangle(a.X, a.Y, len, thickness), new Vector2(0f, thickness * 0.5f), angle, color);
    }

    /// <summary>A world point in y-down screen pixels through the camera of the last world pass.</summary>
    internal Vector2 WorldToScreen(Vec3 p) => new((p.x - camX) * ppu + screenW * 0.5f, screenH * 0.5f - (p.y - camY) * ppu);

    internal TextRenderer Text => text;

    internal static Color ToColor(Rgba c) => new(
        (byte)(Math.Clamp(c.r, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.g, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.b, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.a, 0f, 1f) * 255f + 0.5f));

    public void Dispose()
    {
        text.Dispose();
        foreach (var t in atlases) Raylib.UnloadTexture(t);
        Raylib.UnloadTexture(plain);
    }
}

namespace Seasonblade.Platform.Render;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// Decides what a frame draws and in which order, as a list of commands in screen pixels: the clear colour; the
/// world's sprites through the main camera by sorting order, then depth, then creation, leaving out what lies
/// outside the camera's view; the world's particles over every sprite; the interface canvases over every
/// particle; and, while it is on, the development overlay over everything (debug lines and rays, collider
/// outlines, the frame-time graph). A renderer executes the list and decides nothing. Building a frame reuses
/// the list and allocates nothing once it has grown to the frame's size.
/// </summary>
public sealed class DrawWalk
{
    private const float LineThickness = 2f;

    private readonly DrawList list = new();
    private readonly List<UiGraphic> graphics = new();
    private readonly FrameTimeGraph graph = new();

    // The world pass: the camera's position, pixels per world unit and the half extents of its view.
    private float camX, camY, ppu, halfWidth, halfHeight;
    private DrawLayer layer;
    private Component? source;
    // Outline quads of the sprite being walked: its own quads tinted flat and moved by this many pixels.
    private bool outlining;
    private float outlineX, outlineY;
    private Rgba outlineColor;

    // The eight directions an outline is drawn in, unit length on the axes.
    private static readonly float[] outlineDx = { 1f, -1f, 0f, 0f, 0.7071f, -0.7071f, 0.7071f, -0.7071f };
    private static readonly float[] outlineDy = { 0f, 0f, 1f, -1f, 0.7071f, 0.7071f, -0.7071f, -0.7071f };

    /// <summary>World quads left out of the last frame because they lay wholly outside the camera's view.</summary>
    public int CulledLastFrame { get; private set; }

    /// <summary>Draw batches the renderer counted for the last list it executed; the overlay shows the number.</summary>
    public int ReportedBatches { get; set; }

    /// <summary>
    /// Builds the draw commands of the game's current state. It reads the game and changes nothing in play; with
    /// the overlay on, the collider outlines join this frame's debug lines.
    /// </summary>
    public DrawList Build(Runtime runtime)
    {
        list.Reset(runtime.Input.ScreenSize);
        CulledLastFrame = 0;
        var world = runtime.Rendering;
        var camera = world.MainCamera;
        list.Add(DrawCommand.ClearTo(camera != null ? camera.backgroundColor : Rgba.Black));
        bool view = SetView(camera, list.ScreenSize);
        if (view)
        {
            AddSprites(world);
            AddParticles(world);
        }
        AddInterface(world);
        if (world.Above != null) AddInterface(world.Above);
        if (runtime.DevelopmentOverlay) AddOverlay(runtime, view);
        graph.Record(runtime.Time.RealDelta);
        source = null;
        return list;
    }

    private bool SetView(Camera? camera, Vec2 screen)
    {
        if (camera == null || !(camera.orthographicSize > 0f) || !(screen.y > 0f)) return false;
        var p = camera.Transform.Position;
        camX = p.x;
        camY = p.y;
        ppu = screen.y / (2f * camera.orthographicSize);
        halfHeight = camera.orthographicSize;
        halfWidth = screen.x * 0.5f / ppu;
        return true;
    }

    private void AddSprites(RenderWorld world)
    {
        layer = DrawLayer.Sprites;
        var options = world.Options;
        var sprites = world.SortedSprites();
        int ghostsFrom = 0;
        for (int i = 0; i < sprites.Length; i++)
        {
            var sr = sprites[i];
            ghostsFrom = AddGhosts(world, ghostsFrom, sr.sortingOrder);
            source = sr;
            var color = options.SteadyTints && sr.steadyTint is { } tint ? tint : sr.color;
            if (options.Outlines && sr.outlined && color.a > 0f)
            {
                // Behind the sprite: its shape in the outline colour, moved out in eight directions.
                var o = options.OutlineColor;
                var flat = new Rgba(o.r, o.g, o.b, o.a * color.a);
                for (int d = 0; d < outlineDx.Length; d++)
                {
                    outlineX = outlineDx[d] * options.OutlineWidth;
                    outlineY = outlineDy[d] * options.OutlineWidth;
                    outlineColor = flat;
                    outlining = true;
                    sr.EmitQuads(new WorldSink(this), flat);
                }
                outlining = false;
            }
            sr.EmitQuads(new WorldSink(this), color);
        }
        AddGhosts(world, ghostsFrom, int.MaxValue);
    }

    // The ghosts from the index given whose sorting order comes before a sprite's of this order; returns the next.
    private int AddGhosts(RenderWorld world, int from, int beforeOrder)
    {
        var ghosts = world.Ghosts;
        int i = from;
        for (; i < ghosts.Count && ghosts[i].sortingOrder <= beforeOrder; i++)
        {
            var g = ghosts[i];
            if (!g.Enabled || !g.Entity.ActiveInHierarchy) continue;
            source = g;
            Rgba c = g.color, t = world.GhostTint;
            g.EmitQuads(new WorldSink(this), new Rgba(c.r * t.r, c.g * t.g, c.b * t.b, c.a * t.a));
        }
        return i;
    }

    private void AddParticles(RenderWorld world)
    {
        layer = DrawLayer.Particles;
        float fraction = Math.Clamp(world.Options.ParticleDrawFraction, 0f, 1f);
        var systems = world.SortedParticleSystems();
        for (int i = 0; i < systems.Length; i++)
        {
            source = systems[i];
            systems[i].EmitQuads(new WorldSink(this), fraction);
        }
    }

    private void AddInterface(RenderWorld world)
    {
        layer = DrawLayer.Interface;
        var canvases = world.SortedCanvases();
        for (int c = 0; c < canvases.Length; c++)
        {
            graphics.Clear();
            canvases[c].CollectGraphics(graphics);
            for (int i = 0; i < graphics.Count; i++)
            {
                source = graphics[i];
                if (graphics[i] is Image image) image.EmitQuads(new ScreenSink(this));
                else if (graphics[i] is TextLabel label) AddLabel(label);
            }
        }
        graphics.Clear();
    }

    private void AddLabel(TextLabel label)
    {
        string? text = label.text;
        if (string.IsNullOrEmpty(text)) return;
        var color = label.DrawColor;
        if (color.a <= 0f) return;
        float size = label.ScreenFontSize;
        if (size < 1f) return;
        list.Add(DrawCommand.ForText(DrawLayer.Interface, label, text, label.Rect, size, label.lineSpacing, label.AlignX, label.AlignY, color));
    }

    private void AddOverlay(Runtime runtime, bool view)
    {
        layer = DrawLayer.Overlay;
        source = null;
        // The outlines join this frame's debug lines, which the frame loop expires after drawing.
        runtime.Physics.DrawColliders();
        if (view)
        {
            var lines = runtime.Debug.Lines;
            for (int i = 0; i < lines.Length; i++)
            {
                ref readonly var l = ref lines[i];
                AddLine(WorldToScreen(l.from.x, l.from.y), WorldToScreen(l.to.x, l.to.y), l.color);
            }
        }
        graph.Emit(list, runtime.Time.RealTime, ReportedBatches);
    }

    /// <summary>A line as a thin plain quad centred on it, so that it joins the batch of the quads around it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: particles and sprites never feed the state hash")]
    private void AddLine(Vec2 a, Vec2 b, Rgba color)
    {
        float dx = b.x - a.x, dy = b.y - a.y;
        float length = MathF.Sqrt(dx * dx + dy * dy);
        if (length < 1e-3f) return;
        float nx = -dy / length * (LineThickness * 0.5f), ny = dx / length * (LineThickness * 0.5f);
        var q = new SpriteQuad
        {
            atlas = -1,
            corner = new Vec2(a.x - nx, a.y - ny),
            width = length,
            height = LineThickness,
            rotation = MathF.Atan2(dy, dx) * (180f / MathF.PI),
            color = color,
        };
        list.Add(DrawCommand.ForQuad(DrawLayer.Overlay, null, in q));
    }

    private Vec2 WorldToScreen(float x, float y)
    {
        var screen = list.ScreenSize;
        return new Vec2((x - camX) * ppu + screen.x * 0.5f, (y - camY) * ppu + screen.y * 0.5f);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("ApiDesign", "RS0030", Justification = "drawing only: particles and sprites never feed the state hash")]
    private void AddWorldQuad(in SpriteQuad q)
    {
        // The quad's bounds: it turns about its corner, so its far corners lie along the turned edges.
        float x0 = q.corner.x, y0 = q.corner.y, x1 = x0, y1 = y0;
        if (q.rotation == 0f)
        {
            x1 += q.width;
            y1 += q.height;
        }
        else
        {
            float r = q.rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(r), sin = MathF.Sin(r);
            float ux = cos * q.width, uy = sin * q.width, vx = -sin * q.height, vy = cos * q.height;
            x0 += MathF.Min(0f, ux) + MathF.Min(0f, vx);
            x1 += MathF.Max(0f, ux) + MathF.Max(0f, vx);
            y0 += MathF.Min(0f, uy) + MathF.Min(0f, vy);
            y1 += MathF.Max(0f, uy) + MathF.Max(0f, vy);
        }
        if (x1 < camX - halfWidth || x0 > camX + halfWidth || y1 < camY - halfHeight || y0 > camY + halfHeight)
        {
            CulledLastFrame++;
            return;
        }
        var s = q;
        s.corner = WorldToScreen(q.corner.x, q.corner.y);
        s.width = q.width * ppu;
        s.height = q.height * ppu;
        if (outlining)
        {
            s.corner = new Vec2(s.corner.x + outlineX, s.corner.y + outlineY);
            s.color = outlineColor;
        }
        list.Add(DrawCommand.ForQuad(layer, source, in s));
    }

    private void AddScreenQuad(in SpriteQuad q) => list.Add(DrawCommand.ForQuad(layer, source, in q));

    // Struct sinks: the emitters are generic over the sink, so these calls are direct and box nothing.
    private readonly struct WorldSink : IQuadSink
    {
        private readonly DrawWalk walk;
        public WorldSink(DrawWalk walk) => this.walk = walk;
        public void Quad(in SpriteQuad quad) => walk.AddWorldQuad(in quad);
    }

    private readonly struct ScreenSink : IQuadSink
    {
        private readonly DrawWalk walk;
        public ScreenSink(DrawWalk walk) => this.walk = walk;
        public void Quad(in SpriteQuad quad) => walk.AddScreenQuad(in quad);
    }
}

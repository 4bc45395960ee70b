namespace Seasonblade.Platform.Render;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Core;
using Seasonblade.Platform.Ui;

/// <summary>
/// What a frame draws: the active cameras, sprite renderers, particle systems and canvases of a game, in the
/// order the renderer needs. Components register themselves while active; the renderer only reads.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = new();
    private readonly List<SpriteRenderer> sprites = new();
    private readonly List<ParticleSystem> particles = new();
    private readonly List<Canvas> canvases = new();
    private SpriteRenderer[] sortedSprites = new SpriteRenderer[64];
    private ParticleSystem[] sortedParticles = new ParticleSystem[16];
    private Canvas[] sortedCanvases = new Canvas[4];

    private AtlasDemand[] demands = new AtlasDemand[16];

    internal RenderWorld() { }

    /// <summary>How the draw walk draws this world (the player's drawing options); never read in play.</summary>
    public DrawOptions Options { get; } = new();

    /// <summary>While set, the particle systems add the time they spend simulating to <see cref="ParticleTicks"/> (benchmarks).</summary>
    internal bool MeterParticles { get; set; }

    /// <summary>Stopwatch ticks the particle systems have spent simulating while <see cref="MeterParticles"/> was set.</summary>
    internal long ParticleTicks { get; set; }

    /// <summary>
    /// Another game's interface drawn over this one's (the controls of a replay being watched, which must not be
    /// part of the replayed game); null: none.
    /// </summary>
    public RenderWorld? Above { get; set; }

    /// <summary>
    /// Sprites of another game drawn translucent in this one's world, through this one's camera (a ghost racing the
    /// player), listed in sorting order: under this world's sprites of their order, each at its own transform, while it
    /// is active.
    /// </summary>
    public List<SpriteRenderer> Ghosts { get; } = new(4);

    /// <summary>What <see cref="Ghosts"/> are tinted with (times their own colour): pale and see-through.</summary>
    public Rgba GhostTint { get; set; } = new(0.75f, 0.88f, 1f, 0.5f);

    /// <summary>
    /// Asks for a sprite's atlas to be made ready off the game thread (decoded and uploaded at a frame boundary),
    /// so that the frame that first draws it does not wait for it. Null is ignored.
    /// </summary>
    public void Preload(Sprite? sprite)
    {
        if (sprite != null) SetDemand(sprite.Atlas, AtlasDemand.Wanted);
    }

    /// <summary>
    /// Asks for an atlas to be made ready off the game thread (see <see cref="Preload(Sprite)"/>);
    /// <paramref name="shownAtOnce"/> says the scene coming in draws it in its first frame.
    /// </summary>
    public void PreloadAtlas(int atlas, bool shownAtOnce = false) => SetDemand(atlas, AtlasDemand.Wanted, shownAtOnce);

    /// <summary>Says a sprite's atlas will not be drawn for a while: its memory may be freed once no frame draws it.</summary>
    public void Release(Sprite? sprite)
    {
        if (sprite != null) SetDemand(sprite.Atlas, AtlasDemand.Released);
    }

    /// <summary>
    /// Called with an atlas's index when it is newly asked for, and whether the scene coming in draws it in its
    /// first frame (the renderer may start on it at once).
    /// </summary>
    public Action<int, bool>? AtlasWanted { get; set; }

    /// <summary>
    /// Makes an atlas ready to draw now (decoded and uploaded, waiting for it when it is not): a scene load reads its
    /// atlases one a frame, so that its progress is what has been read. Null (no renderer): nothing to make ready.
    /// </summary>
    public Action<int>? AtlasNeeded { get; set; }

    /// <summary>What was last said about an atlas.</summary>
    public AtlasDemand DemandOf(int atlas) => (uint)atlas < (uint)demands.Length ? demands[atlas] : AtlasDemand.None;

    private void SetDemand(int atlas, AtlasDemand demand, bool shownAtOnce = false)
    {
        if (atlas < 0) return;
        if (atlas >= demands.Length) System.Array.Resize(ref demands, System.Math.Max(atlas + 1, demands.Length * 2));
        var before = demands[atlas];
        demands[atlas] = demand;
        if (demand == AtlasDemand.Wanted && before != AtlasDemand.Wanted) AtlasWanted?.Invoke(atlas, shownAtOnce);
    }

    /// <summary>
    /// The main camera: the first active camera marked <c>isMain</c>, else the first active camera, else null.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++) if (cameras[i].isMain) return cameras[i];
            return cameras.Count > 0 ? cameras[0] : null;
        }
    }

    /// <summary>Number of active sprite renderers.</summary>
    public int SpriteCount => sprites.Count;

    internal void Reserve(int sprites, int particles, int canvases, int cameras)
    {
        this.sprites.EnsureCapacity(sprites);
        this.particles.EnsureCapacity(particles);
        this.canvases.EnsureCapacity(canvases);
        this.cameras.EnsureCapacity(cameras);
        if (sortedSprites.Length < sprites) Array.Resize(ref sortedSprites, sprites);
        if (sortedParticles.Length < particles) Array.Resize(ref sortedParticles, particles);
        if (sortedCanvases.Length < canvases) Array.Resize(ref sortedCanvases, canvases);
    }

    internal void Add(Camera c) => cameras.Add(c);
    internal void Remove(Camera c) => cameras.Remove(c);
    internal void Add(SpriteRenderer s) => sprites.Add(s);
    internal void Remove(SpriteRenderer s) => sprites.Remove(s);
    internal void Add(ParticleSystem p) => particles.Add(p);
    internal void Remove(ParticleSystem p) => particles.Remove(p);
    internal void Add(Canvas c) => canvases.Add(c);
    internal void Remove(Canvas c) => canvases.Remove(c);

    /// <summary>
    /// Active sprite renderers in drawing order: by sorting order, then farther depth (larger z) first, then
    /// creation. The array is reused; the sort is an insertion sort, nearly linear on last frame's order.
    /// </summary>
    public ReadOnlySpan<SpriteRenderer> SortedSprites()
    {
        int n = Fill(sprites, ref sortedSprites);
        for (int i = 0; i < n; i++) sortedSprites[i].sortDepth = sortedSprites[i].Transform.Position.z;
        for (int i = 1; i < n; i++)
        {
            var x = sortedSprites[i];
            int j = i - 1;
            while (j >= 0 && Before(x, sortedSprites[j]))
            {
                sortedSprites[j + 1] = sortedSprites[j];
                j--;
            }
            sortedSprites[j + 1] = x;
        }
        return new ReadOnlySpan<SpriteRenderer>(sortedSprites, 0, n);
    }

    private static bool Before(SpriteRenderer a, SpriteRenderer b)
    {
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder < b.sortingOrder;
        if (a.sortDepth != b.sortDepth) return a.sortDepth > b.sortDepth;
        return a.order < b.order;
    }

    /// <summary>Active particle systems in drawing order: by sorting order, then creation.</summary>
    public ReadOnlySpan<ParticleSystem> SortedParticleSystems()
    {
        int n = Fill(particles, ref sortedParticles);
        for (int i = 1; i < n; i++)
        {
            var x = sortedParticles[i];
            int j = i - 1;
            while (j >= 0 && (x.sortingOrder < sortedParticles[j].sortingOrder || (x.sortingOrder == sortedParticles[j].sortingOrder && x.order < sortedParticles[j].order)))
            {
                sortedParticles[j + 1] = sortedParticles[j];
                j--;
            }
            sortedParticles[j + 1] = x;
        }
        return new ReadOnlySpan<ParticleSystem>(sortedParticles, 0, n);
    }

    /// <summary>Active canvases in drawing order: by sorting order, then creation.</summary>
    public ReadOnlySpan<Canvas> SortedCanvases()
    {
        int n = Fill(canvases, ref sortedCanvases);
        for (int i = 1; i < n; i++)
        {
            var x = sortedCanvases[i];
            int j = i - 1;
            while (j >= 0 && (x.sortingOrder < sortedCanvases[j].sortingOrder || (x.sortingOrder == sortedCanvases[j].sortingOrder && x.order < sortedCanvases[j].order)))
            {
                sortedCanvases[j + 1] = sortedCanvases[j];
                j--;
            }
            sortedCanvases[j + 1] = x;
        }
        return new ReadOnlySpan<Canvas>(sortedCanvases, 0, n);
    }

    private static int Fill<T>(List<T> from, ref T[] into) where T : class
    {
        int n = from.Count;
        if (into.Length < n) into = new T[Math.Max(n, into.Length * 2)];
        // Keep last frame's order where possible: the lists only grow at the end and lose items anywhere.
        from.CopyTo(into);
        return n;
    }
}

namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Audio;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Render;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;
using Seasonblade.Platform.Ui;

/// <summary>
/// One running game: the one place where its subsystems are made, and its frame loop. Components reach every
/// subsystem through the runtime of their entity. Nothing in it is static, so tests can run many games side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    [ThreadStatic] private static Runtime? current;
    private readonly EntityLifecycle lifecycle;
    private readonly List<IFrameBoundaryWork> boundaryWork = new();

    /// <summary>
    /// Creates a game with a seeded random source. The composition root chooses the log, the store and the games
    /// service; without them the game keeps its log lines, saves and leaderboards in memory.
    /// </summary>
    public Runtime(long seed = 1, Log? log = null, KeyValueStore? store = null, GamesService? games = null)
    {
        Log = log ?? new Log();
        Random = new GameRandom(seed);
        Debug = new DebugDraw(Time);
        lifecycle = new EntityLifecycle(this);
        Routines = new RoutineScheduler(this);

        // The subsystems, each free to use those made before it.
        Physics = new PhysicsWorld2D(this);
        Rendering = new RenderWorld();
        Audio = new AudioMixer();
        Focus = new UiFocus(this);
        Saves = new SaveWriter(Log);
        boundaryWork.Add(Saves);
        Games = games ?? LocalGamesService.InMemory(Log);
        if (Games is IFrameBoundaryWork gamesWork) boundaryWork.Add(gamesWork);
        if (Games is LocalGamesService local) local.Writer ??= Saves;
        Store = store ?? KeyValueStore.InMemory();
        Store.Writer ??= Saves;
        Scenes = new SceneManager(this);

        ComponentTypes.Register(typeof(Runtime).Assembly);
        current = this;
    }

    /// <summary>
    /// The game this thread ran last (set by each frame, each scene load and at creation). Only for static conveniences the game's
    /// own design asks for, such as a cached main camera; everything else reaches its game through its entity.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>Whether ending the game closes its log; false when the log is another game's (a replay watched in its place).</summary>
    public bool OwnsLog { get; init; } = true;

    /// <summary>
    /// Makes this the game the thread runs (<see cref="Current"/>): a game that stepped another in turn on its thread
    /// (a ghost racing its player) hands the thread back before its own frame goes on.
    /// </summary>
    public void MakeCurrent() => current = this;

    /// <summary>The game clock.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The one random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The debug log.</summary>
    public Log Log { get; }

    /// <summary>Rays and lines of the development overlay.</summary>
    public DebugDraw Debug { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>Bodies, colliders, contacts and casts; stepped inside every fixed step.</summary>
    public PhysicsWorld2D Physics { get; }

    /// <summary>The cameras, sprites, particle systems and canvases that a frame draws.</summary>
    public RenderWorld Rendering { get; }

    /// <summary>Where every audio source plays out ("MainVolume" and the other exposed parameters).</summary>
    public AudioMixer Audio { get; }

    /// <summary>Keyboard, gamepad and pointer focus of the interface.</summary>
    public UiFocus Focus { get; }

    /// <summary>The games service the composition root chose: sign-in, leaderboards.</summary>
    public GamesService Games { get; }

    /// <summary>Writes the saves of the store, the history and the local leaderboards off the game thread, in order.</summary>
    public SaveWriter Saves { get; }

    /// <summary>How long quitting waits for saves still being written.</summary>
    public static readonly TimeSpan SaveFlushLimit = TimeSpan.FromSeconds(10);

    /// <summary>The saved integers.</summary>
    public KeyValueStore Store { get; }

    /// <summary>The scene manager: build order, loads, the active scene.</summary>
    public SceneManager Scenes { get; }

    /// <summary>
    /// Called as a scene swaps in, before its first entity is made, with its build index (-1 for a scene not in the
    /// build list). The game starts its rounds here: what the new scene draws from the random source belongs to it.
    /// </summary>
    public Action<Runtime, int>? SceneSwappingIn { get; set; }

    internal void SwappingIn(int buildIndex) => SceneSwappingIn?.Invoke(this, buildIndex);

    /// <summary>
    /// What made this runtime and keeps what is per game above the platform (the game's own single instances); null
    /// for a bare runtime. Statics that the game's design names resolve through it, never through process-wide state.
    /// </summary>
    public object? Owner { get; set; }

    /// <summary>Names of the 32 physics layers and which collide.</summary>
    public PhysicsLayers Layers { get; } = new();

    /// <summary>The component classes that scene data can name.</summary>
    public ComponentTypes ComponentTypes { get; } = new();

    /// <summary>Sprites, sounds and templates of the content folder.</summary>
    public ContentCatalog Content { get; private set; } = ContentCatalog.Empty;

    /// <summary>Quitting and opening links.</summary>
    public AppControl App { get; } = new();

    /// <summary>Whether the development overlay is on (debug draw hooks run only then).</summary>
    public bool DevelopmentOverlay { get; set; }

    internal EntityLifecycle Lifecycle => lifecycle;
    internal RoutineScheduler Routines { get; }
    internal TagIndex Tags { get; } = new();

    /// <summary>Uses a content catalog: its sprites, sounds and templates, and the layers and step of its build settings.</summary>
    public void UseContent(ContentCatalog content)
    {
        Layers.Apply(content.Build);
        Content = content;
        App.ContentRoot = content.Root;
        Time.FixedDelta = content.Build.FixedDelta;
    }

    // ---- the frame loop --------------------------------------------------------------------------------------

    /// <summary>
    /// Runs <paramref name="work"/> at the start of every frame, before its hooks. A games service that does this
    /// is added when the runtime is made.
    /// </summary>
    public void AddFrameBoundaryWork(IFrameBoundaryWork work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!boundaryWork.Contains(work)) boundaryWork.Add(work);
    }

    /// <summary>
    /// Runs one frame after the host has polled its input: time, first frames, fixed steps, frame ticks and routines,
    /// late ticks, then destruction and scene replacement. The host renders afterwards.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        current = this;
        for (int i = 0; i < boundaryWork.Count; i++) boundaryWork[i].AtFrameBoundary();
        Time.BeginFrame(realDelta);
        RunFixedSteps();
        lifecycle.RunFirstFrames();
        lifecycle.RunFrameTicks();
        Routines.ResumeFrame();
        lifecycle.RunFirstFrames();
        lifecycle.RunLateTicks();
        lifecycle.ApplyDestruction();
        Scenes.EndOfFrame();
    }

    // A scene just swapped in: room for everything it holds, so that what it switches on during play grows no list.
    internal void ReserveFor(IReadOnlyList<Entity> roots)
    {
        var c = SceneCensus.Of(roots);
        lifecycle.Reserve(c);
        Routines.Reserve(c.Components);
        Rendering.Reserve(c.Sprites, c.Particles, c.Canvases, c.Cameras);
        Focus.Reserve(c.Graphics + c.Buttons, c.Buttons);
        Audio.Reserve(c.Sounds);
    }

    private void RunFixedSteps()
    {
        while (Time.TryBeginStep())
        {
            lifecycle.RunFirstFrames();
            lifecycle.RunPhysicsTicks();
            Routines.ResumeStep();
            Physics.Step(Time.FixedDelta);
            Physics.Dispatch();
            Time.EndStep();
        }
    }

    /// <summary>Runs the debug draw hooks (development overlay only).</summary>
    public void RunDebugDraw() => lifecycle.RunDebugDraws(Debug);

    // ---- entities ----------------------------------------------------------------------------------------------

    /// <summary>Creates an empty, active entity in the active scene (under a parent if given).</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        // The new components' created hooks may read the game's statics: they must resolve to this game.
        current = this;
        return lifecycle.CreateEntity(name, parent);
    }

    /// <summary>Creates an instance of a template; its components' <c>created</c> and <c>activated</c> run before this returns.</summary>
    public Entity Instantiate(Template template, Transform? parent = null)
    {
        current = this;
        return template.Instantiate(this, parent, null, null);
    }

    /// <summary>Creates an instance of a template at a world position and rotation (degrees).</summary>
    public Entity Instantiate(Template template, Vec3 position, float rotation, Transform? parent = null)
    {
        current = this;
        return template.Instantiate(this, parent, position, rotation);
    }

    /// <summary>
    /// Copies a live entity and its children at a world position and rotation. Component fields are copied as they
    /// are (shallow: arrays and references are shared, references into the original stay on the original).
    /// </summary>
    public Entity Clone(Entity original, Vec3 position, float rotation, Transform? parent)
    {
        current = this;
        return lifecycle.Clone(original, position, rotation, parent);
    }

    /// <summary>Removes an entity and its children at the end of the frame.</summary>
    public void Destroy(Entity? entity) => lifecycle.RequestDestroy(entity);

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component) => lifecycle.RequestDestroy(component);

    /// <summary>The first active entity with the tag, in creation order, or null.</summary>
    public Entity? FindWithTag(string tag) => Tags.FirstActive(tag);

    /// <summary>Adds every active entity with the tag, in creation order, to <paramref name="results"/>.</summary>
    public void FindAllWithTag(string tag, List<Entity> results) => Tags.AllActive(tag, results);

    /// <summary>Every active entity with the tag, in creation order (allocates an array: not for per-frame use).</summary>
    public Entity[] FindAllWithTag(string tag)
    {
        var list = new List<Entity>();
        Tags.AllActive(tag, list);
        return list.ToArray();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // Ending the game unloads its scene, so nothing of it reads as alive afterwards (static instances included).
        Scenes.Unload();
        Saves.Flush(SaveFlushLimit);
        Saves.Dispose();
        if (OwnsLog) Log.Dispose();
    }
}

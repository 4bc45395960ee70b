namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using System.Reflection;
using Seasonblade.Platform.Host;
using Seasonblade.Platform.Physics;
using Seasonblade.Platform.Scene;
using Seasonblade.Platform.Services;

/// <summary>
/// Work that runs inside each fixed step after the physics ticks: the physics world's step and its contact reports.
/// The physics layer plugs in here; the core knows nothing of bodies.
/// </summary>
public interface IFixedStepSystem
{
    /// <summary>Advances the simulation by one fixed step of <paramref name="delta"/> seconds.</summary>
    void Step(float delta);

    /// <summary>Reports contacts and overlaps of the step just taken to the components.</summary>
    void Dispatch();
}

/// <summary>
/// One running game: its clock, random source, log, input, scenes and every live entity, and the frame loop that
/// calls the components' hooks. Nothing in it is static, so tests can run many games side by side.
/// </summary>
public sealed class Runtime : IDisposable
{
    private readonly HookList frameTicks = new();
    private readonly HookList physicsTicks = new();
    private readonly HookList lateTicks = new();
    private readonly HookList debugDraws = new();
    private readonly List<Component> firstFrames = new();
    private readonly List<Component> firstFramesRunning = new();
    private readonly List<Entity> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Stack<List<Entity>> entityLists = new();
    private readonly Dictionary<Type, object> services = new();
    private readonly Dictionary<string, Type> componentTypes = new(StringComparer.Ordinal);
    private long nextOrder;
    [ThreadStatic] private static Runtime? current;

    /// <summary>Creates a game with a seeded random source.</summary>
    public Runtime(long seed = 1)
    {
        Random = new GameRandom(seed);
        Debug = new DebugDraw(Time);
        Routines = new RoutineScheduler(this);
        Tags = new TagIndex();
        Scenes = new SceneManager(this);
        Layers = new PhysicsLayers();
        RegisterComponents(typeof(Runtime).Assembly);
        current = this;
    }

    /// <summary>
    /// The game this thread ran last (set by each frame and at creation). Only for static conveniences the game's
    /// own design asks for, such as a cached main camera; everything else reaches its game through its entity.
    /// </summary>
    public static Runtime? Current => current;

    /// <summary>The game clock.</summary>
    public GameTime Time { get; } = new();

    /// <summary>The one random source.</summary>
    public GameRandom Random { get; }

    /// <summary>The debug log.</summary>
    public Log Log { get; } = new();

    /// <summary>Rays and lines of the development overlay.</summary>
    public DebugDraw Debug { get; }

    /// <summary>This frame's input.</summary>
    public InputState Input { get; } = new();

    /// <summary>The scene manager: build order, loads, the active scene.</summary>
    public SceneManager Scenes { get; }

    /// <summary>Names of the 32 physics layers and which collide.</summary>
    public PhysicsLayers Layers { get; }

    /// <summary>Sprites, sounds and templates of the content folder.</summary>
    public ContentCatalog Content { get; private set; } = ContentCatalog.Empty;

    /// <summary>Uses a content catalog: its sprites, sounds and templates, and the layers and step of its build settings.</summary>
    public void UseContent(ContentCatalog content)
    {
        Content = content;
        App.ContentRoot = content.Root;
        var b = content.Build;
        Layers.Reset();
        for (int i = 0; i < b.Layers.Count; i++) Layers.SetName(i, b.Layers[i]);
        foreach (var (a, c) in b.IgnoredCollisions)
        {
            int ia = Layers.IndexOf(a), ic = Layers.IndexOf(c);
            if (ia < 0 || ic < 0) throw new SceneDataException("build.json", "$.ignoreCollisions", $"layer names from $.layers (\"{(ia < 0 ? a : c)}\" is not one)");
            Layers.SetCollide(ia, ic, false);
        }
        if (b.RaycastLayers != null)
        {
            int bits = 0;
            foreach (var n in b.RaycastLayers)
            {
                int i = Layers.IndexOf(n);
                if (i < 0) throw new SceneDataException("build.json", "$.raycastLayers", $"layer names from $.layers (\"{n}\" is not one)");
                bits |= 1 << i;
            }
            Layers.DefaultRaycastLayers = new LayerMask(bits);
        }
        Time.FixedDelta = b.FixedDelta;
    }

    /// <summary>The saved integers; an in-memory store until the host gives one backed by a file.</summary>
    public KeyValueStore Store { get; set; } = KeyValueStore.InMemory();

    /// <summary>Quitting and opening links.</summary>
    public AppControl App { get; } = new();

    /// <summary>The physics world's step, once the physics layer is attached.</summary>
    public IFixedStepSystem? Physics { get; set; }

    internal RoutineScheduler Routines { get; }
    internal TagIndex Tags { get; }

    /// <summary>Whether the development overlay is on (debug draw hooks run only then).</summary>
    public bool DevelopmentOverlay { get; set; }

    // ---- services --------------------------------------------------------------------------------------------

    /// <summary>Registers a service (games service, audio mixer, ...) that components find by type.</summary>
    public void SetService<T>(T service) where T : class => services[typeof(T)] = service;

    /// <summary>The registered service of a type, or null.</summary>
    public T? GetService<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- component types ---------------------------------------------------------------------------------------

    /// <summary>Makes the component classes of an assembly available to scene data by their class name.</summary>
    public void RegisterComponents(Assembly assembly)
    {
        foreach (var t in assembly.GetTypes())
        {
            if (t.IsAbstract || !typeof(Component).IsAssignableFrom(t) || t.IsGenericTypeDefinition) continue;
            if (componentTypes.TryGetValue(t.Name, out var other) && other != t)
                throw new InvalidOperationException($"Two component classes are named {t.Name}: {other.FullName} and {t.FullName}.");
            componentTypes[t.Name] = t;
        }
    }

    /// <summary>The component class of a name, or null.</summary>
    public Type? FindComponentType(string name) => componentTypes.TryGetValue(name, out var t) ? t : null;

    // ---- entities ----------------------------------------------------------------------------------------------

    /// <summary>Creates an empty, active entity in the active scene (under a parent if given).</summary>
    public Entity CreateEntity(string name, Transform? parent = null)
    {
        var e = NewEntity(name, parent?.Entity.Scene ?? Scenes.ActiveScene);
        e.building = true;
        if (parent != null) e.Transform.SetParent(parent, false);
        else e.Scene?.AddRoot(e);
        e.building = false;
        e.RefreshActive();
        return e;
    }

    internal Entity NewEntity(string name, Scene? scene)
    {
        var e = new Entity(this, name) { Scene = scene };
        return e;
    }

    /// <summary>Creates an instance of a template; its components' <c>created</c> and <c>activated</c> run before this returns.</summary>
    public Entity Instantiate(Template template, Transform? parent = null) => template.Instantiate(this, parent, null, null);

    /// <summary>Creates an instance of a template at a world position and rotation (degrees).</summary>
    public Entity Instantiate(Template template, Vec3 position, float rotation, Transform? parent = null) => template.Instantiate(this, parent, position, rotation);

    /// <summary>
    /// Copies a live entity and its children at a world position and rotation. Component fields are copied as they
    /// are (shallow: arrays and references are shared, references into the original stay on the original).
    /// </summary>
    public Entity Clone(Entity original, Vec3 position, float rotation, Transform? parent)
    {
        var built = new List<Entity>();
        var root = CloneTree(original, parent, parent?.Entity.Scene ?? Scenes.ActiveScene, built);
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        foreach (var e in built) e.building = false;
        root.RefreshActive();
        return root;
    }

    private Entity CloneTree(Entity original, Transform? parent, Scene? scene, List<Entity> built)
    {
        var e = NewEntity(original.Name, scene);
        e.building = true;
        built.Add(e);
        if (parent != null) e.Transform.SetParent(parent, false);
        else scene?.AddRoot(e);
        e.Tag = original.Tag;
        e.Layer = original.Layer;
        e.TemplateName = original.TemplateName;
        e.SetActive(original.ActiveSelf);
        e.Transform.LocalPosition = original.Transform.LocalPosition;
        e.Transform.LocalRotation = original.Transform.LocalRotation;
        e.Transform.LocalScale = original.Transform.LocalScale;
        foreach (var c in original.components)
        {
            if (c.IsAlive) Attach(e, c.CloneDetached());
        }
        for (int i = 0; i < original.ChildCount; i++) CloneTree(original.GetChild(i), e.Transform, scene, built);
        return e;
    }

    /// <summary>Removes an entity and its children at the end of the frame.</summary>
    public void Destroy(Entity? entity)
    {
        if (entity == null || !entity.IsAlive || entity.destroyRequested) return;
        entity.destroyRequested = true;
        destroyQueue.Add(entity);
    }

    /// <summary>Removes one component at the end of the frame.</summary>
    public void Destroy(Component? component)
    {
        if (component == null || !component.IsAlive || component.destroyRequested) return;
        component.destroyRequested = true;
        componentDestroyQueue.Add(component);
    }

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

    internal void Attach(Entity e, Component c)
    {
        if (c.Entity != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.Entity.Name}'.");
        if (!e.IsAlive) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed entity '{e.Name}'.");
        c.Entity = e;
        // Reflection over the type happens here, at load or attach, never in the middle of play.
        HookMasks.For(c.GetType());
        RoutineTable.Warm(c.GetType());
        c.order = nextOrder++;
        c.State = ComponentState.New;
        e.components.Add(c);
    }

    /// <summary>Brings a component's hooks in line with its entity's and its own flags: <c>created</c>, <c>activated</c>, <c>deactivated</c>.</summary>
    internal void Bring(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        var e = c.Entity;
        bool live = e.IsAlive && e.ActiveInHierarchy;
        if (live && c.State == ComponentState.New)
        {
            c.State = ComponentState.Created;
            c.created();
            if (c.State == ComponentState.Destroyed) return;
            live = e.IsAlive && e.ActiveInHierarchy;
        }
        bool want = live && c.Enabled && c.State != ComponentState.New;
        if (want && !c.inHooks)
        {
            c.inHooks = true;
            var mask = HookMasks.For(c.GetType());
            if ((mask & HookMask.FrameTick) != 0) frameTicks.Add(c);
            if ((mask & HookMask.PhysicsTick) != 0) physicsTicks.Add(c);
            if ((mask & HookMask.LateTick) != 0) lateTicks.Add(c);
            if ((mask & HookMask.DebugDraw) != 0) debugDraws.Add(c);
            if (c.State == ComponentState.Created && !c.firstFrameQueued)
            {
                c.firstFrameQueued = true;
                firstFrames.Add(c);
            }
            c.activated();
        }
        else if (!want && c.inHooks)
        {
            c.inHooks = false;
            frameTicks.Remove(c);
            physicsTicks.Remove(c);
            lateTicks.Remove(c);
            debugDraws.Remove(c);
            c.deactivated();
        }
        if (!live) Routines.StopAll(c);
    }

    internal void SyncEntity(Entity e)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++) Bring(list[i]);
    }

    /// <summary>Runs the hooks of a freshly built hierarchy, parents first.</summary>
    internal void BringTree(Entity root)
    {
        SyncEntity(root);
        for (int i = 0; i < root.ChildCount; i++) BringTree(root.GetChild(i));
    }

    internal void OnComponentEnabledChanged(Component c) => Bring(c);

    internal List<Entity> RentEntityList() => entityLists.Count > 0 ? entityLists.Pop() : new List<Entity>();

    internal void ReturnEntityList(List<Entity> list)
    {
        list.Clear();
        entityLists.Push(list);
    }

    // ---- contacts (called by the physics layer) ----------------------------------------------------------------

    /// <summary>Calls <c>contactBegan</c> on every enabled component of an active entity.</summary>
    public void SendContactBegan(Entity target, Entity other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.contactBegan(other);
        }
    }

    /// <summary>Calls <c>contactEnded</c> on every enabled component of an active entity.</summary>
    public void SendContactEnded(Entity target, Entity other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.contactEnded(other);
        }
    }

    /// <summary>Calls <c>overlapTick</c> on every enabled component of an active entity.</summary>
    public void SendOverlap(Entity target, Component otherCollider)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.overlapTick(otherCollider);
        }
    }

    // ---- the frame -------------------------------------------------------------------------------------------

    /// <summary>
    /// Runs one frame: time, fixed steps (physics ticks, physics-step routines, the physics world, contacts),
    /// frame ticks, routines, late ticks, then destruction and scene replacement. Input must be polled before.
    /// </summary>
    public void RunFrame(float realDelta)
    {
        current = this;
        Time.BeginFrame(realDelta);
        Time.FrameCount++;
        while (Time.TryBeginStep())
        {
            RunFirstFrames();
            foreach (var c in physicsTicks.Snapshot())
            {
                if (c.inHooks && c.State == ComponentState.Started) c.physicsTick();
            }
            Routines.ResumeStep();
            if (Physics != null)
            {
                Physics.Step(Time.FixedDelta);
                Physics.Dispatch();
            }
            Time.EndStep();
        }
        RunFirstFrames();
        foreach (var c in frameTicks.Snapshot())
        {
            if (c.inHooks && c.State == ComponentState.Started) c.frameTick();
        }
        Routines.ResumeFrame();
        RunFirstFrames();
        foreach (var c in lateTicks.Snapshot())
        {
            if (c.inHooks && c.State == ComponentState.Started) c.lateTick();
        }
        EndOfFrame();
    }

    /// <summary>Runs the debug draw hooks (development overlay only).</summary>
    public void RunDebugDraw()
    {
        foreach (var c in debugDraws.Snapshot())
        {
            if (c.inHooks && c.State == ComponentState.Started) c.debugDraw(Debug);
        }
    }

    private void RunFirstFrames()
    {
        // firstFrame may activate more components; they start in the same pass.
        while (firstFrames.Count > 0)
        {
            firstFramesRunning.AddRange(firstFrames);
            firstFrames.Clear();
            for (int i = 0; i < firstFramesRunning.Count; i++)
            {
                var c = firstFramesRunning[i];
                c.firstFrameQueued = false;
                if (c.State != ComponentState.Created) continue;
                if (!c.inHooks)
                {
                    // Switched off before its first frame: it starts when switched on again.
                    continue;
                }
                c.State = ComponentState.Started;
                c.firstFrame();
            }
            firstFramesRunning.Clear();
        }
    }

    private void EndOfFrame()
    {
        // Destruction may request more destruction (a deactivated hook destroying another entity): loop.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
        Scenes.EndOfFrame();
    }

    /// <summary>Destroys an entity tree at once; the frame loop and scene unloading use it.</summary>
    internal void DestroyNow(Entity e)
    {
        if (!e.IsAlive) return;
        // Deactivate first so every deactivated hook sees a whole hierarchy.
        if (e.ActiveInHierarchy) e.SetActive(false);
        RemoveTree(e);
        var parent = e.Transform.Parent;
        parent?.DetachChildForDestroy(e.Transform);
        if (parent == null) e.Scene?.RemoveRoot(e);
    }

    private void RemoveTree(Entity e)
    {
        for (int i = 0; i < e.ChildCount; i++) RemoveTree(e.GetChild(i));
        var list = e.components;
        for (int i = 0; i < list.Count; i++) RemoveComponent(list[i]);
        Tags.Remove(e, e.Tag);
        e.IsAlive = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        RemoveComponent(c);
        c.Entity.components.Remove(c);
    }

    private void RemoveComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        if (c.inHooks)
        {
            c.inHooks = false;
            frameTicks.Remove(c);
            physicsTicks.Remove(c);
            lateTicks.Remove(c);
            debugDraws.Remove(c);
            c.deactivated();
        }
        Routines.StopAll(c);
        c.OnRemoved();
        c.State = ComponentState.Destroyed;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // Ending the game unloads its scene, so nothing of it reads as alive afterwards (static instances included).
        Scenes.Unload();
        Log.Dispose();
    }
}

/*
 * Moves components through their life states and keeps the per-hook lists in step with the active
 * and enabled flags. Attach only registers a component; Bring compares what its flags ask for with
 * inHooks and runs the hooks that close the gap, so calling it again with nothing changed does
 * nothing. The Run methods walk the lists and tick only components that are Started, a state
 * RunFirstFrames grants. Destroy requests are queued and carried out by ApplyDestruction. Hooks
 * may call back into this class at almost any point, so flags and states are written before the
 * hook they guard.
 */
namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Scene;

/// <summary>
/// The bookkeeping of every entity and component of one game: attachment, <c>created</c> and <c>activated</c> when
/// they come alive, <c>firstFrame</c> before their first tick, the hook lists the frame loop walks, and destruction
/// at the end of the frame.
/// </summary>
internal sealed class EntityLifecycle
{
    private readonly Runtime runtime;
    private readonly HookList frameTicks = new();
    private readonly HookList physicsTicks = new();
    private readonly HookList lateTicks = new();
    private readonly HookList debugDraws = new();
    private readonly List<Component> firstFrames = new();
    private readonly List<Component> firstFramesRunning = new();
    private readonly List<Entity> destroyQueue = new();
    private readonly List<Component> componentDestroyQueue = new();
    private readonly Stack<List<Entity>> entityLists = new();
    private long nextOrder;

    public EntityLifecycle(Runtime runtime) => this.runtime = runtime;

    // ---- coming alive -------------------------------------------------------------------------------------------

    public Entity NewEntity(string name, Scene? scene) => new(runtime, name) { Scene = scene };

    /// <summary>
    /// Without a parent, or with one that has no scene, the entity goes to the active scene. While
    /// building is set, Recompute holds ActiveInHierarchy at false; the closing RefreshActive then
    /// settles it once, with the entity in its final place.
    /// </summary>
    public Entity CreateEntity(string name, Transform? parent)
    {
        var e = NewEntity(name, parent?.Entity.Scene ?? runtime.Scenes.ActiveScene);
        e.building = true;
        if (parent != null) e.Transform.SetParent(parent, false);
        else e.Scene?.AddRoot(e);
        e.building = false;
        e.RefreshActive();
        return e;
    }

    public Entity Clone(Entity original, Vec3 position, float rotation, Transform? parent)
    {
        var built = new List<Entity>();
        var root = CloneTree(original, parent, parent?.Entity.Scene ?? runtime.Scenes.ActiveScene, built);
        // The position is set before RefreshActive, so created and activated already see the clone
        // where it belongs instead of at the original's copied local position.
        root.Transform.Position = position;
        root.Transform.Rotation = rotation;
        // The flag is cleared on the whole tree before the refresh, because Recompute would leave
        // a child that is still building inactive.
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
        // Runs no hooks here: building keeps the entity inactive in the hierarchy, so only its own
        // flag is stored.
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

    /// <summary>
    /// Ties a component to an entity without running hooks; the caller must follow with Bring or
    /// RefreshActive. A destroyed component keeps its Entity, so the first check also stops it from
    /// being attached again.
    /// </summary>
    public void Attach(Entity e, Component c)
    {
        if (c.Entity != null) throw new InvalidOperationException($"{c.GetType().Name} is already attached to '{c.Entity.Name}'.");
        if (!e.IsAlive) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed entity '{e.Name}'.");
        c.Entity = e;
        // Reflection over the type happens here, at load or attach, never in the middle of play.
        HookMasks.For(c.GetType());
        RoutineTable.Warm(c.GetType());
        // Numbers rise in attach order across the game. A cloned component arrives with the order
        // of its source and gets its own here.
        c.order = nextOrder++;
        c.State = ComponentState.New;
        e.components.Add(c);
    }

    /// <summary>Brings a component's hooks in line with its entity's and its own flags: <c>created</c>, <c>activated</c>, <c>deactivated</c>.</summary>
    public void Bring(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        var e = c.Entity;
        bool live = e.IsAlive && e.ActiveInHierarchy;
        if (live && c.State == ComponentState.New)
        {
            // Set before the call, so a Bring triggered from inside created cannot run it twice. A
            // disabled component gets created too, as long as its entity is active.
            c.State = ComponentState.Created;
            c.created();
            if (c.State == ComponentState.Destroyed) return;
            // The hook may have switched the entity off. It may also have changed Enabled: if
            // created sets it to false and then true, the nested Bring has already activated the
            // component, and inHooks stops a second activation below.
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
            // A component that is already Started goes straight back to ticking. The queued flag
            // keeps one that is switched off and on before its first frame from being listed
            // twice.
            if (c.State == ComponentState.Created && !c.firstFrameQueued)
            {
                c.firstFrameQueued = true;
                firstFrames.Add(c);
            }
            c.activated();
        }
        else if (!want && c.inHooks)
        {
            LeaveHooks(c);
        }
        // Routines end when the entity is inactive or gone; disabling only the component leaves
        // them running.
        if (!live) runtime.Routines.StopAll(c);
    }

    /// <summary>
    /// The count is read anew on each turn, so components attached by a hook during the walk are
    /// brought in line as well.
    /// </summary>
    public void SyncEntity(Entity e)
    {
        var list = e.components;
        for (int i = 0; i < list.Count; i++) Bring(list[i]);
    }

    /// <summary>
    /// Refreshes nest: a hook that calls SetActive rents a second list while the outer one is still
    /// being walked, so a single shared list would be overwritten.
    /// </summary>
    public List<Entity> RentEntityList() => entityLists.Count > 0 ? entityLists.Pop() : new List<Entity>();

    public void ReturnEntityList(List<Entity> list)
    {
        list.Clear();
        entityLists.Push(list);
    }

    // ---- the hooks the frame loop calls -------------------------------------------------------------------------

    /// <summary>Room for a scene's components in every list a frame fills, so that switching them on grows nothing.</summary>
    public void Reserve(in SceneCensus c)
    {
        frameTicks.Reserve(c.FrameTicks);
        physicsTicks.Reserve(c.PhysicsTicks);
        lateTicks.Reserve(c.LateTicks);
        debugDraws.Reserve(c.DebugDraws);
        firstFrames.EnsureCapacity(c.Components);
        firstFramesRunning.EnsureCapacity(c.Components);
        destroyQueue.EnsureCapacity(c.Components);
        componentDestroyQueue.EnsureCapacity(c.Components);
    }

    public void RunFirstFrames()
    {
        // firstFrame may activate more components; they start in the same pass.
        while (firstFrames.Count > 0)
        {
            firstFramesRunning.AddRange(firstFrames);
            // Emptied before the hooks run, so that components queued by a firstFrame collect here
            // for the next round of the loop.
            firstFrames.Clear();
            for (int i = 0; i < firstFramesRunning.Count; i++)
            {
                var c = firstFramesRunning[i];
                // Cleared even if the component is skipped below, or Bring would not queue it when
                // it is switched on again.
                c.firstFrameQueued = false;
                // Switched off before its first frame: it starts when switched on again.
                if (c.State != ComponentState.Created || !c.inHooks) continue;
                // Set before the hook, so that switching off and on inside firstFrame does not
                // queue it again.
                c.State = ComponentState.Started;
                c.firstFrame();
            }
            firstFramesRunning.Clear();
        }
    }

    public void RunPhysicsTicks()
    {
        var list = physicsTicks.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            Prefetch.Ahead(list, i);
            var c = list[i];
            // Checked at the moment of the call, since an earlier tick in this loop may have
            // switched the component off. One activated since the last RunFirstFrames is still
            // Created and waits for its firstFrame.
            if (c.inHooks && c.State == ComponentState.Started) c.physicsTick();
        }
    }

    public void RunFrameTicks()
    {
        var list = frameTicks.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            Prefetch.Ahead(list, i);
            var c = list[i];
            if (c.inHooks && c.State == ComponentState.Started) c.frameTick();
        }
    }

    public void RunLateTicks()
    {
        var list = lateTicks.Snapshot();
        for (int i = 0; i < list.Length; i++)
        {
            Prefetch.Ahead(list, i);
            var c = list[i];
            if (c.inHooks && c.State == ComponentState.Started) c.lateTick();
        }
    }

    public void RunDebugDraws(DebugDraw draw)
    {
        foreach (var c in debugDraws.Snapshot())
        {
            if (c.inHooks && c.State == ComponentState.Started) c.debugDraw(draw);
        }
    }

    /// <summary>
    /// Walks the component list itself and stops as soon as a listener deactivates the target.
    /// Started is not required, so a contact can arrive before firstFrame.
    /// </summary>
    public void SendContactBegan(Entity target, Entity other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.contactBegan(other);
        }
    }

    public void SendContactEnded(Entity target, Entity other)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.contactEnded(other);
        }
    }

    public void SendOverlap(Entity target, Component otherCollider)
    {
        var list = target.components;
        for (int i = 0; i < list.Count && target.ActiveInHierarchy; i++)
        {
            var c = list[i];
            if (c.inHooks && c.IsAlive) c.overlapTick(otherCollider);
        }
    }

    // ---- leaving ------------------------------------------------------------------------------------------------

    public void RequestDestroy(Entity? entity)
    {
        // The entity stays alive until ApplyDestruction; the flag makes repeated requests in the
        // meantime harmless to the queue.
        if (entity == null || !entity.IsAlive || entity.destroyRequested) return;
        entity.destroyRequested = true;
        destroyQueue.Add(entity);
    }

    public void RequestDestroy(Component? component)
    {
        if (component == null || !component.IsAlive || component.destroyRequested) return;
        component.destroyRequested = true;
        componentDestroyQueue.Add(component);
    }

    /// <summary>Destroys what the frame asked to destroy.</summary>
    public void ApplyDestruction()
    {
        // Destruction may request more destruction (a deactivated hook destroying another entity): loop.
        while (destroyQueue.Count > 0 || componentDestroyQueue.Count > 0)
        {
            // Both loops reread the count, so requests appended to the queue being walked are
            // handled before it is cleared. A component requested during the entity loop waits for
            // the next round.
            for (int i = 0; i < componentDestroyQueue.Count; i++) DestroyComponentNow(componentDestroyQueue[i]);
            componentDestroyQueue.Clear();
            for (int i = 0; i < destroyQueue.Count; i++) DestroyNow(destroyQueue[i]);
            destroyQueue.Clear();
        }
    }

    /// <summary>Destroys an entity tree at once; the end of the frame and scene unloading use it.</summary>
    public void DestroyNow(Entity e)
    {
        // When a parent and its child are both queued, the parent takes the child along and the
        // child's own turn ends here.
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
        // Children go first and are not detached here, so the indices stay valid during the walk.
        for (int i = 0; i < e.ChildCount; i++) RemoveTree(e.GetChild(i));
        var list = e.components;
        for (int i = 0; i < list.Count; i++) RemoveComponent(list[i]);
        runtime.Tags.Remove(e, e.Tag);
        e.IsAlive = false;
    }

    private void DestroyComponentNow(Component c)
    {
        if (!c.IsAlive) return;
        RemoveComponent(c);
        // Done after removal, because deactivated and OnRemoved may still look the component up on
        // its entity.
        c.Entity.components.Remove(c);
    }

    private void RemoveComponent(Component c)
    {
        if (c.State == ComponentState.Destroyed) return;
        if (c.inHooks) LeaveHooks(c);
        runtime.Routines.StopAll(c);
        c.OnRemoved();
        // Set last, so the component still reads as alive in deactivated and OnRemoved.
        c.State = ComponentState.Destroyed;
    }

    private void LeaveHooks(Component c)
    {
        // Cleared first: tick loops in progress skip the component from now on, and a Bring caused
        // by deactivated does not enter this method again. An entry left in firstFrames is dropped
        // by the inHooks check there.
        c.inHooks = false;
        frameTicks.Remove(c);
        physicsTicks.Remove(c);
        lateTicks.Remove(c);
        debugDraws.Remove(c);
        c.deactivated();
    }
}

namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>
/// A behaviour attached to an entity. The platform calls its lifecycle hooks on enabled components of active
/// entities; tunable fields are set from the scene data before <c>created</c>.
/// </summary>
/// <remarks>
/// Execution order:
/// <list type="number">
/// <item><c>created</c> once, as the entity is made or loaded (an entity loaded inactive: at its first activation),
/// after every component of the entity is attached; then <c>activated</c> when the entity is active.</item>
/// <item>Each frame: the frame boundary's work (games-service completions), then fixed steps, 0..n of
/// <c>Time.FixedDelta</c>: <c>firstFrame</c> of any component not yet started, <c>physicsTick</c>, routines
/// waiting for a step, the physics step, then <c>contactBegan</c>/<c>contactEnded</c> and <c>overlapTick</c>.</item>
/// <item><c>firstFrame</c> again for new components, every <c>frameTick</c>, routines whose wait is over, then
/// <c>firstFrame</c> for what those made and every <c>lateTick</c>.</item>
/// <item>Destruction asked for during the frame: <c>deactivated</c>, routines end, the entity leaves
/// (<c>IsAlive</c> false from now on); then a scene load reads or swaps in its scene.</item>
/// <item><c>debugDraw</c>, with the development overlay on, before the frame is drawn.</item>
/// </list>
/// <c>activated</c> and <c>deactivated</c> also run each time the entity or component is switched on or off.
/// </remarks>
public abstract class Component
{
    private bool enabled = true;
    internal TimedRoutine? lastRoutine;
    internal long order;
    internal bool inHooks;
    internal bool firstFrameQueued;
    internal bool destroyRequested;

    // Kept beside the entity: every frame's code reads them through its components, and going through the entity
    // fetched one more object per component from memory.
    private Entity entity = null!;
    private Transform transform = null!;
    private Runtime runtime = null!;

    /// <summary>The entity this component is attached to.</summary>
    public Entity Entity
    {
        get => entity;
        internal set
        {
            entity = value;
            transform = value?.Transform!;
            runtime = value?.Runtime!;
        }
    }

    /// <summary>The transform of the entity.</summary>
    public Transform Transform => transform;

    /// <summary>The running game this component belongs to.</summary>
    public Runtime Runtime => runtime;

    /// <summary>The game clock.</summary>
    public GameTime Time => runtime.Time;

    /// <summary>The debug log.</summary>
    public Log Log => runtime.Log;

    /// <summary>The life state of this component.</summary>
    public ComponentState State { get; internal set; }

    /// <summary>False once the component or its entity has been destroyed: a stale reference reads as none.</summary>
    public bool IsAlive => State != ComponentState.Destroyed;

    /// <summary>Whether the component's hooks run (while its entity is active).</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Entity?.Runtime.Lifecycle.Bring(this);
        }
    }

    /// <summary>Sets the flag while a scene is being built, before any hook can run.</summary>
    internal bool EnabledSilently { set => enabled = value; }

    /// <summary>Whether the component is enabled, created and its entity active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && (State == ComponentState.Created || State == ComponentState.Started) && Entity.ActiveInHierarchy;

    /// <summary>Another component of the same entity, or null.</summary>
    public T? GetComponent<T>() where T : class => Entity.GetComponent<T>();

    /// <summary>Runs once when the entity is instantiated or loaded (or first activated), before any <c>firstFrame</c>.</summary>
    protected internal virtual void created() { }
    /// <summary>Runs once before the component's first physics or frame tick.</summary>
    protected internal virtual void firstFrame() { }
    /// <summary>Runs once per rendered frame.</summary>
    protected internal virtual void frameTick() { }
    /// <summary>Runs once per fixed physics step.</summary>
    protected internal virtual void physicsTick() { }
    /// <summary>Runs once per frame after every <c>frameTick</c>.</summary>
    protected internal virtual void lateTick() { }
    /// <summary>Runs each time the component or its entity is switched on, and right after <c>created</c>.</summary>
    protected internal virtual void activated() { }
    /// <summary>Runs each time the component or its entity is switched off, and before destruction.</summary>
    protected internal virtual void deactivated() { }
    /// <summary>A solid contact of this entity's body with another entity began.</summary>
    protected internal virtual void contactBegan(Entity other) { }
    /// <summary>A solid contact of this entity's body with another entity ended.</summary>
    protected internal virtual void contactEnded(Entity other) { }
    /// <summary>Runs every physics step while a trigger area of this entity overlaps another collider.</summary>
    protected internal virtual void overlapTick(Component otherCollider) { }
    /// <summary>Draws development lines; runs only while the development overlay is on.</summary>
    protected internal virtual void debugDraw(DebugDraw draw) { }

    /// <summary>A copy with the same field values, detached and not yet created (for copying entities).</summary>
    internal Component CloneDetached()
    {
        var c = (Component)MemberwiseClone();
        c.Entity = null!;
        c.lastRoutine = null;
        c.inHooks = false;
        c.firstFrameQueued = false;
        c.destroyRequested = false;
        c.State = ComponentState.New;
        c.OnCloned();
        return c;
    }

    /// <summary>Lets platform components drop what a copy must not share (a physics body, a playing sound).</summary>
    internal virtual void OnCloned() { }

    /// <summary>Called by the platform when the component leaves the scene, after <c>deactivated</c>; platform components free what they hold.</summary>
    internal virtual void OnRemoved() { }

    /// <summary>Starts a routine; its first step runs before this call returns.</summary>
    public RoutineHandle StartRoutine(IEnumerator<Wait> routine) => Runtime.Routines.Start(this, routine, null);

    /// <summary>Starts a routine method of this component by name (a method without parameters returning <c>IEnumerator&lt;Wait&gt;</c>).</summary>
    public RoutineHandle StartRoutine(string name) => Runtime.Routines.Start(this, RoutineTable.For(GetType()).Create(this, name), name);

    /// <summary>Starts a routine method of this component by name, passing one float.</summary>
    public RoutineHandle StartRoutine(string name, float argument) => Runtime.Routines.Start(this, RoutineTable.For(GetType()).Create(this, name, argument), name);

    /// <summary>
    /// Starts a routine that waits once and then calls <paramref name="then"/> with this component. Unlike an iterator
    /// it allocates nothing once warm: pass a static lambda, which the compiler keeps in a field.
    /// </summary>
    public RoutineHandle StartDelayed<T>(Wait wait, Action<T> then) where T : Component
    {
        ArgumentNullException.ThrowIfNull(then);
        if (this is not T) throw new ArgumentException($"{GetType().Name} is not a {typeof(T).Name}.", nameof(then));
        return Runtime.Routines.StartDelayed(this, wait, then, DelayedInvoker<T>.Call);
    }

    /// <summary>Ends a routine started by this component.</summary>
    public void StopRoutine(RoutineHandle routine)
    {
        var r = routine.Live;
        if (r != null && r.owner == this) Runtime.Routines.Stop(r);
    }

    /// <summary>Ends every running routine of this component that was started by the name.</summary>
    public void StopRoutine(string name)
    {
        var r = lastRoutine;
        while (r != null)
        {
            var prev = r.ownerPrev;
            if (r.Name == name) Runtime.Routines.Stop(r);
            // Ending one may have ended its neighbour too: start over from the newest.
            r = prev == null || prev.listed ? prev : lastRoutine;
        }
    }

    /// <summary>Ends every running routine of this component.</summary>
    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    /// <summary>Removes an entity (with its children) at the end of this frame.</summary>
    public void Destroy(Entity entity) => Runtime.Destroy(entity);

    /// <inheritdoc/>
    public override string ToString() => $"{Entity?.Name ?? "(detached)"}/{GetType().Name}";
}

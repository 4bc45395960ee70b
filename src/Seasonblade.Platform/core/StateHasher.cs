namespace Seasonblade.Platform.Core;

using System.Collections.Generic;
using Seasonblade.Platform.Physics;

/// <summary>
/// Hashes the state of a running game into a <see cref="StableHash"/>, in an order fixed by the game itself and never
/// by a dictionary or set: the clock's frame and step counts and time scale, the random source's state, then every
/// entity of the active scene (roots in scene order, each followed by its children depth first) with its name,
/// active flag, layer, local transform, its components' enabled flags and a rigid body's velocity. A subclass adds
/// the game's own fields through <see cref="AddComponent"/>. Once constructed it allocates nothing, so a replay can
/// hash every 60 frames.
/// </summary>
public class StateHasher
{
    private readonly StableHash hash = new();

    /// <summary>The hash of the game's state now.</summary>
    public ulong Compute(Runtime runtime)
    {
        hash.Reset();
        var time = runtime.Time;
        hash.Add(time.FrameCount);
        hash.Add(time.StepCount);
        hash.Add(time.Scale);
        var (s0, s1, s2, s3) = runtime.Random.State;
        hash.Add(s0);
        hash.Add(s1);
        hash.Add(s2);
        hash.Add(s3);
        var roots = runtime.Scenes.ActiveScene.Roots;
        hash.Add(roots.Count);
        for (int i = 0; i < roots.Count; i++) AddEntity(roots[i]);
        return hash.Value;
    }

    /// <summary>Adds the game's own state held by a component; the platform's part has been added already.</summary>
    protected virtual void AddComponent(Component component, StableHash hash) { }

    /// <summary>
    /// The active flag hashed for an entity: its own, unless the game shows or hides it from something a replay does
    /// not hold (a setting of the player's own machine), which no input can have changed.
    /// </summary>
    protected virtual bool HashedActive(Entity entity) => entity.ActiveSelf;

    private void AddEntity(Entity entity)
    {
        hash.Add(entity.Name);
        hash.Add(HashedActive(entity));
        hash.Add(entity.Layer);
        var t = entity.Transform;
        hash.Add(t.LocalPosition);
        hash.Add(t.LocalRotation);
        hash.Add(t.LocalScale);
        IReadOnlyList<Component> components = entity.Components;
        hash.Add(components.Count);
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            hash.Add(c.Enabled);
            if (c is Rigidbody2D body) hash.Add(body.Velocity);
            AddComponent(c, hash);
        }
        hash.Add(entity.ChildCount);
        for (int i = 0; i < entity.ChildCount; i++) AddEntity(entity.GetChild(i));
    }
}

namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>
/// Where an entity stands: position, rotation about the depth axis (degrees, counter-clockwise) and scale,
/// relative to its parent, and its ordered children.
/// </summary>
public sealed class Transform
{
    private Vec3 localPosition;
    private float localRotation;
    private Vec3 localScale = Vec3.One;
    private readonly List<Transform> children = new();

    internal Transform(Entity entity) => Entity = entity;

    /// <summary>The entity this transform belongs to.</summary>
    public Entity Entity { get; }

    /// <summary>The parent transform, or null for a root entity.</summary>
    public Transform? Parent { get; private set; }

    /// <summary>Counts every change of this transform; the physics layer reads it to notice moves made by components.</summary>
    internal int Version { get; private set; }

    /// <summary>Number of direct children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The direct child at an index, in order.</summary>
    public Transform GetChild(int index) => children[index];

    /// <summary>Position relative to the parent.</summary>
    public Vec3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; Touch(); }
    }

    /// <summary>Rotation in degrees relative to the parent.</summary>
    public float LocalRotation
    {
        get => localRotation;
        set { localRotation = value; Touch(); }
    }

    /// <summary>Scale relative to the parent.</summary>
    public Vec3 LocalScale
    {
        get => localScale;
        set { localScale = value; Touch(); }
    }

    /// <summary>Position in the world.</summary>
    public Vec3 Position
    {
        get => Parent == null ? localPosition : Parent.TransformPoint(localPosition);
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>Rotation in the world, in degrees.</summary>
    public float Rotation
    {
        get => Parent == null ? localRotation : Parent.Rotation + localRotation;
        set => LocalRotation = Parent == null ? value : value - Parent.Rotation;
    }

    /// <summary>The scale of this transform in the world (the product of the scales up the hierarchy).</summary>
    public Vec3 LossyScale
    {
        get
        {
            if (Parent == null) return localScale;
            Vec3 p = Parent.LossyScale;
            return new Vec3(p.x * localScale.x, p.y * localScale.y, p.z * localScale.z);
        }
    }

    /// <summary>The transform's y axis in the world (unit length).</summary>
    public Vec3 UpDirection
    {
        get
        {
            float r = Rotation * (MathF.PI / 180f);
            return new Vec3(-Trig.Sin(r), Trig.Cos(r), 0f);
        }
    }

    /// <summary>Maps a point from this transform's local space to the world.</summary>
    public Vec3 TransformPoint(Vec3 local)
    {
        Vec3 s = LossyScale;
        float r = Rotation * (MathF.PI / 180f);
        float c = Trig.Cos(r), sn = Trig.Sin(r);
        float x = local.x * s.x, y = local.y * s.y;
        Vec3 p = Position;
        return new Vec3(p.x + c * x - sn * y, p.y + sn * x + c * y, p.z + local.z * s.z);
    }

    /// <summary>Maps a world point into this transform's local space.</summary>
    public Vec3 InverseTransformPoint(Vec3 world)
    {
        Vec3 s = LossyScale;
        float r = Rotation * (MathF.PI / 180f);
        float c = Trig.Cos(r), sn = Trig.Sin(r);
        Vec3 p = Position;
        float dx = world.x - p.x, dy = world.y - p.y;
        float x = c * dx + sn * dy, y = -sn * dx + c * dy;
        return new Vec3(Div(x, s.x), Div(y, s.y), Div(world.z - p.z, s.z));
    }

    private static float Div(float v, float s) => s == 0f ? 0f : v / s;

    /// <summary>Moves this transform to the end of its parent's children, so that it is drawn over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent == null || Parent.children[^1] == this) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
        Touch();
    }

    /// <summary>
    /// Moves this transform under another parent (null: to the root). With <paramref name="keepWorld"/> the world
    /// position and rotation stay as they were; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this) throw new InvalidOperationException($"'{Entity.Name}' cannot become a child of its own descendant '{parent!.Entity.Name}'.");
        }
        Vec3 worldPos = Position;
        float worldRot = Rotation;
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Entity.OnParentChanged();
        if (keepWorld)
        {
            Position = worldPos;
            Rotation = worldRot;
        }
        Touch();
        Entity.RefreshActive();
    }

    internal void DetachChildForDestroy(Transform child) => children.Remove(child);

    private void Touch()
    {
        Version++;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }
}

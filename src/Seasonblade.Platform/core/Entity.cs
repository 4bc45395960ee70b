namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using Seasonblade.Platform.Scene;

/// <summary>
/// A scene object: a name, a tag, a physics layer, an active flag, a transform and components.
/// Deactivating it ends its routines and stops its hooks; destroying it takes effect at the end of the frame.
/// </summary>
public sealed class Entity
{
    private string tag = "";
    private bool active = true;
    internal readonly List<Component> components = new();
    internal bool destroyRequested;
    internal bool building;

    internal Entity(Runtime runtime, string name)
    {
        Runtime = runtime;
        Name = name;
        Transform = new Transform(this);
    }

    /// <summary>The running game this entity belongs to.</summary>
    public Runtime Runtime { get; }

    /// <summary>The entity's name; instances of a template begin with the template's name.</summary>
    public string Name { get; set; }

    /// <summary>The template this entity was instantiated from, or null.</summary>
    public string? TemplateName { get; internal set; }

    /// <summary>The scene the entity belongs to.</summary>
    public Scene? Scene { get; internal set; }

    /// <summary>The tag ("Player", "Ground", "Enemy", ...); the empty string for none.</summary>
    public string Tag
    {
        get => tag;
        set
        {
            value ??= "";
            if (tag == value) return;
            Runtime.Tags.Remove(this, tag);
            tag = value;
            if (IsAlive) Runtime.Tags.Add(this, tag);
        }
    }

    /// <summary>The physics layer index, 0 to 31.</summary>
    public int Layer
    {
        get => layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            layer = value;
        }
    }
    private int layer;

    /// <summary>The entity's transform.</summary>
    public Transform Transform { get; }

    /// <summary>The entity's own active flag.</summary>
    public bool ActiveSelf => active;

    /// <summary>Whether the entity and all its ancestors are active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once the entity has been destroyed: a stale reference reads as none.</summary>
    public bool IsAlive { get; internal set; } = true;

    /// <summary>Number of direct children.</summary>
    public int ChildCount => Transform.ChildCount;

    /// <summary>The direct child at an index.</summary>
    public Entity GetChild(int index) => Transform.GetChild(index).Entity;

    /// <summary>The components, in the order they were attached.</summary>
    public IReadOnlyList<Component> Components => components;

    /// <summary>Switches the entity on or off; hooks run at once for it and its descendants.</summary>
    public void SetActive(bool value)
    {
        if (active == value) return;
        active = value;
        RefreshActive();
    }

    /// <summary>The first component of a type (or deriving from it), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T t && list[i].IsAlive) return t;
        }
        return null;
    }

    /// <summary>The first component of a type (or deriving from it), or null.</summary>
    public Component? GetComponent(Type type)
    {
        var list = components;
        for (int i = 0; i < list.Count; i++)
        {
            if (type.IsInstanceOfType(list[i]) && list[i].IsAlive) return list[i];
        }
        return null;
    }

    /// <summary>The first component of a type on this entity or any descendant, depth first, or null.</summary>
    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Attaches a new component; its hooks run at once if the entity is active.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component instance; its hooks run at once if the entity is active.</summary>
    public Component AddComponent(Component component)
    {
        Runtime.Lifecycle.Attach(this, component);
        Runtime.Lifecycle.Bring(component);
        return component;
    }

    internal void OnParentChanged()
    {
        if (Transform.Parent != null)
        {
            Scene?.RemoveRoot(this);
            Scene = Transform.Parent.Entity.Scene ?? Scene;
        }
        else Scene?.AddRoot(this);
    }

    internal void RefreshActive()
    {
        // Flags of the whole subtree settle first, so a hook never sees a child that is stale.
        var changed = Runtime.Lifecycle.RentEntityList();
        Recompute(changed);
        for (int i = 0; i < changed.Count; i++) Runtime.Lifecycle.SyncEntity(changed[i]);
        Runtime.Lifecycle.ReturnEntityList(changed);
    }

    private void Recompute(List<Entity> changed)
    {
        bool now = IsAlive && !building && active && (Transform.Parent == null || Transform.Parent.Entity.ActiveInHierarchy);
        if (now != ActiveInHierarchy)
        {
            ActiveInHierarchy = now;
            changed.Add(this);
        }
        for (int i = 0; i < ChildCount; i++) GetChild(i).Recompute(changed);
    }


    /// <inheritdoc/>
    public override string ToString() => Name;
}

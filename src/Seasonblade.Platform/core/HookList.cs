namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>
/// The components that take one hook, kept in attachment order. Iteration goes over a snapshot array that is
/// copied again only after the list changed, so a hook that adds or removes components is safe and steady frames
/// allocate nothing.
/// </summary>
internal sealed class HookList
{
    private readonly List<Component> items = new();
    private Component[] snapshot = new Component[16];
    private int snapshotCount;
    private int version;
    private int snapshotVersion = -1;

    public int Count => items.Count;

    public void Add(Component c)
    {
        int i = Find(c.order);
        if (i >= 0) return;
        items.Insert(~i, c);
        version++;
    }

    public void Remove(Component c)
    {
        int i = Find(c.order);
        if (i < 0) return;
        items.RemoveAt(i);
        version++;
    }

    private int Find(long order)
    {
        int lo = 0, hi = items.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            long o = items[mid].order;
            if (o == order) return mid;
            if (o < order) lo = mid + 1; else hi = mid - 1;
        }
        return ~lo;
    }

    /// <summary>Makes room for <paramref name="n"/> components, so that adding up to that many allocates nothing.</summary>
    public void Reserve(int n)
    {
        items.EnsureCapacity(n);
        if (snapshot.Length < n) Array.Resize(ref snapshot, n);
    }

    public ReadOnlySpan<Component> Snapshot()
    {
        if (snapshotVersion != version)
        {
            if (snapshot.Length < items.Count) snapshot = new Component[Math.Max(items.Count, snapshot.Length * 2)];
            items.CopyTo(snapshot);
            // Clear the tail so removed components can be collected.
            Array.Clear(snapshot, items.Count, Math.Max(0, snapshotCount - items.Count));
            snapshotCount = items.Count;
            snapshotVersion = version;
        }
        return new ReadOnlySpan<Component>(snapshot, 0, snapshotCount);
    }
}

/// <summary>Which hooks a component type overrides; found once per type by reflection.</summary>
[Flags]
internal enum HookMask
{
    None = 0,
    FrameTick = 1,
    PhysicsTick = 2,
    LateTick = 4,
    DebugDraw = 8,
}

internal static class HookMasks
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookMask> cache = new();

    public static HookMask For(Type type) => cache.GetOrAdd(type, static t =>
    {
        HookMask m = HookMask.None;
        if (Overrides(t, "frameTick")) m |= HookMask.FrameTick;
        if (Overrides(t, "physicsTick")) m |= HookMask.PhysicsTick;
        if (Overrides(t, "lateTick")) m |= HookMask.LateTick;
        if (Overrides(t, "debugDraw")) m |= HookMask.DebugDraw;
        return m;
    });

    private static bool Overrides(Type t, string name)
    {
        for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
        {
            foreach (var m in type.GetMethods(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public
                | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
            }
        }
        return false;
    }
}

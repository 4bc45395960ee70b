/*
 * Keeps one list per tag in the order of Add calls; lookups test activity as they walk it, so
 * inactive entities stay indexed.
 */
namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;

/// <summary>Entities by tag, in creation order, so tag lookups never scan the whole scene.</summary>
internal sealed class TagIndex
{
    private readonly Dictionary<string, List<Entity>> byTag = new(StringComparer.Ordinal);

    public void Add(Entity e, string tag)
    {
        // Untagged entities are not indexed, so looking up an empty tag finds nothing.
        if (tag.Length == 0) return;
        if (!byTag.TryGetValue(tag, out var list)) byTag[tag] = list = new List<Entity>();
        list.Add(e);
    }

    /// <summary>
    /// The tag must be the one the entity was added under; later entries keep their order, and an
    /// emptied list stays for reuse.
    /// </summary>
    public void Remove(Entity e, string tag)
    {
        if (tag.Length == 0) return;
        if (byTag.TryGetValue(tag, out var list)) list.Remove(e);
    }

    public Entity? FirstActive(string tag)
    {
        if (!byTag.TryGetValue(tag, out var list)) return null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy) return list[i];
        }
        return null;
    }

    /// <summary>
    /// Appends without clearing, so entries already in the results remain.
    /// </summary>
    public void AllActive(string tag, List<Entity> results)
    {
        if (!byTag.TryGetValue(tag, out var list)) return;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].ActiveInHierarchy) results.Add(list[i]);
        }
    }
}

namespace Seasonblade.Platform.Core;

using System;
using System.Collections.Generic;
using System.Reflection;

/// <summary>
/// Grows the runtime's table of type-check answers to its full size at start-up, so that it never grows in a frame.
/// </summary>
/// <remarks>
/// The runtime answers "is an object of this type one of that type" (casts, and stores into arrays of a base type
/// such as the hook lists' <see cref="Component"/> arrays) from one table shared by every thread. The table doubles,
/// up to 4,096 answers (about 150 KB in all), when a new answer finds no room, on whichever thread asked: with the
/// save writer and the replay workers asking too, the last doublings fell in a frame now and then, once or twice in
/// a process's life. Asking about every pair of the given assemblies' types fills it before play. The table belongs
/// to the runtime: should it change, this only does some useless asking.
/// </remarks>
public static class CastTable
{
    private static readonly object Filling = new();
    private static volatile bool filled;

    /// <summary>
    /// Asks about every pair of the assemblies' types, once per process; a call while another thread fills waits for
    /// it, later calls return at once.
    /// </summary>
    public static void Fill(params Assembly[] assemblies)
    {
        if (filled) return;
        lock (Filling)
        {
            if (filled) return;
            Ask(assemblies);
            filled = true;
        }
    }

    private static void Ask(Assembly[] assemblies)
    {
        var types = new List<Type>();
        foreach (var a in assemblies) types.AddRange(a.GetTypes());
        foreach (var target in types)
        {
            foreach (var source in types) target.IsAssignableFrom(source);
        }
    }
}

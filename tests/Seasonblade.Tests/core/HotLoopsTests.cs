/*
 * Collects by reflection the types in the platform and game assemblies that have a method marked
 * AggressiveOptimization, and requires HotLoops.Classes to name exactly those types.
 */
namespace Seasonblade.Tests.Core;

using System;
using System.Collections.Generic;
using System.Reflection;
using Xunit;
using Seasonblade.Platform.Core;

public sealed class HotLoopsTests
{
    // A class left off the list would have its loops compiled on the game thread again, in the first scene's hooks.
    [Fact]
    public void Every_class_with_methods_marked_for_full_optimisation_is_compiled_ahead()
    {
        // DeclaredOnly credits a method to the type that declares it; without it, subclasses would
        // count as marked through inherited methods.
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var marked = new List<string>();
        foreach (var assembly in new[] { typeof(Runtime).Assembly, Seasonblade.Game.GameAssembly.Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var m in type.GetMethods(all))
                {
                    if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                    if (!marked.Contains(type.FullName!)) marked.Add(type.FullName!);
                    break;
                }
            }
        }
        var listed = new List<string>();
        foreach (var type in HotLoops.Classes) listed.Add(type.FullName!);
        marked.Sort(StringComparer.Ordinal);
        listed.Sort(StringComparer.Ordinal);
        // Equality works both ways: a listed class with no marked method, or one listed twice,
        // fails too.
        Assert.Equal(marked, listed);
        // The list must also compile without throwing.
        HotLoops.CompileAhead();
    }
}

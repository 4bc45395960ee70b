namespace Seasonblade.Platform.Core;

using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using Seasonblade.Platform.Render;

/// <summary>
/// The methods marked for full optimisation at once (<see cref="MethodImplOptions.AggressiveOptimization"/>): a
/// precompiled build leaves them to the JIT compiler, which compiles each on its first call. Start-up compiles them
/// ahead on a worker, so the game thread's first calls find them compiled.
/// </summary>
public static class HotLoops
{
    // The classes that hold such methods. Only these are looked through: reflecting over every class of the
    // assembly cost megabytes of memory for nothing.
    internal static readonly Type[] Classes = { typeof(ParticleSystem), typeof(Sine) };

    /// <summary>Compiles the platform's methods marked for full optimisation, on the calling thread.</summary>
    public static void CompileAhead()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in Classes)
        {
            foreach (var m in type.GetMethods(all))
            {
                if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        }
    }
}

namespace Seasonblade.Platform.Core;

using System.Reflection;
using System.Runtime.CompilerServices;

/// <summary>
/// The methods marked for full optimisation at once (<see cref="MethodImplOptions.AggressiveOptimization"/>): a
/// precompiled build leaves them to the JIT compiler, which compiles each on its first call. Start-up compiles them
/// ahead on a worker, so the game thread's first calls find them compiled.
/// </summary>
public static class HotLoops
{
    /// <summary>Compiles the assembly's methods marked for full optimisation (those of generic types and generic methods aside), on the calling thread.</summary>
    public static void CompileAhead(Assembly assembly)
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var type in assembly.GetTypes())
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var m in type.GetMethods(all))
            {
                if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0 || m.ContainsGenericParameters || m.IsAbstract) continue;
                RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
        }
    }
}

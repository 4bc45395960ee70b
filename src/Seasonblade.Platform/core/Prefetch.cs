namespace Seasonblade.Platform.Core;

using System;
using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

/// <summary>Asks the cache for an object a loop is about to reach; a hint only.</summary>
/// <remarks>
/// The address is read without pinning: if the collector moves the object at that moment the hint lands elsewhere,
/// which costs nothing, since a prefetch never faults and changes no value. Elsewhere than on x86 it does nothing.
/// </remarks>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (Sse.IsSupported && o != null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }

    /// <summary>For a loop over components at <paramref name="i"/>: the component four places on and the transform of the one two places on.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Ahead<T>(ReadOnlySpan<T> list, int i) where T : Component
    {
        if (i + 4 < list.Length) Object(list[i + 4]);
        if (i + 2 < list.Length) Object(list[i + 2].Transform);
    }
}

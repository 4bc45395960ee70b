namespace Seasonblade.Platform.Core;

using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

/// <summary>Asks the cache for an object a loop is about to reach; a hint only.</summary>
internal static class Prefetch
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o)
    {
        if (Sse.IsSupported && o != null) Sse.Prefetch0((void*)Unsafe.As<object, nint>(ref o));
    }
}

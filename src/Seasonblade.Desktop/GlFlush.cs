namespace Seasonblade.Desktop;

using System;
using System.Runtime.InteropServices;

/// <summary>glFlush from the system's OpenGL library, which raylib loads but does not expose; nothing where it cannot be found.</summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> flush = Find();

    public static void Call()
    {
        if (flush != null) flush();
    }

    private static delegate* unmanaged<void> Find()
    {
        string name = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "glFlush", out var f)) return null;
        return (delegate* unmanaged<void>)f;
    }
}

namespace Seasonblade.Desktop;

using System;
using System.Runtime.InteropServices;

/// <summary>
/// Keeps the C heap small. Pictures are decoded on worker threads, and glibc gives threads heaps of their own:
/// the megabytes a decode used stayed resident in each after they were freed (30 MB with the first scene's four
/// atlases decoded side by side). One heap for all threads, trimmed after each upload, gives them back; blocks of
/// a picture's size are mapped apart from the heap, so freeing one returns it at once.
/// </summary>
internal static class NativeHeap
{
    private static bool unavailable = !OperatingSystem.IsLinux();

    /// <summary>
    /// Asks the C library for one heap shared by all threads and for large blocks mapped on their own (before the
    /// workers start); nothing elsewhere.
    /// </summary>
    public static void OneHeap()
    {
        if (unavailable) return;
        try
        {
            mallopt(ArenaMax, 1);
            // Pictures, their decoders' buffers and the driver's textures are megabytes each: mapped on their own
            // they go back to the system when freed. By default glibc raises this bound to the largest block freed
            // so far, after which every decode and upload left its megabytes resident inside the heap.
            mallopt(MmapThreshold, OwnMappingBytes);
            // Fixing that bound also fixes when a free gives the heap's top back (128 KB). A frame's drawing frees
            // more than that at the top, half a megabyte in the game scene, and took it back from the system again
            // every frame.
            mallopt(TrimThreshold, KeptTopBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            unavailable = true;
        }
    }

    /// <summary>Trims every C heap; nothing where the C library has no such call.</summary>
    public static void Trim()
    {
        if (unavailable) return;
        try
        {
            malloc_trim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A C library other than glibc.
            unavailable = true;
        }
    }

    // glibc's M_ARENA_MAX, M_MMAP_THRESHOLD and M_TRIM_THRESHOLD.
    private const int ArenaMax = -8;
    private const int MmapThreshold = -3;
    private const int TrimThreshold = -1;

    // glibc's own starting value, kept fixed.
    private const int OwnMappingBytes = 128 * 1024;

    // Room for what a frame allocates and frees; the trims after uploads still give back all that is free.
    private const int KeptTopBytes = 4 * 1024 * 1024;

    [DllImport("libc")]
    private static extern int malloc_trim(nuint pad);

    [DllImport("libc")]
    private static extern int mallopt(int param, int value);
}

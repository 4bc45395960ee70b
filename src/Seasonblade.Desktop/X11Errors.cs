namespace Seasonblade.Desktop;

using System;
using System.Runtime.InteropServices;

/// <summary>
/// Keeps an X protocol error from ending the process. Xlib's own handler prints the error and exits, so a window
/// destroyed from outside (a tool that destroys it instead of asking it to close) killed the game at its next buffer
/// swap without writing the saves. Here an error only marks that it happened; one on a window or drawable means the
/// window is gone, and the game quits as it does on a close request.
/// </summary>
internal static unsafe class X11Errors
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    private static volatile bool windowGone;
    private static volatile int firstError;
    private static bool installed;

    /// <summary>Whether an X error said the window no longer exists.</summary>
    public static bool WindowGone => windowGone;

    /// <summary>The first X error's code and request, for the log; null when none came.</summary>
    public static string? FirstError
    {
        get
        {
            int e = firstError;
            return e == 0 ? null : $"error {e & 0xff} on request {e >> 8}";
        }
    }

    /// <summary>Installs the handler on Linux with an X display; does nothing elsewhere or where Xlib cannot be loaded.</summary>
    public static void Install()
    {
        if (installed || !OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        try
        {
            XSetErrorHandler(&OnError);
            installed = true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No Xlib: the window runs on another system (Wayland), whose errors do not end the process this way.
        }
    }

    // Called by Xlib inside one of its calls on the game thread: it must not call Xlib again, so it only records.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // XErrorEvent: int type; Display *display; XID resourceid; unsigned long serial; unsigned char error_code, request_code.
        int offset = 4 * IntPtr.Size;
        byte code = Marshal.ReadByte(errorEvent, offset);
        byte request = Marshal.ReadByte(errorEvent, offset + 1);
        if (firstError == 0) firstError = code | (request << 8);
        if (code is BadWindow or BadDrawable) windowGone = true;
        return 0;
    }

    [DllImport("libX11.so.6")]
    private static extern IntPtr XSetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);
}

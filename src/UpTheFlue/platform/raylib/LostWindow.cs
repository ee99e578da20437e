using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// When something outside the game destroys its window (a task manager, a script), the X library's own
/// answer to the next drawing call is to end the process on the spot, and the last moments of progress are
/// lost. This handler notes that the window is gone instead; the frame loop then ends as after a close,
/// saving on the way out. Other X errors are let pass: the next frame draws again.
/// </summary>
internal static unsafe class LostWindow
{
    private const byte BadWindow = 3;
    private const byte BadDrawable = 9;

    // XErrorEvent on 64-bit: int type, Display*, XID resourceid, unsigned long serial, then the error code
    private const int ErrorCodeOffset = 32;

    private static volatile bool lost;

    public static bool Lost => lost;

    [DllImport("libX11.so.6", EntryPoint = "XSetErrorHandler")]
    private static extern IntPtr SetErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int> handler);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // the click listener's connection asks about other programs' windows, which may be gone by then
        if (display == ClickListener.Connection) return 0;
        byte code = Marshal.ReadByte(errorEvent, ErrorCodeOffset);
        if (code is BadWindow or BadDrawable) lost = true;
        return 0;
    }

    /// <summary>Installs the handler (after the window exists, so the window library's own handling is set up).</summary>
    public static void Watch()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return;
        try { SetErrorHandler(&OnError); }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

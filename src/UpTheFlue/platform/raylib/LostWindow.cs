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

    [DllImport("libX11.so.6", EntryPoint = "XSetIOErrorHandler")]
    private static extern IntPtr SetIOErrorHandler(delegate* unmanaged[Cdecl]<IntPtr, int> handler);

    private static TextWriter? log;
    private static int gameThread;
    private static volatile Action? beforeExit;
    private static int ending;

    /// <summary>What the game does when the display has gone, before it exits: the quit's save.</summary>
    public static Action? BeforeExit { set => beforeExit = value; }

    /// <summary>
    /// The connection to the display is lost (the X server ended or crashed). The X library ends the
    /// process when this returns, with a line of its own; the game saves first, says so in one line of
    /// its own and ends with exit code 2. Another thread that meets it (the click listener's) waits: the
    /// game's own thread meets it too, at its next call, and ends the game from there.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnIOError(IntPtr display)
    {
        lost = true;
        if (Environment.CurrentManagedThreadId != gameThread || Interlocked.Exchange(ref ending, 1) != 0)
        {
            Thread.Sleep(Timeout.Infinite);
            return 0;
        }
        try { beforeExit?.Invoke(); }
        catch (Exception e)
        {
            log?.WriteLine($"up-the-flue: the display has gone and the last save failed ({e.Message})");
            Environment.Exit(2);
        }
        log?.WriteLine("up-the-flue: the display has gone (the X server ended or the connection to it broke); progress is saved");
        log?.Flush();
        Environment.Exit(2);
        return 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnError(IntPtr display, IntPtr errorEvent)
    {
        // the click listener's connection asks about other programs' windows, which may be gone by then
        if (display == ClickListener.Connection) return 0;
        byte code = Marshal.ReadByte(errorEvent, ErrorCodeOffset);
        if (code is BadWindow or BadDrawable) lost = true;
        return 0;
    }

    /// <summary>Installs the handlers (after the window exists, so the window library's own handling is set up).</summary>
    /// <param name="stderr">where a display that has gone is said</param>
    public static void Watch(TextWriter stderr)
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return;
        log = stderr;
        gameThread = Environment.CurrentManagedThreadId;
        try
        {
            SetErrorHandler(&OnError);
            SetIOErrorHandler(&OnIOError);
        }
        catch (DllNotFoundException) { }
        catch (EntryPointNotFoundException) { }
    }
}

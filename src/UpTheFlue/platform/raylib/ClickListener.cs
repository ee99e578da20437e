using System.Runtime.InteropServices;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// A second, quiet ear on the X server for the left mouse button. The window only knows whether the
/// button is down at each look, so a click that goes down and up between two looks (a quick click, a
/// touchpad tap) leaves no trace there. The X server's raw button events tell every press and release in
/// order; this reads them on a connection of its own, counting only presses made over the game's window.
/// Where there is no X11, no input extension or no display, there is no listener and the window's own
/// reading is all there is.
/// </summary>
internal sealed unsafe class ClickListener : IDisposable
{
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // XEvent on 64-bit, and where its generic-event cookie and a raw event keep what is read here
    private const int EventSize = 192;
    private const int CookieExtension = 32, CookieEvType = 36, CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly ulong root;
    private readonly ulong pidAtom;
    // the game's window, once a press over it has shown which it is
    private ulong window;
    private readonly int opcode;
    private readonly X x;
    private bool closed;

    /// <summary>The listener's own connection (its errors say nothing about the game's window).</summary>
    public static IntPtr Connection { get; private set; }

    /// <summary>The X library's calls this needs, found once.</summary>
    private readonly struct X
    {
        public readonly delegate* unmanaged<byte*, IntPtr> OpenDisplay;
        public readonly delegate* unmanaged<IntPtr, int> CloseDisplay;
        public readonly delegate* unmanaged<IntPtr, ulong> DefaultRootWindow;
        public readonly delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int> QueryExtension;
        public readonly delegate* unmanaged<IntPtr, int> Pending;
        public readonly delegate* unmanaged<IntPtr, byte*, int> NextEvent;
        public readonly delegate* unmanaged<IntPtr, byte*, int> GetEventData;
        public readonly delegate* unmanaged<IntPtr, byte*, void> FreeEventData;
        public readonly delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int> QueryPointer;
        public readonly delegate* unmanaged<IntPtr, int> Flush;
        public readonly delegate* unmanaged<IntPtr, byte*, int, ulong> InternAtom;
        public readonly delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int> GetWindowProperty;
        public readonly delegate* unmanaged<void*, int> Free;
        public readonly delegate* unmanaged<IntPtr, int*, int*, int> XIQueryVersion;
        public readonly delegate* unmanaged<IntPtr, ulong, EventMask*, int, int> XISelectEvents;

        public X(IntPtr x11, IntPtr xi)
        {
            OpenDisplay = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            CloseDisplay = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            DefaultRootWindow = (delegate* unmanaged<IntPtr, ulong>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            QueryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            Pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
            NextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
            GetEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
            FreeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
            QueryPointer = (delegate* unmanaged<IntPtr, ulong, ulong*, ulong*, int*, int*, int*, int*, uint*, int>)NativeLibrary.GetExport(x11, "XQueryPointer");
            Flush = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            InternAtom = (delegate* unmanaged<IntPtr, byte*, int, ulong>)NativeLibrary.GetExport(x11, "XInternAtom");
            GetWindowProperty = (delegate* unmanaged<IntPtr, ulong, ulong, long, long, int, ulong, ulong*, int*, ulong*, ulong*, byte**, int>)NativeLibrary.GetExport(x11, "XGetWindowProperty");
            Free = (delegate* unmanaged<void*, int>)NativeLibrary.GetExport(x11, "XFree");
            XIQueryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            XISelectEvents = (delegate* unmanaged<IntPtr, ulong, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    private ClickListener(X x, IntPtr display, int opcode)
    {
        this.x = x;
        this.display = display;
        this.opcode = opcode;
        root = x.DefaultRootWindow(display);
        fixed (byte* name = "_NET_WM_PID\0"u8) pidAtom = x.InternAtom(display, name, 0);
    }

    /// <summary>
    /// Starts listening for the presses over this program's window, or returns null (not Linux, no X
    /// libraries, no display, an X server without input extension 2.1): the game then does without.
    /// </summary>
    public static ClickListener? Open()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        if (!NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        X x;
        try { x = new X(x11, xi); }
        catch (EntryPointNotFoundException) { return null; }

        var display = x.OpenDisplay(null);
        if (display == IntPtr.Zero) return null;
        int opcode, firstEvent, firstError;
        // the release of a click comes while the button is grabbed, which raw events reach from version 2.1 on
        int major = 2, minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (x.QueryExtension(display, name, &opcode, &firstEvent, &firstError) == 0
                || x.XIQueryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                x.CloseDisplay(display);
                return null;
            }
        }
        var listener = new ClickListener(x, display, opcode);
        Connection = display;
        // raw events on the root window: any number of clients may have them, whoever else listens
        byte* bits = stackalloc byte[3];
        bits[0] = 0;
        bits[1] = 1 << (RawButtonPress & 7);
        bits[2] = 1 << (RawButtonRelease & 7);
        var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
        x.XISelectEvents(display, listener.root, &mask, 1);
        x.Flush(display);
        return listener;
    }

    /// <summary>
    /// The left button's next press over the game's window (true) or release (false) since the last call,
    /// without waiting; null when nothing more has come.
    /// </summary>
    public bool? Next()
    {
        if (closed) return null;
        byte* ev = stackalloc byte[EventSize];
        while (x.Pending(display) > 0)
        {
            x.NextEvent(display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != opcode) continue;
            if (x.GetEventData(display, ev) == 0) continue;
            int type = *(int*)(ev + CookieEvType);
            byte* raw = *(byte**)(ev + CookieData);
            int button = raw == null ? 0 : *(int*)(raw + RawDetail);
            x.FreeEventData(display, ev);
            if (button != LeftButton) continue;
            if (type == RawButtonRelease) return false;
            if (type == RawButtonPress && PointerOverWindow()) return true;
        }
        return null;
    }

    /// <summary>
    /// Whether the pointer is over the game's window: from the root down through the window at the pointer
    /// at each level (so a window lying over the game's is not the game's) until the game's window, known
    /// by this program's id on it (the window library puts it there; the window manager's frame has none).
    /// </summary>
    private bool PointerOverWindow()
    {
        ulong at = root;
        // a desktop nests a window a few levels deep at most (the window manager's frame, its decorations)
        for (int depth = 0; depth < 16; depth++)
        {
            ulong rootReturn, child;
            int rx, ry, wx, wy;
            uint buttons;
            if (x.QueryPointer(display, at, &rootReturn, &child, &rx, &ry, &wx, &wy, &buttons) == 0) return false;
            if (child == 0) return false;
            if (child == window) return true;
            if (window == 0 && Ours(child))
            {
                window = child;
                return true;
            }
            at = child;
        }
        return false;
    }

    private bool Ours(ulong w)
    {
        const ulong cardinal = 6;
        ulong type, items, after;
        int format;
        byte* value = null;
        if (pidAtom == 0 || x.GetWindowProperty(display, w, pidAtom, 0, 1, 0, cardinal, &type, &format, &items, &after, &value) != 0) return false;
        // a 32-bit property comes as longs
        bool ours = value != null && format == 32 && items == 1 && *(long*)value == Environment.ProcessId;
        if (value != null) x.Free(value);
        return ours;
    }

    public void Dispose()
    {
        if (closed) return;
        closed = true;
        Connection = IntPtr.Zero;
        x.CloseDisplay(display);
    }
}

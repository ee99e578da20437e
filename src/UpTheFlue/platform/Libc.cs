using System.Runtime.InteropServices;

namespace UpTheFlue.Platform;

/// <summary>
/// The few C library calls the game makes itself (file descriptors, advisory locks, the user's home),
/// looked up by hand so that a compiled-ahead build finds them the same way; each is null where the
/// system has none (Windows).
/// </summary>
internal static unsafe class Libc
{
    private static readonly IntPtr library = Load();

    public static readonly delegate* unmanaged<int, int> Dup = (delegate* unmanaged<int, int>)Find("dup");
    public static readonly delegate* unmanaged<int, int> Close = (delegate* unmanaged<int, int>)Find("close");
    public static readonly delegate* unmanaged<byte*, int, int, int> Open = (delegate* unmanaged<byte*, int, int, int>)Find("open");
    public static readonly delegate* unmanaged<byte*, uint, int> Mkdir = (delegate* unmanaged<byte*, uint, int>)Find("mkdir");
    public static readonly delegate* unmanaged<int, int, int> Flock = (delegate* unmanaged<int, int, int>)Find("flock");
    public static readonly delegate* unmanaged<uint> GetUid = (delegate* unmanaged<uint>)Find("getuid");
    public static readonly delegate* unmanaged<uint, byte*> GetPwUid = (delegate* unmanaged<uint, byte*>)Find("getpwuid");
    public static readonly delegate* unmanaged<int*> Errno = (delegate* unmanaged<int*>)Find(OperatingSystem.IsMacOS() ? "__error" : "__errno_location");

    public const int LockExclusive = 2, LockNonBlocking = 4;
    public const int ReadOnly = 0, WriteOnly = 1, ReadWrite = 2;
    public static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;
    public static int Directory => OperatingSystem.IsMacOS() ? 0x100000 : 0x10000;
    public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    public static int NoDeviceOrAddress => 6; // ENXIO, the same on Linux and macOS
    public static int WouldBlock => OperatingSystem.IsMacOS() ? 35 : 11;

    public static bool Present => library != IntPtr.Zero;

    public static int LastError => Errno != null ? *Errno() : 0;

    /// <summary>open(2) on a path given as the bytes it is.</summary>
    public static int OpenBytes(ReadOnlySpan<byte> path, int flags)
    {
        if (Open == null) return -1;
        var z = new byte[path.Length + 1];
        path.CopyTo(z);
        fixed (byte* p = z) return Open(p, flags, 0);
    }

    private static IntPtr Load()
    {
        if (OperatingSystem.IsWindows()) return IntPtr.Zero;
        foreach (var name in OperatingSystem.IsMacOS() ? new[] { "/usr/lib/libSystem.B.dylib" } : new[] { "libc.so.6", "libc" })
            if (NativeLibrary.TryLoad(name, out var handle)) return handle;
        return IntPtr.Zero;
    }

    private static void* Find(string name) =>
        library != IntPtr.Zero && NativeLibrary.TryGetExport(library, name, out var f) ? (void*)f : null;
}

using System.Runtime.InteropServices;

namespace UpTheFlue.Platform;

/// <summary>
/// The Windows program is built as a windowed one, so that started from Explorer it opens no console
/// beside the game. Started from a console, it writes to that one: --help, --version and the one-line
/// messages still reach the player.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = uint.MaxValue;
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareReadWrite = 3, OpenExisting = 3;

    /// <summary>Before anything is written: borrows the console of the program that started this one, if it has one.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        // output sent to a file or a pipe already has its handle
        bool noOut = Missing(StdOutput), noErr = Missing(StdError);
        if (!noOut && !noErr) return;
        // started from Explorer or a shortcut: there is no console to write to, and none is opened
        if (!AttachConsole(AttachParentProcess)) return;
        if (noOut) Reopen(StdOutput);
        if (noErr) Reopen(StdError);
    }

    private static bool Missing(int which)
    {
        nint h = GetStdHandle(which);
        return h == 0 || h == -1;
    }

    private static void Reopen(int which)
    {
        nint h = CreateFileW("CONOUT$", GenericRead | GenericWrite, ShareReadWrite, 0, OpenExisting, 0, 0);
        if (h != -1) SetStdHandle(which, h);
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll")]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16, SetLastError = true)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}

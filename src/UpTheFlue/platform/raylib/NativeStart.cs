using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// Why the window cannot be had, in one line a player can act on. raylib does not survive a failed start:
/// without a display, an X library or OpenGL it goes on with no window and crashes. So what can be checked
/// beforehand is (the native library, a display to talk to), and what only shows while the window opens
/// (the display answering, OpenGL) is caught from raylib's own log, where the game stops before raylib does.
/// </summary>
internal static unsafe partial class NativeStart
{
    /// <summary>The platforms the Raylib-cs package ships a native library for.</summary>
    public static readonly string[] Shipped = ["linux-x64", "win-x64", "win-x86", "osx-x64", "osx-arm64"];

    public const string NoDisplay = "cannot open a window: no display (set DISPLAY, or run with --headless)";

    private static TextWriter? report;
    private static Action<int>? stop;

    /// <summary>This machine as the package names its native folders: linux-x64, osx-arm64, ...</summary>
    public static string Platform
    {
        get
        {
            string os = OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : OperatingSystem.IsLinux() ? "linux"
                : RuntimeInformation.OSDescription.Split(' ')[0].ToLowerInvariant();
            return $"{os}-{RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant()}";
        }
    }

    /// <summary>
    /// The line that stops the start before raylib is touched, or null when a window may be tried:
    /// the native library must load, and on X11 systems there must be a display to talk to.
    /// </summary>
    public static string? Check(Func<string, string?> environment)
    {
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out _))
            return LibraryProblem(Platform, LoadError());
        // raylib's window library talks X11 only; a Wayland desktop serves it through XWayland's DISPLAY
        bool x11 = !OperatingSystem.IsWindows() && !OperatingSystem.IsMacOS();
        if (x11 && string.IsNullOrEmpty(environment("DISPLAY"))) return NoDisplay;
        if (x11) ProbeDisplay();
        return null;
    }

    [DllImport("libX11.so.6", EntryPoint = "XOpenDisplay")]
    private static extern IntPtr OpenDisplay(IntPtr name);

    [DllImport("libX11.so.6", EntryPoint = "XCloseDisplay")]
    private static extern int CloseDisplay(IntPtr display);

    /// <summary>How long the display has to answer a first connection before the game gives up on it.</summary>
    public static readonly TimeSpan DisplayBound = TimeSpan.FromSeconds(8);

    private static Task<bool>? displayProbe;

    /// <summary>
    /// Starts a first connection to the display, off the game's thread: a display that takes the connection
    /// and never answers would hold the window's opening for ever, beyond the reach of Ctrl+C.
    /// </summary>
    public static void ProbeDisplay()
    {
        if (!OperatingSystem.IsLinux() || displayProbe != null) return;
        var probe = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        new Thread(() =>
        {
            try
            {
                var d = OpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero) CloseDisplay(d);
            }
            // without the X library the window's own opening says what is wrong
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            probe.SetResult(true);
        }) { IsBackground = true, Name = "display probe" }.Start();
        displayProbe = probe.Task;
    }

    /// <summary>
    /// The line for a display that has not answered the probe within <see cref="DisplayBound"/>, or null;
    /// a stop signal meanwhile ends the wait with <see cref="OperationCanceledException"/>.
    /// </summary>
    public static string? DisplayNotAnswering(string? display, CancellationToken stop)
    {
        if (displayProbe == null || displayProbe.Wait(DisplayBound, stop)) return null;
        return $"cannot open a window: the display {Echo.Quote(display)} does not answer (no reply in {DisplayBound.TotalSeconds:0} s); is the X server running? or run with --headless";
    }

    /// <summary>What the loader said about the native library, as plain as it gets.</summary>
    private static string LoadError()
    {
        try
        {
            NativeLibrary.Free(NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null));
            return "";
        }
        catch (DllNotFoundException e) { return e.Message; }
        catch (BadImageFormatException e) { return e.Message; }
    }

    /// <summary>One line for a native library that is missing or will not load, from the loader's own words.</summary>
    public static string LibraryProblem(string platform, string loaderMessage)
    {
        string file = platform.StartsWith("win", StringComparison.Ordinal) ? "raylib.dll"
            : platform.StartsWith("osx", StringComparison.Ordinal) ? "libraylib.dylib" : "libraylib.so";
        if (Array.IndexOf(Shipped, platform) < 0)
            return $"cannot open a window: there is no raylib native library for {platform} (it comes for {string.Join(", ", Shipped)}); "
                + $"install raylib 5.5 for {platform} ({file}) beside the program or on the library path, or run with --headless";
        // the loader lists each place it looked; a file that is there but broken says more than "no such file"
        var reasons = loaderMessage.Split('\n').Select(l => l.Trim()).Where(l => l.Contains(file, StringComparison.Ordinal)).ToList();
        var broken = reasons.FirstOrDefault(r => !Array.Exists(NotThere, w => r.Contains(w, StringComparison.OrdinalIgnoreCase)));
        if (broken != null)
            return $"cannot open a window: raylib's native library for {platform} cannot be loaded ({Shorten(broken)}); reinstall the game from its release archive, or run with --headless";
        return $"cannot open a window: raylib's native library for {platform} ({file}) is missing; reinstall the game from its release archive, or run with --headless";
    }

    // how the loaders of Linux, macOS and Windows say that a file is not where they looked
    private static readonly string[] NotThere = ["no such file", "not found", "could not be found", "cannot find"];

    private static string Shorten(string reason) => reason.Length <= 200 ? reason : reason[..200] + "...";

    /// <summary>
    /// Listens to raylib while the window opens: a failure it cannot come back from is said in one line and
    /// ends the program through <paramref name="onFatal"/> (exit code 2) before raylib goes on.
    /// </summary>
    public static void WatchOpening(TextWriter stderr, Action<int> onFatal)
    {
        report = stderr;
        stop = onFatal;
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnLog);
    }

    /// <summary>The window is open: raylib speaks for itself again, and only of errors.</summary>
    public static void Opened()
    {
        Raylib_cs.Raylib.SetTraceLogCallback(null);
        Raylib_cs.Raylib.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Error);
        report = null;
        stop = null;
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int FormatLinux(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnLog(int level, sbyte* format, sbyte* args)
    {
        if (level < (int)Raylib_cs.TraceLogLevel.Warning || report == null) return;
        string text = new(format);
        if (OperatingSystem.IsLinux())
        {
            // the window library's error text comes as printf arguments; glibc's va_list is what raylib hands over
            const int size = 512;
            byte* buffer = stackalloc byte[size];
            if (FormatLinux(buffer, size, format, args) > 0) text = Marshal.PtrToStringUTF8((IntPtr)buffer) ?? text;
        }
        if (OpeningFailure(text) is { } line)
        {
            report.WriteLine($"up-the-flue: {line}");
            report.Flush();
            stop?.Invoke(2);
        }
    }

    // "GLFW: Error: 65550 Description: X11: Failed to open display :58"
    [GeneratedRegex(@"GLFW: Error: (\d+) Description: (.*)")]
    private static partial Regex WindowLibraryError();

    private const int PlatformUnavailable = 0x1000E;
    private const int ApiUnavailable = 0x10006;
    private const int VersionUnavailable = 0x10007;

    /// <summary>The one line for a warning of raylib's that the window will not come, or null for one that does no harm.</summary>
    public static string? OpeningFailure(string warning)
    {
        var m = WindowLibraryError().Match(warning);
        if (m.Success)
        {
            int code = int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
            string what = m.Groups[2].Value.Trim();
            if (code == PlatformUnavailable)
            {
                if (what.Contains("DISPLAY environment variable", StringComparison.Ordinal)) return NoDisplay;
                if (what.Contains("Failed to load Xlib", StringComparison.Ordinal))
                    return "cannot open a window: the X11 client library (libX11.so.6) is not installed (on Debian or Ubuntu: apt-get install libx11-6), or run with --headless";
                return $"cannot open a window: the display does not answer ({what}); is the X server running? or run with --headless";
            }
            if (code is ApiUnavailable or VersionUnavailable)
                return $"cannot open a window: no OpenGL 3.3 ({what}); install the graphics driver's OpenGL (on Debian or Ubuntu: apt-get install libgl1 libgl1-mesa-dri), or run with --headless";
            return null;
        }
        if (warning.StartsWith("GLFW: Failed to initialize GLFW", StringComparison.Ordinal))
            return "cannot open a window: the window library would not start; run with --headless";
        if (warning.StartsWith("GLFW: Failed to initialize Window", StringComparison.Ordinal))
            return "cannot open a window: no OpenGL 3.3 window could be made; install the graphics driver's OpenGL, or run with --headless";
        return null;
    }
}

using System.Globalization;
using System.Runtime.InteropServices;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// A request to close the window (what a window manager sends for Alt+F4 or the title bar's button) closes
/// the game the first time, whenever in a frame it comes: most of a frame is its wait for its turn.
/// </summary>
public class CloseWindowTests
{
    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(string name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [DllImport("libX11.so.6")]
    private static extern int XSendEvent(IntPtr display, ulong window, int propagate, long mask, byte[] ev);

    [DllImport("libX11.so.6")]
    private static extern int XFlush(IntPtr display);

    /// <summary>Sends a window the close request a window manager sends: WM_PROTOCOLS with WM_DELETE_WINDOW.</summary>
    private static void RequestClose(string display, ulong window)
    {
        var d = XOpenDisplay(display);
        Assert.NotEqual(IntPtr.Zero, d);
        // an XClientMessageEvent on 64 bits: type, serial, send_event, display, window, message_type, format, data
        var ev = new byte[192];
        BitConverter.TryWriteBytes(ev.AsSpan(0), 33); // ClientMessage
        BitConverter.TryWriteBytes(ev.AsSpan(32), window);
        BitConverter.TryWriteBytes(ev.AsSpan(40), XInternAtom(d, "WM_PROTOCOLS", 0));
        BitConverter.TryWriteBytes(ev.AsSpan(48), 32);
        BitConverter.TryWriteBytes(ev.AsSpan(56), XInternAtom(d, "WM_DELETE_WINDOW", 0));
        Assert.NotEqual(0, XSendEvent(d, window, 0, 0, ev));
        XFlush(d);
        XCloseDisplay(d);
    }

    // at a frame, and whether the game listens to the system's account of the button: without (as on
    // Windows) the wait between frames reads the window's events every millisecond
    [XvfbTheory]
    [InlineData(40, true)]
    [InlineData(97, true)]
    [InlineData(40, false)]
    [InlineData(97, false)]
    [InlineData(163, false)]
    public void One_close_request_saves_and_closes_the_game(int afterFrames, bool listener)
    {
        // a small window draws quickly enough on a virtual display to leave each frame a wait for its turn
        var env = new Dictionary<string, string>();
        if (!listener) env["UPTHEFLUE_CLICK_LISTENER"] = "0";
        using var w = new WindowDriver(env, null, "--sign-in", "decline", "--window", "180x320");
        w.WaitForTrace(l => l.Contains("\"status\":0", StringComparison.Ordinal));
        w.FindWindow();
        var frame = w.WaitForTrace(l => Frame(l) >= afterFrames);
        RequestClose(w.DisplayName, ulong.Parse(w.WindowId, CultureInfo.InvariantCulture));
        // a closing game is done within a few frames; one that lost the request plays on
        Assert.True(w.Game.WaitForExit(10_000), $"one close request at frame {Frame(frame)} did not close the game");
        Assert.Equal(0, w.Game.ExitCode);
        Assert.True(File.Exists(Path.Combine(w.DataDir, "preferences.json")), "nothing was saved on the way out");
    }

    private static long Frame(string line)
    {
        int at = line.IndexOf("\"frame\":", StringComparison.Ordinal) + 8;
        int end = at;
        while (end < line.Length && char.IsAsciiDigit(line[end])) end++;
        return long.Parse(line.AsSpan(at, end - at), CultureInfo.InvariantCulture);
    }
}

/// <summary>A table of window cases: skipped, naming the tool, where Xvfb is missing.</summary>
public sealed class XvfbTheoryAttribute : TheoryAttribute
{
    public XvfbTheoryAttribute()
    {
        Skip = Tools.Missing("Xvfb");
    }
}

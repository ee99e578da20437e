using System.Diagnostics;
using System.Globalization;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// A display of one window test's own: a private Xvfb on a free display number, stopped by its process id
/// when the test is done. Window tests run side by side, and none of them shares a display, a pointer or
/// a keyboard with another; a test's own games may share its display when nothing clicks them.
/// </summary>
public sealed class Display : IDisposable
{
    private readonly Process xvfb;

    /// <summary>The DISPLAY value.</summary>
    public string Name { get; }

    private Display(Process xvfb, string name)
    {
        this.xvfb = xvfb;
        Name = name;
    }

    /// <summary>Starts a display, with <paramref name="extra"/> options; the test fails when Xvfb is there but will not come up.</summary>
    public static Display Start(params string[] extra)
    {
        var path = Which("Xvfb") ?? throw new InvalidOperationException(Tools.Missing("Xvfb"));
        // Xvfb picks a free display itself and tells its number on the descriptor given (here its output)
        var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var errors = new System.Text.StringBuilder();
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.AppendLine(e.Data); };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
                if (line.Wait(GameProcess.Patience) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && !p.HasExited)
            return new Display(p, $":{n}");
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.Dispose();
        lock (errors) throw new InvalidOperationException("Xvfb would not start: " + errors);
    }

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>The X server dies on the spot (SIGKILL): its clients' connections break under them.</summary>
    public void Crash()
    {
        xvfb.Kill();
        xvfb.WaitForExit();
    }

    public void Dispose()
    {
        if (!xvfb.HasExited)
        {
            // a polite stop lets Xvfb remove its lock and socket
            Signal.Send(xvfb.Id, Signal.Term);
            if (!xvfb.WaitForExit(10_000))
            {
                try { xvfb.Kill(); } catch (InvalidOperationException) { }
            }
        }
        xvfb.Dispose();
    }
}

/// <summary>Signals sent to a child by its process id, as the system sends them.</summary>
public static class Signal
{
    public const int Int = 2, Term = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Kill(int pid, int signal);

    public static void Send(int pid, int signal) => _ = Kill(pid, signal);
}

/// <summary>
/// The programs the window and sound tests use besides the game, by the name a person knows each by, with
/// the Debian or Ubuntu package that brings it (README: one apt-get line for all of them).
/// </summary>
public static class Tools
{
    private static readonly (string Name, string[] Programs, string Package)[] All =
    {
        ("Xvfb", ["Xvfb"], "xvfb"),
        ("xdotool", ["xdotool"], "xdotool"),
        ("xprop", ["xprop"], "x11-utils"),
        // by the package's own paths, which the tests call
        ("ImageMagick", ["/usr/bin/import", "/usr/bin/convert"], "imagemagick"),
        ("PulseAudio", ["pulseaudio"], "pulseaudio"),
        ("PulseAudio's tools", ["pactl", "parec"], "pulseaudio-utils"),
    };

    /// <summary>Why a test that needs these tools cannot run here (the first one missing), or null.</summary>
    public static string? Missing(params string[] names)
    {
        if (!OperatingSystem.IsLinux()) return "window and sound tests run on Linux";
        foreach (var name in names)
        {
            var tool = All.First(t => t.Name == name);
            if (tool.Programs.FirstOrDefault(p => !(Path.IsPathRooted(p) ? File.Exists(p) : Display.Which(p) != null)) is string program)
                return $"needs {tool.Name}: {program} is not installed (apt-get install {tool.Package})";
        }
        return null;
    }
}

/// <summary>
/// A test that needs a real window, and the tools it names besides Xvfb: skipped, with the tool's name,
/// when one is missing.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] tools)
    {
        Skip = Tools.Missing(["Xvfb", .. tools]);
    }
}

using System.Diagnostics;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// A display for the window tests: the desktop's when there is one, else a private Xvfb on a free display
/// number (stopped by its process id when the tests end). Without either the tests are skipped, never passed.
/// </summary>
public sealed class Display : IDisposable
{
    private static readonly Lazy<Display> shared = new(() => new Display());
    private readonly Process? xvfb;

    public static Display Shared => shared.Value;

    /// <summary>The DISPLAY value, or null when no display can be had.</summary>
    public string? Name { get; }
    public string? Reason { get; }

    private Display()
    {
        if (!OperatingSystem.IsLinux()) { Reason = "window tests run on Linux"; return; }
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        var xvfbPath = Which("Xvfb");
        if (xvfbPath == null)
        {
            if (!string.IsNullOrEmpty(existing)) { Name = existing; return; }
            Reason = "no display and no Xvfb installed (apt-get install xvfb)";
            return;
        }
        xvfb = StartXvfb(xvfbPath, [], out var name);
        if (xvfb != null)
        {
            Name = name;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Dispose();
            return;
        }
        Reason = "Xvfb would not start";
    }

    /// <summary>An Xvfb on a display number it picks itself, with <paramref name="extra"/> options; null when it will not start.</summary>
    public static Process? StartXvfb(string xvfbPath, string[] extra, out string name)
    {
        name = "";
        // Xvfb picks a free display itself and tells its number on the descriptor given (here its output)
        var psi = new ProcessStartInfo(xvfbPath) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }.Concat(extra)) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(15000) && int.TryParse(line.Result, out var n) && !p.HasExited)
        {
            name = $":{n}";
            return p;
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        return null;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    public static string? Which(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            var f = Path.Combine(dir, program);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    public void Dispose() => StopXvfb(xvfb);

    public static void StopXvfb(Process? xvfb)
    {
        if (xvfb == null || xvfb.HasExited) return;
        // a polite stop lets Xvfb remove its lock and socket
        _ = SendSignal(xvfb.Id, 15);
        if (!xvfb.WaitForExit(5000))
        {
            try { xvfb.Kill(); } catch (InvalidOperationException) { }
        }
    }
}

/// <summary>A test that needs a real window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (Display.Shared.Name == null) Skip = Display.Shared.Reason;
    }
}

/// <summary>The tests that show windows on the one shared display run one at a time, beside all the others.</summary>
[Xunit.CollectionDefinition(Name)]
public sealed class SharedDisplay
{
    public const string Name = "shared display";
}

using System.Diagnostics;
using System.Globalization;

namespace UpTheFlue.Tests;

/// <summary>
/// The game in a real window on a display of its own: started as a child process, seen through its trace
/// and X screenshots, clicked with xdotool, stopped with SIGTERM.
/// </summary>
public sealed class WindowDriver : IDisposable
{
    private readonly Display display = Display.Start();
    private readonly Process game;
    private readonly TempDir dir = new();
    private string windowId = "";

    public string TracePath => dir.File("trace.jsonl");
    public string DataDir => dir.File("data");
    public string Folder => dir.Path;
    public string WindowId => windowId;
    public string DisplayName => display.Name;
    public (int X, int Y, int W, int H) Geometry { get; private set; }
    public System.Text.StringBuilder Stderr { get; } = new();

    public WindowDriver(params string[] args) : this(new Dictionary<string, string>(), null, args) { }

    /// <param name="env">more of the game's environment (a sound server's address)</param>
    /// <param name="preferences">what preferences.json holds at the start, or null for a first start</param>
    /// <param name="args">more of the game's options</param>
    public WindowDriver(IReadOnlyDictionary<string, string> env, string? preferences, params string[] args)
    {
        if (preferences != null)
        {
            Directory.CreateDirectory(DataDir);
            File.WriteAllText(Path.Combine(DataDir, "preferences.json"), preferences);
        }
        var all = new List<string> { "--trace", TracePath, "--data-dir", DataDir, "--seed", "1" };
        all.AddRange(args);
        var psi = GameProcess.StartInfo(all, new Dictionary<string, string>(env) { ["DISPLAY"] = display.Name });
        game = Process.Start(psi)!;
        game.StandardInput.Close();
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Stderr) Stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
    }

    public IReadOnlyList<string> TraceLines()
    {
        return GameProcess.ReadGrowing(TracePath).Split('\n').Where(l => l.EndsWith('}')).ToList();
    }

    /// <summary>Waits until a trace line satisfies the condition; returns it.</summary>
    public string WaitForTrace(Func<string, bool> condition, int timeoutMs = GameProcess.Patience)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended early: " + Stderr);
            var lines = TraceLines();
            for (int i = lines.Count - 1; i >= 0; i--) if (condition(lines[i])) return lines[i];
            Thread.Sleep(100);
        }
        throw new TimeoutException("the trace never showed what was expected; stderr: " + Stderr);
    }

    /// <summary>
    /// Waits until the trace so far satisfies the condition, looking often (for a test that acts on each
    /// thing the game did as soon as it shows); returns the lines it saw.
    /// </summary>
    public IReadOnlyList<string> WaitForLines(Func<IReadOnlyList<string>, bool> condition, int timeoutMs = GameProcess.Patience)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < timeoutMs)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended early: " + Stderr);
            var lines = TraceLines();
            if (condition(lines)) return lines;
            Thread.Sleep(10);
        }
        throw new TimeoutException("the trace never showed what was expected; stderr: " + Stderr);
    }

    public void FindWindow()
    {
        windowId = Tool(display, "xdotool", "search", "--sync", "--name", "Up the Flue").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        var shell = Tool(display, "xdotool", "getwindowgeometry", "--shell", windowId);
        int Get(string k) => int.Parse(shell.Split('\n').First(l => l.StartsWith(k + "=", StringComparison.Ordinal))[(k.Length + 1)..], CultureInfo.InvariantCulture);
        Geometry = (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    public void Click(float x, float y)
    {
        Tool(display, "xdotool", "mousemove", "--window", windowId, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(100);
        // a press held for a moment, as a hand clicks: the window sees the press and the release in different frames
        Tool(display, "xdotool", "mousedown", "1");
        Thread.Sleep(120);
        Tool(display, "xdotool", "mouseup", "1");
    }

    /// <summary>A click with no time between press and release, as a touchpad's tap makes.</summary>
    public void InstantClick(float x, float y)
    {
        Tool(display, "xdotool", "mousemove", "--window", windowId, ((int)x).ToString(CultureInfo.InvariantCulture), ((int)y).ToString(CultureInfo.InvariantCulture));
        Tool(display, "xdotool", "click", "1");
    }

    public void Key(string key) => Tool(display, "xdotool", "key", "--window", windowId, key);

    /// <summary>Gives the keyboard focus to the game's window, or takes it away to the screen's root.</summary>
    public void Focus(bool game)
    {
        var to = game ? windowId : Tool(display, "xdotool", "search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        Tool(display, "xdotool", "windowfocus", "--sync", to);
    }

    /// <summary>A PNG of the window's area of the screen, and its RGB pixels.</summary>
    public (string Path, byte[] Rgb) Screenshot(string name)
    {
        var png = dir.File(name + ".png");
        var (x, y, w, h) = Geometry;
        Tool(display, "/usr/bin/import", "-window", "root", "-crop", $"{w}x{h}+{x}+{y}", "+repage", png);
        var raw = dir.File(name + ".rgb");
        Tool("/usr/bin/convert", png, "-depth", "8", "rgb:" + raw);
        return (png, File.ReadAllBytes(raw));
    }

    /// <summary>Keeps a screenshot with the test's output so a person can look at it.</summary>
    public static string Keep(string png, string name)
    {
        var outDir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(outDir);
        var dest = Path.Combine(outDir, name + ".png");
        File.Copy(png, dest, overwrite: true);
        return dest;
    }

    /// <summary>The game's process, for a test that stops it its own way.</summary>
    public Process Game => game;

    /// <summary>Asks the game to stop as the system does (SIGTERM) and waits for it.</summary>
    public int Terminate(int timeoutMs = GameProcess.Patience)
    {
        Signal.Send(game.Id, Signal.Term);
        if (!game.WaitForExit(timeoutMs)) throw new TimeoutException("the game did not stop on SIGTERM");
        return game.ExitCode;
    }

    /// <summary>Runs a program on this game's display (xprop); its output.</summary>
    public string OnDisplay(string program, params string[] args) => Tool(display, program, args);

    /// <summary>Runs a program that needs no display (ImageMagick's convert); its output.</summary>
    public static string Tool(string program, params string[] args) => Tool((Display?)null, program, args);

    /// <summary>Runs a program on the given display (xdotool, import); its output.</summary>
    public static string Tool(Display? display, string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display?.Name ?? "";
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEnd();
        var e = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(); throw new TimeoutException(program + " hung"); }
        if (p.ExitCode != 0) throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed: {e}");
        return o;
    }

    /// <summary>How varied the picture is: the number of distinct colours (coarsely binned).</summary>
    public static int Colours(byte[] rgb)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i + 2 < rgb.Length; i += 3) seen.Add((rgb[i] >> 4) << 8 | (rgb[i + 1] >> 4) << 4 | (rgb[i + 2] >> 4));
        return seen.Count;
    }

    public static double Difference(byte[] a, byte[] b)
    {
        long sum = 0;
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++) sum += Math.Abs(a[i] - b[i]);
        return sum / (double)n;
    }

    public void Dispose()
    {
        try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        game.Dispose();
        dir.Dispose();
        display.Dispose();
    }
}

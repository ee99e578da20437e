using System.Diagnostics;
using System.Globalization;

namespace UpTheFlue.Bench;

/// <summary>
/// Runs every figure and prints the table, for the shipped build (compiled ahead of time) and the JIT
/// build side by side: the headless logic frame (the game's --stats under --autoplay), the windowed
/// frame against the bare loop, start-up to the first presented frame against the bare loop's, and the
/// peak working set of each. The ratios on the last line are the shipped build's. Window figures need DISPLAY.
/// </summary>
public static class BenchRun
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // the game's window without vsync or frame cap, saying when its first frame is up and what it drew
    private static readonly Dictionary<string, string> BenchEnv = new() { ["UPTHEFLUE_BENCH"] = "1" };

    private sealed class Plan
    {
        public required int[] LogicSeeds { get; init; }
        public required int LogicFrames { get; init; }
        public required int DrawRounds { get; init; }
        public required int DrawFrames { get; init; }
        public required int StartupRuns { get; init; }
    }

    // the window figures alternate game and bare loop, so that a change in the machine's load
    // between them shows in one round's ratio rather than in all of them
    // a logic run is long enough that its steady frames (after the first second, which holds a few
    // hundred thousand of them) are most of it
    private static readonly Plan Full = new() { LogicSeeds = new[] { 1, 2, 3 }, LogicFrames = 1_500_000, DrawRounds = 4, DrawFrames = 1500, StartupRuns = 5 };
    private static readonly Plan Quick = new() { LogicSeeds = new[] { 1 }, LogicFrames = 600_000, DrawRounds = 2, DrawFrames = 800, StartupRuns = 3 };

    /// <summary>The logic figures of one build over every seed.</summary>
    private sealed record Logic(double Mean, double P99, double AllocBytes, double SteadyFrames, double AllocAllPerFrame);

    private static Logic MeasureLogic(string game, string name, Plan plan)
    {
        var logic = new List<Dictionary<string, double>>();
        foreach (int seed in plan.LogicSeeds)
        {
            using var data = new TempFolder();
            var r = Child.Run(game, new[] { "--headless", "--autoplay", "--seed", seed.ToString(C), "--frames", plan.LogicFrames.ToString(C),
                "--stats", "--data-dir", data.Path }, null, 600_000);
            r.Check("logic run");
            var stats = Figures(r.Stdout);
            if (stats.GetValueOrDefault("steady-frames") < 1000) throw new InvalidOperationException("the logic run was too short to have steady frames");
            logic.Add(stats);
            Console.Error.WriteLine(string.Create(C, $"bench: logic {name} seed {seed}: {stats["logic-us-mean"]:0.00} us mean, {stats["logic-us-p99"]:0.00} us p99, {stats["alloc-bytes-steady"]} B allocated on the game's thread and {stats["alloc-bytes-per-frame-all-threads"]:0.####} B/frame on all threads over {stats["steady-frames"]} frames"));
        }
        double steady = logic.Sum(s => s["steady-frames"] - 1);
        return new Logic(logic.Average(s => s["logic-us-mean"]), logic.Max(s => s["logic-us-p99"]),
            // exact bytes over every steady frame of every seed: a rounded per-frame mean could hide a few bytes
            logic.Sum(s => s["alloc-bytes-steady"]), steady,
            logic.Sum(s => s["alloc-bytes-per-frame-all-threads"] * (s["steady-frames"] - 1)) / steady);
    }

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        string? gameDll = PathAfter(args, "--game"), shipped = PathAfter(args, "--shipped");
        if (gameDll == null || shipped == null)
        {
            Console.Error.WriteLine("bench: --game PATH/UpTheFlue.dll (a Release build) and --shipped PATH/UpTheFlue (the published one) are needed");
            return 2;
        }
        string benchDll = typeof(BenchRun).Assembly.Location;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            Console.Error.WriteLine("bench: the window figures need a display (bench/run starts Xvfb)");
            return 2;
        }
        var plan = quick ? Quick : Full;
        var rows = new List<string[]>();

        // ---- logic: the whole scene headless, a built-in player climbing ----
        var aot = MeasureLogic(shipped, "shipped", plan);
        var jit = MeasureLogic(gameDll, "jit", plan);
        double alloc = (aot.AllocBytes + jit.AllocBytes) / (aot.SteadyFrames + jit.SteadyFrames);
        rows.Add(new[] { "logic us/frame, mean", F(aot.Mean, 2), F(jit.Mean, 2), "", "" });
        rows.Add(new[] { "logic us/frame, p99 (worst seed)", F(aot.P99, 2), F(jit.P99, 2), "", "" });
        rows.Add(new[] { "logic frames/s (1e6 / mean)", F(1e6 / aot.Mean, 0), F(1e6 / jit.Mean, 0), "", "" });
        rows.Add(new[] { "allocated bytes/frame, game thread", Bytes(aot.AllocBytes / aot.SteadyFrames), Bytes(jit.AllocBytes / jit.SteadyFrames), "", "" });
        rows.Add(new[] { "allocated bytes in all steady frames, game thread", F(aot.AllocBytes, 0), F(jit.AllocBytes, 0), "", "" });
        rows.Add(new[] { "allocated bytes/frame, all threads (file writer)", Bytes(aot.AllocAllPerFrame), Bytes(jit.AllocAllPerFrame), "", "" });

        // ---- drawing: the game's window (vsync off, a built-in player) against the bare loop, in turns ----
        var game = new List<Dictionary<string, double>>();
        var jitDraw = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (int round = 0; round < plan.DrawRounds; round++)
        {
            var gd = WindowRun(shipped, plan);
            var jd = WindowRun(gameDll, plan);
            var br = Child.Run(benchDll, new[] { "bare", "--frames", plan.DrawFrames.ToString(C),
                "--sprites", F(gd["sprites"], 1), "--glyphs", F(gd["glyphs"], 1), "--fills", F(gd["fills"], 1),
                "--sprite-px", F(gd["sprite-px"], 0), "--glyph-px", F(gd["glyph-px"], 0), "--fill-px", F(gd["fill-px"], 0) }, null, 600_000);
            br.Check("bare loop run");
            var bd = DrawLine(br);
            game.Add(gd);
            jitDraw.Add(jd);
            bare.Add(bd);
            Console.Error.WriteLine(string.Create(C, $"bench: draw round {round + 1}: shipped {gd["frame-us"]:0} us/frame, {gd["cpu-us"]:0} us processor ({gd["sprites"]:0.0} sprites, {gd["glyphs"]:0.0} glyphs, {gd["fills"]:0.0} fills a frame); jit {jd["frame-us"]:0} us/frame, {jd["cpu-us"]:0} us processor; bare {bd["frame-us"]:0} us/frame, {bd["cpu-us"]:0} us processor"));
        }
        // The ratio stands on processor time per frame (every thread, the software rasteriser's too):
        // on a shared machine the time between frames swings with the load from run to run, the work
        // a frame takes much less. Each round's game run is set against the bare run of the same round.
        double drawRatio = Median(game.Zip(bare, (a, b) => a["cpu-us"] / b["cpu-us"]).ToList());
        double wallRatio = Median(game.Zip(bare, (a, b) => a["frame-us"] / b["frame-us"]).ToList());
        double gameUs = game.Average(d => d["frame-us"]), jitUs = jitDraw.Average(d => d["frame-us"]), bareUs = bare.Average(d => d["frame-us"]);
        rows.Add(new[] { "window frame, processor us (all threads)", F(game.Average(d => d["cpu-us"]), 0), F(jitDraw.Average(d => d["cpu-us"]), 0), F(bare.Average(d => d["cpu-us"]), 0), F(drawRatio, 2) });
        rows.Add(new[] { "window frame, us between frames (vsync off)", F(gameUs, 0), F(jitUs, 0), F(bareUs, 0), F(wallRatio, 2) });
        rows.Add(new[] { "window frames/s", F(1e6 / gameUs, 0), F(1e6 / jitUs, 0), F(1e6 / bareUs, 0), "" });
        rows.Add(new[] { "average frame draws: sprites / glyphs / fills", $"{F(game.Average(d => d["sprites"]), 0)}/{F(game.Average(d => d["glyphs"]), 0)}/{F(game.Average(d => d["fills"]), 1)}", "", "", "" });
        long gamePeak = (long)game.Max(d => d["peak-kb"]), jitPeak = (long)jitDraw.Max(d => d["peak-kb"]), barePeak = (long)bare.Max(d => d["peak-kb"]);

        // ---- start-up: process start to the first presented frame, in turns ----
        var gameMs = new List<double>();
        var jitMs = new List<double>();
        var bareMs = new List<double>();
        for (int i = 0; i < plan.StartupRuns; i++)
        {
            gameMs.Add(StartupRun(shipped));
            jitMs.Add(StartupRun(gameDll));
            bareMs.Add(BareStartup(benchDll));
        }
        double gameStart = Median(gameMs), jitStart = Median(jitMs), bareStart = Median(bareMs);
        double startupRatio = gameStart / bareStart;
        double memoryRatio = (double)gamePeak / barePeak;
        rows.Add(new[] { "start-up to first frame ms (median)", F(gameStart, 0), F(jitStart, 0), F(bareStart, 0), F(startupRatio, 2) });
        rows.Add(new[] { "start-up, spread of the runs ms", Spread(gameMs), Spread(jitMs), Spread(bareMs), "" });
        rows.Add(new[] { "peak working set MB", F(gamePeak / 1024.0, 1), F(jitPeak / 1024.0, 1), F(barePeak / 1024.0, 1), F(memoryRatio, 2) });

        Console.WriteLine(quick ? "Up the Flue benchmarks (quick)" : "Up the Flue benchmarks");
        Console.WriteLine(string.Create(C, $"machine load average at the end: {LoadAverage()}"));
        Console.WriteLine(string.Create(C, $"{"figure",-48} {"shipped",10} {"jit",10} {"bare",10} {"ratio",7}"));
        foreach (var r in rows) Console.WriteLine(string.Create(C, $"{r[0],-48} {r[1],10} {r[2],10} {r[3],10} {r[4],7}"));
        Console.WriteLine(string.Create(C, $"draw-ratio {drawRatio:0.00} startup-ratio {startupRatio:0.00} alloc-per-frame {Bytes(alloc)} memory-ratio {memoryRatio:0.00} logic-us {aot.Mean:0.00}"));
        return 0;
    }

    private static string? PathAfter(string[] args, string flag)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length && File.Exists(args[i + 1]) ? Path.GetFullPath(args[i + 1]) : null;
    }

    /// <summary>A window run of a player who has played before (the intro can be skipped, so it is mostly climbing).</summary>
    private static Dictionary<string, double> WindowRun(string game, Plan plan)
    {
        using var data = new TempFolder();
        File.WriteAllText(System.IO.Path.Combine(data.Path, "preferences.json"), "{\n  \"firstgame\": 1,\n  \"tutorial\": 0\n}\n");
        var r = Child.Run(game, new[] { "--autoplay", "--seed", "1", "--frames", plan.DrawFrames.ToString(C), "--data-dir", data.Path }, BenchEnv, 600_000);
        r.Check("game window run");
        return DrawLine(r);
    }

    /// <summary>
    /// Process start to the first presented frame, in a fresh data folder; with <paramref name="warm"/> the
    /// folder first holds what an earlier start left there (a player's second start).
    /// </summary>
    private static double StartupRun(string game, bool warm = false)
    {
        using var data = new TempFolder();
        string[] args = { "--frames", "2", "--data-dir", data.Path };
        if (warm) Child.Run(game, args, BenchEnv, 120_000).Check("game start-up run, warming the data folder");
        var r = Child.Run(game, args, BenchEnv, 120_000);
        r.Check("game start-up run");
        return r.FirstFrameMs ?? throw new InvalidOperationException("the game never said it presented a frame");
    }

    /// <summary>
    /// The start-up figures alone, in turns: the shipped build from a fresh and from a warm data folder,
    /// the JIT build fresh, the bare loop. For working on the start without the rest of the bench.
    /// </summary>
    public static int Startup(string[] args)
    {
        string? gameDll = PathAfter(args, "--game"), shipped = PathAfter(args, "--shipped");
        int i = Array.IndexOf(args, "--runs");
        int runs = i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], C) : 5;
        if (gameDll == null || shipped == null)
        {
            Console.Error.WriteLine("bench: --game PATH/UpTheFlue.dll and --shipped PATH/UpTheFlue are needed");
            return 2;
        }
        string benchDll = typeof(BenchRun).Assembly.Location;
        var fresh = new List<double>();
        var warm = new List<double>();
        var jit = new List<double>();
        var bare = new List<double>();
        for (int k = 0; k < runs; k++)
        {
            fresh.Add(StartupRun(shipped));
            warm.Add(StartupRun(shipped, warm: true));
            jit.Add(StartupRun(gameDll));
            bare.Add(BareStartup(benchDll));
            Console.Error.WriteLine(string.Create(C, $"bench: start-up {k + 1}: shipped {fresh[^1]:0} ms fresh, {warm[^1]:0} ms warm; jit {jit[^1]:0} ms; bare {bare[^1]:0} ms"));
        }
        double b = Median(bare);
        Console.WriteLine(string.Create(C, $"machine load average at the end: {LoadAverage()}"));
        foreach (var (name, v) in new[] { ("shipped, fresh data folder", fresh), ("shipped, warm data folder", warm), ("jit, fresh data folder", jit), ("bare", bare) })
            Console.WriteLine(string.Create(C, $"{name,-28} median {Median(v),6:0} ms  spread {Spread(v),10}  ratio {Median(v) / b:0.00}"));
        return 0;
    }

    private static double BareStartup(string benchDll)
    {
        var r = Child.Run(benchDll, new[] { "bare", "--frames", "2" }, null, 120_000);
        r.Check("bare start-up run");
        return r.FirstFrameMs ?? throw new InvalidOperationException("the bare loop never said it presented a frame");
    }

    private static string Spread(List<double> v) => $"{F(v.Min(), 0)}-{F(v.Max(), 0)}";

    private static string LoadAverage()
    {
        try { return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)); }
        catch (IOException) { return "unknown"; }
    }

    private static string F(double v, int decimals) => v.ToString("F" + decimals.ToString(C), C);

    /// <summary>Bytes per frame: an exact 0 as "0", anything else with enough places to show it.</summary>
    private static string Bytes(double v) => v == 0 ? "0" : v.ToString(v >= 0.01 ? "0.00" : "0.00####", C);

    private static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }

    /// <summary>"name value" lines (the game's --stats) as numbers.</summary>
    private static Dictionary<string, double> Figures(IEnumerable<string> lines)
    {
        var d = new Dictionary<string, double>();
        foreach (var line in lines)
        {
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, C, out var v)) d[parts[0]] = v;
        }
        return d;
    }

    /// <summary>The "bench draw name value name value ..." line a window run prints at its end.</summary>
    private static Dictionary<string, double> DrawLine(Child.Result r)
    {
        var line = r.Stderr.LastOrDefault(l => l.StartsWith("bench draw ", StringComparison.Ordinal))
            ?? throw new InvalidOperationException("no drawing figures in the run's output:\n" + string.Join('\n', r.Stderr));
        var parts = line["bench draw ".Length..].Split(' ');
        var d = new Dictionary<string, double>();
        for (int i = 0; i + 1 < parts.Length; i += 2) d[parts[i]] = double.Parse(parts[i + 1], C);
        if (d.GetValueOrDefault("frames") < 100) throw new InvalidOperationException("too few frames were timed: " + line);
        return d;
    }

    private sealed class TempFolder : IDisposable
    {
        public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "utf-bench-" + Guid.NewGuid().ToString("N")[..10]);

        public TempFolder() => Directory.CreateDirectory(Path);

        public void Dispose()
        {
            try { Directory.Delete(Path, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A child process run to its end: its output lines, and when it said its first frame was on screen.</summary>
public static class Child
{
    public sealed class Result
    {
        public int ExitCode { get; init; }
        public required List<string> Stdout { get; init; }
        public required List<string> Stderr { get; init; }
        public double? FirstFrameMs { get; init; }

        public void Check(string what)
        {
            if (ExitCode != 0)
                throw new InvalidOperationException($"{what} failed with exit code {ExitCode}:\n{string.Join('\n', Stderr)}");
        }
    }

    public static Result Run(string dll, IEnumerable<string> args, IDictionary<string, string>? env, int timeoutMs)
    {
        // a .dll runs on the JIT runtime; anything else is a program of its own (the published build)
        bool managed = dll.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        if (managed) psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        var stdout = new List<string>();
        var stderr = new List<string>();
        double? first = null;
        var clock = new Stopwatch();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.Add(e.Data); };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            // timed on arrival: the child flushes this line right after its first frame is presented
            if (e.Data == "bench first-frame" && first == null) first = clock.Elapsed.TotalMilliseconds;
            lock (stderr) stderr.Add(e.Data);
        };
        clock.Start();
        p.Start();
        p.StandardInput.Close();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return new Result { ExitCode = p.ExitCode, Stdout = stdout, Stderr = stderr, FirstFrameMs = first };
    }
}

using System.Diagnostics;
using System.Globalization;

namespace UpTheFlue.Bench;

/// <summary>
/// Runs every figure and prints the table: the headless logic frame (the game's --stats under
/// --autoplay), the windowed frame against the bare loop, start-up to the first presented frame
/// against the bare loop's, and the peak working set of both. Window figures need DISPLAY.
/// </summary>
public static class BenchRun
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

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
    private static readonly Plan Full = new() { LogicSeeds = new[] { 1, 2, 3 }, LogicFrames = 400_000, DrawRounds = 4, DrawFrames = 1500, StartupRuns = 5 };
    private static readonly Plan Quick = new() { LogicSeeds = new[] { 1 }, LogicFrames = 150_000, DrawRounds = 2, DrawFrames = 800, StartupRuns = 3 };

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int g = Array.IndexOf(args, "--game");
        if (g < 0 || g + 1 >= args.Length || !File.Exists(args[g + 1]))
        {
            Console.Error.WriteLine("bench: --game PATH/UpTheFlue.dll is needed (a Release build)");
            return 2;
        }
        string gameDll = Path.GetFullPath(args[g + 1]);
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
        var logic = new List<Dictionary<string, double>>();
        foreach (int seed in plan.LogicSeeds)
        {
            using var data = new TempFolder();
            var r = Child.Run(gameDll, new[] { "--headless", "--autoplay", "--seed", seed.ToString(C), "--frames", plan.LogicFrames.ToString(C),
                "--stats", "--data-dir", data.Path }, null, 600_000);
            r.Check("logic run");
            var stats = Figures(r.Stdout);
            if (stats.GetValueOrDefault("steady-frames") < 1000) throw new InvalidOperationException("the logic run was too short to have steady frames");
            logic.Add(stats);
            Console.Error.WriteLine(string.Create(C, $"bench: logic seed {seed}: {stats["logic-us-mean"]:0.00} us mean, {stats["logic-us-p99"]:0.00} us p99, {stats["alloc-bytes-steady"]} B allocated on the game's thread and {stats["alloc-bytes-per-frame-all-threads"]:0.####} B/frame on all threads over {stats["steady-frames"]} frames"));
        }
        double mean = logic.Average(s => s["logic-us-mean"]);
        double p99 = logic.Max(s => s["logic-us-p99"]);
        // exact bytes over every steady frame of every seed: a rounded per-frame mean could hide a few bytes
        double allocBytes = logic.Sum(s => s["alloc-bytes-steady"]);
        double steady = logic.Sum(s => s["steady-frames"] - 1);
        double alloc = allocBytes / steady;
        double allocAll = logic.Sum(s => s["alloc-bytes-per-frame-all-threads"] * (s["steady-frames"] - 1)) / steady;
        rows.Add(new[] { "logic us/frame, mean", F(mean, 2), "", "" });
        rows.Add(new[] { "logic us/frame, p99 (worst seed)", F(p99, 2), "", "" });
        rows.Add(new[] { "logic frames/s (1e6 / mean)", F(1e6 / mean, 0), "", "" });
        rows.Add(new[] { "allocated bytes/frame, game thread", Bytes(alloc), "", "" });
        rows.Add(new[] { "allocated bytes in all steady frames, game thread", F(allocBytes, 0), "", "" });
        rows.Add(new[] { "allocated bytes/frame, all threads (file writer)", Bytes(allocAll), "", "" });

        // ---- drawing: the game's window (vsync off, a built-in player) against the bare loop, in turns ----
        var env = new Dictionary<string, string> { ["UPTHEFLUE_BENCH"] = "1" };
        var game = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (int round = 0; round < plan.DrawRounds; round++)
        {
            using var data = new TempFolder();
            // a player who has played before: the intro can be skipped, so the run is mostly climbing
            File.WriteAllText(System.IO.Path.Combine(data.Path, "preferences.json"), "{\n  \"firstgame\": 1,\n  \"tutorial\": 0\n}\n");
            var gr = Child.Run(gameDll, new[] { "--autoplay", "--seed", "1", "--frames", plan.DrawFrames.ToString(C), "--data-dir", data.Path }, env, 600_000);
            gr.Check("game window run");
            var gd = DrawLine(gr);
            var br = Child.Run(benchDll, new[] { "bare", "--frames", plan.DrawFrames.ToString(C),
                "--sprites", F(gd["sprites"], 1), "--glyphs", F(gd["glyphs"], 1), "--fills", F(gd["fills"], 1),
                "--sprite-px", F(gd["sprite-px"], 0), "--glyph-px", F(gd["glyph-px"], 0), "--fill-px", F(gd["fill-px"], 0) }, null, 600_000);
            br.Check("bare loop run");
            var bd = DrawLine(br);
            game.Add(gd);
            bare.Add(bd);
            Console.Error.WriteLine(string.Create(C, $"bench: draw round {round + 1}: game {gd["frame-us"]:0} us/frame, {gd["cpu-us"]:0} us processor ({gd["sprites"]:0.0} sprites, {gd["glyphs"]:0.0} glyphs, {gd["fills"]:0.0} fills a frame); bare {bd["frame-us"]:0} us/frame, {bd["cpu-us"]:0} us processor"));
        }
        // The ratio stands on processor time per frame (every thread, the software rasteriser's too):
        // on a shared machine the time between frames swings with the load from run to run, the work
        // a frame takes much less. Each round's game run is set against the bare run right after it.
        double drawRatio = Median(game.Zip(bare, (a, b) => a["cpu-us"] / b["cpu-us"]).ToList());
        double wallRatio = Median(game.Zip(bare, (a, b) => a["frame-us"] / b["frame-us"]).ToList());
        double gameUs = game.Average(d => d["frame-us"]), bareUs = bare.Average(d => d["frame-us"]);
        rows.Add(new[] { "window frame, processor us (all threads)", F(game.Average(d => d["cpu-us"]), 0), F(bare.Average(d => d["cpu-us"]), 0), F(drawRatio, 2) });
        rows.Add(new[] { "window frame, us between frames (vsync off)", F(gameUs, 0), F(bareUs, 0), F(wallRatio, 2) });
        rows.Add(new[] { "window frames/s", F(1e6 / gameUs, 0), F(1e6 / bareUs, 0), "" });
        long gamePeak = (long)game.Max(d => d["peak-kb"]), barePeak = (long)bare.Max(d => d["peak-kb"]);

        // ---- start-up: process start to the first presented frame, in turns ----
        var gameMs = new List<double>();
        var bareMs = new List<double>();
        for (int i = 0; i < plan.StartupRuns; i++)
        {
            using var data = new TempFolder();
            var gr = Child.Run(gameDll, new[] { "--frames", "2", "--data-dir", data.Path }, env, 120_000);
            gr.Check("game start-up run");
            gameMs.Add(gr.FirstFrameMs ?? throw new InvalidOperationException("the game never said it presented a frame"));
            var br = Child.Run(benchDll, new[] { "bare", "--frames", "2" }, null, 120_000);
            br.Check("bare start-up run");
            bareMs.Add(br.FirstFrameMs ?? throw new InvalidOperationException("the bare loop never said it presented a frame"));
        }
        double gameStart = Median(gameMs), bareStart = Median(bareMs);
        double startupRatio = gameStart / bareStart;
        rows.Add(new[] { "start-up to first frame ms (median)", F(gameStart, 0), F(bareStart, 0), F(startupRatio, 2) });
        rows.Add(new[] { "peak working set MB", F(gamePeak / 1024.0, 1), F(barePeak / 1024.0, 1), F((double)gamePeak / barePeak, 2) });

        Console.WriteLine(quick ? "Up the Flue benchmarks (quick)" : "Up the Flue benchmarks");
        Console.WriteLine(string.Create(C, $"{"figure",-48} {"game",10} {"bare",10} {"ratio",7}"));
        foreach (var r in rows) Console.WriteLine(string.Create(C, $"{r[0],-48} {r[1],10} {r[2],10} {r[3],7}"));
        Console.WriteLine(string.Create(C, $"draw-ratio {drawRatio:0.00} startup-ratio {startupRatio:0.00} alloc-per-frame {Bytes(alloc)}"));
        return 0;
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
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.ArgumentList.Add(dll);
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

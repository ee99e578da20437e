using System.Diagnostics;
using System.Globalization;

namespace UpTheFlue.Bench;

/// <summary>
/// Runs every figure and prints the table, for the shipped build (compiled ahead of time) and the JIT
/// build side by side, against the bare loop compiled ahead of time (and, for the start-up, on the JIT
/// too): the headless logic frame (the game's --stats under --autoplay), the window's frame unsynchronised,
/// a second of the paced window on the menu and in play (processor time, working set settled and at its
/// peak), a long window run's allocation and working set, start-up to the first presented frame, and the
/// release archive's size. The ratios on the last line are the shipped build's. Window figures need DISPLAY.
/// </summary>
public static class BenchRun
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // the game's window without vsync or frame cap, saying when its first frame is up and what it drew
    private static readonly Dictionary<string, string> BenchEnv = new() { ["UPTHEFLUE_BENCH"] = "1" };
    // the same figures from a window paced as a player's is (vsync asked for, the screen's rate at most)
    private static readonly Dictionary<string, string> PacedEnv = new() { ["UPTHEFLUE_BENCH"] = "paced" };

    private sealed class Plan
    {
        public required int[] LogicSeeds { get; init; }
        public required int LogicFrames { get; init; }
        public required int DrawRounds { get; init; }
        public required int DrawFrames { get; init; }
        public required int PacedRounds { get; init; }
        public required int LongFrames { get; init; }
        public required int StartupRuns { get; init; }
    }

    // the window figures alternate game and bare loop, so that a change in the machine's load
    // between them shows in one round's ratio rather than in all of them
    // a logic run is long enough that its steady frames (after the first second, which holds a few
    // hundred thousand of them) are most of it
    private static readonly Plan Full = new() { LogicSeeds = new[] { 1, 2, 3 }, LogicFrames = 1_500_000, DrawRounds = 4, DrawFrames = 1500, PacedRounds = 3, LongFrames = 60_000, StartupRuns = 7 };
    private static readonly Plan Quick = new() { LogicSeeds = new[] { 1 }, LogicFrames = 600_000, DrawRounds = 2, DrawFrames = 800, PacedRounds = 1, LongFrames = 20_000, StartupRuns = 3 };

    // a paced run: 12 s at 60 frames a second; its processor time is read from 3 to 11 s, its working set
    // settled as the median from 8 to 10 s
    private const int PacedFrames = 720;
    private const double CpuFrom = 3, CpuTo = 11, SettledFrom = 8, SettledTo = 10;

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
            Console.Error.WriteLine(string.Create(C, $"bench: logic {name} seed {seed}: {stats["logic-us-mean"]:0.00} us mean, {stats["logic-us-p99"]:0.00} us p99, {stats["alloc-bytes-steady"]} B allocated on the game's thread and {stats["alloc-bytes-per-frame-all-threads"]:0.####} B/frame on all threads over {stats["steady-frames"]} frames (load {Load1()})"));
        }
        double steady = logic.Sum(s => s["steady-frames"] - 1);
        return new Logic(logic.Average(s => s["logic-us-mean"]), logic.Max(s => s["logic-us-p99"]),
            // exact bytes over every steady frame of every seed: a rounded per-frame mean could hide a few bytes
            logic.Sum(s => s["alloc-bytes-steady"]), steady,
            logic.Sum(s => s["alloc-bytes-per-frame-all-threads"] * (s["steady-frames"] - 1)) / steady);
    }

    /// <summary>What a paced run of 12 s showed: processor share, working set settled and at its peak, what a frame drew.</summary>
    private sealed record Paced(double CpuPercent, double SettledKb, double PeakKb, Dictionary<string, double> Draw);

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        string? gameDll = PathAfter(args, "--game"), shipped = PathAfter(args, "--shipped"), bareAot = PathAfter(args, "--bare");
        string? archive = PathAfter(args, "--archive"), bareArchive = PathAfter(args, "--bare-archive");
        if (gameDll == null || shipped == null || bareAot == null || archive == null || bareArchive == null)
        {
            Console.Error.WriteLine("bench: --game PATH/UpTheFlue.dll (a Release build), --shipped PATH/UpTheFlue (the published one), --bare PATH/BareWindow (the bare loop published ahead of time), --archive (the release archive) and --bare-archive (the bare program's) are needed");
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
        void Row(string name, string shippedV, string jitV, string bareV, string ratio) => rows.Add(new[] { name, shippedV, jitV, bareV, ratio, Load1() });

        // ---- logic: the whole scene headless, a built-in player climbing ----
        var aot = MeasureLogic(shipped, "shipped", plan);
        var jit = MeasureLogic(gameDll, "jit", plan);
        Row("logic us/frame, mean", F(aot.Mean, 2), F(jit.Mean, 2), "", "");
        Row("logic us/frame, p99 (worst seed)", F(aot.P99, 2), F(jit.P99, 2), "", "");
        Row("logic frames/s (1e6 / mean)", F(1e6 / aot.Mean, 0), F(1e6 / jit.Mean, 0), "", "");
        Row("headless allocated bytes/frame, game thread", Bytes(aot.AllocBytes / aot.SteadyFrames), Bytes(jit.AllocBytes / jit.SteadyFrames), "", "");
        Row("headless allocated bytes in all steady frames", F(aot.AllocBytes, 0), F(jit.AllocBytes, 0), "", "");
        Row("headless allocated bytes/frame, all threads", Bytes(aot.AllocAllPerFrame), Bytes(jit.AllocAllPerFrame), "", "");

        // ---- drawing: the game's window (vsync off, a built-in player) against the bare loop, in turns ----
        var game = new List<Dictionary<string, double>>();
        var jitDraw = new List<Dictionary<string, double>>();
        var bare = new List<Dictionary<string, double>>();
        for (int round = 0; round < plan.DrawRounds; round++)
        {
            var gd = WindowRun(shipped, plan.DrawFrames);
            var jd = WindowRun(gameDll, plan.DrawFrames);
            var bd = DrawLine(Child.Run(bareAot, BareArgs(plan.DrawFrames, gd, 0), null, 600_000).Checked("bare loop run"));
            game.Add(gd);
            jitDraw.Add(jd);
            bare.Add(bd);
            Console.Error.WriteLine(string.Create(C, $"bench: draw round {round + 1}: shipped {gd["frame-us"]:0} us/frame, {gd["cpu-us"]:0} us processor ({gd["sprites"]:0.0} sprites, {gd["glyphs"]:0.0} glyphs, {gd["fills"]:0.0} fills a frame); jit {jd["frame-us"]:0} us/frame, {jd["cpu-us"]:0} us processor; bare {bd["frame-us"]:0} us/frame, {bd["cpu-us"]:0} us processor (load {Load1()})"));
        }
        // The ratio stands on processor time per frame (every thread, the software rasteriser's too):
        // on a shared machine the time between frames swings with the load from run to run, the work
        // a frame takes much less. Each round's game run is set against the bare run of the same round.
        double drawRatio = Median(game.Zip(bare, (a, b) => a["cpu-us"] / b["cpu-us"]).ToList());
        double wallRatio = Median(game.Zip(bare, (a, b) => a["frame-us"] / b["frame-us"]).ToList());
        double gameUs = game.Average(d => d["frame-us"]), jitUs = jitDraw.Average(d => d["frame-us"]), bareUs = bare.Average(d => d["frame-us"]);
        Row("window frame, processor us (all threads)", F(game.Average(d => d["cpu-us"]), 0), F(jitDraw.Average(d => d["cpu-us"]), 0), F(bare.Average(d => d["cpu-us"]), 0), F(drawRatio, 2));
        Row("window frame, us between frames (vsync off)", F(gameUs, 0), F(jitUs, 0), F(bareUs, 0), F(wallRatio, 2));
        Row("window frames/s", F(1e6 / gameUs, 0), F(1e6 / jitUs, 0), F(1e6 / bareUs, 0), "");
        Row("average frame draws: sprites / glyphs / fills", $"{F(game.Average(d => d["sprites"]), 0)}/{F(game.Average(d => d["glyphs"]), 0)}/{F(game.Average(d => d["fills"]), 1)}", "", "", "");

        // ---- the paced window (as a player's: vsync, 60 frames a second here), menu and play, against
        // the bare loop drawing what the same round's run drew, with the same flags, in turns ----
        var menu = new List<(Paced Game, Paced Bare)>();
        var play = new List<(Paced Game, Paced Bare)>();
        for (int round = 0; round < plan.PacedRounds; round++)
        {
            var gm = PacedRun(shipped, autoplay: false, game[round % game.Count]);
            var bm = PacedBare(bareAot, gm.Draw);
            var gp = PacedRun(shipped, autoplay: true, game[round % game.Count]);
            var bp = PacedBare(bareAot, gp.Draw);
            menu.Add((gm, bm));
            play.Add((gp, bp));
            Console.Error.WriteLine(string.Create(C, $"bench: paced round {round + 1}: menu {gm.CpuPercent:0} % of a core (bare {bm.CpuPercent:0} %), play {gp.CpuPercent:0} % (bare {bp.CpuPercent:0} %); settled {gp.SettledKb / 1024:0.0} MB (bare {bp.SettledKb / 1024:0.0}), peak {gp.PeakKb / 1024:0.0} MB (bare {bp.PeakKb / 1024:0.0}) (load {Load1()})"));
        }
        double menuCpu = Median(menu.Select(p => p.Game.CpuPercent / p.Bare.CpuPercent).ToList());
        double playCpu = Median(play.Select(p => p.Game.CpuPercent / p.Bare.CpuPercent).ToList());
        double cpuRatio = Math.Max(menuCpu, playCpu);
        Row("paced window on the menu, % of a core", F(Median(menu.Select(p => p.Game.CpuPercent).ToList()), 0), "", F(Median(menu.Select(p => p.Bare.CpuPercent).ToList()), 0), F(menuCpu, 2));
        Row("paced window in play, % of a core", F(Median(play.Select(p => p.Game.CpuPercent).ToList()), 0), "", F(Median(play.Select(p => p.Bare.CpuPercent).ToList()), 0), F(playCpu, 2));
        double settledRatio = Median(play.Select(p => p.Game.SettledKb / p.Bare.SettledKb).ToList());
        double gamePeak = play.Max(p => p.Game.PeakKb), barePeak = play.Max(p => p.Bare.PeakKb);
        double memoryRatio = gamePeak / barePeak;
        double gameSettled = Median(play.Select(p => p.Game.SettledKb).ToList()), bareSettled = Median(play.Select(p => p.Bare.SettledKb).ToList());
        Row("working set in play, settled (8-10 s) MB", F(gameSettled / 1024, 1), "", F(bareSettled / 1024, 1), F(settledRatio, 2));
        Row("working set in play, peak MB", F(gamePeak / 1024, 1), "", F(barePeak / 1024, 1), F(memoryRatio, 2));

        // ---- a long window run (unsynchronised, fixed frame time) through game after game: every
        // sponsor card's cover, screen and effect shows; what the game's thread allocated, what is held ----
        var longRun = LongRun(shipped, plan.LongFrames);
        var longStats = Figures(longRun.Stdout);
        double windowAlloc = longStats["alloc-bytes-steady"], windowFrames = longStats["steady-frames"] - 1;
        double endKb = longRun.Samples.Count > 0 ? longRun.Samples[^1].RssKb : 0;
        Console.Error.WriteLine(string.Create(C, $"bench: long window run: {windowFrames + 1} steady frames, {windowAlloc} B on the game's thread, {endKb / 1024:0.0} MB at its end (load {Load1()})"));
        Row($"long window run ({plan.LongFrames} frames), allocated bytes/frame", Bytes(windowAlloc / windowFrames), "", "", "");
        Row("long window run, allocated bytes in all", F(windowAlloc, 0), "", "", "");
        Row("long window run, working set at its end MB", F(endKb / 1024, 1), "", F(bareSettled / 1024, 1), F(endKb / bareSettled, 2));
        // every steady frame measured, headless and in the window, exactly
        double alloc = (aot.AllocBytes + jit.AllocBytes + windowAlloc) / (aot.SteadyFrames + jit.SteadyFrames + windowFrames);

        // ---- start-up: process start to the first presented frame, in turns ----
        var gameMs = new List<double>();
        var jitMs = new List<double>();
        var bareMs = new List<double>();
        var bareJitMs = new List<double>();
        for (int i = 0; i < plan.StartupRuns; i++)
        {
            gameMs.Add(StartupRun(shipped));
            bareMs.Add(BareStartup(bareAot));
            jitMs.Add(StartupRun(gameDll));
            bareJitMs.Add(BareStartup(benchDll, "bare"));
        }
        double gameStart = Median(gameMs), jitStart = Median(jitMs), bareStart = Median(bareMs), bareJitStart = Median(bareJitMs);
        double startupRatio = gameStart / bareStart;
        Row("start-up to first frame ms (median)", F(gameStart, 0), F(jitStart, 0), F(bareStart, 0), F(startupRatio, 2));
        Row("start-up, spread of the runs ms", Spread(gameMs), Spread(jitMs), Spread(bareMs), "");
        Row("start-up of the bare loop on the JIT ms (median, spread)", "", "", $"{F(bareJitStart, 0)} ({Spread(bareJitMs)})", "");

        // ---- size: the release archive against the bare program's, packed the same way ----
        double sizeRatio = (double)new FileInfo(archive).Length / new FileInfo(bareArchive).Length;
        Row("archive MB", F(new FileInfo(archive).Length / 1048576.0, 2), "", F(new FileInfo(bareArchive).Length / 1048576.0, 2), F(sizeRatio, 2));

        Console.WriteLine(quick ? "Up the Flue benchmarks (quick)" : "Up the Flue benchmarks");
        Console.WriteLine(string.Create(C, $"machine load average at the end: {LoadAverage()}"));
        Console.WriteLine(string.Create(C, $"{"figure",-56} {"shipped",10} {"jit",10} {"bare",16} {"ratio",7} {"load",6}"));
        foreach (var r in rows) Console.WriteLine(string.Create(C, $"{r[0],-56} {r[1],10} {r[2],10} {r[3],16} {r[4],7} {r[5],6}"));
        Console.WriteLine(string.Create(C, $"draw-ratio {drawRatio:0.00} startup-ratio {startupRatio:0.00} alloc-per-frame {Bytes(alloc)} memory-ratio {memoryRatio:0.00} settled-ratio {settledRatio:0.00} logic-us {aot.Mean:0.00} cpu-ratio {cpuRatio:0.00} size-ratio {sizeRatio:0.00}"));
        return 0;
    }

    /// <summary>The bare loop's arguments to draw what a game run drew on average, paced at <paramref name="fps"/> (0: unsynchronised).</summary>
    private static string[] BareArgs(int frames, Dictionary<string, double> d, int fps) => new[] { "--frames", frames.ToString(C), "--fps", fps.ToString(C),
        "--sprites", F(d["sprites"], 1), "--glyphs", F(d["glyphs"], 1), "--fills", F(d["fills"], 1),
        "--sprite-px", F(d["sprite-px"], 0), "--glyph-px", F(d["glyph-px"], 0), "--fill-px", F(d["fill-px"], 0) };

    /// <summary>A paced window run of the game, 12 s: the menu as it waits for a press, or play by the built-in player.</summary>
    /// <param name="fallback">what a frame draws, for a build whose paced window does not say (an earlier one)</param>
    private static Paced PacedRun(string game, bool autoplay, Dictionary<string, double> fallback)
    {
        using var data = new TempFolder();
        PlayedBefore(data);
        var args = new List<string> { "--frames", PacedFrames.ToString(C), "--data-dir", data.Path };
        if (autoplay) args.InsertRange(0, new[] { "--autoplay", "--seed", "1" });
        var r = Child.Run(game, args, PacedEnv, 600_000, sample: true).Checked("paced game run");
        bool said = r.Stderr.Any(l => l.StartsWith("bench draw ", StringComparison.Ordinal));
        return Measure(r, said ? DrawLine(r) : fallback, said);
    }

    private static Paced PacedBare(string bareAot, Dictionary<string, double> scene)
    {
        var r = Child.Run(bareAot, BareArgs(PacedFrames, scene, 60), null, 600_000, sample: true).Checked("paced bare loop run");
        return Measure(r, DrawLine(r), said: true);
    }

    private static Paced Measure(Child.Result r, Dictionary<string, double> draw, bool said)
    {
        var s = r.Samples;
        var from = s.FirstOrDefault(x => x.Seconds >= CpuFrom);
        var to = s.LastOrDefault(x => x.Seconds <= CpuTo);
        if (from == null || to == null || to.Seconds - from.Seconds < 4) throw new InvalidOperationException("the paced run was too short to measure");
        double cpu = (to.CpuSeconds - from.CpuSeconds) / (to.Seconds - from.Seconds) * 100;
        var settled = s.Where(x => x.Seconds >= SettledFrom && x.Seconds <= SettledTo).Select(x => (double)x.RssKb).ToList();
        if (settled.Count == 0) throw new InvalidOperationException("the paced run ended before its working set settled");
        // the largest working set the samples saw, or the process's own peak where it said it
        double peak = Math.Max(s.Max(x => (double)x.RssKb), said ? draw["peak-kb"] : 0);
        return new Paced(cpu, Median(settled), peak, draw);
    }

    private static Child.Result LongRun(string game, int frames)
    {
        using var data = new TempFolder();
        PlayedBefore(data);
        // a fixed frame time: every frame is a 60th of a second of play however fast the window draws
        return Child.Run(game, new[] { "--autoplay", "--seed", "1", "--dt", (1 / 60.0).ToString("R", C), "--frames", frames.ToString(C),
            "--stats", "--data-dir", data.Path }, BenchEnv, 3_600_000, sample: true).Checked("long window run");
    }

    // the preferences of a player who has played before, so the intro can be skipped
    private static void PlayedBefore(TempFolder data) =>
        File.WriteAllText(System.IO.Path.Combine(data.Path, "preferences.json"), "{\n  \"firstgame\": 1,\n  \"tutorial\": 0\n}\n");

    private static string? PathAfter(string[] args, string flag)
    {
        int i = Array.IndexOf(args, flag);
        return i >= 0 && i + 1 < args.Length && File.Exists(args[i + 1]) ? Path.GetFullPath(args[i + 1]) : null;
    }

    /// <summary>A window run of a player who has played before (the intro can be skipped, so it is mostly climbing).</summary>
    private static Dictionary<string, double> WindowRun(string game, int frames)
    {
        using var data = new TempFolder();
        PlayedBefore(data);
        var r = Child.Run(game, new[] { "--autoplay", "--seed", "1", "--frames", frames.ToString(C), "--data-dir", data.Path }, BenchEnv, 600_000);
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
        string? gameDll = PathAfter(args, "--game"), shipped = PathAfter(args, "--shipped"), bareAot = PathAfter(args, "--bare");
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
        var bareJit = new List<double>();
        for (int k = 0; k < runs; k++)
        {
            fresh.Add(StartupRun(shipped));
            if (bareAot != null) bare.Add(BareStartup(bareAot));
            warm.Add(StartupRun(shipped, warm: true));
            jit.Add(StartupRun(gameDll));
            bareJit.Add(BareStartup(benchDll, "bare"));
            Console.Error.WriteLine(string.Create(C, $"bench: start-up {k + 1}: shipped {fresh[^1]:0} ms fresh, {warm[^1]:0} ms warm; jit {jit[^1]:0} ms; bare {(bare.Count > 0 ? bare[^1] : double.NaN):0} ms, bare on the JIT {bareJit[^1]:0} ms (load {Load1()})"));
        }
        // the yardstick: the bare loop compiled ahead of time when given (--bare), else on the JIT
        double b = Median(bare.Count > 0 ? bare : bareJit);
        Console.WriteLine(string.Create(C, $"machine load average at the end: {LoadAverage()}"));
        var all = new List<(string, List<double>)> { ("shipped, fresh data folder", fresh), ("shipped, warm data folder", warm), ("jit, fresh data folder", jit) };
        if (bare.Count > 0) all.Add(("bare, ahead of time", bare));
        all.Add(("bare, on the JIT", bareJit));
        foreach (var (name, v) in all)
            Console.WriteLine(string.Create(C, $"{name,-28} median {Median(v),6:0} ms  spread {Spread(v),10}  ratio {Median(v) / b:0.00}"));
        return 0;
    }

    /// <summary>The bare loop's start-up: the program compiled ahead of time, or the bench's own command on the JIT.</summary>
    private static double BareStartup(string program, string? command = null)
    {
        var args = command == null ? new[] { "--frames", "2" } : new[] { command, "--frames", "2" };
        var r = Child.Run(program, args, null, 120_000);
        r.Check("bare start-up run");
        return r.FirstFrameMs ?? throw new InvalidOperationException("the bare loop never said it presented a frame");
    }

    private static string Spread(List<double> v) => $"{F(v.Min(), 0)}-{F(v.Max(), 0)}";

    private static string Load1()
    {
        try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
        catch (IOException) { return "?"; }
    }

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
        /// <summary>The process's working set and processor time, every tenth of a second (when sampled).</summary>
        public List<Sample> Samples { get; init; } = new();

        public void Check(string what)
        {
            if (ExitCode != 0)
                throw new InvalidOperationException($"{what} failed with exit code {ExitCode}:\n{string.Join('\n', Stderr)}");
        }

        public Result Checked(string what)
        {
            Check(what);
            return this;
        }
    }

    /// <summary>Seconds since the process was started, its resident set, and the processor time of all its threads.</summary>
    public sealed record Sample(double Seconds, long RssKb, double CpuSeconds);

    // clock ticks a second of /proc's processor times (the kernel's USER_HZ, 100 on Linux)
    private const double Ticks = 100;

    private static Sample? Read(int pid, double seconds)
    {
        try
        {
            string stat = File.ReadAllText($"/proc/{pid}/stat");
            // the fields after the program's name, which is in parentheses and may hold spaces
            var f = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)) / Ticks;
            long rss = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            return rss == 0 ? null : new Sample(seconds, rss, cpu);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null; // the process has ended
        }
    }

    public static Result Run(string dll, IEnumerable<string> args, IDictionary<string, string>? env, int timeoutMs, bool sample = false)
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
        var samples = new List<Sample>();
        if (sample)
        {
            // a child that is a .dll runs inside dotnet, the same process
            while (!p.WaitForExit(100))
            {
                if (clock.ElapsedMilliseconds > timeoutMs) break;
                if (Read(p.Id, clock.Elapsed.TotalSeconds) is { } s) samples.Add(s);
            }
        }
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(dll)} did not finish in {timeoutMs / 1000} s");
        }
        p.WaitForExit();
        return new Result { ExitCode = p.ExitCode, Stdout = stdout, Stderr = stderr, FirstFrameMs = first, Samples = samples };
    }
}

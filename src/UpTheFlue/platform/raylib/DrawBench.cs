using System.Diagnostics;
using System.Globalization;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// The window's side of the benchmarks, on when UPTHEFLUE_BENCH=1 (the window then runs unsynchronised)
/// or UPTHEFLUE_BENCH=paced (synchronised and capped, as a player's window): it says when the first frame is
/// on screen, and at the end prints the mean time between presented frames (those after the first
/// second) and the processor time they took, what an average frame drew, and the peak working set of
/// the process.
/// </summary>
internal sealed class DrawBench
{
    public const string Variable = "UPTHEFLUE_BENCH";

    private readonly TextWriter log;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double firstAt = -1, openedAt, lastAt, openedCpu, lastCpu;
    private long frames;
    private DrawCounts opened, last;

    private DrawBench(TextWriter log, bool paced)
    {
        this.log = log;
        Paced = paced;
    }

    /// <summary>Whether the window keeps its vsync and frame cap.</summary>
    public bool Paced { get; }

    /// <summary>The bench reporter, or null when the variable is not set.</summary>
    public static DrawBench? FromEnvironment(TextWriter log) => Environment.GetEnvironmentVariable(Variable) switch
    {
        "1" => new DrawBench(log, paced: false),
        "paced" => new DrawBench(log, paced: true),
        _ => null,
    };

    /// <summary>Called after every presented frame with the counts so far.</summary>
    public void Presented(in DrawCounts counts)
    {
        double now = clock.Elapsed.TotalSeconds;
        if (firstAt < 0)
        {
            firstAt = now;
            log.WriteLine("bench first-frame");
            log.Flush();
            return;
        }
        if (now - firstAt < 1.0) return;
        // the processor time of every thread of the process (the software rasteriser's too): on a busy
        // machine it says more about the cost of a frame than the time between frames does
        double cpu = Environment.CpuUsage.TotalTime.TotalSeconds;
        if (openedAt == 0) { openedAt = now; openedCpu = cpu; opened = counts; }
        else frames++;
        lastAt = now;
        lastCpu = cpu;
        last = counts;
    }

    public void Report()
    {
        var c = CultureInfo.InvariantCulture;
        double n = Math.Max(frames, 1);
        double us = frames == 0 ? 0 : (lastAt - openedAt) * 1e6 / frames;
        double cpuUs = frames == 0 ? 0 : (lastCpu - openedCpu) * 1e6 / frames;
        long peakKb = Process.GetCurrentProcess().PeakWorkingSet64 / 1024;
        // what the collector held from the system as of its last collection, and what is still alive
        long committedKb = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024, heldKb = GC.GetTotalMemory(false) / 1024;
        long liveKb = GC.GetTotalMemory(true) / 1024;
        log.WriteLine(string.Create(c,
            $"bench draw frames {frames} frame-us {us:0.0} cpu-us {cpuUs:0.0} sprites {(last.Sprites - opened.Sprites) / n:0.0} glyphs {(last.Glyphs - opened.Glyphs) / n:0.0} fills {(last.Fills - opened.Fills) / n:0.0} sprite-px {(last.SpritePixels - opened.SpritePixels) / n:0} glyph-px {(last.GlyphPixels - opened.GlyphPixels) / n:0} fill-px {(last.FillPixels - opened.FillPixels) / n:0} peak-kb {peakKb} gc-committed-kb {committedKb} gc-held-kb {heldKb} gc-live-kb {liveKb}"));
        log.Flush();
    }
}

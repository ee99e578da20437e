namespace UpTheFlue.Platform;

/// <summary>
/// Figures of a run for --stats, from the frames that begin after the loop's first second of real time
/// (in it the runtime is still compiling the frame's code and caches fill; headless, that second holds
/// far more than a second of game time): logic time per frame (mean over all of them, 99th percentile
/// over the first 65536) and bytes allocated per frame by the loop's thread and by all threads together;
/// and the live managed heap after the warm-up and at the end (a leak shows as growth between the two).
/// </summary>
public sealed class FrameStats
{
    public const double WarmupSeconds = 1.0;

    /// <summary>Game seconds before the heap is first measured: the first games have filled every cache by then.</summary>
    public const double MemoryWarmupSeconds = 30;

    // filled up to its capacity only, so that keeping the figures never allocates in the loop
    private readonly List<double> micros = new(1 << 16);
    private double sumMicros;
    private long steadyFrames;
    private long allocStart = -1;
    private long allocEnd;
    private long allocAllStart, allocAllEnd;

    public long Frames { get; private set; }

    /// <summary>Frames counted in the figures (those after the first second).</summary>
    public long SteadyFrames => steadyFrames;

    /// <summary>
    /// Take the memory figures that cost time: the heap (a full collection, twice a run) and every thread's
    /// allocation (the runtime holds all threads for a few microseconds each frame); off unless the figures
    /// are printed.
    /// </summary>
    public bool MeasureMemory { get; set; }

    /// <summary>Live managed bytes after the warm-up, or -1 when the run was shorter.</summary>
    public long ManagedBytesStart { get; private set; } = -1;

    /// <summary>Live managed bytes when the loop ended, or -1.</summary>
    public long ManagedBytesEnd { get; private set; } = -1;

    internal void Finish()
    {
        if (MeasureMemory) ManagedBytesEnd = GC.GetTotalMemory(true);
    }

    /// <param name="us">the frame's logic time</param>
    /// <param name="sinceStart">real seconds from the start of the loop to the start of the frame</param>
    /// <param name="gameTime">game seconds so far</param>
    internal void Add(double us, double sinceStart, double gameTime = 0)
    {
        Frames++;
        if (MeasureMemory && ManagedBytesStart < 0 && gameTime >= MemoryWarmupSeconds) ManagedBytesStart = GC.GetTotalMemory(true);
        if (sinceStart < WarmupSeconds) return;
        long now = GC.GetAllocatedBytesForCurrentThread();
        long all = MeasureMemory ? GC.GetTotalAllocatedBytes(precise: true) : 0;
        // the first steady frame only opens the allocation window: what it allocated came before
        if (allocStart < 0) { allocStart = now; allocEnd = now; allocAllStart = all; allocAllEnd = all; }
        else { allocEnd = now; allocAllEnd = all; }
        steadyFrames++;
        sumMicros += us;
        if (micros.Count < micros.Capacity) micros.Add(us);
    }

    public double MeanMicros => steadyFrames == 0 ? 0 : sumMicros / steadyFrames;

    public double P99Micros
    {
        get
        {
            if (micros.Count == 0) return 0;
            var sorted = micros.ToArray();
            Array.Sort(sorted);
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))];
        }
    }

    /// <summary>Bytes the loop's thread allocated over the steady frames, exactly (the per-frame figure is rounded).</summary>
    public long AllocBytes => steadyFrames <= 1 ? 0 : allocEnd - allocStart;

    public double AllocPerFrame => steadyFrames <= 1 ? 0 : AllocBytes / (double)(steadyFrames - 1);

    /// <summary>The same window's bytes allocated by every thread of the process (the file writer's too), when measured.</summary>
    public double AllocPerFrameAllThreads => steadyFrames <= 1 ? 0 : (allocAllEnd - allocAllStart) / (double)(steadyFrames - 1);

    public void Print(TextWriter w)
    {
        var c = System.Globalization.CultureInfo.InvariantCulture;
        w.WriteLine($"frames {Frames}");
        w.WriteLine(string.Create(c, $"logic-us-mean {MeanMicros:0.00}"));
        w.WriteLine(string.Create(c, $"logic-us-p99 {P99Micros:0.00}"));
        w.WriteLine(string.Create(c, $"alloc-bytes-per-frame {AllocPerFrame:0.##}"));
        w.WriteLine(string.Create(c, $"alloc-bytes-steady {AllocBytes}"));
        if (MeasureMemory) w.WriteLine(string.Create(c, $"alloc-bytes-per-frame-all-threads {AllocPerFrameAllThreads:0.##}"));
        // the frames the figures above stand on: none when the run was shorter than a second
        w.WriteLine($"steady-frames {SteadyFrames}");
        if (!MeasureMemory) return;
        w.WriteLine(string.Create(c, $"managed-bytes-start {ManagedBytesStart}"));
        w.WriteLine(string.Create(c, $"managed-bytes-end {ManagedBytesEnd}"));
    }
}

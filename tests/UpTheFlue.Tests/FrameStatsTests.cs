using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

[Collection(Alone.Name)]
public class FrameStatsTests
{
    [Fact]
    public void The_first_second_is_left_out_of_the_timings()
    {
        var s = new FrameStats();
        for (int i = 0; i < 50; i++) s.Add(5000, i * 0.019); // slow frames while the code is compiled
        for (int i = 1; i <= 100; i++) s.Add(i, 1.0 + i * 0.01);
        Assert.Equal(150, s.Frames);
        Assert.Equal(100, s.SteadyFrames);
        Assert.Equal(50.5, s.MeanMicros, 6);
        Assert.Equal(100.0, s.P99Micros);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    [InlineData(40_000)]
    public void Allocation_is_counted_per_steady_frame(int bytesPerFrame)
    {
        var s = new FrameStats();
        var keep = new List<byte[]>(200);
        for (int i = 0; i < 200; i++)
        {
            // nothing allocated in the first second counts
            if (i < 20) keep.Add(new byte[100_000]);
            else if (bytesPerFrame > 0) keep.Add(new byte[bytesPerFrame]);
            s.Add(10, i < 20 ? i * 0.04 : 1.0 + (i - 20) * 0.02);
        }
        // an array costs its length plus a small header
        Assert.InRange(s.AllocPerFrame, bytesPerFrame, bytesPerFrame + (bytesPerFrame == 0 ? 0 : 64));
    }

    [Fact]
    public void What_other_threads_allocate_in_the_window_counts_only_for_all_threads()
    {
        const int frames = 101, onLoop = 1000, onWorker = 1 << 20;
        var s = new FrameStats { MeasureMemory = true };
        var keep = new List<byte[]>(frames);
        byte[]? made = null;
        var go = new ManualResetEventSlim();
        var worker = new Thread(() => { go.Wait(); made = new byte[onWorker]; });
        worker.Start();
        for (int i = 0; i < frames; i++)
        {
            keep.Add(new byte[onLoop]);
            if (i == 50) { go.Set(); worker.Join(); }
            s.Add(10, 1.0 + i * 0.02);
        }
        Assert.NotNull(made);
        Assert.InRange(s.AllocPerFrame, onLoop, onLoop + 64);
        double expected = onLoop + onWorker / (double)(frames - 1);
        // the test host's own threads may allocate a little in the window too: the worker's megabyte must
        // count once, neither left out nor twice
        Assert.InRange(s.AllocPerFrameAllThreads, expected, expected + onWorker / (double)(frames - 1) / 2);

        var w = new StringWriter();
        s.Print(w);
        var names = w.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ')[0]).ToArray();
        Assert.Equal(new[] { "frames", "logic-us-mean", "logic-us-p99", "alloc-bytes-per-frame", "alloc-bytes-steady", "alloc-bytes-per-frame-all-threads", "steady-frames",
            "managed-bytes-start", "managed-bytes-end" }, names);
    }

    [Fact]
    public void A_run_shorter_than_a_second_has_no_figures_and_says_so()
    {
        var s = new FrameStats();
        for (int i = 0; i < 30; i++) s.Add(100, i * 0.01);
        var w = new StringWriter();
        s.Print(w);
        Assert.Equal(0, s.SteadyFrames);
        Assert.Contains("steady-frames 0", w.ToString());
        Assert.Equal(0.0, s.MeanMicros);
    }
}

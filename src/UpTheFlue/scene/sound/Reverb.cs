using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// A small stereo room fed from the mix itself, minus its lows (so the bass stays dry): two diffusers, four
/// damped combs, and a diffuser per side. It runs at a quarter of the sample rate (a warm room's tail has
/// nothing up there worth the cost): each step reads four dry frames and adds the wet of the step before
/// into the four before them. A room carries its state from step to step, so a tune can run it a block at
/// a time, and a copy of it taken at the loop's start lets the tune start again there.
/// </summary>
internal sealed class Room
{
    public const int Step = 4; // Segment's spline weights are for quarter steps
    private const int SlowRate = Dsp.Rate / Step;
    private const float DiffuserFeedback = 0.6f;

    // A whisper of offset keeps the dying tail out of denormal floats, which are very slow to compute.
    private const float Floor = 1e-18f;

    // Delay lengths at the slow rate: four combs, two input diffusers, one diffuser per side.
    private const int C0 = 389, C1 = 404, C2 = 373, C3 = 356, D0 = 57, D1 = 86, SL = 111, SR = 139;

    public readonly double Seconds;
    private readonly float g0, g1, g2, g3, keep, wet;

    // One block of memory for every line, walked with refs: this loop is the costliest in the tunes' sound.
    private readonly float[] lines = new float[C0 + C1 + C2 + C3 + D0 + D1 + SL + SR];
    private int i0, i1, i2, i3, j0, j1, kl, kr;
    private float f0, f1, f2, f3;
    // The last two wet outputs, for drawing the curve back up to full rate.
    private float l0, l1, r0, r1;
    private OnePole dark = new(3000), thin = new(250);

    public Room(double seconds, float damping, float wet)
    {
        Seconds = seconds;
        g0 = Feedback(C0, seconds);
        g1 = Feedback(C1, seconds);
        g2 = Feedback(C2, seconds);
        g3 = Feedback(C3, seconds);
        keep = damping;
        this.wet = wet;
    }

    /// <summary>How many steps a loop's room runs before its start, so its end's tail already rings there.</summary>
    public int WarmupSteps(int loopSteps) => Math.Min(loopSteps, (int)(Seconds * SlowRate * 1.5));

    /// <summary>Becomes the other room (the same sizes), as it stands now.</summary>
    public void CopyFrom(Room o)
    {
        o.lines.AsSpan().CopyTo(lines);
        (i0, i1, i2, i3, j0, j1, kl, kr) = (o.i0, o.i1, o.i2, o.i3, o.j0, o.j1, o.kl, o.kr);
        (f0, f1, f2, f3, l0, l1, r0, r1) = (o.f0, o.f1, o.f2, o.f3, o.l0, o.l1, o.r0, o.r1);
        (dark, thin) = (o.dark, o.thin);
    }

    /// <summary>
    /// One step: reads four dry frames (interleaved) before anything is written into them, and adds the wet
    /// of the step before into <paramref name="before"/>, its four frames (empty: that step is not heard).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Run(ReadOnlySpan<float> dry, Span<float> before)
    {
        float x = thin.High(dark.Low((dry[0] + dry[1] + dry[2] + dry[3] + dry[4] + dry[5] + dry[6] + dry[7]) * 0.125f + Floor)) + Floor;

        ref float c0 = ref MemoryMarshal.GetArrayDataReference(lines);
        ref float c1 = ref Unsafe.Add(ref c0, C0);
        ref float c2 = ref Unsafe.Add(ref c1, C1);
        ref float c3 = ref Unsafe.Add(ref c2, C2);
        ref float d0 = ref Unsafe.Add(ref c3, C3);
        ref float d1 = ref Unsafe.Add(ref d0, D0);
        ref float sl = ref Unsafe.Add(ref d1, D1);
        ref float sr = ref Unsafe.Add(ref sl, SL);

        float b = Unsafe.Add(ref d0, j0);
        Unsafe.Add(ref d0, j0) = x + b * DiffuserFeedback;
        x = b - x;
        if (++j0 == D0) j0 = 0;
        b = Unsafe.Add(ref d1, j1);
        Unsafe.Add(ref d1, j1) = x + b * DiffuserFeedback;
        x = b - x;
        if (++j1 == D1) j1 = 0;

        float o0 = Unsafe.Add(ref c0, i0); f0 = o0 + (f0 - o0) * keep; Unsafe.Add(ref c0, i0) = x + f0 * g0; if (++i0 == C0) i0 = 0;
        float o1 = Unsafe.Add(ref c1, i1); f1 = o1 + (f1 - o1) * keep; Unsafe.Add(ref c1, i1) = x + f1 * g1; if (++i1 == C1) i1 = 0;
        float o2 = Unsafe.Add(ref c2, i2); f2 = o2 + (f2 - o2) * keep; Unsafe.Add(ref c2, i2) = x + f2 * g2; if (++i2 == C2) i2 = 0;
        float o3 = Unsafe.Add(ref c3, i3); f3 = o3 + (f3 - o3) * keep; Unsafe.Add(ref c3, i3) = x + f3 * g3; if (++i3 == C3) i3 = 0;

        // Different sign mixes of the same combs give two uncorrelated sides for free.
        float l = o0 - o1 + o2 - o3, r = o0 + o1 - o2 - o3;
        b = Unsafe.Add(ref sl, kl);
        Unsafe.Add(ref sl, kl) = l + b * DiffuserFeedback;
        float ol = (b - l) * wet;
        if (++kl == SL) kl = 0;
        b = Unsafe.Add(ref sr, kr);
        Unsafe.Add(ref sr, kr) = r + b * DiffuserFeedback;
        float or = (b - r) * wet;
        if (++kr == SR) kr = 0;

        if (!before.IsEmpty) Segment(before, l0, l1, ol, r0, r1, or);
        (l0, l1, r0, r1) = (l1, ol, r1, or);
    }

    /// <summary>The wet of the last step run, trailing off to silence (there is no step after it).</summary>
    public void Trail(Span<float> last) => Segment(last, l0, l1, 0, r0, r1, 0);

    /// <summary>
    /// Adds one slow step back at full rate along a quadratic B-spline through three wet values: smoother than
    /// straight lines, so it leaves no ghost tones mirrored around the slow rate. The weights are the spline's
    /// at a quarter, a half and three quarters of the way along.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Segment(Span<float> f, float l0, float l1, float l2, float r0, float r1, float r2)
    {
        f[0] += 0.5f * (l0 + l1);
        f[1] += 0.5f * (r0 + r1);
        f[2] += 0.28125f * l0 + 0.6875f * l1 + 0.03125f * l2;
        f[3] += 0.28125f * r0 + 0.6875f * r1 + 0.03125f * r2;
        f[4] += 0.125f * (l0 + l2) + 0.75f * l1;
        f[5] += 0.125f * (r0 + r2) + 0.75f * r1;
        f[6] += 0.03125f * l0 + 0.6875f * l1 + 0.28125f * l2;
        f[7] += 0.03125f * r0 + 0.6875f * r1 + 0.28125f * r2;
    }

    /// <summary>Comb feedback for a 60 dB decay over the given time.</summary>
    private static float Feedback(int length, double seconds) => (float)Math.Pow(10, -3.0 * length / (seconds * SlowRate));
}

/// <summary>A room over a whole track at once; on a looping track, once around the loop first so its start carries the end's tail.</summary>
internal static class Reverb
{
    public static void Apply(Track track, double seconds, float damping, float wet)
    {
        float[] mix = track.Samples;
        const int step = Room.Step;
        int m = track.Frames / step;
        if (m == 0) return;
        var room = new Room(seconds, damping, wet);
        Span<float> firstSegment = stackalloc float[2 * step];

        int warmup = track.Loops ? room.WarmupSteps(m) : 0;
        for (int t = -warmup; t < m; t++)
        {
            int frame = step * (t < 0 ? t + m : t);
            Span<float> before = t > 0 ? mix.AsSpan(2 * (frame - step), 2 * step) : t == 0 ? firstSegment : default;
            room.Run(mix.AsSpan(2 * frame, 2 * step), before);
        }

        // The step before the first: on a loop it is the last step, written only now that its dry input
        // has been read; otherwise the tail's final step trails off to silence.
        Span<float> last = mix.AsSpan(2 * step * (m - 1), 2 * step);
        if (track.Loops) for (int k = 0; k < last.Length; k++) last[k] += firstSegment[k];
        else room.Trail(last);
    }
}

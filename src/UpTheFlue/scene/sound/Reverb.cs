using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// A small stereo room fed from the mix itself, minus its lows (so the bass stays dry): two diffusers, four
/// damped combs, and a diffuser per side. It runs at a quarter of the sample rate (a warm room's tail has
/// nothing up there worth the cost) and, on a looping track, once around the loop first so the tail at the
/// end is already ringing at the start.
/// </summary>
internal static class Reverb
{
    private const int Step = 4; // Segment's spline weights are for quarter steps
    private const int SlowRate = Dsp.Rate / Step;
    private const float DiffuserFeedback = 0.6f;

    // A whisper of offset keeps the dying tail out of denormal floats, which are very slow to compute.
    private const float Floor = 1e-18f;

    // Delay lengths at the slow rate: four combs, two input diffusers, one diffuser per side.
    private const int C0 = 389, C1 = 404, C2 = 373, C3 = 356, D0 = 57, D1 = 86, SL = 111, SR = 139;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Apply(Track track, double seconds, float damping, float wet)
    {
        float[] mix = track.Samples;
        int m = track.Frames / Step;
        if (m == 0) return;

        // One block of memory for every line, walked with refs: this loop is the costliest in the game's sound.
        var lines = new float[C0 + C1 + C2 + C3 + D0 + D1 + SL + SR];
        ref float c0 = ref MemoryMarshal.GetArrayDataReference(lines);
        ref float c1 = ref Unsafe.Add(ref c0, C0);
        ref float c2 = ref Unsafe.Add(ref c1, C1);
        ref float c3 = ref Unsafe.Add(ref c2, C2);
        ref float d0 = ref Unsafe.Add(ref c3, C3);
        ref float d1 = ref Unsafe.Add(ref d0, D0);
        ref float sl = ref Unsafe.Add(ref d1, D1);
        ref float sr = ref Unsafe.Add(ref sl, SL);
        int i0 = 0, i1 = 0, i2 = 0, i3 = 0, j0 = 0, j1 = 0, kl = 0, kr = 0;
        float g0 = Feedback(C0, seconds), g1 = Feedback(C1, seconds), g2 = Feedback(C2, seconds), g3 = Feedback(C3, seconds);
        float f0 = 0, f1 = 0, f2 = 0, f3 = 0, keep = damping;
        // The last two wet outputs, for drawing the curve back up to full rate.
        float l0 = 0, l1 = 0, r0 = 0, r1 = 0;
        Span<float> firstSegment = stackalloc float[2 * Step];
        var dark = new OnePole(3000);
        var thin = new OnePole(250);

        int warmup = track.Loops ? Math.Min(m, (int)(seconds * SlowRate * 1.5)) : 0;
        for (int t = -warmup; t < m; t++)
        {
            // Each step reads four dry frames before writing any wet into them.
            int frame = Step * (t < 0 ? t + m : t);
            Span<float> dry = mix.AsSpan(2 * frame, 2 * Step);
            float x = thin.High(dark.Low((dry[0] + dry[1] + dry[2] + dry[3] + dry[4] + dry[5] + dry[6] + dry[7]) * 0.125f + Floor)) + Floor;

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

            if (t > 0) Segment(mix.AsSpan(2 * (frame - Step), 2 * Step), l0, l1, ol, r0, r1, or);
            else if (t == 0) Segment(firstSegment, l0, l1, ol, r0, r1, or);
            (l0, l1, r0, r1) = (l1, ol, r1, or);
        }

        // The step before the first: on a loop it is the last step, written only now that its dry input
        // has been read; otherwise the tail's final step trails off to silence.
        Span<float> last = mix.AsSpan(2 * Step * (m - 1), 2 * Step);
        if (track.Loops) for (int k = 0; k < last.Length; k++) last[k] += firstSegment[k];
        else Segment(last, l0, l1, 0, r0, r1, 0);
    }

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

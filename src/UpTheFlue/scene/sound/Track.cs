using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// A stereo mixing buffer, interleaved like the clip it becomes. A looping track wraps anything that runs
/// past its end back onto its start, so ringing notes and echoes carry across the loop point.
/// </summary>
internal sealed class Track
{
    /// <summary>Left, right, left, ...</summary>
    public readonly float[] Samples;

    public readonly bool Loops;

    public Track(int frames, bool loops)
    {
        Samples = new float[frames * 2];
        Loops = loops;
    }

    public int Frames => Samples.Length / 2;

    /// <summary>Adds a mono sound at a frame offset, panned -1 (left) .. 1 (right).</summary>
    public void Add(ReadOnlySpan<float> mono, int start, float gain, float pan = 0)
    {
        var (pl, pr) = Dsp.Pan(pan);
        AddScaled(mono, start, gain * pl, gain * pr);
    }

    /// <summary>Adds a mono sound at a frame offset with its own gains for the two sides.</summary>
    public void AddScaled(ReadOnlySpan<float> mono, int start, float gl, float gr)
    {
        int n = Frames;
        if (Loops) start = ((start % n) + n) % n;
        int i = 0;
        while (i < mono.Length)
        {
            if (start >= n)
            {
                if (!Loops) return;
                start = 0;
            }
            int run = Math.Min(mono.Length - i, n - start);
            ReadOnlySpan<float> src = mono.Slice(i, run);
            MulAddStereo(Samples.AsSpan(2 * start, 2 * run), src, gl, gr);
            i += run;
            start += run;
        }
    }

    /// <summary>Interleaved dst (l, r, ...) += mono src times (kl, kr), four frames at a time.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void MulAddStereo(Span<float> dst, ReadOnlySpan<float> src, float kl, float kr)
    {
        int i = 0;
        if (Vector128.IsHardwareAccelerated)
        {
            var k = Vector128.Create(kl, kr, kl, kr);
            ReadOnlySpan<Vector128<float>> vs = MemoryMarshal.Cast<float, Vector128<float>>(src);
            Span<Vector128<float>> vd = MemoryMarshal.Cast<float, Vector128<float>>(dst);
            for (int v = 0; v < vs.Length; v++)
            {
                Vector128<float> s = vs[v];
                vd[2 * v] += Vector128.Shuffle(s, Vector128.Create(0, 0, 1, 1)) * k;
                vd[2 * v + 1] += Vector128.Shuffle(s, Vector128.Create(2, 2, 3, 3)) * k;
            }
            i = vs.Length * 4;
        }
        for (; i < src.Length; i++)
        {
            dst[2 * i] += src[i] * kl;
            dst[2 * i + 1] += src[i] * kr;
        }
    }

    public float Peak() => Dsp.Peak(Samples);

    public double Rms() => Math.Sqrt(SumOfSquares(Samples) / Samples.Length);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static double SumOfSquares(ReadOnlySpan<float> buf)
    {
        double total = 0;
        // Float lanes over short chunks, gathered into a double, keeps both speed and precision.
        for (int start = 0; start < buf.Length; start += 4096)
        {
            ReadOnlySpan<float> chunk = buf.Slice(start, Math.Min(4096, buf.Length - start));
            ReadOnlySpan<Vector<float>> v = MemoryMarshal.Cast<float, Vector<float>>(chunk);
            var acc = Vector<float>.Zero;
            for (int i = 0; i < v.Length; i++) acc += v[i] * v[i];
            float sum = Vector.Sum(acc);
            for (int i = v.Length * Vector<float>.Count; i < chunk.Length; i++) sum += chunk[i] * chunk[i];
            total += sum;
        }
        return total;
    }

    public void Scale(float k) => Dsp.Scale(Samples, k);

    /// <summary>The finished mix as a clip; the track is done with.</summary>
    public AudioClip ToClip(string name) => new(name, Samples);
}

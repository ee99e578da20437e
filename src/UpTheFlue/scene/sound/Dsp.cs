using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>Small building blocks for the game's synthesised sounds.</summary>
internal static class Dsp
{
    public const int Rate = AudioClip.SampleRate;

    private const int TableSize = 4096;
    private static readonly float[] sineTable = BuildSine();

    public static int Frames(double seconds) => (int)Math.Round(seconds * Rate);

    public static double Hz(double midi) => 440.0 * Math.Pow(2.0, (midi - 69.0) / 12.0);

    /// <summary>Per-sample factor that decays by e over <paramref name="seconds"/>.</summary>
    public static double DecayPerFrame(double seconds) => Math.Exp(-1.0 / (seconds * Rate));

    /// <summary>Sine of a phase given in cycles, from a table: cheap enough for per-sample sweeps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin(double cycles)
    {
        double x = (cycles - Math.Floor(cycles)) * TableSize;
        int i = (int)x;
        float f = (float)(x - i);
        i &= TableSize - 1;
        return sineTable[i] + (sineTable[i + 1] - sineTable[i]) * f;
    }

    private static float[] BuildSine()
    {
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = (float)Math.Sin(2 * Math.PI * i / TableSize);
        return t;
    }

    /// <summary>
    /// Adds decaying sine partials of a struck note; each starts at zero phase and dies away by itself, or
    /// the buffer ends first. Put the longest-ringing partials first: they are run four to a pass.
    /// </summary>
    public static void AddPartials(Span<float> dst, double hz, ReadOnlySpan<Partial> partials)
    {
        for (int g = 0; g < partials.Length; g += 4)
            AddFour(dst, hz, partials.Slice(g, Math.Min(4, partials.Length - g)), sustained: false);
    }

    /// <summary>Fills a silent dst with steady partials (Tau unused), faded in and out linearly.</summary>
    public static void AddSustained(Span<float> dst, double hz, ReadOnlySpan<Partial> partials, int attackFrames, int releaseFrames)
    {
        for (int g = 0; g < partials.Length; g += 4)
            AddFour(dst, hz, partials.Slice(g, Math.Min(4, partials.Length - g)), sustained: true);
        Envelope(dst, attackFrames, releaseFrames);
    }

    /// <summary>Four recursive oscillators, each lane of a vector a consecutive sample.</summary>
    internal struct Bank
    {
        public Vector<double> Y0, Y1, Y2, Y3, Z0, Z1, Z2, Z3, C0, C1, C2, C3, D0, D1, D2, D3;
    }

    private static void AddFour(Span<float> dst, double hz, ReadOnlySpan<Partial> p, bool sustained)
    {
        // y[n+S] = C·y[n] − D·y[n−S] moves every lane S samples on; a decay r per sample gives D = r^2S.
        int S = Vector<double>.Count;
        Span<double> now = stackalloc double[S], before = stackalloc double[S];
        var bank = new Bank();
        long frames = 0;
        for (int k = 0; k < p.Length; k++)
        {
            double w = 2 * Math.PI * hz * p[k].Ratio / Rate;
            if (w >= Math.PI * 0.95 || p[k].Amp == 0) continue; // at or past Nyquist it would only alias
            double r = sustained ? 1 : DecayPerFrame(p[k].Tau);
            for (int j = 0; j < S; j++)
            {
                now[j] = p[k].Amp * Math.Pow(r, j) * Math.Sin(w * j);
                before[j] = p[k].Amp * Math.Pow(r, j - S) * Math.Sin(w * (j - S));
            }
            var (y, z) = (new Vector<double>(now), new Vector<double>(before));
            var (c, d) = (new Vector<double>(2 * Math.Pow(r, S) * Math.Cos(w * S)), new Vector<double>(Math.Pow(r, 2 * S)));
            switch (k)
            {
                case 0: (bank.Y0, bank.Z0, bank.C0, bank.D0) = (y, z, c, d); break;
                case 1: (bank.Y1, bank.Z1, bank.C1, bank.D1) = (y, z, c, d); break;
                case 2: (bank.Y2, bank.Z2, bank.C2, bank.D2) = (y, z, c, d); break;
                default: (bank.Y3, bank.Z3, bank.C3, bank.D3) = (y, z, c, d); break;
            }
            frames = Math.Max(frames, sustained ? dst.Length : (long)(p[k].Tau * Rate * 9.2) + 1); // 9.2 tau is -80 dB
        }
        Span<Vector<float>> blocks = MemoryMarshal.Cast<float, Vector<float>>(dst);
        Ring(blocks[..(int)Math.Min(blocks.Length, (frames + 2 * S - 1) / (2 * S))], ref bank);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Ring(Span<Vector<float>> dst, ref Bank b)
    {
        Vector<double> y0 = b.Y0, y1 = b.Y1, y2 = b.Y2, y3 = b.Y3, z0 = b.Z0, z1 = b.Z1, z2 = b.Z2, z3 = b.Z3;
        Vector<double> c0 = b.C0, c1 = b.C1, c2 = b.C2, c3 = b.C3, d0 = b.D0, d1 = b.D1, d2 = b.D2, d3 = b.D3;
        for (int v = 0; v < dst.Length; v++)
        {
            Vector<double> lo = y0 + y1 + y2 + y3;
            Vector<double> t0 = c0 * y0 - d0 * z0, t1 = c1 * y1 - d1 * z1, t2 = c2 * y2 - d2 * z2, t3 = c3 * y3 - d3 * z3;
            z0 = y0; z1 = y1; z2 = y2; z3 = y3;
            y0 = t0; y1 = t1; y2 = t2; y3 = t3;
            Vector<double> hi = y0 + y1 + y2 + y3;
            t0 = c0 * y0 - d0 * z0; t1 = c1 * y1 - d1 * z1; t2 = c2 * y2 - d2 * z2; t3 = c3 * y3 - d3 * z3;
            z0 = y0; z1 = y1; z2 = y2; z3 = y3;
            y0 = t0; y1 = t1; y2 = t2; y3 = t3;
            dst[v] += Vector.Narrow(lo, hi);
        }
    }

    /// <summary>Points in one cycle of a <see cref="Wavetable"/>, which holds one more to wrap.</summary>
    public const int WavetableSize = 2048;

    /// <summary>One cycle of a harmonic tone, peak 1, harmonic n having amplitude amps[n-1].</summary>
    public static float[] Wavetable(params double[] amps)
    {
        const int size = WavetableSize;
        var t = new float[size + 1];
        double peak = 0;
        var sum = new double[size];
        for (int h = 0; h < amps.Length; h++)
        {
            if (amps[h] == 0) continue;
            for (int i = 0; i < size; i++) sum[i] += amps[h] * Math.Sin(2 * Math.PI * (h + 1) * i / size);
        }
        for (int i = 0; i < size; i++) peak = Math.Max(peak, Math.Abs(sum[i]));
        for (int i = 0; i < size; i++) t[i] = (float)(sum[i] / peak);
        t[size] = t[0];
        return t;
    }

    /// <summary>Linear fade-in then a hold, then a linear release to zero at the end of the buffer.</summary>
    public static void Envelope(Span<float> buf, int attackFrames, int releaseFrames)
    {
        int n = buf.Length;
        attackFrames = Math.Min(attackFrames, n);
        for (int i = 0; i < attackFrames; i++) buf[i] *= (i + 1f) / attackFrames;
        releaseFrames = Math.Min(releaseFrames, n);
        for (int i = 0; i < releaseFrames; i++) buf[n - 1 - i] *= i / (float)releaseFrames;
    }

    public static void Scale(Span<float> buf, float k)
    {
        for (int i = 0; i < buf.Length; i++) buf[i] *= k;
    }

    public static float Peak(ReadOnlySpan<float> buf)
    {
        float p = 0;
        foreach (float v in buf) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    public static float Db(float db) => MathF.Pow(10f, db / 20f);

    /// <summary>Constant-power pan, -1 left .. 1 right, unity gain in the middle.</summary>
    public static (float Left, float Right) Pan(float pan)
    {
        double a = (Math.Clamp(pan, -1f, 1f) + 1) * Math.PI / 4;
        return ((float)(Math.Cos(a) * Math.Sqrt(2)), (float)(Math.Sin(a) * Math.Sqrt(2)));
    }
}

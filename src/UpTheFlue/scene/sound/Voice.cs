using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// One note of an instrument, mono, able to render any stretch of itself on its own: a tune plays its notes
/// a block at a time instead of keeping each one whole. <see cref="Whole"/> is the note rendered at once, as
/// a cue uses it.
/// </summary>
internal abstract class Voice
{
    public abstract int Length { get; }

    /// <summary>Writes the note's frames [from, from + dst.Length) into dst, which comes cleared; past its end stays silent.</summary>
    public abstract void Render(int from, Span<float> dst);

    public abstract float[] Whole();

    /// <summary>Linear fade-in over the first attack frames and out over the last release ones (as <see cref="Dsp.Envelope"/>).</summary>
    protected static void Envelope(Span<float> dst, int from, int length, int attack, int release)
    {
        attack = Math.Min(attack, length);
        release = Math.Min(release, length);
        int end = from + dst.Length;
        for (int i = from; i < Math.Min(attack, end); i++) dst[i - from] *= (i + 1f) / attack;
        for (int i = Math.Max(from, length - release); i < end; i++) dst[i - from] *= (length - 1 - i) / (float)release;
    }
}

/// <summary>A short hit kept as it was rendered: drums and bells, made of noise, are cheaper to keep than to make again.</summary>
internal sealed class KeptVoice(float[] samples) : Voice
{
    public override int Length => samples.Length;

    public override void Render(int from, Span<float> dst)
    {
        if (from < samples.Length) samples.AsSpan(from, Math.Min(dst.Length, samples.Length - from)).CopyTo(dst);
    }

    public override float[] Whole() => (float[])samples.Clone();
}

/// <summary>
/// Sine partials over a fundamental, either struck (each dying away) or held at their amplitudes; faded in
/// and out linearly at the ends. The partials run in fours, each four for as long as its longest rings.
/// </summary>
[SkipLocalsInit]
internal sealed class PartialsVoice : Voice
{
    private readonly double hz;
    private readonly Partial[] partials;
    private readonly int length, attack, release;
    private readonly bool held;

    // per partial, for a block's start: the phase step, the decay a frame and the recurrence over one
    // frame (c1, d1) and over a vector lane's stride (c, d); and where each four stops ringing
    private readonly double[] w, r, logR, c1, d1, c, d, cycles;
    private readonly int[] ends;

    public PartialsVoice(double hz, Partial[] partials, int length, int attack, int release, bool held)
    {
        this.hz = hz;
        this.partials = partials;
        this.length = length;
        this.attack = attack;
        this.release = release;
        this.held = held;
        int n = partials.Length, stride = Vector<double>.Count, lane = Vector<float>.Count;
        (w, r, logR, c1, d1, c, d, cycles) = (new double[n], new double[n], new double[n], new double[n], new double[n], new double[n], new double[n], new double[n]);
        ends = new int[(n + 3) / 4];
        for (int k = 0; k < n; k++)
        {
            w[k] = 2 * Math.PI * hz * partials[k].Ratio / Dsp.Rate;
            r[k] = held ? 1 : Dsp.DecayPerFrame(partials[k].Tau);
            logR[k] = Math.Log(r[k]);
            cycles[k] = hz * partials[k].Ratio / Dsp.Rate;
            (c1[k], d1[k]) = (2 * r[k] * Math.Cos(w[k]), r[k] * r[k]);
            (c[k], d[k]) = (2 * Math.Pow(r[k], stride) * Math.Cos(w[k] * stride), Math.Pow(r[k], 2 * stride));
            // the whole note rings each four up to the last whole vector that fits, or that its longest reaches (9.2 tau is -80 dB)
            long ring = Audible(k) ? held ? length : (long)(partials[k].Tau * Dsp.Rate * 9.2) + 1 : 0;
            ends[k / 4] = (int)Math.Max(ends[k / 4], Math.Min(length / lane * lane, (ring + lane - 1) / lane * lane));
        }
    }

    public override int Length => length;

    public override float[] Whole()
    {
        var buf = new float[length];
        if (held) Dsp.AddSustained(buf, hz, partials, attack, release);
        else
        {
            Dsp.AddPartials(buf, hz, partials);
            Dsp.Envelope(buf, attack, release);
        }
        return buf;
    }

    // at or past Nyquist a partial would only alias
    private bool Audible(int k) => w[k] < Math.PI * 0.95 && partials[k].Amp != 0;

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(int from, Span<float> dst)
    {
        int n = Math.Min(dst.Length, length - from);
        if (n <= 0) return;
        dst = dst[..n];
        int lane = Vector<float>.Count;
        Span<float> rung = n <= 1024 ? stackalloc float[1024 + lane] : new float[n + lane];
        for (int g = 0; g < ends.Length; g++)
        {
            int m = Math.Clamp(ends[g] - from, 0, n);
            if (m == 0) continue;
            // whole vectors from here, as the whole note's four do from its start
            Span<Vector<float>> vectors = MemoryMarshal.Cast<float, Vector<float>>(rung)[..((m + lane - 1) / lane)];
            vectors.Clear();
            var bank = new Dsp.Bank();
            for (int k = 4 * g; k < Math.Min(partials.Length, 4 * g + 4); k++)
                if (Audible(k)) Start(ref bank, k - 4 * g, from, k);
            Dsp.Ring(vectors, ref bank);
            for (int i = 0; i < m; i++) dst[i] += rung[i];
        }
        Envelope(dst, from, length, attack, release);
    }

    /// <summary>
    /// Sets an oscillator of the four at frame <paramref name="from"/>: its lanes hold amp·r^t·sin(w·t) for the
    /// stride of frames there and the stride before, from two exact values carried on a frame at a time.
    /// </summary>
    private void Start(ref Dsp.Bank bank, int slot, int from, int k)
    {
        int stride = Vector<double>.Count;
        Span<double> y = stackalloc double[2 * stride];
        int t0 = from - stride;
        // the phase brought into one cycle first: the sine of a small angle is quicker and as exact
        double amp = partials[k].Amp, decay = held ? 1 : Math.Exp(logR[k] * t0), turn = cycles[k] * t0;
        turn -= Math.Floor(turn);
        y[0] = amp * decay * Math.Sin(2 * Math.PI * turn);
        y[1] = amp * decay * r[k] * Math.Sin(2 * Math.PI * turn + w[k]);
        for (int i = 2; i < y.Length; i++) y[i] = c1[k] * y[i - 1] - d1[k] * y[i - 2];
        var (now, before) = (new Vector<double>(y[stride..]), new Vector<double>(y[..stride]));
        var (cv, dv) = (new Vector<double>(c[k]), new Vector<double>(d[k]));
        switch (slot)
        {
            case 0: (bank.Y0, bank.Z0, bank.C0, bank.D0) = (now, before, cv, dv); break;
            case 1: (bank.Y1, bank.Z1, bank.C1, bank.D1) = (now, before, cv, dv); break;
            case 2: (bank.Y2, bank.Z2, bank.C2, bank.D2) = (now, before, cv, dv); break;
            default: (bank.Y3, bank.Z3, bank.C3, bank.D3) = (now, before, cv, dv); break;
        }
    }
}

/// <summary>A plucked string from two wavetables: a bright one dying quickly into a mellow one, cut off at the gate.</summary>
internal sealed class PluckedVoice : Voice
{
    private readonly float[] bright, mellow;
    private readonly uint inc;
    private readonly float brightDecay, mellowDecay;
    private readonly int length, attack, release;

    public PluckedVoice(double hz, int gateFrames, float[] bright, double brightTau, float[] mellow, double mellowTau, int release)
    {
        this.bright = bright;
        this.mellow = mellow;
        inc = (uint)(hz / Dsp.Rate * 4294967296.0);
        brightDecay = (float)Dsp.DecayPerFrame(brightTau);
        mellowDecay = (float)Dsp.DecayPerFrame(mellowTau);
        length = gateFrames + release;
        attack = Math.Min(Dsp.Frames(0.003), length);
        this.release = Math.Min(release, length);
    }

    public override int Length => length;

    public override float[] Whole()
    {
        var buf = new float[length];
        Render(0, buf);
        return buf;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public override void Render(int from, Span<float> dst)
    {
        int n = Math.Min(dst.Length, length - from);
        if (n <= 0) return;
        dst = dst[..n];
        // 32-bit phase: the top 11 bits pick the table point, the rest interpolate
        uint phase = unchecked((uint)((ulong)from * inc));
        float eb = (float)(0.6 * Math.Pow(brightDecay, from)), em = (float)(0.4 * Math.Pow(mellowDecay, from));
        const float fracScale = 1f / (1 << 21);
        for (int i = 0; i < n; i++)
        {
            int t = from + i;
            int k = (int)(phase >> 21);
            float f = (phase & 0x1FFFFF) * fracScale;
            float b = bright[k] + (bright[k + 1] - bright[k]) * f;
            float m = mellow[k] + (mellow[k + 1] - mellow[k]) * f;
            float v = b * eb + m * em;
            if (t < attack) v *= (t + 1f) / attack;
            if (t >= length - release) v *= (length - 1 - t) / (float)release;
            dst[i] = v;
            eb *= brightDecay;
            em *= mellowDecay;
            phase += inc;
        }
    }
}

/// <summary>Several voices sounding together at an equal share, the whole cut to a length.</summary>
internal sealed class ChordVoice(Voice[] voices, int length) : Voice
{
    public override int Length => length;

    public override void Render(int from, Span<float> dst)
    {
        int n = Math.Min(dst.Length, length - from);
        if (n <= 0) return;
        Span<float> one = n <= 1024 ? stackalloc float[n] : new float[n];
        foreach (Voice v in voices)
        {
            one.Clear();
            v.Render(from, one);
            for (int i = 0; i < n; i++) dst[i] += one[i] / voices.Length;
        }
    }

    public override float[] Whole()
    {
        var buf = new float[length];
        foreach (Voice v in voices)
        {
            float[] one = v.Whole();
            for (int i = 0; i < buf.Length && i < one.Length; i++) buf[i] += one[i] / voices.Length;
        }
        return buf;
    }
}

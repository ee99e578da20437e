using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// The instruments of our tunes and cues, each rendering one mono note or hit. Most sounds are built from
/// four shapes: ringing partials, plucked wavetables, pitch-dropping thumps and filtered bursts of noise.
/// </summary>
internal static class Instruments
{
    private static readonly float[] brightTable = Dsp.Wavetable(1, 0.5, 0.33, 0.25, 0.2, 0.16, 0.14, 0.12);
    private static readonly float[] mellowTable = Dsp.Wavetable(1, 0.3, 0.1);
    private static readonly float[] bassTable = Dsp.Wavetable(1, 0.55, 0.3, 0.15, 0.08);
    private static readonly float[] pizzTable = Dsp.Wavetable(1, 0.4, 0.25, 0.1, 0.05);

    /// <summary>
    /// Music-box tine: a pure ringing fundamental, a little octave, a tinkly inharmonic ping on the strike.
    /// <paramref name="ring"/> scales how long it sings (the accompaniment is damped shorter).
    /// </summary>
    public static Voice MusicBox(int midi, float brightness, double ring = 1)
    {
        double hz = Dsp.Hz(midi);
        double tau = 0.9 * ring * Math.Clamp(Math.Sqrt(700 / hz), 0.55, 1.4); // low tines ring longer
        return Struck(hz, Math.Min(Dsp.Frames(tau * 3.2), Dsp.Frames(2.4)), Dsp.Frames(0.08),
        [
            new(1, 1.0, tau), new(2, 0.22 * brightness, tau * 0.4), new(3, 0.06 * brightness, tau * 0.2),
            new(4.23, 0.12 * brightness, 0.05), new(7.1, 0.05 * brightness, 0.02),
        ]);
    }

    /// <summary>Glockenspiel bar: the free-bar overtones 2.76 and 5.40 give the metallic sparkle.</summary>
    public static Voice Glock(int midi) =>
        Struck(Dsp.Hz(midi), Dsp.Frames(1.4), Dsp.Frames(0.05), [new(1, 1.0, 0.42), new(2.756, 0.35, 0.14), new(5.404, 0.15, 0.05)]);

    private static Voice Struck(double hz, int frames, int release, Partial[] partials) =>
        new PartialsVoice(hz, partials, frames, 0, release, held: false);

    /// <summary>
    /// Soft pad for a three-note chord, as two layers to be panned apart: the fundamentals with a detuned
    /// twin of the root beating slowly, and their octaves. Swells in, holds, and fades after the chord ends.
    /// </summary>
    public static (Voice Low, Voice High) Pad(int[] chord, int holdFrames)
    {
        int release = Dsp.Frames(0.7), attack = Dsp.Frames(0.45), n = holdFrames + release;
        double r = Dsp.Hz(chord[0]), third = Dsp.Hz(chord[1]) / r, fifth = Dsp.Hz(chord[2]) / r;
        return (new PartialsVoice(r, [new(1.0024, 0.5, 0), new(0.9976, 0.5, 0), new(third, 0.8, 0), new(fifth, 0.8, 0)], n, attack, release, held: true),
            new PartialsVoice(r, [new(2, 0.3, 0), new(2 * third, 0.25, 0), new(2 * fifth, 0.25, 0), new(3, 0.1, 0)], n, attack, release, held: true));
    }

    /// <summary>Warm round bass for the waltz downbeats.</summary>
    public static Voice SoftBass(int midi) =>
        Struck(Dsp.Hz(midi), Dsp.Frames(1.8), Dsp.Frames(0.1), [new(1, 1.0, 0.75), new(2, 0.3, 0.4), new(3, 0.08, 0.2)]);

    /// <summary>Bright brass for fanfares: the upper harmonics swell in after the lower ones, so the tone opens up.</summary>
    public static float[] Brass(double hz, int gateFrames)
    {
        int release = Dsp.Frames(0.12);
        var buf = new float[gateFrames + release];
        var upper = new float[buf.Length];
        Dsp.AddSustained(buf, hz, [new(1, 0.5, 0), new(2, 0.4, 0), new(3, 0.3, 0), new(1.003, 0.2, 0)], Dsp.Frames(0.015), release);
        Dsp.AddSustained(upper, hz, [new(4, 0.22, 0), new(5, 0.16, 0), new(6, 0.11, 0), new(7, 0.07, 0)], Dsp.Frames(0.07), release);
        Mix(buf, upper, 1f);
        return buf;
    }

    /// <summary>Plucked lead: a bright attack that mellows as it rings, cut off at the end of the note.</summary>
    public static Voice Pluck(int midi, int gateFrames) =>
        new PluckedVoice(Dsp.Hz(midi), gateFrames, brightTable, 0.14, mellowTable, 0.6, Dsp.Frames(0.025));

    public static Voice Bass(int midi, int gateFrames) =>
        new PluckedVoice(Dsp.Hz(midi), gateFrames, bassTable, 0.12, mellowTable, 0.35, Dsp.Frames(0.01));

    /// <summary>Short pizzicato chord stab.</summary>
    public static Voice Stab(int[] chord)
    {
        int frames = Dsp.Frames(0.22);
        return new ChordVoice([.. chord.Select(m => new PluckedVoice(Dsp.Hz(m), frames - Dsp.Frames(0.02), pizzTable, 0.05, pizzTable, 0.09, Dsp.Frames(0.02)))], frames);
    }

    /// <summary>A sine whose pitch drops from <paramref name="fromHz"/> towards <paramref name="toHz"/>: kicks, thuds, booms.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Thump(double fromHz, double toHz, double dropTau, double decayTau, double seconds)
    {
        var buf = new float[Dsp.Frames(seconds)];
        var drop = new Decay(dropTau);
        var body = new Decay(decayTau);
        double phase = 0;
        for (int i = 0; i < buf.Length; i++)
        {
            phase += (toHz + (fromHz - toHz) * drop.Next()) / Dsp.Rate;
            buf[i] = Dsp.Sin(phase) * body.Next();
        }
        Dsp.Envelope(buf, 8, Math.Min(buf.Length, Dsp.Frames(0.03)));
        return buf;
    }

    /// <summary>
    /// A burst of noise dying away over <paramref name="tau"/>, high-passed above <paramref name="highPassHz"/>
    /// and low-passed (two poles) below <paramref name="lowPassHz"/>; 0 leaves that side open.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Burst(Noise noise, double seconds, double tau, double highPassHz, double lowPassHz)
    {
        var buf = new float[Dsp.Frames(seconds)];
        var hp = new OnePole(Math.Max(highPassHz, 1));
        var lp1 = new OnePole(lowPassHz > 0 ? lowPassHz : Dsp.Rate);
        var lp2 = new OnePole(lowPassHz > 0 ? lowPassHz : Dsp.Rate);
        bool high = highPassHz > 0, low = lowPassHz > 0;
        var env = new Decay(tau);
        for (int i = 0; i < buf.Length; i++)
        {
            float x = noise.Next();
            if (high) x = hp.High(x);
            if (low) x = lp2.Low(lp1.Low(x));
            buf[i] = x * env.Next();
        }
        Dsp.Envelope(buf, 4, Math.Min(buf.Length / 4, Dsp.Frames(0.01)));
        return buf;
    }

    /// <summary>Noise rung through a resonant band-pass: rattles, grit, the ring of a snapping knot, a hiss.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Band(Noise noise, double seconds, double hz, double q, double tau, int attackFrames = 4)
    {
        var buf = new float[Dsp.Frames(seconds)];
        var band = new Svf(hz, q);
        var env = new Decay(tau);
        for (int i = 0; i < buf.Length; i++) buf[i] = band.Band(noise.Next()) * env.Next();
        Dsp.Envelope(buf, attackFrames, Math.Min(buf.Length / 4, Dsp.Frames(0.01)));
        return buf;
    }

    public static float[] Kick()
    {
        float[] buf = Thump(158, 48, 0.03, 0.16, 0.35);
        for (int i = 0; i < 90; i++) buf[i] += 0.3f * (1 - i / 90f); // the beater's click
        return buf;
    }

    public static float[] Snare(Noise noise)
    {
        float[] buf = Band(noise, 0.25, 2200, 0.8, 0.07);
        Dsp.Scale(buf, 1.5f);
        Mix(buf, Burst(noise, 0.25, 0.06, 500, 0), 0.3f);
        Dsp.AddPartials(buf, 190, [new(1, 0.6, 0.04)]);
        return buf;
    }

    public static float[] Hat(Noise noise, double seconds) => Burst(noise, seconds * 3, seconds, 7000, 0);

    /// <summary>A shake of sleigh bells: a handful of tiny bells struck a few ms apart, over a soft hiss.</summary>
    public static float[] Jingle(Noise noise, int bells)
    {
        float[] buf = Burst(noise, 0.3, 0.025, 6000, 0);
        Dsp.Scale(buf, 0.5f);
        for (int b = 0; b < bells; b++)
        {
            int start = (int)(noise.Unit() * Dsp.Frames(0.05));
            double hz = noise.Range(4200, 7200);
            float amp = noise.Range(0.4f, 1f);
            Dsp.AddPartials(buf.AsSpan(start), hz, [new(1, amp, noise.Range(0.03f, 0.07f)), new(1.51, amp * 0.5, 0.025), new(2.23, amp * 0.25, 0.015)]);
        }
        Dsp.Envelope(buf, 6, Dsp.Frames(0.03));
        return buf;
    }

    /// <summary>dst += src·gain over their common length.</summary>
    public static void Mix(Span<float> dst, ReadOnlySpan<float> src, float gain)
    {
        int n = Math.Min(dst.Length, src.Length);
        for (int i = 0; i < n; i++) dst[i] += src[i] * gain;
    }
}

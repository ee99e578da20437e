using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// The fire below: a low flickering roar of filtered noise with crackles, snapping pops and the odd hiss
/// of sap on top. The roar's end is crossfaded into its start and the crackles wrap around, so the loop
/// has no seam.
/// </summary>
internal static class FireSound
{
    // long enough that its crackles, scattered at random over it, are not heard to come round again
    private const double LoopSeconds = 16;

    /// <summary>The roar keeps nothing below this: rumble a speaker cannot play only muddies the mix.</summary>
    public const double RoarFloorHz = 55;
    private const double CrossfadeSeconds = 0.6;

    /// <summary>The roar has nothing above a few kHz, so it is made at a quarter of the rate and drawn up.</summary>
    private const int Slow = 4;

    public static AudioClip Build()
    {
        int n = Dsp.Frames(LoopSeconds), x = Dsp.Frames(CrossfadeSeconds);
        var noise = new Noise(0xF12Eu);
        var track = new Track(n, loops: true);

        float[] flicker = Flicker((n + x) / Slow + 2);
        LoopInto(track.Samples, 0, Roar(noise, flicker), x);
        LoopInto(track.Samples, 1, Roar(noise, flicker), x);
        float roarRms = (float)track.Rms();
        if (roarRms > 0) track.Scale(0.12f / roarRms);

        double t = 0;
        while (true)
        {
            // Busier when the flames flare up (in step with the flicker's main swell).
            double rate = 16 + 10 * Dsp.Sin(3 * t / LoopSeconds + 0.06);
            t += -Math.Log(1 - noise.Unit() * 0.999) / rate;
            if (t >= LoopSeconds) break;
            float pan = noise.Range(-0.8f, 0.8f);
            int at = Dsp.Frames(t);
            if (noise.Unit() < 0.1f) track.Add(Pop(noise), at, noise.Range(0.12f, 0.25f), pan);
            else track.Add(Crackle(noise), at, 0.04f + 0.3f * MathF.Pow(noise.Unit(), 3), pan);
        }
        foreach (double at in new[] { 1.3, 4.6, 6.9 })
            track.Add(Hiss(noise), Dsp.Frames(at), 0.03f, noise.Range(-0.5f, 0.5f));

        HighPass.Apply(track.Samples, 0, RoarFloorHz, loops: true, order: 4);
        HighPass.Apply(track.Samples, 1, RoarFloorHz, loops: true, order: 4);
        // Levelled like a cue: its loudest crackles peak where the cues do.
        return Mastering.Cue(track, "fire loop");
    }

    /// <summary>Slow uneven swell of the flames; whole cycles over the loop so it repeats cleanly too.</summary>
    private static float[] Flicker(int slowFrames)
    {
        var m = new float[slowFrames];
        for (int i = 0; i < slowFrames; i++)
        {
            double c = i * Slow / (Dsp.Rate * LoopSeconds);
            m[i] = 1 + 0.25f * Dsp.Sin(3 * c + 0.06) + 0.15f * Dsp.Sin(7 * c + 0.33) + 0.08f * Dsp.Sin(17 * c + 0.64);
        }
        return m;
    }

    /// <summary>Filtered noise at the slow rate: a deep body, a rumble under it, a breathy band of flame.</summary>
    private static float[] Roar(Noise noise, float[] flicker)
    {
        var buf = new float[flicker.Length];
        // Cutoffs are given ×Slow because these filters run at the slow rate.
        var body1 = new OnePole(220 * Slow);
        var body2 = new OnePole(400 * Slow);
        var rumble = new OnePole(90 * Slow);
        var breath = new Svf(650 * Slow, 0.7);
        for (int i = 0; i < buf.Length; i++)
        {
            float w = noise.Next();
            float low = body2.Low(body1.Low(w)) * 3f + rumble.Low(w) * 2.5f;
            buf[i] = (low + breath.Band(w) * 0.3f) * flicker[i];
        }
        return buf;
    }

    /// <summary>Writes one channel of loop-length audio, fading the overhang past the end into the start.</summary>
    private static void LoopInto(float[] interleaved, int channel, float[] slow, int crossfade)
    {
        int n = interleaved.Length / 2;
        for (int k = 0, i = 0; i < n; k++)
        {
            float a = slow[k], step = (slow[k + 1] - a) / Slow;
            for (int j = 0; j < Slow && i < n; j++, i++) interleaved[2 * i + channel] = a + step * j;
        }
        for (int i = 0; i < crossfade; i++)
        {
            // Equal power, because the two noises being joined are unrelated.
            double a = (i + 0.5) / crossfade * Math.PI / 2;
            interleaved[2 * i + channel] = (float)(At(slow, i) * Math.Sin(a) + At(slow, n + i) * Math.Cos(a));
        }
    }

    private static float At(float[] slow, int frame)
    {
        int k = frame / Slow;
        float f = (frame % Slow) / (float)Slow;
        return slow[k] + (slow[k + 1] - slow[k]) * f;
    }

    /// <summary>A tiny tick of burning: a millisecond or so of bright noise.</summary>
    private static float[] Crackle(Noise noise) =>
        Instruments.Burst(noise, noise.Range(0.002f, 0.012f), noise.Range(0.0003f, 0.002f), 3000, 0);

    /// <summary>A knot of wood snapping: a sharp crack ringing briefly, with a soft thump under it.</summary>
    private static float[] Pop(Noise noise)
    {
        float[] buf = Instruments.Burst(noise, 0.05, 0.0015, 0, 0);
        Instruments.Mix(buf, Instruments.Band(noise, 0.05, noise.Range(1400, 3400), 5, 0.004, 1), 1.5f);
        Dsp.AddPartials(buf, noise.Range(120, 200), [new(1, 0.4, 0.008)]);
        Dsp.Envelope(buf, 0, Dsp.Frames(0.01));
        return buf;
    }

    /// <summary>Sap boiling out of a log: a thin hiss that swells and fades.</summary>
    private static float[] Hiss(Noise noise) =>
        Instruments.Band(noise, noise.Range(0.25f, 0.45f), noise.Range(3500, 5500), 2, 0.1, Dsp.Frames(0.12));
}

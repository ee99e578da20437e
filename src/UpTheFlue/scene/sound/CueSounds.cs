using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>The one-shot cues, each layered from the shared instruments and a few tones and bursts.</summary>
internal static class CueSounds
{
    /// <summary>A soft UI tick: a short rounded blip with a hint of a click.</summary>
    public static AudioClip Click()
    {
        var buf = new float[Dsp.Frames(0.09)];
        Dsp.AddPartials(buf, 880, [new(1, 0.9, 0.05), new(2, 1.0, 0.03)]);
        Instruments.Mix(buf, Instruments.Burst(new Noise(0xC11Cu), 0.004, 0.001, 0, 4000), 0.2f);
        Dsp.Envelope(buf, 0, Dsp.Frames(0.01));
        return Mono(buf, "click");
    }

    /// <summary>The kid's intro: a bouncy rising celesta run over plucks, bells on top.</summary>
    public static AudioClip IntroStart()
    {
        var track = new Track(Dsp.Frames(1.3), loops: false);
        int[] run = [84, 88, 91, 96];
        for (int i = 0; i < run.Length; i++)
            track.Add(Instruments.MusicBox(run[i], 1f).Whole(), Dsp.Frames(0.075 * i), 0.75f, -0.3f + 0.2f * i);
        track.Add(Instruments.Glock(91).Whole(), Dsp.Frames(0.33), 0.3f, 0.2f);
        track.Add(Instruments.Glock(96).Whole(), Dsp.Frames(0.40), 0.4f, 0.1f);
        track.Add(Instruments.Pluck(60, Dsp.Frames(0.08)).Whole(), 0, 0.6f);
        track.Add(Instruments.Pluck(67, Dsp.Frames(0.08)).Whole(), Dsp.Frames(0.15), 0.55f);
        track.Add(Instruments.Pluck(72, Dsp.Frames(0.2)).Whole(), Dsp.Frames(0.40), 0.6f);
        track.Add(Instruments.Jingle(new Noise(0x1D7u), 9), Dsp.Frames(0.40), 0.3f, 0.3f);
        return Mastering.Cue(track, "intro start");
    }

    /// <summary>How many takes of each tap cue there are: the most frequent sounds are never the same twice running.</summary>
    public const int TapTakes = 6;

    // each take a little higher or lower, brighter or rounder: within a semitone either way
    private static double TakePitch(int take) => Math.Pow(2, (take - (TapTakes - 1) / 2.0) * 0.3 / 12);

    private static float TakeBrightness(int take) => 0.22f + 0.04f * (take * 7 % TapTakes);

    /// <summary>A springy "boing": a pitch leaping up with a wobble that settles.</summary>
    public static AudioClip JumpUp() => JumpUp(TapTakes / 2);

    /// <summary>One take of the jump: the same boing, its pitch, wobble and overtones moved a little.</summary>
    public static AudioClip JumpUp(int take)
    {
        double k = TakePitch(take), wobble = 22 + take % 3 * 2.5;
        float[] buf = Glide(0.32, t =>
        {
            double hz = (260 + 560 * (1 - Math.Exp(-t / 0.06))) * k * (1 + 0.08 * Math.Exp(-t / 0.1) * Dsp.Sin(wobble * t));
            return (hz, Math.Exp(-t / 0.11) * Math.Min(1, t / 0.004));
        }, TakeBrightness(take) + 0.08f, 0.12f);
        return Mono(buf, "jump up " + take);
    }

    /// <summary>A boot or glove meeting brick: a dull thump, the slap of contact, a gritty scuff.</summary>
    public static AudioClip Grab() => Grab(TapTakes / 2);

    /// <summary>One take of the grab: its own grit, the thump and the scuff a little higher or lower.</summary>
    public static AudioClip Grab(int take)
    {
        var noise = new Noise(0x64ABu + (uint)take * 0x9E37u);
        double k = TakePitch(take);
        float[] buf = Instruments.Thump(125 * k, 55 * k, 0.015, 0.045, 0.25);
        Instruments.Mix(buf, Instruments.Burst(noise, 0.25, 0.012, 0, 1100 * k), 3f);
        Instruments.Mix(buf, Instruments.Band(noise, 0.25, 3000 * k, 1.2, 0.03, Dsp.Frames(0.005)), TakeBrightness(take) + 0.1f);
        return Mono(buf, "grab " + take);
    }

    /// <summary>Ice cracking: a sharp snap, splinters after it, and a glassy inharmonic ring.</summary>
    public static AudioClip IceHit()
    {
        var track = new Track(Dsp.Frames(0.9), loops: false);
        var noise = new Noise(0x1CE5u);
        track.Add(Instruments.Burst(noise, 0.03, 0.006, 2500, 0), 0, 0.6f);
        // the block striking him: a hard knock under the snap
        track.Add(Instruments.Thump(520, 210, 0.012, 0.09, 0.25), 0, 1f);
        for (int k = 0; k < 7; k++)
        {
            int at = Dsp.Frames(0.02 + 0.18 * noise.Unit() * noise.Unit());
            track.Add(Instruments.Burst(noise, 0.01, 0.0015, 4000, 0), at, noise.Range(0.12f, 0.3f), noise.Range(-0.6f, 0.6f));
        }
        var ring = new float[Dsp.Frames(0.9)];
        Dsp.AddPartials(ring, 2630, [new(1, 0.35, 0.28), new(1.411, 0.25, 0.24), new(1.894, 0.19, 0.2), new(2.441, 0.16, 0.16), new(3.099, 0.13, 0.12)]);
        Dsp.Envelope(ring, 0, Dsp.Frames(0.08));
        track.Add(ring, Dsp.Frames(0.002), 0.9f, 0.15f);
        return Mastering.Cue(track, "ice hit");
    }

    /// <summary>
    /// A sad trombone: three quick falling notes, then one that wobbles and sinks. It is over before he lands
    /// (1.2 s after the hit), so the landing's boom is heard on its own.
    /// </summary>
    public static AudioClip Death()
    {
        var track = new Track(Dsp.Frames(1.1), loops: false);
        SadTrombone(track);
        return Mastering.Cue(track, "death");
    }

    /// <summary>Three quick falling muted-brass notes, then one that wobbles and sinks.</summary>
    private static void SadTrombone(Track track)
    {
        int[] steps = [55, 54, 53];
        for (int i = 0; i < steps.Length; i++)
            track.Add(Wah(Dsp.Hz(steps[i]), Dsp.Frames(0.17), 0), Dsp.Frames(0.19 * i), 1f);
        track.Add(Wah(Dsp.Hz(52), Dsp.Frames(0.42), 0.12), Dsp.Frames(0.19 * 3), 1f);
    }

    /// <summary>Burnt: the sad trombone over the sizzle of singed whiskers, hissing away.</summary>
    public static AudioClip DeathByFire()
    {
        var track = new Track(Dsp.Frames(1.1), loops: false);
        SadTrombone(track);
        var noise = new Noise(0xF1A3u);
        track.Add(Instruments.Band(noise, 0.9, 4200, 1.5, 0.35, Dsp.Frames(0.01)), 0, 0.35f, -0.3f);
        track.Add(Instruments.Band(noise, 0.6, 2600, 2, 0.2, Dsp.Frames(0.01)), Dsp.Frames(0.05), 0.25f, 0.3f);
        return Mastering.Cue(track, "death by fire");
    }

    /// <summary>Frozen: bells tumbling down a cold scale with a shiver, landing on a glassy low note.</summary>
    public static AudioClip DeathByIce()
    {
        var track = new Track(Dsp.Frames(1.05), loops: false);
        int[] fall = [91, 88, 84, 79, 76, 72];
        for (int i = 0; i < fall.Length; i++)
            track.Add(Instruments.Glock(fall[i]).Whole(), Dsp.Frames(0.09 * i), 0.55f, 0.4f - 0.16f * i);
        // the shiver: a trembling, sinking whistle under the bells
        track.Add(Glide(0.8, t => (880 * Math.Pow(2, -t / 0.8), (0.6 + 0.4 * Dsp.Sin(38 * t)) * Math.Min(1, t / 0.05) * Math.Exp(-t / 0.5)), 0.1f, 0.05f), Dsp.Frames(0.1), 0.35f);
        track.Add(Wah(Dsp.Hz(48), Dsp.Frames(0.35), 0.1), Dsp.Frames(0.6), 0.8f);
        return Mastering.Cue(track, "death by ice");
    }

    /// <summary>Caught by a rat: its squeaks of triumph, then a tumbling trombone that wobbles down.</summary>
    public static AudioClip DeathByRat()
    {
        var track = new Track(Dsp.Frames(1.1), loops: false);
        track.Add(Squeak(1500, 2600, 0.08), 0, 0.5f, 0.4f);
        track.Add(Squeak(1700, 2900, 0.07), Dsp.Frames(0.12), 0.45f, -0.3f);
        track.Add(Wah(Dsp.Hz(57), Dsp.Frames(0.14), 0), Dsp.Frames(0.22), 1f);
        track.Add(Wah(Dsp.Hz(53), Dsp.Frames(0.14), 0), Dsp.Frames(0.38), 1f);
        track.Add(Wah(Dsp.Hz(50), Dsp.Frames(0.4), 0.1), Dsp.Frames(0.54), 1f);
        return Mastering.Cue(track, "death by rat");
    }

    /// <summary>
    /// A heavy landing: a deep boom with a dusty body and bits of soot and brick pattering after. Short, so the
    /// results' fanfare 0.6 s later comes in clear.
    /// </summary>
    public static AudioClip GroundHit()
    {
        var track = new Track(Dsp.Frames(0.5), loops: false);
        var noise = new Noise(0x6A0Du);
        float[] boom = Instruments.Thump(98, 46, 0.04, 0.12, 0.5);
        Instruments.Mix(boom, Instruments.Burst(noise, 0.5, 0.05, 0, 450), 5f);
        track.Add(boom, 0, 0.7f);
        // what a small speaker plays of it: the knock of his boots on the hearth's stone, with its overtones,
        // and the crunch of soot and grit under them
        float[] knock = Instruments.Thump(320, 190, 0.012, 0.05, 0.25);
        Dsp.AddPartials(knock, 240, [new(1, 0.5, 0.04), new(2.1, 0.35, 0.03), new(3.3, 0.2, 0.02)]);
        track.Add(knock, 0, 0.9f);
        track.Add(Instruments.Band(noise, 0.3, 900, 0.9, 0.06, Dsp.Frames(0.002)), 0, 1.1f);
        for (int k = 0; k < 9; k++)
        {
            int at = Dsp.Frames(0.05 + 0.3 * noise.Unit());
            track.Add(Instruments.Band(noise, 0.012, noise.Range(1500, 4000), 3, 0.002), at, noise.Range(0.05f, 0.2f), noise.Range(-0.7f, 0.7f));
        }
        return Mastering.Cue(track, "ground hit");
    }

    /// <summary>A bright fanfare: a rising brass call landing on a held major chord with bells.</summary>
    public static AudioClip NewRecord()
    {
        var track = new Track(Dsp.Frames(2.3), loops: false);
        const double beat = 0.16;
        double t = 0;
        (int Midi, double Beats)[] call = [(67, 0.5), (67, 0.5), (72, 0.5), (76, 0.5), (79, 1)];
        foreach (var (midi, beats) in call)
        {
            track.Add(Instruments.Brass(Dsp.Hz(midi), Dsp.Frames(beats * beat * 0.85)), Dsp.Frames(t), 1f);
            t += beats * beat;
        }
        int[] chord = [72, 76, 79, 84];
        for (int i = 0; i < chord.Length; i++)
            track.Add(Instruments.Brass(Dsp.Hz(chord[i]), Dsp.Frames(0.9)), Dsp.Frames(t), 0.25f, -0.45f + 0.3f * i);
        int[] sparkle = [84, 88, 91, 96, 100];
        for (int i = 0; i < sparkle.Length; i++)
            track.Add(Instruments.Glock(sparkle[i]).Whole(), Dsp.Frames(t + 0.06 * i), 0.12f, 0.5f - 0.25f * i);
        track.Add(Instruments.Jingle(new Noise(0x7EC0u), 10), Dsp.Frames(t), 0.15f, 0.2f);
        // a little drive: the brass blares without its spikes standing over the rest
        float peak = track.Peak();
        if (peak > 0)
            for (int i = 0; i < track.Samples.Length; i++) track.Samples[i] = MathF.Tanh(2.5f * track.Samples[i] / peak);
        return Mastering.Cue(track, "new record");
    }

    /// <summary>A rat got rid of: a bright cork pop with a sparkle on top, done in a fifth of a second.</summary>
    public static AudioClip RatKill()
    {
        var track = new Track(Dsp.Frames(0.22), loops: false);
        var noise = new Noise(0x5A7u);
        // the pop: a snap of bright noise and a pitch flicking up as the cork leaves
        track.Add(Instruments.Burst(noise, 0.03, 0.005, 3500, 0), 0, 0.6f);
        track.Add(Glide(0.1, t => (1400 + 2600 * Math.Min(1, t / 0.03), Math.Exp(-t / 0.05) * Math.Min(1, t / 0.001)), 0.2f, 0), 0, 1.2f);
        track.Add(Instruments.Glock(96).Whole(), Dsp.Frames(0.03), 0.35f, 0.3f);
        track.Add(Instruments.Glock(103).Whole(), Dsp.Frames(0.07), 0.25f, -0.3f);
        track.Add(Instruments.Burst(noise, 0.15, 0.03, 6000, 0), Dsp.Frames(0.03), 0.25f);
        // the bells would ring on: fade them out by the pop's end (the samples interleave, so count both sides)
        Dsp.Envelope(track.Samples, 0, 2 * Dsp.Frames(0.08));
        return Mastering.Cue(track, "rat kill");
    }

    /// <summary>A startled rat: a low breathy hiss with a hoarse, falling squeal in it.</summary>
    public static AudioClip RatScare()
    {
        var track = new Track(Dsp.Frames(0.4), loops: false);
        var noise = new Noise(0x5CA3u);
        track.Add(Instruments.Band(noise, 0.4, 620, 1.2, 0.16, Dsp.Frames(0.03)), 0, 1.6f);
        track.Add(Instruments.Band(noise, 0.3, 1100, 2, 0.08, Dsp.Frames(0.02)), 0, 0.5f);
        track.Add(Glide(0.3, t => (520 - 180 * t / 0.3, Math.Sin(Math.PI * Math.Min(1, t / 0.3)) * (1 + 0.3 * Dsp.Sin(28 * t))), 0.5f, 0.3f), Dsp.Frames(0.02), 0.5f);
        return Mastering.Cue(track, "rat scare");
    }

    /// <summary>The mission's height reached in play: three bells climbing to a held fifth, a shake of jingles.</summary>
    public static AudioClip MissionReached()
    {
        var track = new Track(Dsp.Frames(0.9), loops: false);
        int[] run = [79, 84, 88, 91];
        for (int i = 0; i < run.Length; i++)
            track.Add(Instruments.Glock(run[i]).Whole(), Dsp.Frames(0.07 * i), i == run.Length - 1 ? 0.6f : 0.45f, -0.3f + 0.2f * i);
        track.Add(Instruments.MusicBox(96, 1f).Whole(), Dsp.Frames(0.21), 0.35f, 0.25f);
        track.Add(Instruments.Pluck(67, Dsp.Frames(0.25)).Whole(), Dsp.Frames(0.21), 0.45f);
        track.Add(Instruments.Jingle(new Noise(0x3155u), 7), Dsp.Frames(0.2), 0.22f, -0.2f);
        FadeTail(track, 0.25);
        return Mastering.Cue(track, "mission reached");
    }

    /// <summary>Past the best height in play: a short brass "ta-da" a fourth up, with a sparkle.</summary>
    public static AudioClip BestPassed()
    {
        var track = new Track(Dsp.Frames(0.75), loops: false);
        track.Add(Instruments.Brass(Dsp.Hz(72), Dsp.Frames(0.09)), 0, 0.8f, -0.15f);
        track.Add(Instruments.Brass(Dsp.Hz(77), Dsp.Frames(0.3)), Dsp.Frames(0.11), 0.9f, 0.15f);
        track.Add(Instruments.Brass(Dsp.Hz(81), Dsp.Frames(0.3)), Dsp.Frames(0.11), 0.3f, -0.3f);
        int[] sparkle = [89, 93, 96];
        for (int i = 0; i < sparkle.Length; i++)
            track.Add(Instruments.Glock(sparkle[i]).Whole(), Dsp.Frames(0.13 + 0.05 * i), 0.18f, 0.4f - 0.3f * i);
        FadeTail(track, 0.25);
        return Mastering.Cue(track, "best passed");
    }

    /// <summary>The level-up: a quick upward sweep of plucks under a rising whistle.</summary>
    public static AudioClip LevelUp()
    {
        var track = new Track(Dsp.Frames(0.6), loops: false);
        int[] run = [60, 64, 67, 72, 76];
        for (int i = 0; i < run.Length; i++)
            track.Add(Instruments.Pluck(run[i], Dsp.Frames(0.06)).Whole(), Dsp.Frames(0.045 * i), 0.5f, -0.4f + 0.2f * i);
        track.Add(Glide(0.3, t => (700 * Math.Pow(2, 1.5 * t / 0.3), Math.Sin(Math.PI * Math.Min(1, t / 0.3)) * 0.5), 0.15f, 0.05f), Dsp.Frames(0.02), 0.45f);
        track.Add(Instruments.Glock(91).Whole(), Dsp.Frames(0.24), 0.3f, 0.2f);
        FadeTail(track, 0.2);
        return Mastering.Cue(track, "level up");
    }

    /// <summary>Rings that would run past the clip's end die away over its last stretch instead of stopping dead.</summary>
    private static void FadeTail(Track track, double seconds)
    {
        var s = track.Samples;
        int n = Math.Min(s.Length, 2 * Dsp.Frames(seconds));
        for (int i = 0; i < n; i++)
        {
            float k = (float)i / n;
            s[s.Length - 1 - i] *= k * k;
        }
    }

    /// <summary>A tiny voice: a fast upward glide with a quick vibrato.</summary>
    private static float[] Squeak(double fromHz, double toHz, double seconds) =>
        Glide(seconds + 0.02, t =>
        {
            double k = Math.Min(1, t / seconds);
            double hz = (fromHz + (toHz - fromHz) * Math.Sin(k * Math.PI * 0.6) / Math.Sin(Math.PI * 0.6)) * (1 + 0.03 * Dsp.Sin(38 * t));
            return (hz, Math.Sin(Math.PI * Math.Min(1, t / (seconds + 0.02))));
        }, 0.2f, 0);

    /// <summary>
    /// A tone with a little second and third harmonic whose pitch and level follow <paramref name="at"/>,
    /// asked every 32 samples (0.7 ms) and smoothed in between.
    /// </summary>
    private static float[] Glide(double seconds, Func<double, (double Hz, double Amp)> at, float second = 0.3f, float third = 0.12f)
    {
        const int step = 32;
        var buf = new float[Dsp.Frames(seconds)];
        double phase = 0;
        var (hz, amp) = at(0);
        for (int i = 0; i < buf.Length; i += step)
        {
            var (nextHz, nextAmp) = at((i + step) / (double)Dsp.Rate);
            for (int j = 0; j < step && i + j < buf.Length; j++)
            {
                phase += hz / Dsp.Rate;
                double a = amp + (nextAmp - amp) * j / step;
                buf[i + j] = (float)a * (Dsp.Sin(phase) + second * Dsp.Sin(2 * phase) + third * Dsp.Sin(3 * phase));
            }
            (hz, amp) = (nextHz, nextAmp);
        }
        Dsp.Envelope(buf, 0, Dsp.Frames(0.01));
        return buf;
    }

    /// <summary>One muted-brass note that opens and closes like a plunger mute; the last one sinks and wobbles.</summary>
    private static float[] Wah(double hz, int gate, double sinkAfter)
    {
        int release = Dsp.Frames(0.1);
        var buf = new float[gate + release];
        var mute = new Svf(400, 2.5);
        double phase = 0, f = hz, noteSeconds = gate / (double)Dsp.Rate;
        for (int i = 0; i < buf.Length; i++)
        {
            if (i % 32 == 0)
            {
                // Pitch and mute move slowly: set them every 32 samples.
                double t = i / (double)Dsp.Rate, open;
                if (sinkAfter > 0)
                {
                    double late = Math.Max(0, t - sinkAfter);
                    f = hz * Math.Pow(2, -14 * late * late / 12) * (1 + 0.02 * Dsp.Sin(7 * t) * Math.Min(1, t / 0.1));
                    open = 0.5 - 0.5 * Math.Cos(2 * Math.PI * 2.8 * t);
                }
                else open = Math.Sin(Math.PI * Math.Min(1, t / noteSeconds));
                mute.Set(350 + 1500 * open, 2.5);
            }
            phase += f / Dsp.Rate;
            phase -= Math.Floor(phase);
            float saw = (float)(2 * phase - 1);
            buf[i] = mute.Band(saw, out float low) + low * 0.4f;
        }
        Dsp.Envelope(buf, Dsp.Frames(0.02), release);
        return buf;
    }

    private static AudioClip Mono(float[] buf, string name)
    {
        var track = new Track(buf.Length, loops: false);
        track.Add(buf, 0, 1f);
        return Mastering.Cue(track, name);
    }
}

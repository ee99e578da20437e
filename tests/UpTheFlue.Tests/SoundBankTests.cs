using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Scene.Sound;
using Xunit;

namespace UpTheFlue.Tests;

public class SoundBankTests
{
    private const int Rate = AudioClip.SampleRate;

    /// <summary>
    /// An amplitude of 0.5 is about -6 dB and full scale is 0 dB. Zero gives negative infinity, so
    /// silence fails a lower bound instead of throwing.
    /// </summary>
    private static double Db(double amplitude) => 20 * Math.Log10(amplitude);

    /// <summary>
    /// Interleaved channels are pooled into one figure. The span must not be empty, since 0 / 0
    /// would give NaN.
    /// </summary>
    private static double Rms(ReadOnlySpan<float> s)
    {
        double sum = 0;
        foreach (float v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    private static float Peak(ReadOnlySpan<float> s)
    {
        float p = 0;
        foreach (float v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>Pitch of the left channel over a window, from its rate of upward zero crossings.</summary>
    private static double CrossingHz(AudioClip clip, double fromSeconds, double toSeconds)
    {
        // Over 0.1 s, 4410 frames, 30 crossings give 300 Hz and one crossing more or less shifts
        // the result by 10 Hz, so short windows only support coarse limits.
        int from = (int)(fromSeconds * Rate), to = Math.Min(clip.Frames, (int)(toSeconds * Rate));
        int crossings = 0;
        for (int f = from + 1; f < to; f++)
            if (clip.Sample(f - 1, 0) < 0 && clip.Sample(f, 0) >= 0) crossings++;
        // Divides by the clamped window, so a clip that ends inside the requested span is still
        // measured over the frames it has.
        return crossings * Rate / (double)(to - from);
    }

    public static TheoryData<string> Loops => new() { "menu", "game", "fire" };

    private static AudioClip Loop(string name) => Listen.Stored(name switch
    {
        "menu" => SoundBank.MenuMusic,
        "game" => SoundBank.GameMusic,
        _ => SoundBank.FireLoop,
    });

    [Fact]
    public void TenCuesEachAudibleShortAndAlikeInLoudness()
    {
        IReadOnlyList<AudioClip> cues = SoundBank.Cues;
        Assert.Equal(10, cues.Count);
        for (int i = 0; i < cues.Count; i++)
        {
            AudioClip cue = cues[i];
            // Death and the record fanfare may ring on a little longer than the rest.
            double longest = i is 5 or 7 ? 4.0 : 3.0;
            Assert.InRange(cue.Seconds, 0.02, longest);
            float[] samples = cue.ToStereo();
            // judged by the loudest 50 ms, so a dense tone does not blare over a sparse tick; spikes stay under -3 dB
            Assert.True(Db(Peak(samples)) <= -2.9, $"cue {i} peaks at {Db(Peak(samples)):F1} dB");
            // Slides a 50 ms window along in 5 ms hops: Rate / 20 frames are Rate / 10 floats, and
            // the start frame is doubled to skip whole stereo pairs.
            double loudest = 0;
            for (int at = 0; at + Rate / 20 <= cue.Frames; at += Rate / 200)
                loudest = Math.Max(loudest, Math.Sqrt(samples.Skip(2 * at).Take(Rate / 10).Sum(v => (double)v * v) / (Rate / 10)));
            Assert.InRange(Db(loudest), -15.0, -11.5);
            // This average includes the decaying tail and any gaps, so its floor lies far below
            // the range asked of the loudest window.
            Assert.True(Db(Rms(samples)) > -35, $"cue {i} is nearly silent");
        }
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void LoopsStayWithinFullScaleAndJoinWithoutAJump(string name)
    {
        AudioClip clip = Loop(name);
        Assert.All(clip.ToStereo(), v => Assert.True(float.IsFinite(v) && Math.Abs(v) <= 1f));

        for (int channel = 0; channel < 2; channel++)
        {
            // The step from the last sample back to the first should be no bigger than the steps around it
            // (a tail cut off at the loop point, or noise not crossfaded, makes it several times bigger).
            int n = clip.Frames;
            // Wraps any frame number into the loop, negative ones too: -1 becomes n - 1, where a
            // plain remainder would stay -1.
            float Sample(int f) => clip.Sample((f % n + n) % n, channel);
            double local = 0;
            const int window = 512;
            for (int f = -window; f < window; f++)
                if (f != -1) local += Math.Pow(Sample(f + 1) - Sample(f), 2);
            // The window holds 1024 steps, and leaving out the seam itself (f = -1) makes 1023, so
            // a jump there cannot raise the level it is compared with.
            local = Math.Sqrt(local / (2 * window - 1));
            double seam = Math.Abs(Sample(0) - Sample(-1));
            // The small constant lets a loop pass when it is almost silent around the join and the
            // local steps are near zero.
            Assert.True(seam <= 1.5 * local + 1e-4, $"{name} channel {channel}: seam step {seam:F4} against local steps of {local:F4}");
        }
    }

    [Theory]
    [InlineData("menu")]
    [InlineData("game")]
    public void MusicLoopsAreTheRightLengthAndSitUnderTheCues(string name)
    {
        AudioClip music = Loop(name);
        float[] samples = music.ToStereo();
        Assert.InRange(music.Seconds, 15, 30);
        Assert.InRange(Db(Rms(samples)), -12, -8);
        Assert.True(Db(Peak(samples)) < -0.5, "music keeps headroom below full scale");
        // Steady through the loop: no stretch of half a second drops out.
        for (int start = 0; start + Rate / 2 <= music.Frames; start += Rate / 2)
            Assert.True(Db(Rms(samples.AsSpan(2 * start, Rate))) > -30, $"{name} goes quiet at {start / (double)Rate:F1} s");
    }

    [Fact]
    public void FireIsALowRoarWithCracklesOnTop()
    {
        AudioClip fire = SoundBank.FireLoop;
        float[] samples = fire.ToStereo();
        Assert.InRange(fire.Seconds, 4, 30);
        double rms = Db(Rms(samples)), peak = Db(Peak(samples));
        Assert.InRange(rms, -26, -14);
        // A gap of 10 dB means a peak over three times the RMS; a plain sine has only about 3 dB.
        Assert.True(peak - rms > 10, "crackles stand out above the roar");
        Assert.True(CrossingHz(fire, 0, fire.Seconds) < 1000, "the roar dominates, low and dark");
    }

    [Theory]
    [InlineData(2, 0.0, 0.03, 0.15, 0.3)] // jump: the pitch springs upwards
    public void RisingCuesRise(int cue, double earlyFrom, double earlyTo, double lateFrom, double lateTo)
    {
        AudioClip clip = SoundBank.Cues[cue];
        // The early window is only 0.03 s, where one crossing counts for about 33 Hz, so the rise
        // must be a clear 20 percent.
        Assert.True(CrossingHz(clip, lateFrom, lateTo) > 1.2 * CrossingHz(clip, earlyFrom, earlyTo));
    }

    [Fact]
    public void DeathSinksAndGroundHitIsLowWhileSqueaksAreHigh()
    {
        IReadOnlyList<AudioClip> cues = SoundBank.Cues;
        Assert.True(CrossingHz(cues[5], 0.85, 1.05) < CrossingHz(cues[5], 0.05, 0.3), "the last trombone note sinks");
        // low, with the knock and the grit that small speakers play over its boom
        Assert.True(CrossingHz(cues[6], 0, 0.1) < 600, "a heavy landing is a low boom");
        Assert.True(CrossingHz(cues[6], 0, 0.1) < CrossingHz(cues[9], 0, 0.3), "a landing is lower than a rat's hiss");
        Assert.True(CrossingHz(cues[9], 0, 0.3) < 1000, "a scared rat hisses low");
        Assert.True(CrossingHz(cues[8], 0, 0.06) > 1500, "a rat got rid of pops bright");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LoopingTracksWrapWhatRunsPastTheirEnd(bool loops)
    {
        var track = new Track(1000, loops);
        float[] tone = Enumerable.Range(0, 300).Select(i => MathF.Sin(i * 0.1f)).ToArray();
        // Of the 300 samples, 100 fit in frames 900 to 999. The other 200 wrap to frames 0 to 199
        // on a loop, so frame 0 holds tone[100], and are dropped otherwise.
        track.Add(tone, 900, 1f);
        for (int f = 0; f < 1000; f++)
        {
            float expected = f >= 900 ? tone[f - 900] : loops && f < 200 ? tone[f + 100] : 0f;
            Assert.Equal(expected, track.Samples[2 * f], 1e-6f);
            Assert.Equal(expected, track.Samples[2 * f + 1], 1e-6f);
        }
    }

    [Fact]
    public void ReverbOnALoopRingsOnIntoItsStart()
    {
        Track Render(bool loops)
        {
            var track = new Track(Rate, loops);
            var burst = new float[400];
            for (int i = 0; i < burst.Length; i++) burst[i] = MathF.Sin(i * 0.05f);
            // The dry burst ends 1600 frames before the loop point, so whatever is found in the
            // first frames of the track can only be reverb.
            track.Add(burst, Rate - 2000, 0.5f);
            Reverb.Apply(track, 1.0, 0.3f, 0.5f);
            return track;
        }

        Track looped = Render(true), once = Render(false);
        Assert.True(Rms(looped.Samples.AsSpan(0, 2000)) > 1e-3, "the tail carries over the loop point");
        Assert.True(Rms(once.Samples.AsSpan(0, 2000)) < 1e-6, "without a loop nothing comes before the burst");
        // And it joins up: the wet step across the loop point is like the steps beside it.
        float[] s = looped.Samples;
        // Indices two apart stay on the left channel: s[^2] is its last sample, s[^4] the one
        // before, and s[0] and s[2] its first two.
        double seam = Math.Abs(s[0] - s[^2]), beside = Math.Abs(s[^2] - s[^4]) + Math.Abs(s[2] - s[0]);
        Assert.True(seam < 2 * beside + 1e-5);
    }

    [Fact]
    public void PartialsRingAndHoldAtTheirAmplitudes()
    {
        var struck = new float[Rate];
        // With a decay time of 0.1 s the expected peaks are 0.5, then 0.184 after 4410 samples and
        // 0.068 after 8820.
        Dsp.AddPartials(struck, 441, [new Partial(1, 0.5, 0.1)]);
        // 441 Hz is exactly 100 samples a cycle: compare whole-cycle peaks against a·e^(-t/τ).
        foreach (int at in new[] { 0, 4410, 8820 })
            Assert.Equal(0.5 * Math.Exp(-at / (0.1 * Rate)), Peak(struck.AsSpan(at, 100)), 0.01);

        var held = new float[Rate];
        // A hundred samples hold one cycle of the first partial and two of the second, so their
        // cross terms cancel and the RMS should be about 0.255.
        Dsp.AddSustained(held, 441, [new Partial(1, 0.3, 0), new Partial(2, 0.2, 0)], 1000, 2000);
        // Held: two steady sines, so the RMS of a whole cycle is sqrt((a1² + a2²) / 2).
        Assert.Equal(Math.Sqrt((0.3 * 0.3 + 0.2 * 0.2) / 2), Rms(held.AsSpan(Rate / 2, 100)), 0.002);
        Assert.True(Peak(held.AsSpan(0, 100)) < 0.05, "it swells in");
        Assert.True(Peak(held.AsSpan(Rate - 100, 100)) < 0.03, "and fades out by the end");
    }

    [Fact]
    public void SynthesisIsTheSameEveryTime()
    {
        // Calls the builders twice to compare two separate renderings, exactly and sample for
        // sample, so any unseeded randomness in them would show.
        Assert.Equal(FireSound.Build().ToStereo(), FireSound.Build().ToStereo());
        Assert.Equal(CueSounds.IceHit().ToStereo(), CueSounds.IceHit().ToStereo());
    }
}

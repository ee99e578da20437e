using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;
using Xunit.Abstractions;

namespace UpTheFlue.Tests;

/// <summary>
/// What a player hears of the effects, measured on the mixer's own output and on the clips: the taps at
/// their rate against the climb's tune (short-term loudness, K-weighted as broadcast meters do), the taps
/// never the same twice running, the landing and the fire carried above what a laptop speaker drops, no
/// offset, no tail cut off.
/// </summary>
public class SoundShapeTests(ITestOutputHelper output)
{
    private const int Rate = Listen.Rate;

    /// <summary>K-weighting: the head's shelf and the low cut of loudness meters, at this rate.</summary>
    private static float[] KWeighted(float[] stereo)
    {
        double K(double f0) => Math.Tan(Math.PI * f0 / Rate);
        // the shelf
        double k = K(1681.974450955533), q = 0.7071752369554196, vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        double[] sb = [(vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0];
        double[] sa = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        // the low cut
        k = K(38.13547087602444);
        q = 0.5003270373238773;
        a0 = 1 + k / q + k * k;
        double[] hb = [1, -2, 1];
        double[] ha = [2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0];
        var y = (float[])stereo.Clone();
        for (int ch = 0; ch < 2; ch++)
            foreach (var (b, a) in new[] { (sb, sa), (hb, ha) })
            {
                double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
                for (int i = ch; i < y.Length; i += 2)
                {
                    double x = y[i], o = b[0] * x + b[1] * x1 + b[2] * x2 - a[0] * y1 - a[1] * y2;
                    (x2, x1, y2, y1) = (x1, x, y1, o);
                    y[i] = (float)o;
                }
            }
        return y;
    }

    /// <summary>Loudness (LUFS) of the stereo frames [from, from + frames) of a K-weighted mix.</summary>
    private static double Lufs(float[] weighted, long from, int frames)
    {
        double sum = 0;
        for (long i = from * 2; i < (from + frames) * 2 && i < weighted.Length; i++) sum += (double)weighted[i] * weighted[i];
        return -0.691 + 10 * Math.Log10(sum / frames + 1e-20);
    }

    /// <summary>Short-term loudness (3 s windows, a second apart) over a mix: the loudest window and the median.</summary>
    private static (double Top, double Median) ShortTerm(float[] mix)
    {
        var w = KWeighted(mix);
        var windows = new List<double>();
        for (long at = 0; at + 3 * Rate <= mix.Length / 2; at += Rate) windows.Add(Lufs(w, at, 3 * Rate));
        windows.Sort();
        return (windows[^1], windows[windows.Count / 2]);
    }

    /// <summary>A game's sources all held silent but the ones named, their gains settled there.</summary>
    private static (TestGame Game, Music Music) Quiet(params string[] keep)
    {
        var store = new KeyValueStore();
        store.SetInt("sound", 1);
        var g = new TestGame(1, store);
        g.Frame();
        var m = Music.Instance;
        m.musicMenuSource.Stop();
        foreach (var (name, s) in new[] { ("menu", m.musicMenuSource), ("game", m.musicGameSource), ("fire", m.fireSource), ("cues", m.soundSource) })
            if (!keep.Contains(name)) s.Level = 0;
        g.Scene.Mixer.Mix(new float[Rate]);
        return (g, m);
    }

    /// <summary>Mixes seconds of sound, frame by frame, calling back at each frame's start.</summary>
    private static float[] Play(TestGame g, double seconds, Action<int> atFrame)
    {
        int frames = (int)(seconds * 60), per = Rate / 60;
        var mix = new float[frames * per * 2];
        for (int f = 0; f < frames; f++)
        {
            atFrame(f);
            g.Scene.Mixer.Mix(mix.AsSpan(f * per * 2, per * 2));
        }
        return mix;
    }

    [Fact]
    public void The_taps_at_a_players_rate_sit_at_or_below_the_climbs_tune_and_no_two_running_are_the_same()
    {
        // the climb's tune at its level in a game, fully faded in
        var (tuneGame, tuneMusic) = Quiet("game");
        tuneMusic.musicGameSource.Volume = 1;
        tuneMusic.musicGameSource.Play();
        var tune = ShortTerm(Play(tuneGame, 30, _ => { }));

        // a jump and a grab in turn, 2.2 taps a second, each heard alone as well
        var (g, m) = Quiet("cues");
        var taps = new List<float[]>();
        float[]? last = null;
        var mix = Play(g, 30, f =>
        {
            if (f % 27 != 0) return;
            m.PlaySound(f / 27 % 2 == 0 ? SoundCue.JumpUp : SoundCue.Grab);
        });
        for (int f = 0; f + 27 <= 30 * 60; f += 27)
        {
            var one = mix.AsSpan(f * (Rate / 60) * 2, 20 * (Rate / 60) * 2).ToArray();
            if (f / 27 % 2 == 0)
            {
                if (last != null) Assert.False(one.AsSpan().SequenceEqual(last), $"the jump at frame {f} is the one before it, sample for sample");
                last = one;
            }
            taps.Add(one);
        }
        var tapLoudness = ShortTerm(mix);
        output.WriteLine($"climb tune short-term loudness: loudest {tune.Top:F1} LUFS, median {tune.Median:F1} LUFS");
        output.WriteLine($"taps at 2.2 a second: loudest {tapLoudness.Top:F1} LUFS, median {tapLoudness.Median:F1} LUFS ({tapLoudness.Top - tune.Median:+0.0;-0.0} LU over the tune's median)");
        Assert.True(tapLoudness.Top <= tune.Median + 0.5, $"the taps reach {tapLoudness.Top:F1} LUFS over the tune's {tune.Median:F1}");
        // still heard: not buried far under it
        Assert.True(tapLoudness.Median >= tune.Median - 10, $"the taps sink to {tapLoudness.Median:F1} LUFS under the tune's {tune.Median:F1}");
        // and the grabs vary too: of 30 s of them no two running alike
        for (int i = 3; i < taps.Count; i += 2) Assert.False(taps[i].AsSpan().SequenceEqual(taps[i - 2]), $"grab {i / 2} is the one before it");
    }

    /// <summary>The share of a clip's energy below a frequency (a fourth-order low-pass's output over the whole).</summary>
    private static double ShareBelow(float[] stereo, double hz)
    {
        double total = 0, low = 0;
        for (int ch = 0; ch < 2; ch++)
        {
            double w = 2 * Math.PI * hz / Rate, alpha = Math.Sin(w) / (2 * 0.7071), cos = Math.Cos(w), a0 = 1 + alpha;
            double b0 = (1 - cos) / 2 / a0, b1 = (1 - cos) / a0, a1 = -2 * cos / a0, a2 = (1 - alpha) / a0;
            double[] s = new double[stereo.Length / 2];
            for (int i = 0; i < s.Length; i++) s[i] = stereo[2 * i + ch];
            foreach (var _ in new[] { 0, 1 })
            {
                double x1 = 0, x2 = 0, y1 = 0, y2 = 0;
                for (int i = 0; i < s.Length; i++)
                {
                    double x = s[i], y = b0 * x + b1 * x1 + b0 * x2 - a1 * y1 - a2 * y2;
                    (x2, x1, y2, y1) = (x1, x, y1, y);
                    s[i] = y;
                }
            }
            for (int i = 0; i < s.Length; i++)
            {
                total += (double)stereo[2 * i + ch] * stereo[2 * i + ch];
                low += s[i] * s[i];
            }
        }
        return total > 0 ? low / total : 0;
    }

    public static TheoryData<string> Rumblers() => ["landing", "fire"];

    [Theory]
    [MemberData(nameof(Rumblers))]
    public void The_landing_and_the_fire_carry_above_what_a_small_speaker_drops_and_nothing_below_hearing(string which)
    {
        _ = new TestGame();
        var clip = Listen.Stored(which == "fire" ? SoundBank.FireLoop : SoundBank.Cues[SoundCue.GroundHit]);
        var s = clip.ToStereo();
        double sub = ShareBelow(s, 20), deep = ShareBelow(s, 80) - sub, under200 = ShareBelow(s, 200);
        output.WriteLine($"{which}: {100 * sub:F1} % of its energy below 20 Hz, {100 * deep:F1} % at 20-80 Hz, {100 * (1 - under200):F1} % above 200 Hz");
        Assert.True(sub < 0.01, $"{which}: {100 * sub:F1} % below 20 Hz");
        Assert.True(1 - under200 >= 0.35, $"{which}: only {100 * (1 - under200):F1} % above 200 Hz");
    }

    [Fact]
    public void No_effect_carries_an_offset_and_no_one_shot_stops_on_a_ring()
    {
        _ = new TestGame();
        var faults = new List<string>();
        foreach (var clip in SoundBank.Cues.Append(SoundBank.FireLoop))
        {
            var s = Listen.Stored(clip).ToStereo();
            double mean = s.Average(v => (double)v);
            double dc = Listen.Db(Math.Abs(mean)), level = Listen.Db(Listen.Rms(s, 0, s.Length / 2));
            // its last 2 ms against the 30 ms before them: a tail dies away, it is not cut
            int frames = s.Length / 2, end = Rate / 500;
            double last = Listen.Db(Listen.Rms(s, frames - end, end)), before = Listen.Db(Listen.Rms(s, frames - end - Rate * 30 / 1000, Rate * 30 / 1000));
            double edge = Listen.Db(Math.Max(Math.Abs(s[^1]), Math.Abs(s[^2])));
            output.WriteLine($"{clip.Name}: offset {dc:F0} dBFS, level {level:F1} dBFS, last 2 ms {last:F0} dBFS after {before:F0}, last sample {edge:F0} dBFS");
            if (dc > -80) faults.Add($"{clip.Name} carries an offset of {dc:F0} dBFS");
            if (clip != SoundBank.FireLoop && edge > -70) faults.Add($"{clip.Name} ends on a sample at {edge:F0} dBFS");
            if (clip != SoundBank.FireLoop && before > -60 && last > before - 6) faults.Add($"{clip.Name} is still sounding at {last:F0} dBFS when it stops");
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    public static TheoryData<string> Causes() => ["Ice", "Fire", "Rat"];

    [Theory]
    [MemberData(nameof(Causes))]
    public void Each_cause_of_death_has_a_figure_of_its_own(string cause)
    {
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        store.SetInt("tutorial", 0);
        store.SetInt("sound", 1);
        var g = new TestGame(6, store);
        g.StartClimb();
        var m = Music.Instance;
        var santa = g.Santa.Owner.Position;
        // what kills him is brought to him where he hangs
        var killer = cause == "Fire" ? Level.Fire.Instance.Owner
            : g.World.AllComponents.OfType<BoxCollider2D>().First(c => c.Owner.Tag == cause && c.Owner.ActiveInHierarchy).Owner;
        foreach (var src in new[] { m.musicMenuSource, m.musicGameSource, m.fireSource }) src.Level = 0;
        g.Scene.Mixer.Mix(new float[Rate]);
        killer.Position = santa;
        g.FrameUntil(() => g.Santa.IsEnd, 30);
        foreach (var src in new[] { m.musicMenuSource, m.musicGameSource, m.fireSource }) src.Level = 0;
        Assert.Equal(cause, g.Santa.Killer?.Tag);
        var mix = new float[Rate * 2];
        g.Scene.Mixer.Mix(mix);
        // how much of each figure is in what was heard, at its best start in the first frames
        var heard = SoundBank.Deaths.Select(d =>
        {
            long at = Listen.BestStart(mix, 0, Rate * 8 / 10, d, 0, Rate / 30);
            return Listen.Correlation(mix, 0, Rate * 8 / 10, d, at);
        }).ToArray();
        output.WriteLine($"{cause}: ice {heard[0]:F2}, fire {heard[1]:F2}, rat {heard[2]:F2}");
        int own = cause switch { "Ice" => 0, "Fire" => 1, _ => 2 };
        Assert.True(heard[own] > 0.5, $"the death by {cause} is not heard ({heard[own]:F2})");
        for (int i = 0; i < heard.Length; i++)
            if (i != own) Assert.True(heard[own] > heard[i] + 0.2, $"the death by {cause} sounds like another cause ({string.Join(", ", heard.Select(h => h.ToString("F2")))})");
    }
}

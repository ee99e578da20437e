using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class AudioOutTests
{
    private const int Rate = Listen.Rate;
    private const int FrameSamples = Rate / 60;

    /// <summary>Play, the kid's intro, then jumps and grabs every third of a second and a tap on the first rat.</summary>
    private static string ClimbScript()
    {
        // the climb ends on the tutorial rat, left alive on the wall
        var lines = new List<string> { "60 press menu.Play" };
        for (int f = 500; f <= 760; f += 20) lines.Add($"{f} tap 0.5 0.55");
        return string.Join('\n', lines);
    }

    private static (float[] Mix, List<TracedFrame> Trace) Play(TempDir dir, int frames, string? preferences = null, string? options = null)
    {
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        if (preferences != null) File.WriteAllText(Path.Combine(data, "preferences.json"), preferences);
        if (options != null) File.WriteAllText(Path.Combine(data, "options.json"), options);
        File.WriteAllText(dir.File("s.txt"), ClimbScript());
        var r = GameProcess.Run(new[]
        {
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "1",
            "--data-dir", data, "--script", dir.File("s.txt"), "--trace", dir.File("t.jsonl"), "--audio-out", dir.File("x.wav"),
        });
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (Wav.Read(dir.File("x.wav")), TracedFrame.Load(dir.File("t.jsonl")));
    }

    [Fact]
    public void The_mix_holds_each_tune_the_fire_and_the_cues_where_the_trace_puts_them()
    {
        using var dir = new TempDir();
        var (mix, trace) = Play(dir, 800);
        Assert.InRange(mix.Length / 2, trace[^1].MixStart, trace[^1].MixStart + 2 * FrameSamples);

        // the menu: its tune alone, from the first sample
        long click = trace.First(f => f.Sounds.Length > 0).MixStart;
        Assert.True(Listen.Correlation(mix, 0, (int)click, SoundBank.MenuMusic, 0) > 0.95, "the menu tune is not what plays first");
        Assert.InRange(Listen.Correlation(mix, 0, (int)click, SoundBank.GameMusic, 0), -0.1, 0.1);

        // the intro ends: the fire starts that frame and the climb's tune on the next, fading in over a second
        var started = trace.First(f => f.GameStarted);
        long tuneAt = Listen.BestStart(mix, started.MixStart + 70 * FrameSamples, Rate / 2, SoundBank.GameMusic, started.MixStart, 2 * FrameSamples);
        Assert.InRange(tuneAt, started.MixStart - 2, started.MixStart + FrameSamples + 2);
        long settled = started.MixStart + 70 * FrameSamples, span = Rate;
        long firstCue = trace.First(f => f.GameStarted && f.Sounds.Length > 0).MixStart;
        Assert.True(firstCue > settled + span, "the script leaves a quiet second of climbing music before the first jump");
        // the fire close below roars over the tune, so the tune is a good half of what is heard, not all of it
        Assert.True(Listen.Correlation(mix, settled, (int)span, SoundBank.GameMusic, tuneAt) > 0.45, "the climb's tune is not playing");
        Assert.InRange(Listen.Correlation(mix, settled, (int)span, SoundBank.MenuMusic, 0), -0.1, 0.1);
        long halfway = started.MixStart + 25 * FrameSamples;
        Assert.True(Listen.Correlation(mix, halfway, 10 * FrameSamples, SoundBank.GameMusic, tuneAt) > 0.3, "no cross-fade: the climb's tune is missing halfway");
        Assert.True(Listen.Correlation(mix, halfway, 10 * FrameSamples, SoundBank.MenuMusic, 0) > 0.3, "no cross-fade: the menu tune is gone halfway");

        long fireAt = Listen.BestStart(mix, settled, Rate / 2, SoundBank.FireLoop, started.MixStart, 2 * FrameSamples);
        Assert.InRange(fireAt, started.MixStart - FrameSamples - 2, started.MixStart + 2);
        double fireEarly = Listen.Amount(mix, fireAt, 12 * FrameSamples, SoundBank.FireLoop, fireAt);
        double fireFull = Listen.Amount(mix, settled, (int)span, SoundBank.FireLoop, fireAt);
        Assert.True(fireFull > 0.2, $"the fire is barely there ({fireFull:F2} of its loop)");
        Assert.True(fireEarly < 0.3 * fireFull, $"the fire does not fade in: {fireEarly:F2} then {fireFull:F2}");

        // the loss is handled: the fire stops (what is left is the cues' chance likeness to the roar)
        var handled = trace.First(f => f.GameOver && f.Status != GameStatusCode.Game);
        Assert.True(trace[^1].MixStart > handled.MixStart + Rate + FrameSamples, "the run ends too early to hear the results");
        double fireAfter = Listen.Amount(mix, handled.MixStart + FrameSamples, Rate, SoundBank.FireLoop, fireAt);
        Assert.True(Math.Abs(fireAfter) < 0.25 * fireFull, $"the fire goes on after the loss: {fireAfter:F3} against {fireFull:F3}");

        // every cue starts a burst in its frame: those that come while no other cue sounds stand out from what came before
        var cues = trace.Where(f => f.Sounds.Length > 0).ToList();
        Assert.Contains(cues, f => f.Sounds.Contains(SoundCue.JumpUp));
        Assert.Contains(cues, f => f.Sounds.Contains(SoundCue.Grab));
        int checkedBursts = 0;
        long quietFrom = 0;
        for (int i = 0; i < cues.Count; i++)
        {
            long at = cues[i].MixStart;
            bool clear = at >= quietFrom;
            foreach (int c in cues[i].Sounds) quietFrom = Math.Max(quietFrom, at + SoundBank.Cues[c].Frames);
            if (!clear) continue;
            double before = Listen.Rms(mix, at - Rate / 10, Rate / 10), after = Listen.Rms(mix, at, Rate / 10);
            Assert.True(Listen.Db(after) - Listen.Db(before) > 3,
                $"cue {string.Join(',', cues[i].Sounds)} at frame {cues[i].Frame}: {Listen.Db(before):F1} dB before, {Listen.Db(after):F1} dB after");
            checkedBursts++;
        }
        Assert.True(checkedBursts >= 5, $"only {checkedBursts} cues stood clear of the one before");

        // loud where it should be, and never at full scale
        Assert.True(mix.Max(Math.Abs) < 0.99f, "the mix reaches full scale");
    }

    [Fact]
    public void With_sound_off_the_same_game_is_silent()
    {
        using var dir = new TempDir();
        var (mix, trace) = Play(dir, 620, "{ \"sound\": 0 }");
        Assert.Contains(trace, f => f.GameStarted);
        Assert.True(mix.Length / 2 >= trace[^1].MixStart, "the mix was not written");
        Assert.All(trace, f => Assert.Empty(f.Sounds));
        // the tunes are paused before the first sound is mixed; at most their first milliseconds leak
        Assert.True(mix.Max(Math.Abs) < 1e-3f, $"peak {mix.Max(Math.Abs)}");
    }

    /// <summary>Up and down the settings and the options on the menu, a second apart: clicks, and the menu tune under them.</summary>
    private const string Clicks = """
        30 press menu.Settings
        90 press settings.Back
        150 press menu.Settings
        210 press settings.Options
        270 press options.Back
        330 press settings.Back
        """;

    /// <summary>A headless run of the script on a fresh folder holding the given options file; the mix and the trace.</summary>
    private static (float[] Mix, List<TracedFrame> Trace) Run(string script, string options)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "options.json"), options);
        File.WriteAllText(dir.File("s.txt"), script);
        var r = GameProcess.Run(new[]
        {
            "--headless", "--frames", "400", "--seed", "3", "--sign-in", "decline", "--data-dir", data, "--script", dir.File("s.txt"),
            "--trace", dir.File("t.jsonl"), "--audio-out", dir.File("x.wav"),
        });
        Assert.True(r.ExitCode == 0, r.Stderr);
        return (Wav.Read(dir.File("x.wav")), TracedFrame.Load(dir.File("t.jsonl")));
    }

    /// <summary>Each volume at nothing: a class of its own, so that its games run beside the others.</summary>
    public class Volumes
    {
        [Fact]
        public void Each_volume_at_nothing_silences_its_own_group_and_leaves_the_other_as_it_was()
        {
            var (quietCues, trace) = Run(Clicks, "{ \"effectsvolume\": 0 }");
            var (tuneAlone, _) = Run("", "{}");
            var (both, _) = Run(Clicks, "{}");
            var (quietTune, _) = Run(Clicks, "{ \"musicvolume\": 0 }");
            var clicks = trace.Where(f => f.Sounds.Length > 0).ToList();
            Assert.Equal(6, clicks.Count);
            Assert.All(clicks, f => Assert.Equal([SoundCue.Click], f.Sounds));
            Assert.All(new[] { quietCues, both, quietTune }, m => Assert.Equal(tuneAlone.Length, m.Length));

            // effects at nothing: the clicks are asked for and not heard; the tune is sample for sample the one without them
            Assert.Equal(tuneAlone, quietCues);
            Assert.True(Listen.Rms(tuneAlone, 0, tuneAlone.Length / 2) > 0.01, "the menu tune is not heard");
            // (at full effects the same clicks are heard over it)
            var click = SoundBank.Cues[SoundCue.Click];
            Assert.True(click.Frames < Rate, "a click outlasts the second between them");
            var heard = both.Zip(tuneAlone, (a, b) => a - b).ToArray();
            foreach (var f in clicks)
            {
                Assert.True(Listen.Correlation(heard, f.MixStart, click.Frames, click, f.MixStart) > 0.99, $"no click heard at frame {f.Frame} at full effects");
            }

            // music at nothing: silence but for the clicks, and each click as it sounds over the tune
            long next = 0;
            foreach (var f in clicks)
            {
                Assert.All(quietTune.AsSpan((int)next * 2, (int)(f.MixStart - next) * 2).ToArray(), v => Assert.Equal(0f, v));
                Assert.True(Listen.Correlation(quietTune, f.MixStart, click.Frames, click, f.MixStart) > 0.999, $"the click at frame {f.Frame} is not itself");
                // at full effects the click sits where the mix puts every cue
                Assert.True(Math.Abs(Listen.Amount(quietTune, f.MixStart, click.Frames, click, f.MixStart) - AudioScene.CueLevel) < 0.01, "the click is not at its full loudness");
                next = f.MixStart + click.Frames;
            }
            Assert.All(quietTune.AsSpan((int)next * 2).ToArray(), v => Assert.Equal(0f, v));
        }
    }

    [Fact]
    public void In_the_game_every_cue_stands_above_the_music()
    {
        var g = new TestGame();
        g.Frame();
        var tune = new float[Rate * 4 * 2];
        g.Scene.Mixer.Mix(tune);
        double music = Listen.Rms(tune, 0, Rate * 4);
        Music.Instance.PauseMusic();
        g.Scene.Mixer.Mix(new float[Rate / 10 * 2]);
        for (int cue = 0; cue < Music.Instance.sounds.Count; cue++)
        {
            Music.Instance.PlaySound(cue);
            var shot = new float[(int)(Music.Instance.sounds[cue].Seconds * Rate + Rate / 10) * 2];
            g.Scene.Mixer.Mix(shot);
            double loudest = 0;
            for (int at = 0; at + Rate / 50 <= shot.Length / 2; at += Rate / 200) loudest = Math.Max(loudest, Listen.Rms(shot, at, Rate / 50));
            Assert.True(Listen.Db(loudest) - Listen.Db(music) > 4, $"cue {cue} peaks at {Listen.Db(loudest):F1} dB over music at {Listen.Db(music):F1} dB");
        }
    }
}

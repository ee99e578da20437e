using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;
using Xunit.Abstractions;

namespace UpTheFlue.Tests;

/// <summary>
/// The balance a player hears: a game of the built-in player against the menu's tune, recorded with
/// --audio-out; and the fire's roar against the climb's tune at the levels the scene gives them.
/// </summary>
public class MixBalanceTests(ITestOutputHelper output)
{
    private const int Rate = Listen.Rate;
    private const int Window = Rate / 20; // 50 ms

    private static float[] Record(TempDir dir, string name, int frames, params string[] more)
    {
        var data = dir.File(name + "-data");
        Directory.CreateDirectory(data);
        var args = new List<string>
        {
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--seed", "3",
            "--data-dir", data, "--audio-out", dir.File(name + ".wav"),
        };
        args.AddRange(more);
        var r = GameProcess.Run(args);
        Assert.True(r.ExitCode == 0, r.Stderr);
        return Wav.Read(dir.File(name + ".wav"));
    }

    /// <summary>The loudest 50 ms of the stretch, as RMS, stepping by 10 ms.</summary>
    private static double Loudest(float[] mix, long from, long to)
    {
        double top = 0;
        for (long at = from; at + Window <= to; at += Rate / 100) top = Math.Max(top, Listen.Rms(mix, at, Window));
        return top;
    }

    [Fact]
    public void A_game_of_the_built_in_player_is_no_louder_than_the_menu_by_more_than_three_db()
    {
        using var dir = new TempDir();
        // the menu's tune alone, past its first second
        var menu = Record(dir, "menu", 60 * 20);
        long menuFrom = Rate, menuTo = menu.Length / 2;
        double menuRms = Listen.Rms(menu, menuFrom, (int)(menuTo - menuFrom)), menuTop = Loudest(menu, menuFrom, menuTo);

        var game = Record(dir, "game", 60 * 90, "--autoplay", "--trace", dir.File("t.jsonl"));
        var trace = TracedFrame.Load(dir.File("t.jsonl"));
        // each game from its first jump (the glide has reached him) to its death; the death's own cue counts,
        // it is the loudest moment of a game
        var games = new List<(long From, long To)>();
        for (int i = 0; i < trace.Count; i++)
        {
            if (!(trace[i].GameStarted && trace[i].Sounds.Contains(SoundCue.JumpUp))) continue;
            var death = trace.Skip(i).FirstOrDefault(f => f.Sounds.Contains(SoundCue.Death));
            if (death == null) break;
            games.Add((trace[i].MixStart, death.MixStart + Rate / 2));
            i = trace.IndexOf(death);
        }
        long played = games.Sum(g => g.To - g.From);
        Assert.True(games.Count >= 3 && played > 20 * Rate, $"{games.Count} games, {played / (double)Rate:F1} s of play");
        double energy = games.Sum(g => Math.Pow(Listen.Rms(game, g.From, (int)(g.To - g.From)), 2) * (g.To - g.From));
        double gameRms = Math.Sqrt(energy / played);
        double gameTop = games.Max(g => Loudest(game, g.From, g.To));

        double louder = Listen.Db(gameRms) - Listen.Db(menuRms), peakier = Listen.Db(gameTop) - Listen.Db(menuTop);
        output.WriteLine($"menu {Listen.Db(menuRms):F1} dB RMS, loudest 50 ms {Listen.Db(menuTop):F1} dB");
        output.WriteLine($"game {Listen.Db(gameRms):F1} dB RMS ({louder:+0.0;-0.0} dB), loudest 50 ms {Listen.Db(gameTop):F1} dB ({peakier:+0.0;-0.0} dB)");
        var faults = new List<string>();
        if (louder > 3) faults.Add($"the game is {louder:F1} dB louder than the menu");
        if (peakier > 6) faults.Add($"the game's loudest 50 ms are {peakier:F1} dB above the menu's");
        // and the balance is not bought by a game that has gone quiet
        if (louder < -6) faults.Add($"the game is {-louder:F1} dB quieter than the menu");

        // the landing and the record are not buried under the death's cue or the tune
        foreach (int cue in new[] { SoundCue.GroundHit, SoundCue.NewRecord })
        {
            var heard = trace.Where(f => f.Sounds.Contains(cue)).ToList();
            Assert.NotEmpty(heard);
            foreach (var f in heard)
            {
                double before = Listen.Rms(game, f.MixStart - Rate / 10, Rate / 10), after = Listen.Rms(game, f.MixStart, Rate / 10);
                output.WriteLine($"cue {cue} at frame {f.Frame}: {Listen.Db(after) - Listen.Db(before):+0.0;-0.0} dB over the 100 ms before");
                if (Listen.Db(after) - Listen.Db(before) < 4) faults.Add($"cue {cue} at frame {f.Frame} rises only {Listen.Db(after) - Listen.Db(before):F1} dB");
            }
        }
        Assert.True(faults.Count == 0, string.Join("; ", faults));
    }

    /// <summary>The climb's tune from its start for eight seconds, with the fire's roar at full volume or without it.</summary>
    private static double GameTune(bool fire)
    {
        var g = new TestGame();
        g.Frame();
        var m = Music.Instance;
        m.musicMenuSource.Stop();
        m.musicGameSource.Volume = 1;
        m.musicGameSource.Play();
        if (fire)
        {
            m.fireSource.Volume = 1;
            m.fireSource.Play();
        }
        var mix = new float[8 * Rate * 2];
        g.Scene.Mixer.Mix(mix);
        return Listen.Rms(mix, Rate / 10, 8 * Rate - Rate / 10);
    }

    [Fact]
    public void The_fire_close_by_is_clearly_heard_over_the_climbs_tune()
    {
        double without = GameTune(fire: false), with = GameTune(fire: true);
        double gain = Listen.Db(with) - Listen.Db(without);
        output.WriteLine($"climb tune {Listen.Db(without):F1} dB, with the fire {Listen.Db(with):F1} dB ({gain:+0.0} dB)");
        Assert.True(gain >= 4, $"the fire adds only {gain:F1} dB to the tune");
        // the tune is still there under it
        Assert.True(gain <= 9, $"the fire drowns the tune ({gain:F1} dB over it)");
    }

    /// <summary>Where a clip's energy sits: the mean frequency of its zero crossings, weighted by loudness.</summary>
    private static double Brightness(AudioClip clip)
    {
        double crossings = 0, weight = 0;
        int n = clip.Frames, block = Rate / 100;
        for (int at = 0; at + block <= n; at += block)
        {
            int zc = 0;
            double e = 0;
            for (int i = at + 1; i < at + block; i++)
            {
                float a = clip.Sample(i - 1, 0) + clip.Sample(i - 1, 1), b = clip.Sample(i, 0) + clip.Sample(i, 1);
                if ((a < 0) != (b < 0)) zc++;
                e += b * b;
            }
            crossings += zc / 2.0 * 100 * e;
            weight += e;
        }
        return weight > 0 ? crossings / weight : 0;
    }

    [Fact]
    public void A_rat_killed_pops_bright_and_short_a_rat_scared_hisses_low()
    {
        var kill = SoundBank.Cues[SoundCue.RatKill];
        var scare = SoundBank.Cues[SoundCue.RatScare];
        double bright = Brightness(kill), low = Brightness(scare);
        output.WriteLine($"kill {bright:F0} Hz over {kill.Seconds:F2} s, scare {low:F0} Hz over {scare.Seconds:F2} s");
        Assert.True(bright > 2 * low, $"the kill ({bright:F0} Hz) is not much brighter than the scare ({low:F0} Hz)");
        Assert.True(kill.Seconds <= 0.3, $"the kill's pop lasts {kill.Seconds:F2} s");
    }
}

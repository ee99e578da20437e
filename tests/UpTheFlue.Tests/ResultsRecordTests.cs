using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The results' counting score and its record: told when the count passes the old best, never under it.</summary>
public class ResultsRecordTests
{
    /// <summary>Ends a game at a score: Santa put at that height, the fire brought up to him.</summary>
    private static TestGame EndAt(int best, int score)
    {
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        store.SetInt("tutorial", 0);
        store.SetInt("bestscore", best);
        var g = new TestGame(2, store);
        g.StartClimb();
        // no ice or rat where he is put: the fire is to be what ends this game
        foreach (var c in g.World.AllComponents.OfType<BoxCollider2D>().Where(c => c.Owner.Tag is "Ice" or "Rat").ToArray())
            if (MathF.Abs(c.Owner.Position.Y - score) < 3) c.Owner.Position += new Vector3(0, 40, 0);
        g.Santa.Owner.Position = new Vector3(0, score + 0.3f, 0);
        g.Frame();
        Assert.Equal(score, g.GC.Score);
        Fire.Instance.Owner.Position = new Vector3(0, score + 0.3f, 0);
        g.FrameUntil(() => g.Santa.IsEnd, 30);
        g.FrameUntil(() => g.GC.GameStatus is 3 or 4, 400);
        if (g.GC.GameStatus == 3) g.Press("continue.SkipReward");
        Assert.Equal(4, g.GC.GameStatus);
        return g;
    }

    /// <summary>The number the results show this frame: the counting one while it counts, else the score.</summary>
    private static int ShownCount(TestGame g)
    {
        var counting = g.Scene.Rewards.countingScore;
        if (!counting.Owner.ActiveInHierarchy) return g.GC.Score;
        var digits = new string(counting.Text.Where(char.IsDigit).ToArray());
        return int.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Theory]
    [InlineData(0, 24, true)]
    [InlineData(16, 24, true)]
    [InlineData(19, 13, false)]
    [InlineData(24, 24, true)]
    [InlineData(5, 230, true)]
    public void The_record_shows_only_once_the_count_is_past_the_old_best(int best, int score, bool record)
    {
        var g = EndAt(best, score);
        var stats = g.UI.bestScoreTexts.Single(l => l.Owner.Parent == g.UI.statsUI);
        bool seen = false;
        int last = -1;
        for (int f = 0; f < 120; f++)
        {
            int shown = ShownCount(g);
            Assert.True(shown >= last, $"frame {f}: the count went back from {last} to {shown}");
            last = shown;
            bool told = g.UI.newRecordText.Text.Length > 0 && g.UI.newRecordText.Owner.LocalScale.X > 0.01f;
            if (told)
            {
                Assert.True(shown > best || (shown == score && score == best), $"frame {f}: the record is up at {shown} with the old best {best}");
                seen = true;
            }
            // on a record the best is already the new one: it stays unseen while the count is under it
            if (record && stats.Color.A > 0) Assert.True(shown >= g.World.Store.GetInt("bestscore"), $"frame {f}: BEST shows over a count of {shown}");
            g.Frame();
        }
        Assert.Equal(record, seen);
        Assert.Equal(score, ShownCount(g));
        Assert.True(stats.Color.A > 0, "the best never came back");
    }
}

/// <summary>The climb's rewards told the moment they happen: a line low in the view and a sound of each one's own.</summary>
public class ClimbRewardTests
{
    [Theory]
    [InlineData("mission", 0, 0, 25)]
    [InlineData("best", 13, 5, 14)]
    [InlineData("level", 0, 5, 10)]
    public void Each_reward_is_told_when_it_happens_with_its_sound_and_goes_with_the_game(string what, int best, int mission, int at)
    {
        var expected = what switch { "mission" => RewardEffects.Moment.Mission, "best" => RewardEffects.Moment.Best, _ => RewardEffects.Moment.Level };
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        store.SetInt("tutorial", 0);
        store.SetInt("bestscore", best);
        store.SetInt("missionindex", mission);
        store.SetInt("sound", 1);
        var g = new TestGame(4, store);
        g.StartClimb();
        var rewards = g.Scene.Rewards;
        var m = Music.Instance;
        // the other sources held silent, their gains let settle there
        foreach (var s in new[] { m.musicMenuSource, m.musicGameSource, m.fireSource, m.soundSource }) s.Level = 0;
        g.Scene.Mixer.Mix(new float[2 * Listen.Rate]);
        int toldAt = -1;
        // he climbs four units a second, the hazards moved out of his way
        for (int f = 15; f <= 15 * (at + 2) && toldAt < 0; f++)
        {
            int h = f / 15;
            foreach (var c in g.World.AllComponents.OfType<BoxCollider2D>().Where(c => c.Owner.Tag is "Ice" or "Rat").ToArray())
                if (MathF.Abs(c.Owner.Position.Y - h) < 4) c.Owner.Position += new Vector3(0, 60, 0);
            g.Santa.Owner.Position = new Vector3(0, h + 0.3f, 0);
            g.Frame();
            Assert.Equal(h, g.GC.Score);
            if (rewards.Telling == expected) toldAt = h;
            // the mix of the rewards' own channel (the others held silent): silent until the first is told
            foreach (var s in new[] { m.musicMenuSource, m.musicGameSource, m.fireSource, m.soundSource }) s.Level = 0;
            var mix = new float[2 * Listen.Rate / 60];
            g.Scene.Mixer.Mix(mix);
            double level = Listen.Db(Listen.Rms(mix, 0, mix.Length / 2));
            if (h < 10 && rewards.Telling == null) Assert.True(level < -80, $"at {h} the rewards' channel sounds ({level:F0} dB) with nothing told");
            if (toldAt == h) Assert.True(level > -40, $"the {what} is told silently ({level:F0} dB)");
        }
        Assert.Equal(at, toldAt);
        Assert.Equal(LanguageController.Instance.GetLanguageString(RewardEffects.MomentKeys[(int)expected]), rewards.momentLine.Text);
        // it does not outlive the game: a death takes it down in the frame it comes
        Fire.Instance.Owner.Position = g.Santa.Owner.Position;
        g.FrameUntil(() => g.Santa.IsEnd, 30);
        g.Frame();
        Assert.Null(rewards.Telling);
        Assert.Equal("", rewards.momentLine.Text);
    }
}

/// <summary>What a death leaves: nothing behind him as he drops, no jolt of a view he has fallen out of.</summary>
public class AftermathTests
{
    private static TestGame Climbing()
    {
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        store.SetInt("tutorial", 0);
        var g = new TestGame(8, store);
        g.StartClimb();
        return g;
    }

    [Fact]
    public void A_landing_out_of_sight_does_not_shake_the_view_but_is_heard()
    {
        var g = Climbing();
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IsEnd, 300);
        var rest = g.World.MainCamera!.Owner.Position;
        g.Sounds.Clear();
        bool unseenAtLanding = false;
        while (!g.GC.GameOver)
        {
            g.Frame();
            var cam = g.World.MainCamera!;
            if (g.Sounds.Contains(SoundCue.GroundHit) && !unseenAtLanding)
                unseenAtLanding = g.Santa.Owner.Position.Y < cam.Owner.Position.Y - cam.OrthographicSize;
            Assert.Equal(rest, cam.Owner.Position);
        }
        Assert.Contains(SoundCue.GroundHit, g.Sounds);
        Assert.True(unseenAtLanding, "he was still in view at the landing: the case is not the one meant");
    }

    [Fact]
    public void The_rats_jaws_go_down_with_him_and_are_gone_before_he_lands()
    {
        var g = Climbing();
        var rat = RatsController.Instance.Rats.First(r => !r.IsDead);
        var at = g.Santa.Owner.Position;
        rat.Owner.Position = at;
        g.FrameUntil(() => g.Santa.IsEnd, 30);
        Assert.Same(rat.Owner, g.Santa.Killer);
        var jaws = g.World.AllComponents.OfType<SpriteRenderer>().Where(r => r.Sprite == UpTheFlue.Scene.Art.EffectArt.Teeth).ToList();
        bool seen = false;
        for (int f = 0; f < 70; f++)
        {
            g.Frame();
            float santa = g.Santa.Owner.Position.Y;
            foreach (var j in jaws.Where(j => j.Enabled && j.Color.A > 0))
            {
                seen = true;
                Assert.True(MathF.Abs(j.Owner.Position.Y - santa) < 1.2f, $"frame {f}: jaws at {j.Owner.Position.Y:F2}, Santa at {santa:F2}");
            }
        }
        Assert.True(seen, "no jaws were shown");
        // by the time he is well down the shaft they have let go
        Assert.DoesNotContain(jaws, j => j.Enabled && j.Color.A > 0);
    }

    [Fact]
    public void The_menu_after_a_game_is_over_the_living_room_within_half_a_second_the_cut_hidden_by_the_shade()
    {
        var g = Climbing();
        g.Santa.Jump();
        g.FrameUntil(() => g.GC.GameStatus is 3 or 4, 600);
        if (g.GC.GameStatus == 3) g.Press("continue.SkipReward");
        g.Frame(40);
        var cam = g.World.MainCamera!.Owner;
        Assert.True(MathF.Abs(cam.Position.Y - MenuShade.HomeY) > 5, "the game ended at home: the case is not the one meant");
        var shade = g.World.AllComponents.OfType<MenuShade>().Single().shade;
        g.Press("stats.Menu");
        Assert.Equal(0, g.GC.GameStatus);
        int frames = 1;
        float lastY = cam.Position.Y;
        while (MathF.Abs(cam.Position.Y - MenuShade.HomeY) > 1e-3f || shade.Color.A > 0)
        {
            g.Frame();
            frames++;
            // the camera's move home happens behind the closed shade
            if (cam.Position.Y != lastY) Assert.Equal(255, shade.Color.A);
            lastY = cam.Position.Y;
            Assert.True(frames <= 30, $"after {frames} frames the menu is still not over the living room (camera {cam.Position.Y:F1}, shade {shade.Color.A})");
        }
        Assert.Equal(MenuShade.HomeY, cam.Position.Y);
    }
}

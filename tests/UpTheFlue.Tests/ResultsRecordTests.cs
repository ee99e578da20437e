using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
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

using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The rising column of ice: fair at every height for a player who times his grabs, and tighter the higher he climbs.</summary>
public class ColumnTests
{
    private sealed record Climb(List<(float From, float Window)> Jumps, List<(float Top, float Gap)> Gaps, bool Died, float Reached);

    /// <summary>The best built-in player (it grabs in the middle of the longest safe window) climbs to a height at a frame rate.</summary>
    private static Climb ClimbTo(ulong seed, float height, int fps)
    {
        var g = new TestGame(seed) { Dt = 1f / fps };
        var jumps = new List<(float, float)>();
        var gaps = new List<(float, float)>();
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p), best: true) { Planned = (y, w) => jumps.Add((y, w)) };
        Ice.Instance.Column.Placed = (top, _, gap) => gaps.Add((top, gap));
        bool died = false;
        for (long f = 0; f < 400 * fps && g.Santa.Owner.Position.Y < height && !died; f++)
        {
            player.Act(f);
            g.Frame();
            died = g.Santa.IsEnd;
        }
        return new Climb(jumps, gaps, died, g.Santa.Owner.Position.Y);
    }

    [Theory]
    [InlineData(1UL, 60)]
    [InlineData(2UL, 60)]
    [InlineData(3UL, 60)]
    [InlineData(1UL, 20)]
    [InlineData(2UL, 20)]
    [InlineData(3UL, 20)]
    public void Every_jump_up_the_column_leaves_a_safe_window_of_a_tenth_of_a_second_and_the_best_player_never_dies(ulong seed, int fps)
    {
        var climb = ClimbTo(seed, 500, fps);
        Assert.False(climb.Died, $"it died at {climb.Reached}");
        Assert.True(climb.Reached >= 500, $"it got to {climb.Reached}");
        // at least 0.1 s: six frames at 60 fps, and two frames at 20 fps, so no frame of 20 fps passes over it
        var worst = climb.Jumps.MinBy(j => j.Window);
        Assert.True(worst.Window >= 0.1f, $"a window of {worst.Window * 1000:0} ms from {worst.From}");
        // the climb went through the column's tightest heights
        Assert.Contains(climb.Gaps, gap => gap.Top > Column.PlateauHeight);
    }

    [Theory]
    [InlineData(1UL)]
    [InlineData(4UL)]
    public void The_column_tightens_with_the_height_and_a_seed_lays_the_same_column(ulong seed)
    {
        var climb = ClimbTo(seed, 520, 60);
        double Share(float from, float to, Func<float, bool> which)
        {
            var band = climb.Gaps.Where(g => g.Top >= from && g.Top < to).ToList();
            Assert.NotEmpty(band);
            return band.Count(g => which(g.Gap)) / (double)band.Count;
        }
        bool Tight(float gap) => gap < 2 - 1e-3f;
        // near the first layout the ladder's gaps hold; the plateau is mostly tighter ones
        Assert.True(Share(35, 100, Tight) < 0.4, $"{Share(35, 100, Tight):0.00} tight at the foot");
        Assert.True(Share(Column.PlateauHeight, 520, Tight) > 0.8, $"{Share(Column.PlateauHeight, 520, Tight):0.00} tight on the plateau");
        // and windows shrink: the median window on the plateau is well under the foot's
        double Median(float from, float to) => climb.Jumps.Where(j => j.From >= from && j.From < to).Select(j => (double)j.Window).Order().ElementAt(climb.Jumps.Count(j => j.From >= from && j.From < to) / 2);
        Assert.True(Median(Column.PlateauHeight, 520) < Median(35, 100) * 0.7, $"{Median(35, 100):0.000} s at the foot, {Median(Column.PlateauHeight, 520):0.000} s high up");

        var again = ClimbTo(seed, 520, 60);
        Assert.Equal(climb.Gaps, again.Gaps);
    }

    [Theory]
    [InlineData(5f)]
    [InlineData(15f)]
    [InlineData(30f)]
    public void After_a_missed_grab_the_blocks_he_passed_are_still_there_and_he_hangs_again_with_ice_ahead(float fall)
    {
        var g = new TestGame(3);
        var player = new Autoplay(g.World, (_, p) => g.TouchAt(p), best: true);
        for (long f = 0; f < 40_000 && !(g.Santa.IsGrounded && g.Santa.Owner.Position.Y > 90 && g.World.MainCamera!.Owner.Position.Y > 90); f++)
        {
            player.Act(f);
            g.Frame();
        }
        Assert.False(g.Santa.IsEnd);
        // the rats are sent away: only the ice is looked at
        foreach (var rat in RatsController.Instance.Rats) rat.Owner.Position = new Vector3(0.94f, 5000, 0);
        float from = g.Santa.Owner.Position.Y;
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.Owner.Position.Y < from - fall, 600);
        // the first frame where a grab is clear of every block
        var blocks = new float[Ice.Instance.Objects.Count];
        g.FrameUntil(() =>
        {
            for (int i = 0; i < blocks.Length; i++) blocks[i] = Ice.Instance.Objects[i].Position.Y;
            return Ice.Instance.Reach.Clear(g.Santa.Owner.Position.Y, blocks, 0.02f, float.PositiveInfinity);
        }, 60);
        g.Santa.Jump();
        g.Frame(90);
        Assert.False(g.Santa.IsEnd, "he died hanging after the fall");
        Assert.True(g.Santa.IsGrounded);
        float y = g.Santa.Owner.Position.Y, viewTop = g.World.MainCamera!.Owner.Position.Y + g.World.MainCamera.OrthographicSize;
        Assert.InRange(y, from - fall - 3, from - fall);
        int ahead = Ice.Instance.Objects.Count(o => o.Position.Y > y && o.Position.Y < viewTop);
        Assert.True(ahead >= 2, $"{ahead} blocks of ice ahead in view at {y}");
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.39f, true)]
    [InlineData(-0.39f, true)]
    [InlineData(0.41f, false)]
    [InlineData(-0.5f, false)]
    public void The_mark_of_his_hanging_point_turns_red_within_a_blocks_deadly_reach(float off, bool deadly)
    {
        var g = new TestGame();
        g.StartClimb();
        var mark = g.Santa.Owner.GetComponent<HangMark>()!;
        Assert.True(mark.mark.Enabled);
        Assert.Equal(HangMark.Safe, mark.mark.Color);
        // in the air beside the first block, where a grab would hang him
        g.Santa.Jump();
        g.Frame();
        g.Santa.Body.Simulated = false;
        float block = Ice.Instance.Objects[0].Position.Y;
        g.Santa.Owner.Position = new Vector3(0, block + off, 0);
        g.Frame();
        Assert.Equal(deadly ? HangMark.Deadly : HangMark.Safe, mark.mark.Color);
        // each block shows its deadly reach: the band is as tall as the span where hanging kills
        var band = Ice.Instance.Objects[0].GetChild(0).GetComponent<SpriteRenderer>()!;
        Assert.Equal(2 * Ice.Instance.Reach.Deadly, band.Sprite!.Size.Y, 3);
    }
}

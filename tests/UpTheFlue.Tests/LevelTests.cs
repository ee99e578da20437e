using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The shaft around Santa: the rising fire, the chimney stack, the ice column and the rats.</summary>
public class LevelTests
{
    /// <summary>
    /// Looked up anew on every use, so it follows the current Fire instance and does not hold on to
    /// that of an earlier game.
    /// </summary>
    private static SceneObject FireObj => Fire.Instance.Owner;

    [Fact]
    public void The_fire_waits_a_second_and_a_half_then_climbs_a_unit_a_second_and_only_in_play()
    {
        var g = new TestGame();
        g.Press("menu.Play");
        var ys = new List<float>();
        for (int i = 0; i < 400; i++)
        {
            g.Frame();
            ys.Add(FireObj.Position.Y);
        }
        // The list starts with the height after the first frame, hence the + 1. At 60 frames a
        // second, 1.5 s are 90 frames; if the fire never left -7, FindIndex would give -1 and the
        // range check would fail on 0.
        int first = ys.FindIndex(y => y > -7f) + 1; // frames since play, counting the first
        Assert.InRange(first, 90, 92);
        // Exact equality is meant: the climb has to land on its target, not step past it. One unit
        // at one unit a second takes about 60 frames.
        int reached = ys.FindIndex(y => y == -6f) + 1;
        Assert.InRange(reached - first, 59, 61);
        // then it rests until the countdown runs out again, 1.5 s after it was set
        int second = ys.FindIndex(y => y > -6f) + 1;
        // Counted from the start of the previous climb, not from its end: the countdown runs on
        // while the fire climbs, so about 60 frames of climbing leave about 30 of rest.
        Assert.InRange(second - first, 89, 92);
        Assert.All(ys, y => Assert.Equal(0f, FireObj.Position.X));

        // in the middle of a climb, a pause freezes it where it is
        g.FrameUntil(() => FireObj.Position.Y % 1 != 0 && FireObj.Position.Y > -5.8f, 200);
        float held = FireObj.Position.Y;
        var target = Fire.Instance.NewPosition;
        g.Press("game.Pause");
        g.Frame(120);
        Assert.Equal(held, FireObj.Position.Y);
        g.Press("pause.Back"); // the fire climbs again in the frame of the click
        // The press itself runs a frame, so one step of 1/60 has been made by the time it returns.
        // The unchanged target shows that the old climb went on and no new one was begun.
        Assert.Equal(held + 1f / 60f, FireObj.Position.Y, 4);
        Assert.Equal(target, Fire.Instance.NewPosition);
    }

    /// <summary>Where the fire stands t seconds after play began: a unit a second from every 1.5 s mark.</summary>
    private static float FireAfter(double t)
    {
        double y = -7;
        for (int k = 1; 1.5 * k < t; k++) y += Math.Clamp(t - 1.5 * k, 0, 1);
        return (float)y;
    }

    [Theory]
    [InlineData(30)]
    [InlineData(60)]
    [InlineData(144)]
    public void The_same_game_time_puts_the_fire_at_the_same_height_at_any_frame_rate(int fps)
    {
        var g = new TestGame { Dt = 1f / fps };
        g.Press("menu.Play");
        int frames = 1;
        // moments that are whole frames at all three rates: inside a climb, at its end, at rest, at a mark
        foreach (double t in new[] { 1.0, 2.0, 2.5, 19 / 6.0, 4.5, 6.0, 8.5 })
        {
            int target = (int)Math.Round(t * fps);
            g.Frame(target - frames);
            frames = target;
            Assert.Equal(FireAfter(t), FireObj.Position.Y, 0.002f);
        }
        Assert.False(g.Santa.IsEnd);
    }

    [Theory]
    [InlineData(0, 3f)]
    [InlineData(1, 3f)]
    [InlineData(2, 2f)]
    [InlineData(5, 1f)]
    [InlineData(-1, 3f)]
    public void The_fire_countdown_resets_by_the_level_up(int levelUp, float reset)
    {
        var g = new TestGame();
        g.Press("menu.Play");
        g.GC.LevelUp = levelUp;
        float last = Fire.Instance.TimeToMove;
        g.FrameUntil(() =>
        {
            bool rose = Fire.Instance.TimeToMove > last;
            last = Fire.Instance.TimeToMove;
            return rose;
        }, 200);
        // the new countdown already runs for the part of the frame after the old one ran out
        Assert.InRange(Fire.Instance.TimeToMove, reset - 2f / 60f - 1e-5f, reset);
        Assert.Equal(new Vector3(0, -6, 0), Fire.Instance.NewPosition);
    }

    /// <summary>
    /// A segment is three objects with the same index, the wall part and its left and right
    /// backgrounds. They have to move together, or a background would be missing beside a wall.
    /// </summary>
    private static void AssertSegmentAt(int i, float y)
    {
        var c = Chimney.Instance;
        Assert.Equal(new Vector3(0, y, 0), c.Parts[i].Position);
        Assert.Equal(new Vector3(-2.52f, y, 0), c.chimneyLeftBackground.GetChild(i).Position);
        Assert.Equal(new Vector3(2.52f, y, 0), c.chimneyRightBackground.GetChild(i).Position);
    }

    [Fact]
    public void The_chimney_moves_a_segment_to_the_top_once_the_fire_is_more_than_ten_above_it()
    {
        var g = new TestGame();
        g.StartClimb();
        var c = Chimney.Instance;
        Assert.Equal(LevelScene.Segments, c.Parts.Count);
        for (int i = 0; i < c.Parts.Count; i++) AssertSegmentAt(i, i * Chimney.DISTANCE);
        // Slots 0 to 7 are taken, so 8 is the slot that the next moved segment gets.
        Assert.Equal(8, c.DistanceIndex);

        // Two heights on either side of the limit. 10.99 leaves segment 0 where it is and 11.5
        // moves it, which fits a height cut to whole units: 10 is not more than ten above 0, but
        // 11 is.
        FireObj.Position = new Vector3(0, 10.99f, 0);
        g.Frame();
        AssertSegmentAt(0, 0);
        FireObj.Position = new Vector3(0, 11.5f, 0);
        g.Frame();
        AssertSegmentAt(0, 8 * Chimney.DISTANCE);
        AssertSegmentAt(1, Chimney.DISTANCE);
        Assert.Equal(9, c.DistanceIndex);

        // a big step of the fire passes three more at once: they take the next slots in index order
        FireObj.Position = new Vector3(0, 49.5f, 0);
        // Segment 0 already stands in slot 8, so 1, 2 and 3 take slots 9, 10 and 11 within this
        // one frame and the next free slot becomes 12. Segment 4 must stay, which bounds the move
        // from above.
        g.Frame();
        AssertSegmentAt(1, 9 * Chimney.DISTANCE);
        AssertSegmentAt(2, 10 * Chimney.DISTANCE);
        AssertSegmentAt(3, 11 * Chimney.DISTANCE);
        AssertSegmentAt(4, 4 * Chimney.DISTANCE);
        Assert.Equal(12, c.DistanceIndex);

        // a new game lays the stack out from the bottom again
        g.Press("game.Pause");
        g.Press("pause.Restart");
        for (int i = 0; i < c.Parts.Count; i++) AssertSegmentAt(i, i * Chimney.DISTANCE);
        Assert.Equal(8, c.DistanceIndex);
    }

    /// <summary>Walls stand at whole slots, one after another, and cover the view from its bottom to its top.</summary>
    private static void AssertWallsCover(TestGame g)
    {
        var cam = g.World.MainCamera!;
        // The orthographic size is half the height of the view, so the edges lie that far below
        // and above the camera's centre.
        float bottom = cam.Owner.Position.Y - cam.OrthographicSize, top = cam.Owner.Position.Y + cam.OrthographicSize;
        // Sorted by height, because after segments have been moved their order in the pool no
        // longer matches their order in the shaft.
        var ys = Chimney.Instance.Parts.Select(p => p.Position.Y).OrderBy(y => y).ToList();
        for (int i = 1; i < ys.Count; i++) Assert.Equal(Chimney.DISTANCE, ys[i] - ys[i - 1], 2);
        // A segment's position is its middle, so the wall begins half a segment below the lowest
        // one.
        Assert.True(ys[0] - Chimney.DISTANCE / 2 <= bottom, $"the walls begin at {ys[0] - Chimney.DISTANCE / 2}, above the view's bottom {bottom}");
        Assert.True(Chimney.Instance.WallTop >= top, $"the walls end at {Chimney.Instance.WallTop}, below the view's top {top}");
        // Goes by pool index, not by height: whatever slot a part has reached, the backgrounds
        // with its index must be there too.
        for (int i = 0; i < ys.Count; i++) AssertSegmentAt(i, Chimney.Instance.Parts[i].Position.Y);
    }

    [Theory]
    [InlineData(50f)]
    [InlineData(150f)]
    [InlineData(500f)]
    public void Far_above_the_fire_the_walls_cover_the_view_and_ice_comes_at_its_spacing(float height)
    {
        var g = new TestGame(seed: 4);
        g.StartClimb();
        g.Santa.Jump();
        g.Frame();
        // Santa held in the air high up, the fire where the game began
        g.Santa.Body.Simulated = false;
        g.Santa.Owner.Position = new Vector3(0, height, 0);
        g.Frame(2);
        Assert.True(FireObj.Position.Y < 5, $"the fire is at {FireObj.Position.Y}");
        Assert.Equal(height + 1, g.World.MainCamera!.Owner.Position.Y);
        AssertWallsCover(g);

        var ice = Ice.Instance.Objects.Select(o => o.Position.Y).OrderBy(y => y).ToList();
        Assert.True(ice[0] <= height && ice[^1] >= height + Ice.AHEAD, $"the ice runs from {ice[0]} to {ice[^1]}");
        // the rising column's gaps, from 1 unit to 3
        for (int i = 1; i < ice.Count; i++) Assert.InRange(ice[i] - ice[i - 1], 0.999f, 3.001f);
        Assert.InRange(Ice.Instance.CountAhead(height), 4, 11);
        // nothing the player sees or can fall back to is moved: the ice below is out of the view and the shaft kept
        Assert.All(ice, y => Assert.True(y > height - 4.5f - Ice.OUT_OF_VIEW - LevelScene.IceFallBack - 1, $"ice at {y}"));

        // and a long fall back down is walled all the way
        for (float y = height; y > 0; y -= 3)
        {
            g.Santa.Owner.Position = new Vector3(0, y, 0);
            g.Frame();
            AssertWallsCover(g);
        }
    }

    [Fact]
    public void Ice_that_leaves_the_view_below_a_climber_goes_to_the_top()
    {
        var g = new TestGame(seed: 6);
        g.StartClimb();
        ClimbTests.ClearShaft(g);
        g.Santa.Jump();
        g.Frame();
        g.Santa.Body.Simulated = false;
        var ice = Ice.Instance.Objects;
        int top = Ice.Instance.IceIndex;
        for (int k = 0; k < ice.Count; k++) ice[(top + 1 + k) % ice.Count].Position = new Vector3(0, 10 + 2 * k, 0);
        // the view's bottom edge at 15.6 above the shaft kept for a fall back: the obstacles at 10, 12 and 14
        // are further below it than that (icicles and all), the icicles of the one at 16 are not
        g.Santa.Owner.Position = new Vector3(0, 19.6f + LevelScene.IceFallBack, 0);
        g.Frame();
        var ys = ice.Select(o => o.Position.Y).OrderBy(y => y).ToList();
        Assert.Equal(16f, ys[0]);
        float laidTop = 10 + 2 * (ice.Count - 1);
        Assert.Equal(laidTop, ys[^4]);
        for (int i = 3; i >= 1; i--) Assert.InRange(ys[^i] - ys[^(i + 1)], 1f, 3f);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_ice_column_starts_above_Santa_two_units_apart(bool reward)
    {
        var g = new TestGame();
        g.Press("menu.Play");
        g.GC.InitGame(reward);
        var ice = Ice.Instance.Objects;
        Assert.Equal(LevelScene.IcePool + LevelScene.IceReserve, ice.Count);
        // the last of the pool went on top of the column
        Assert.Equal(ice.Count - 1, Ice.Instance.IceIndex);
        int b = reward ? 27 : 7;
        Assert.Equal(new Vector3(0, reward ? 26 : 7, 0), ice[0].Position);
        Assert.False(ice[0].GetComponent<SpriteRenderer>()!.FlipX);
        for (int i = 1; i < LevelScene.IcePool; i++) Assert.Equal(new Vector3(0, 2 * i + b, 0), ice[i].Position);
        // the rest of the pool rises above the first layout in turn, as the column
        for (int i = LevelScene.IcePool; i < ice.Count; i++) Assert.InRange(ice[i].Position.Y - ice[i - 1].Position.Y, 0.999f, 3.001f);
        // the flips are drawn: over a pool this size both sides turn up
        Assert.Equal(2, ice.Skip(1).Select(o => o.GetComponent<SpriteRenderer>()!.FlipX).Distinct().Count());
    }

    [Fact]
    public void Ice_three_below_the_fire_goes_one_or_two_above_the_top_in_turn()
    {
        var g = new TestGame(seed: 11);
        g.StartClimb();
        var ice = Ice.Instance.Objects;
        var flips = ice.Select(o => o.GetComponent<SpriteRenderer>()!.FlipX).ToList();
        // whole height 9: 9 - 3 = 6 is below the lowest (7)
        FireObj.Position = new Vector3(0, 9.5f, 0);
        g.Frame();
        Assert.Equal(7f, ice[0].Position.Y);
        // whole height 10: the lowest stands exactly at 10 - 3 and goes on top of the column
        float top = ice.Max(o => o.Position.Y);
        FireObj.Position = new Vector3(0, 10.5f, 0);
        g.Frame();
        Assert.True(ice[0].Position.Y == top + 1 || ice[0].Position.Y == top + 2, $"at {ice[0].Position.Y} over {top}");
        Assert.Equal(0, Ice.Instance.IceIndex);
        Assert.Equal(9f, ice[1].Position.Y);

        // several in one frame: each on top of the one moved just before it
        FireObj.Position = new Vector3(0, 16.5f, 0);
        g.Frame();
        Assert.Equal(3, Ice.Instance.IceIndex);
        for (int i = 1; i <= 3; i++)
        {
            float step = ice[i].Position.Y - ice[i - 1].Position.Y;
            Assert.True(step is 1f or 2f, $"ice {i} went {step} above ice {i - 1}");
        }
        Assert.Equal(15f, ice[4].Position.Y);
        Assert.All(ice, o => Assert.Equal(0f, o.Position.X));
        Assert.Equal(flips, ice.Select(o => o.GetComponent<SpriteRenderer>()!.FlipX).ToList());
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    public void Rats_start_ten_apart_above_Santa_and_the_first_one_shows_the_hint(int hints, bool reward)
    {
        var g = new TestGame(seed: 3);
        // Stored before InitGame, which places the rats again and decides then whether the first
        // one serves as the hint.
        g.World.Store.SetInt("tutorial", hints);
        g.Press("menu.Play");
        g.GC.InitGame(reward);
        var rats = RatsController.Instance.Rats;
        Assert.Equal(LevelScene.RatPool, rats.Count);
        Assert.Equal(rats.Count + 1, RatsController.Instance.RatIndex);
        int start = reward ? 20 : 0;
        for (int i = 0; i < rats.Count; i++)
        {
            var o = rats[i].Owner;
            Assert.False(rats[i].IsDead);
            Assert.True(rats[i].Collider.Enabled);
            // With hints on, the first rat gets a fixed place on the right wall and no draw, so
            // the checks for drawn rats below do not apply to it.
            if (i == 0 && hints == 1)
            {
                Assert.Equal(new Vector2(0.94f, reward ? 26.5f : 7.5f), new Vector2(o.Position.X, o.Position.Y));
                Assert.Equal(new Vector2(1, 1), new Vector2(o.LocalScale.X, o.LocalScale.Y));
                continue;
            }
            float y = o.Position.Y;
            Assert.Equal(MathF.Floor(y), y);
            // Rat i stands at ten times (i + 1) above the start plus a whole offset of 0 to 7; for
            // i = 1 without a reward that is 20 to 27.
            Assert.InRange(y, start + 10 * (i + 1), start + 10 * (i + 1) + 7);
            AssertWallPose(o);
        }
    }

    /// <summary>
    /// The sign of the horizontal scale has to match the wall: 1 on the right at 0.94, and mirrored
    /// to -1 on the left at -0.94.
    /// </summary>
    private static void AssertWallPose(SceneObject rat)
    {
        Assert.Equal(0.94f, MathF.Abs(rat.Position.X));
        Assert.Equal(MathF.Sign(rat.Position.X), rat.LocalScale.X);
        Assert.Equal(1f, rat.LocalScale.Y);
    }

    /// <summary>
    /// 0.50000006 is the next float above one half, so the rows pin the limit exactly: one half
    /// itself still belongs to the right wall.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.94f)]
    [InlineData(0.5f, 0.94f)]
    [InlineData(0.50000006f, -0.94f)]
    [InlineData(1f, -0.94f)]
    public void A_rat_sits_on_the_right_wall_up_to_a_draw_of_one_half(float r, float x)
    {
        // The game is built just for its side effect of filling RatsController.Instance.
        _ = new TestGame();
        var rat = RatsController.Instance.Rats[1];
        RatsController.Place(rat, r, 12);
        Assert.Equal(new Vector3(x, 12, 0), rat.Owner.Position);
        Assert.Equal(MathF.Sign(x), rat.Owner.LocalScale.X);
    }

    [Fact]
    public void A_tapped_rat_dies_for_a_second_then_comes_back_sixty_to_sixty_seven_above_Santa()
    {
        var g = new TestGame(seed: 9);
        g.World.Store.SetInt("tutorial", 0);
        g.StartClimb();
        ClimbTests.ClearShaft(g);
        var rat = RatsController.Instance.Rats[2];
        // Puts the rat within reach on the left wall, with the mirrored scale that belongs there,
        // so the touch below can be aimed exactly at it.
        rat.Owner.Position = new Vector3(-0.94f, 3.5f, 0);
        rat.Owner.LocalScale = new Vector3(-1, 1, 0);
        g.TouchWorld(new Vector2(-0.94f, 3.5f));
        g.Frame();
        Assert.True(rat.IsDead);
        // The collider goes off with the tap and comes back on when the rat returns, so a dying
        // rat takes no part in collisions.
        Assert.False(rat.Collider.Enabled);
        Assert.Contains(SoundCue.RatKill, g.World.Events.Sounds);

        // while it dies Santa climbs; it comes back above where he is then
        g.Santa.Owner.Position = new Vector3(0, 42.7f, 0);
        Fire.Instance.Owner.Position = new Vector3(0, 30.5f, 0);
        int frames = g.FrameUntil(() => !rat.IsDead, 120);
        Assert.InRange(frames, 60, 62);
        Assert.True(rat.Collider.Enabled);
        Assert.False(rat.IsAnimationOver);
        // Santa's 42.7 counts as 42, which gives 102 to 109. A height taken at the moment of the
        // tap would lie far lower.
        Assert.InRange(rat.Owner.Position.Y, 42 + 60, 42 + 67);
        Assert.Equal(MathF.Floor(rat.Owner.Position.Y), rat.Owner.Position.Y);
        AssertWallPose(rat.Owner);
        Assert.Equal(6, RatsController.Instance.RatIndex);
    }

    [Fact]
    public void A_rat_that_runs_out_its_countdown_during_a_pause_comes_back_only_in_play()
    {
        var g = new TestGame();
        g.StartClimb();
        var rat = RatsController.Instance.Rats[1];
        rat.Kill();
        var at = rat.Owner.Position;
        g.Press("game.Pause");
        // 90 frames are more than the one second a rat takes to die, so the countdown ends during
        // the pause. The flag is then set, but the rat keeps its place until play goes on.
        g.Frame(90);
        Assert.True(rat.IsAnimationOver);
        Assert.Equal(at, rat.Owner.Position);
        g.Press("pause.Back");
        g.Frame();
        Assert.False(rat.IsDead);
        Assert.NotEqual(at, rat.Owner.Position);
    }
}

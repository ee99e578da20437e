using System.Numerics;
using System.Text.Json;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Santa's climb: jump and grab, the camera, the score, the hints, death, continue and the intro skip.</summary>
public class ClimbTests
{
    /// <summary>Moves every ice obstacle and rat far above, so Santa can be put anywhere low in the shaft.</summary>
    internal static void ClearShaft(TestGame g)
    {
        for (int i = 0; i < Ice.Instance.Objects.Count; i++) Ice.Instance.Objects[i].Position = new Vector3(0, 1000 + 2 * i, 0);
        for (int i = 0; i < RatsController.Instance.Rats.Count; i++) RatsController.Instance.Rats[i].Owner.Position = new Vector3(0.94f, 2000 + 10 * i, 0);
    }

    private static Vector3 CameraAt(TestGame g) => g.World.MainCamera!.Owner.Position;

    private static string Text(string key) => LanguageController.Instance.GetLanguageString(key);

    [Fact]
    public void A_jump_climbs_and_a_grab_holds_him_where_he_is()
    {
        var g = new TestGame();
        g.StartClimb();
        g.Santa.Jump();
        Assert.False(g.Santa.IsGrounded);
        Assert.Equal(BodyType.Dynamic, g.Santa.Body.BodyType);
        Assert.Contains(SoundCue.JumpUp, g.World.Events.Sounds);
        g.Frame(12);
        float y = g.Santa.Owner.Position.Y;
        Assert.True(y > 1.5f, $"12 frames into the jump he is only at {y}");

        g.Santa.Jump();
        Assert.True(g.Santa.IsGrounded);
        Assert.Equal(BodyType.Static, g.Santa.Body.BodyType);
        Assert.Equal(Vector2.Zero, g.Santa.Body.Velocity);
        Assert.Contains(SoundCue.Grab, g.World.Events.Sounds);
        Assert.True(g.Santa.leftDropsParticles.IsPlaying && g.Santa.rightDropsparticles.IsPlaying);
        g.Frame(30);
        Assert.Equal(y, g.Santa.Owner.Position.Y);
        // the camera is locked one unit above him from the first jump on
        Assert.Equal(new Vector3(0, y + 1, -10), CameraAt(g));
    }

    [Theory]
    [InlineData(360, 2.5f, 3f)]
    [InlineData(330, 2f, 2.4f)]
    public void A_jump_climbs_about_one_gap_and_a_weaker_one_a_little_less(int force, float least, float most)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        g.Santa.JumpSpeed = force;
        g.Santa.Jump();
        float top = 0;
        for (int i = 0; i < 60; i++)
        {
            g.Frame();
            top = MathF.Max(top, g.Santa.Owner.Position.Y);
        }
        Assert.InRange(top, least, most);
    }

    [Theory]
    [InlineData(1f, 0f, true)]
    [InlineData(1f, 0.15f, false)]
    [InlineData(1f, -0.15f, false)]
    [InlineData(2f, 0.5f, true)]
    [InlineData(2f, -0.5f, true)]
    [InlineData(2f, 0.7f, false)]
    public void Santa_can_hang_between_ice_one_or_two_units_apart_but_not_touching_it(float gap, float offset, bool alive)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        Ice.Instance.Objects[0].Position = new Vector3(0, 5, 0);
        Ice.Instance.Objects[1].Position = new Vector3(0, 5 + gap, 0);
        g.Santa.Owner.Position = new Vector3(0, 5 + gap / 2 + offset, 0);
        g.Frame(3);
        Assert.Equal(!alive, g.Santa.IsEnd);
    }

    [Theory]
    [InlineData("intro")]
    [InlineData("paused")]
    [InlineData("dead")]
    [InlineData("over")]
    public void A_tap_does_nothing_while_Santa_may_not_act(string when)
    {
        var g = new TestGame();
        if (when == "intro") g.Press("menu.Play");
        else g.StartClimb();
        if (when == "paused") g.Press("game.Pause");
        if (when is "dead" or "over")
        {
            g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
            g.FrameUntil(() => g.Santa.IsEnd, 10);
            if (when == "over") g.FrameUntil(() => g.GC.GameOver);
        }
        var type = g.Santa.Body.BodyType;
        g.World.Events.Clear();
        g.Santa.Jump();
        Assert.Equal(type, g.Santa.Body.BodyType);
        Assert.DoesNotContain(SoundCue.JumpUp, g.World.Events.Sounds);
        Assert.DoesNotContain(SoundCue.Grab, g.World.Events.Sounds);
    }

    [Fact]
    public void The_first_jump_opens_when_the_gliding_camera_reaches_Santa()
    {
        var g = new TestGame();
        g.World.Store.SetInt("tutorial", 1);
        g.Press("menu.Play");
        g.FrameUntil(() => g.GC.GameStarted, 2000);
        // the glide begins in the frame the intro ends
        Assert.Equal(-16.25f, CameraAt(g).Y, 4);
        Assert.False(g.UI.scoreText.Enabled);
        int frames = 0;
        while (!g.Santa.StartCanJump)
        {
            Assert.True(CameraAt(g).Y < -0.25f, $"the window stayed shut with the camera at {CameraAt(g).Y}");
            g.Frame();
            Assert.True(++frames < 200, "the camera never reached Santa");
        }
        float camY = CameraAt(g).Y;
        Assert.InRange(camY, -0.25f, 0.25f);
        // 16.5 units at 15 units a second
        Assert.InRange(frames, 63, 66);
        Assert.True(g.UI.scoreText.Enabled && g.UI.egoText.Enabled);
        Assert.Equal(Text("tutorial_first_0"), g.UI.tutorialGameText.Text);
        g.Frame(30);
        Assert.Equal(new Vector3(0, 1, -10), CameraAt(g));
    }

    public static TheoryData<float, bool> FrameTimes()
    {
        var d = new TheoryData<float, bool>();
        foreach (float dt in new[] { 1f / 240, 1f / 60, 1f / 30, 0.04f, 0.25f, 1f / 3 })
            foreach (bool reward in new[] { false, true }) d.Add(dt, reward);
        return d;
    }

    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void The_first_jump_window_opens_in_the_frame_the_camera_reaches_or_passes_it(float dt, bool reward)
    {
        var g = new TestGame();
        g.Dt = dt;
        g.Press("menu.Play");
        if (reward) g.GC.InitGame(true);
        g.FrameUntil(() => g.GC.GameStarted, 4000);
        float santaY = g.Santa.Owner.Position.Y;
        Assert.Equal(reward ? 20f : 0f, santaY);
        // the first frame whose move brings the camera up to the window or over it opens it
        g.FrameUntil(() => CameraAt(g).Y >= santaY - 0.25f, 4000);
        Assert.True(g.Santa.StartCanJump, $"the camera came to {CameraAt(g).Y} and the window stayed shut");
        g.Tap();
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
        Assert.Contains(SoundCue.JumpUp, g.World.Events.Sounds);
    }

    [Theory]
    [InlineData(10.99f, 10)]
    [InlineData(3f, 3)]
    [InlineData(0.5f, 0)]
    [InlineData(-0.4f, 0)]
    [InlineData(-3f, 0)]
    public void The_score_is_his_height_in_whole_units_and_never_below_zero(float y, int score)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        Fire.Instance.Owner.Position = new Vector3(0, -20.5f, 0);
        g.GC.Score = 99;
        g.Santa.Owner.Position = new Vector3(0, y, 0);
        g.Frame();
        Assert.False(g.Santa.IsEnd);
        Assert.Equal(score, g.GC.Score);
        Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), g.UI.scoreText.Text);
    }

    [Theory]
    [InlineData(10.5f, 14.0f, 3)]
    [InlineData(10.5f, 14.01f, 2)]
    [InlineData(10.5f, 16.0f, 2)]
    [InlineData(10.5f, 16.01f, 1)]
    [InlineData(10.5f, 30f, 1)]
    public void The_idle_pose_follows_the_fire_distance(float fire, float santa, int pose)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        // the fire at 10.5 drops 1/60 a frame towards its old target: its whole height stays 10
        Fire.Instance.Owner.Position = new Vector3(0, fire, 0);
        g.Santa.Owner.Position = new Vector3(0, santa, 0);
        g.Frame();
        Assert.Equal(10, Fire.Instance.GetYPosition());
        Assert.Equal(pose, g.Santa.Animator.GetInteger("goToIdle"));
        // a grab returns to the same pose
        g.Santa.Jump();
        g.Santa.Jump();
        Assert.Equal(pose, g.Santa.Animator.GetInteger("backToIdle"));
    }

    [Theory]
    [InlineData(18.99f, 1f)]
    [InlineData(19f, 0f)]
    [InlineData(30f, 0f)]
    [InlineData(1.5f, 1f)] // 8.5 below: in the fire, dying, and loud
    public void The_fire_is_heard_within_nine_units(float santa, float volume)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        Fire.Instance.Owner.Position = new Vector3(0, 10.5f, 0);
        g.Santa.Owner.Position = new Vector3(0, santa, 0);
        Music.Instance.FireVolume = 1 - volume;
        g.Frame();
        Assert.Equal(volume, Music.Instance.FireVolume);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void Ice_passed_upward_gives_one_praise_line_at_the_next_grab(int passed)
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        for (int i = 0; i < passed; i++) Ice.Instance.Objects[i].Position = new Vector3(0, 1.0f + 0.5f * i, 0);
        g.Santa.Jump();
        g.Frame();
        g.FrameUntil(() => g.Santa.Body.Velocity.Y <= 0, 60);
        Assert.Equal(passed, g.Santa.IceJumpedDone);
        Assert.Equal("", g.UI.egoText.Text);
        g.Santa.Jump();
        g.Frame();
        Assert.Equal(0, g.Santa.IceJumpedDone);
        Assert.Contains(g.UI.egoText.Text, Enumerable.Range(0, 9).Select(i => Text("ego_text_" + i)));
    }

    [Fact]
    public void Falling_back_through_the_ice_cancels_the_praise()
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        Ice.Instance.Objects[0].Position = new Vector3(0, 1.0f, 0);
        Ice.Instance.Objects[1].Position = new Vector3(0, 1.5f, 0);
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IceJumpedDone == 2, 60);
        g.FrameUntil(() => g.Santa.Owner.Position.Y < 0.2f, 120);
        Assert.Equal(0, g.Santa.IceJumpedDone);
        g.Santa.Jump();
        g.Frame(5);
        Assert.False(g.Santa.IsEnd);
        Assert.Equal("", g.UI.egoText.Text);
    }

    [Fact]
    public void A_fast_fall_past_two_obstacles_earns_no_praise()
    {
        var g = new TestGame();
        g.StartClimb();
        ClearShaft(g);
        g.Santa.Owner.Position = new Vector3(0, 20, 0);
        g.Frame();
        g.Santa.Jump();
        // falling fast: the drawn pose lags the body by more than the ice is deep
        g.Santa.Body.Velocity = new Vector2(0, -22);
        Ice.Instance.Objects[0].Position = new Vector3(0, 17, 0);
        Ice.Instance.Objects[1].Position = new Vector3(0, 15, 0);
        g.FrameUntil(() => g.Santa.Owner.Position.Y < 13.5f, 60);
        Assert.Equal(0, g.Santa.IceJumpedDone);
        g.Santa.Jump();
        g.Frame(3);
        Assert.False(g.Santa.IsEnd);
        Assert.Equal("", g.UI.egoText.Text);
    }

    /// <summary>Jumps and never grabs: Santa drops into the fire. Returns the number of frames it took.</summary>
    private static int FallIntoTheFire(TestGame g)
    {
        g.Santa.Jump();
        int n = g.FrameUntil(() => g.Santa.IsEnd, 300);
        Assert.Contains(SoundCue.Death, g.World.Events.Sounds);
        return n;
    }

    [Fact]
    public void The_fall_after_death_shakes_the_camera_once_at_the_landing_and_ends_the_game()
    {
        var g = new TestGame();
        g.StartClimb();
        FallIntoTheFire(g);
        int frame = 0, landing = -1, over = -1, shaken = 0;
        Vector3 rest = default;
        while (over < 0)
        {
            var before = CameraAt(g);
            g.Frame();
            frame++;
            Assert.True(frame < 200, "the game never ended");
            if (g.World.Events.Sounds.Contains(SoundCue.GroundHit))
            {
                Assert.Equal(-1, landing);
                landing = frame;
                Assert.InRange(g.Santa.TimerEnd, 0.5f, 0.6f);
                rest = new Vector3(0, before.Y, -10);
            }
            else if (landing < 0) Assert.False(CameraShake.Instance.IsShake());
            if (landing > 0 && CameraShake.Instance.IsShake())
            {
                shaken++;
                Assert.InRange(Vector3.Distance(CameraAt(g), rest), 0f, 0.1f);
            }
            if (g.GC.GameOver) over = frame;
        }
        // the countdown from 1.8: landing after about 1.2 s, the end one frame after it runs out
        Assert.InRange(landing, 71, 73);
        Assert.InRange(over, 107, 110);
        Assert.InRange(shaken, 23, 26);
        Assert.Equal(BodyType.Static, g.Santa.Body.BodyType);
        g.Frame(30);
        Assert.False(CameraShake.Instance.IsShake());
        Assert.Equal(rest, CameraAt(g));
    }

    [Fact]
    public void A_long_frame_over_the_landing_moment_skips_the_shake_and_its_cue()
    {
        var g = new TestGame();
        g.StartClimb();
        FallIntoTheFire(g);
        g.FrameUntil(() => g.Santa.TimerEnd < 0.65f, 200);
        Assert.True(g.Santa.TimerEnd >= 0.6f);
        g.Dt = 0.15f;
        g.Frame();
        Assert.True(g.Santa.TimerEnd <= 0.5f);
        g.Dt = 1f / 60f;
        g.FrameUntil(() => g.GC.GameOver, 60);
        Assert.DoesNotContain(SoundCue.GroundHit, g.Sounds);
        Assert.False(CameraShake.Instance.IsShake());
    }

    [Theory]
    [InlineData(0.4f, 0.1f)]
    [InlineData(0.4f, 0f)]
    [InlineData(0f, 0.1f)]
    public void A_shake_stays_within_its_amplitude_and_ends_exactly_on_the_rest_point(float time, float amount)
    {
        var g = new TestGame(seed: 7);
        // off the menu, which brings a view away from the living room home
        g.Press("menu.Settings");
        var rest = new Vector3(0, 3.25f, -10);
        CameraShake.Instance.Shake(time, amount, rest);
        var seen = new List<Vector3>();
        while (CameraShake.Instance.IsShake())
        {
            g.Frame();
            seen.Add(CameraAt(g));
            Assert.True(seen.Count < 100);
        }
        // the last frame puts the camera back; every one before it is shaken
        Assert.Equal(rest, seen[^1]);
        var shaken = seen.Take(seen.Count - 1).ToList();
        Assert.All(shaken, p => Assert.InRange(Vector3.Distance(p, rest), 0f, amount + 1e-6f));
        if (time <= 0) Assert.Empty(shaken);
        else Assert.InRange(shaken.Count, 24, 25);
        if (amount > 0 && time > 0) Assert.True(shaken.Distinct().Count() > 20, "the camera hardly moved");
        g.Frame(5);
        Assert.Equal(rest, CameraAt(g));
    }

    [Fact]
    public void A_continue_puts_Santa_back_at_his_last_jump_with_the_fire_seven_below()
    {
        var video = new FakeVideo { Loaded = true };
        var g = new TestGame(video: video);
        g.StartClimb();
        g.Santa.Jump();
        g.Frame(14);
        g.Santa.Jump(); // grab
        var lastJump = g.Santa.Owner.Position;
        Assert.True(lastJump.Y > 2);
        FallIntoTheFire(g);
        g.FrameUntil(() => g.GC.GameOver);
        g.Frame();
        g.Press("continue.RewardContinue");
        video.Reward();
        video.Close();
        g.Frame();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.Equal(lastJump, g.Santa.Owner.Position);
        Assert.Equal((int)lastJump.Y - 7, Fire.Instance.Owner.Position.Y, 1);
        Assert.False(g.Santa.IsEnd);
        Assert.True(g.Santa.IsGrounded);
        Assert.Equal(BodyType.Static, g.Santa.Body.BodyType);
        // he may jump at once, while the camera still glides back to him
        g.Santa.Jump();
        Assert.False(g.Santa.IsGrounded);
    }

    /// <summary>
    /// Puts the ice column in a run from <paramref name="bottom"/> up at the given spacing, its highest one the
    /// one the pool names as the top, as the pool's own recycling leaves it.
    /// </summary>
    private static void LayColumn(float bottom, int spacing)
    {
        var ice = Ice.Instance.Objects;
        int n = ice.Count, top = Ice.Instance.IceIndex;
        for (int k = 0; k < n; k++) ice[(top + 1 + k) % n].Position = new Vector3(0, bottom + spacing * k, 0);
    }

    /// <summary>
    /// Santa, far above the fire, jumps from y, grabs onto ice and dies; the continue is offered. The fire
    /// still stands where the game began.
    /// </summary>
    private static (TestGame Game, FakeVideo Video) LostAfterAJumpAt(float y, ulong seed = 1)
    {
        var video = new FakeVideo { Loaded = true };
        var g = new TestGame(seed, video: video);
        g.StartClimb();
        ClearShaft(g);
        g.Santa.Owner.Position = new Vector3(0, y, 0);
        g.Frame();
        g.Santa.Jump();
        g.Frame(10);
        g.Santa.Jump();
        Ice.Instance.Objects[0].Position = g.Santa.Owner.Position;
        g.FrameUntil(() => g.Santa.IsEnd, 5);
        Assert.Contains(SoundCue.IceHit, g.World.Events.Sounds);
        g.FrameUntil(() => g.GC.GameOver);
        g.Frame();
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
        Assert.True(Fire.Instance.Owner.Position.Y < 0);
        return (g, video);
    }

    /// <summary>Takes the continue; then, for three seconds without a tap, his spot holds no ice and he lives.</summary>
    private static void ContinueAndHang(TestGame g, FakeVideo video, float y)
    {
        g.Press("continue.RewardContinue");
        video.Reward();
        video.Close();
        g.Frame();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.Equal(y, g.Santa.Owner.Position.Y);
        for (int f = 0; f < 180; f++)
        {
            Assert.False(Ice.Instance.AnyIn(y - Ice.CLEAR_BELOW, y + Ice.CLEAR_ABOVE), $"ice in his way {f} frames after the revive");
            g.Frame();
            Assert.False(g.Santa.IsEnd, $"he died {f} frames after the revive");
        }
        // and the first tap jumps
        g.Tap();
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
    }

    [Theory]
    [InlineData(100f, -6f, 2)] // inside the column, two apart
    [InlineData(100f, -5f, 1)] // inside a tight column, one apart
    [InlineData(100f, -12f, 1)] // the column's top in his span, its bottom under the fire's drop
    [InlineData(100f, -40f, 2)] // the whole column under the fire's drop
    [InlineData(60.4f, -30f, 2)]
    public void A_continue_revives_him_where_no_ice_touches_his_span(float y, float columnFrom, int spacing)
    {
        var (g, video) = LostAfterAJumpAt(y);
        LayColumn(y + columnFrom, spacing);
        ContinueAndHang(g, video, y);
        // what was sent up lies above his span at the pool's spacing
        var above = Ice.Instance.Objects.Select(o => o.Position.Y).Where(v => v > y).OrderBy(v => v).ToList();
        Assert.True(above.Count > 5);
        Assert.True(above.Zip(above.Skip(1), (a, b) => b - a).All(d => d > 0.999f && d < 2.001f), string.Join(" ", above));
    }

    [Fact]
    public void Twenty_continues_above_the_column_each_leave_him_hanging_safely()
    {
        for (int k = 0; k < 20; k++)
        {
            float y = 40 + 17.3f * k;
            var (g, video) = LostAfterAJumpAt(y, seed: (ulong)(k + 1));
            LayColumn(y - 14 - k % 5, 1 + k % 2);
            ContinueAndHang(g, video, y);
        }
    }

    [Fact]
    public void A_continue_right_after_a_rewarded_start_revives_him_at_the_start_not_an_old_spot()
    {
        var video = new FakeVideo { Loaded = true };
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        var g = new TestGame(store: store, video: video);
        // an earlier game with a jump at 3 units
        g.StartClimb();
        ClearShaft(g);
        g.Santa.Owner.Position = new Vector3(0, 3, 0);
        g.Frame();
        g.Santa.Jump();
        Losing.Lose(g, climbFirst: false);
        g.Press("continue.SkipReward");
        g.Press("stats.Menu");
        g.Frame();
        // the rewarded start, and a loss before the first jump
        g.Press("menu.RewardStart");
        video.Reward();
        video.Close();
        g.Frame();
        g.FrameUntil(() => g.Santa.StartCanJump, 2000);
        Losing.Lose(g, climbFirst: false);
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
        ContinueAndHang(g, video, 20);
    }

    [Fact]
    public void A_continue_before_the_first_jump_of_a_game_revives_him_at_the_bottom()
    {
        var video = new FakeVideo { Loaded = true };
        var g = new TestGame(video: video);
        g.StartClimb();
        g.Santa.Jump();
        g.Frame(14);
        g.Santa.Jump();
        Assert.True(g.Santa.Owner.Position.Y > 2);
        g.Frame(5);
        g.Santa.Jump(); // the last jump of that game, from above 2
        Losing.Lose(g, climbFirst: false);
        g.Press("continue.SkipReward");
        g.Press("stats.Restart");
        g.FrameUntil(() => g.Santa.StartCanJump, 2000);
        Losing.Lose(g, climbFirst: false);
        g.Press("continue.RewardContinue");
        video.Reward();
        video.Close();
        g.Frame();
        Assert.Equal(Vector3.Zero, g.Santa.Owner.Position);
    }

    /// <summary>
    /// The fire just put somewhere from outside stands there: for four seconds it never goes down, never
    /// climbs faster than a unit a second, and goes on with its steps from its new place.
    /// </summary>
    private static void AssertFireStandsAndSteps(TestGame g, float placedAt)
    {
        float dt = g.Dt, last = Fire.Instance.Owner.Position.Y;
        Assert.InRange(last, placedAt, placedAt + dt + 1e-4f);
        for (int f = 0; f < 4 / dt; f++)
        {
            g.Frame();
            float y = Fire.Instance.Owner.Position.Y;
            Assert.True(y >= last, $"the fire went down from {last} to {y} {f} frames after it was placed");
            Assert.True(y - last <= dt + 1e-4f, $"the fire climbed {y - last} in one frame");
            last = y;
        }
        // in four seconds it has made two or three whole steps of its own
        Assert.InRange(last - placedAt, 2f - 1e-3f, 3f + 1e-3f);
    }

    [Theory]
    [InlineData(0.1)]
    [InlineData(3.0)]
    public void After_a_skip_of_the_intro_the_fire_stands_at_its_new_place(double skipAt)
    {
        var g = new TestGame();
        g.World.Store.SetInt("firstgame", 1);
        g.World.Store.SetInt("tutorial", 1);
        g.Press("menu.Play");
        g.Frame((int)Math.Round(skipAt * 60) - 2);
        Assert.False(g.GC.GameStarted);
        float before = Fire.Instance.Owner.Position.Y;
        g.Press("game.SkipIntro");
        AssertFireStandsAndSteps(g, before + 2.5f);
    }

    [Fact]
    public void After_a_continue_the_fire_stands_seven_below_him_and_steps_from_there()
    {
        var (g, video) = LostAfterAJumpAt(40);
        g.Press("continue.RewardContinue");
        video.Reward();
        video.Close();
        g.Frame();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        AssertFireStandsAndSteps(g, g.Santa.GetYPosition() - 7);
    }

    [Fact]
    public void Skipping_the_intro_starts_the_game_raises_the_fire_and_snaps_the_camera()
    {
        var g = new TestGame();
        g.World.Store.SetInt("firstgame", 1);
        g.World.Store.SetInt("tutorial", 1);
        g.Press("menu.Play");
        g.Frame(30);
        Assert.False(g.GC.GameStarted);
        float fire = Fire.Instance.Owner.Position.Y;
        Assert.Equal(-16.5f, CameraAt(g).Y);
        g.Press("game.SkipIntro");
        Assert.True(g.GC.GameStarted);
        Assert.True(g.Santa.StartCanJump);
        // raised at the click, then the frame's own step of the fire (at most a frame's worth)
        Assert.Equal(fire + 2.5f, Fire.Instance.Owner.Position.Y, 1f / 60f + 1e-4f);
        Assert.Equal(Text("tutorial_first_0"), g.UI.tutorialGameText.Text);
        Assert.True(g.UI.scoreText.Enabled);
        Assert.Equal(new Vector3(0, 1, -10), CameraAt(g)); // snapped in the frame of the click
        g.Santa.Jump();
        Assert.False(g.Santa.IsGrounded);
    }

    [Fact]
    public void A_scripted_game_climbs_then_burns_and_shows_the_results()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        // after the intro: jump, grab, jump, grab; then hang until the fire comes
        File.WriteAllText(script, "5 press menu.Play\n400 tap 0.5 0.6\n414 tap 0.5 0.6\n440 tap 0.5 0.6\n454 tap 0.5 0.6\n");
        var trace = dir.File("t.jsonl");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "1500", "--seed", "5", "--video", "never",
            "--script", script, "--trace", trace, "--data-dir", dir.File("data") });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var frames = File.ReadAllLines(trace).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        int Find(Func<JsonElement, bool> f) => frames.FindIndex(e => f(e));
        bool Sound(JsonElement e, int cue) => e.GetProperty("sounds").EnumerateArray().Any(s => s.GetInt32() == cue);

        Assert.Equal(2, frames.Count(e => Sound(e, SoundCue.JumpUp)));
        Assert.Equal(2, frames.Count(e => Sound(e, SoundCue.Grab)));
        int death = Find(e => e.GetProperty("santa").GetProperty("end").GetBoolean());
        Assert.True(death > 454, "Santa never died");
        Assert.True(Sound(frames[death], SoundCue.Death));
        var atDeath = frames[death];
        float santaY = atDeath.GetProperty("santa").GetProperty("y").GetSingle();
        float fireY = atDeath.GetProperty("fire").GetProperty("y").GetSingle();
        Assert.True(santaY > 4, $"two jumps should have carried him above 4, he died at {santaY}");
        Assert.InRange(santaY - fireY, -1f, 0.7f); // the flames reached him
        int score = atDeath.GetProperty("score").GetInt32();
        Assert.Equal((int)santaY, score);

        int landing = Find(e => Sound(e, SoundCue.GroundHit));
        int over = Find(e => e.GetProperty("gameOver").GetBoolean());
        Assert.InRange(landing - death, 70, 74);
        Assert.InRange(over - death, 106, 111);
        var stats = frames[over + 1];
        Assert.Equal(GameStatusCode.Stats, stats.GetProperty("status").GetInt32());
        Assert.Equal(score, stats.GetProperty("score").GetInt32());
        Assert.Contains(score.ToString(System.Globalization.CultureInfo.InvariantCulture), stats.GetProperty("labels").GetProperty("result").GetString());
        Assert.Equal(score, frames[^1].GetProperty("prefs").GetProperty("bestscore").GetInt32());
    }
}

using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class GameControllerTests
{
    [Fact]
    public void Play_starts_a_game_and_counts_it()
    {
        var g = new TestGame();
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
        Assert.True(g.UI.menuUI.ActiveSelf);
        g.Press("menu.Play");
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.False(g.GC.GameOver);
        Assert.True(g.UI.gameUI.ActiveSelf);
        Assert.False(g.UI.menuUI.ActiveSelf);
        Assert.Equal(1, g.Pref("gamesplayed"));
        Assert.Equal(new Vector3(0, -16.5f, -10), g.World.MainCamera!.Owner.Position);
    }

    [Theory]
    [InlineData(new[] { 0, 2, 0 }, 0, new[] { 2, 0 })]
    [InlineData(new[] { 2, 0 }, 0, new[] { 2 })]
    [InlineData(new[] { 2, 5 }, 5, new[] { 2 })]
    [InlineData(new[] { 2, 2 }, 2, new[] { 2 })]
    public void Back_stack_pops_the_last_value_and_removes_its_first_occurrence(int[] stack, int popped, int[] left)
    {
        var g = new TestGame();
        foreach (var s in stack) g.GC.PreviousGameStatus = s;
        Assert.Equal(popped, g.GC.PreviousGameStatus);
        Assert.Equal(left, g.GC.BackStack);
    }

    [Fact]
    public void Pushing_twice_and_popping_twice_empties_the_stack()
    {
        var g = new TestGame();
        g.GC.PreviousGameStatus = 2;
        g.GC.PreviousGameStatus = 2;
        Assert.Equal(2, g.GC.PreviousGameStatus);
        Assert.Equal(2, g.GC.PreviousGameStatus);
        Assert.Empty(g.GC.BackStack);
    }

    private static TestGame Dead(FakeVideo video, bool continued = false)
    {
        var g = new TestGame(video: video);
        g.StartClimb();
        if (continued)
        {
            // a first loss, watched to the end: the game goes on once
            video.Loaded = true;
            g.Santa.Body.BodyType = BodyType.Dynamic;
            g.FrameUntil(() => g.GC.GameOver);
            g.Frame();
            Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
            g.Press("continue.RewardContinue");
            video.Reward();
            video.Close();
            g.Frame();
            Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
            Assert.True(g.GC.IsContinue);
        }
        // into the fire: the fire stands below, so let Santa drop onto it
        g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
        g.FrameUntil(() => g.Santa.IsEnd, 10);
        g.FrameUntil(() => g.GC.GameOver);
        return g;
    }

    [Fact]
    public void A_loss_with_a_video_ready_offers_the_continue()
    {
        var video = new FakeVideo { Loaded = true };
        var g = Dead(video);
        g.Frame();
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
        Assert.True(g.UI.continueUI.ActiveSelf);
    }

    [Fact]
    public void A_loss_without_a_video_goes_to_the_results()
    {
        var video = new FakeVideo { Loaded = false };
        var g = Dead(video);
        g.Frame();
        Assert.Equal(GameStatusCode.Stats, g.GC.GameStatus);
        Assert.True(g.UI.statsUI.ActiveSelf);
    }

    [Fact]
    public void A_second_loss_after_a_continue_goes_to_the_results_without_asking_for_a_video()
    {
        var video = new FakeVideo();
        var g = Dead(video, continued: true);
        video.Loaded = true;
        int checks = video.ReadyChecks;
        // the interface asks every frame for its reward buttons; the loss itself must not
        g.UI.rewardObjects.Clear();
        g.Frame();
        Assert.Equal(GameStatusCode.Stats, g.GC.GameStatus);
        Assert.Equal(checks, video.ReadyChecks);
    }

    [Fact]
    public void While_the_loss_is_shown_the_step_does_nothing_else()
    {
        var g = Dead(new FakeVideo { Loaded = true });
        g.Frame();
        int jumpSpeed = g.Santa.JumpSpeed;
        g.GC.Score = 50;
        g.Tap();
        g.Frame(3);
        Assert.Equal(jumpSpeed, g.Santa.JumpSpeed);
        Assert.Equal(0, g.GC.LevelUp);
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus);
    }

    [Fact]
    public void A_tap_makes_Santa_jump_and_a_tap_over_a_button_does_not()
    {
        var g = new TestGame();
        g.StartClimb();
        var pause = g.World.Canvas!.FindControl("game.Pause")!;
        var (centre, _, _) = g.World.Canvas.RectOf(pause.Owner);
        g.TouchAt(g.World.Canvas.CanvasToView(centre, g.World.ViewPixels));
        g.Frame();
        Assert.True(g.Santa.IsGrounded);
        g.Frame();
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus); // the release over it was a click
        g.Press("pause.Back");
        g.Tap();
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
    }

    [Fact]
    public void Only_a_touch_that_begins_this_frame_counts()
    {
        var g = new TestGame();
        g.StartClimb();
        g.World.Input.BeginFrame();
        g.World.Input.AddTouch(new Touch(1, TouchPhase.Moved, new Vector2(270, 520)));
        g.World.RunFrame(1f / 60f);
        Assert.True(g.Santa.IsGrounded);
        g.World.Input.BeginFrame();
        g.World.Input.AddTouch(new Touch(1, TouchPhase.Stationary, new Vector2(270, 520)));
        g.World.Input.AddTouch(new Touch(2, TouchPhase.Began, new Vector2(270, 520)));
        g.World.RunFrame(1f / 60f);
        Assert.True(g.Santa.IsGrounded); // a second finger does nothing
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_tap_on_a_rat_kills_it_instead_of_jumping(int hints)
    {
        var g = new TestGame();
        g.World.Store.SetInt("tutorial", hints);
        g.StartClimb();
        var rat = RatsController.Instance.Rats[0];
        if (hints == 1)
        {
            // a jump and a grab bring the rat's hint, with the arrow
            g.Santa.Jump();
            g.Frame(20);
            g.Santa.Jump();
            g.Frame();
            Assert.Equal(Hint.Rat, g.Santa.Hints.Shown);
        }
        else
        {
            g.Santa.tutorialArrow.SetActive(true);
            g.UI.UpdateTutorialText("something");
        }
        // a rat in view, above Santa on the right wall
        float y = g.Santa.Owner.Position.Y + 3.5f;
        rat.Owner.Position = new Vector3(0.94f, y, 0);
        g.TouchWorld(new Vector2(0.94f, y));
        g.Frame();
        Assert.True(rat.IsDead);
        Assert.True(g.Santa.IsGrounded);
        Assert.Contains(SoundCue.RatKill, g.Sounds);
        Assert.Equal(0, g.Pref("tutorial"));
        Assert.Equal(hints == 0, g.Santa.tutorialArrow.ActiveSelf);
        // with the hints on, the kill ends them: the closing ice hint takes the rat's place
        Assert.Equal(hints == 1 ? LanguageController.Instance.GetLanguageString("tutorial_four") : "something", g.UI.tutorialGameText.Text);
    }

    [Fact]
    public void A_tap_on_ice_still_jumps()
    {
        var g = new TestGame();
        g.StartClimb();
        Ice.Instance.Objects[0].Position = new Vector3(0, 3.5f, 0);
        g.TouchWorld(new Vector2(0, 3.5f));
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
    }

    [Theory]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, true)]
    [InlineData(4, 5, false)]
    [InlineData(0, 0, false)]
    public void A_score_at_or_above_the_best_and_above_zero_is_a_record(int score, int best, bool record)
    {
        var g = new TestGame();
        g.World.Store.SetInt("bestscore", best);
        g.Press("menu.Play");
        g.GC.Score = score;
        g.GC.GoToStats();
        Assert.Equal(record ? Math.Max(score, best) : best, g.Pref("bestscore"));
        Assert.Equal(record ? LanguageController.Instance.GetLanguageString("ui_new_record") : "", g.UI.newRecordText.Text);
        Assert.Equal(record, g.World.Events.Sounds.Contains(SoundCue.NewRecord));
        Assert.Equal(GameStatusCode.Stats, g.GC.GameStatus);
    }

    [Fact]
    public void The_result_label_is_bold_score_text_and_number()
    {
        var g = new TestGame();
        g.Press("menu.Play");
        g.GC.Score = 7;
        g.GC.GoToStats();
        Assert.Equal("<b>" + LanguageController.Instance.GetLanguageString("game_score") + "7</b>", g.UI.resultScoreText.Text);
    }

    [Fact]
    public void Level_up_lowers_the_jump_and_a_new_game_resets_it()
    {
        var g = new TestGame();
        g.StartClimb();
        // the score is Santa's height, written by him every frame
        g.Santa.Owner.Position = new Vector3(0, 10f, 0);
        g.Frame();
        Assert.Equal(10, g.GC.Score);
        Assert.Equal(1, g.GC.LevelUp);
        Assert.Equal(330, g.Santa.JumpSpeed);
        g.Press("game.Pause");
        g.Press("pause.Restart");
        Assert.Equal(0, g.GC.LevelUp);
        Assert.Equal(360, g.Santa.JumpSpeed);
    }
}

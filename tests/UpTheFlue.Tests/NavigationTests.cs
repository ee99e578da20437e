/*
 * Checks which screen the game shows and where the player lands when moving between screens. Each
 * test builds its own TestGame, drives it with control presses, the Escape key or a status set
 * directly, and then reads the status, the back stack and the active flags of the screen objects.
 * Screens and ScreenOf serve together as the oracle: one gives the set in which at most one screen
 * may be active, the other the one expected for a status. The later tests cover the freezing of
 * Santa and the kid outside play, and the reward buttons, which depend on a stored flag and a
 * ready video.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class NavigationTests
{
    /// <summary>
    /// A screen missing from this list could stay open unnoticed, since the tests count active
    /// screens only here. newGameUI is left out because it shows on top of the customize screen and
    /// would make the count two.
    /// </summary>
    private static SceneObject[] Screens(TestGame g) =>
    [
        g.UI.menuUI, g.UI.gameUI, g.UI.continueUI, g.UI.statsUI,
        g.UI.pauseUI, g.UI.settingsUI, g.UI.quitUI, g.UI.customizeUI, g.UI.optionsUI!,
    ];

    /// <summary>The screen each status shows, by status code; status 1 shows none.</summary>
    private static SceneObject? ScreenOf(TestGame g, int status) => status switch
    {
        GameStatusCode.Menu => g.UI.menuUI,
        GameStatusCode.Game => g.UI.gameUI,
        GameStatusCode.Continue => g.UI.continueUI,
        GameStatusCode.Stats => g.UI.statsUI,
        GameStatusCode.Pause => g.UI.pauseUI,
        GameStatusCode.Settings => g.UI.settingsUI,
        GameStatusCode.Quit => g.UI.quitUI,
        GameStatusCode.Customize => g.UI.customizeUI,
        GameStatusCode.Options => g.UI.optionsUI,
        _ => null,
    };

    /// <summary>
    /// True only when both are stopped, so a false result could mean that just one has resumed.
    /// Tests of resuming therefore check the body and the animator separately.
    /// </summary>
    private static bool Frozen(TestGame g) => !g.Santa.Body.Simulated && Kid.Instance.Animator.Speed == 0;

    /// <summary>Clicks the named controls in turn; "status:N" puts the game in status N instead.</summary>
    private static void Go(TestGame g, string path)
    {
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (step.StartsWith("status:", StringComparison.Ordinal))
            {
                // The seven characters of "status:" are cut off, so "status:3" gives 3. This goes
                // round the buttons, so UpdateUI has to be called here to bring the screens in
                // line.
                g.GC.GameStatus = int.Parse(step[7..], System.Globalization.CultureInfo.InvariantCulture);
                g.UI.UpdateUI();
            }
            else g.Press(step);
            g.Frame();
        }
    }

    /// <summary>
    /// The path matters as well as the screen: back from the settings gives Menu when they were
    /// opened from the menu, but Pause when they were opened from a paused game. An empty path
    /// presses nothing and tests the starting menu.
    /// </summary>
    [Theory]
    [InlineData("", GameStatusCode.Quit)]
    [InlineData("menu.ShowQuitScene", GameStatusCode.Menu)]
    [InlineData("menu.Play", GameStatusCode.Pause)]
    [InlineData("menu.Play game.Pause", GameStatusCode.Game)]
    [InlineData("menu.Settings", GameStatusCode.Menu)]
    [InlineData("menu.Play game.Pause pause.Settings", GameStatusCode.Pause)]
    [InlineData("menu.Settings settings.Options", GameStatusCode.Settings)]
    [InlineData("menu.Play game.Pause pause.Settings settings.Options", GameStatusCode.Settings)]
    [InlineData("menu.Customize", GameStatusCode.Menu)]
    [InlineData("menu.Play game.Pause pause.Customize", GameStatusCode.Pause)]
    [InlineData("menu.Play status:3", GameStatusCode.Stats)]
    [InlineData("menu.Play status:4", GameStatusCode.Menu)]
    [InlineData("status:1", 1)]
    public void The_back_key_on_each_screen(string path, int after)
    {
        var g = new TestGame();
        Go(g, path);
        // A copy, taken before the key, because comparing the live stack with itself would prove
        // nothing.
        var stack = g.GC.BackStack.ToArray();
        int before = g.GC.GameStatus;
        g.Key(Key.Escape);
        g.Frame();
        Assert.Equal(after, g.GC.GameStatus);
        var shown = ScreenOf(g, after);
        // The count and the check below are both needed: together they say that the expected
        // screen is open and no other is. For status 1 the count must be zero.
        Assert.Equal(shown == null ? 0 : 1, Screens(g).Count(s => s.ActiveSelf));
        if (shown != null) Assert.True(shown.ActiveSelf);
        // where the key does nothing, the back stack is left as it was
        if (before == after) Assert.Equal(stack, g.GC.BackStack);
    }

    [Fact]
    public void Pause_then_characters_then_back_twice_resumes_the_game()
    {
        var g = new TestGame();
        g.Press("menu.Play");
        g.Frame(5);
        g.Press("game.Pause");
        Assert.True(Frozen(g));
        g.Press("pause.Customize");
        g.Press("customize.Back");
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        Assert.True(Frozen(g));
        g.Press("pause.Back");
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.True(g.Santa.Body.Simulated);
        Assert.Equal(1f, Kid.Instance.Animator.Speed);
        // Every step in was matched by a step back, so nothing may be left over for a later back
        // to return to.
        Assert.Empty(g.GC.BackStack);
    }

    [Fact]
    public void Leaving_the_quit_prompt_does_not_resume_Santa_and_the_kid_until_the_next_game()
    {
        var g = new TestGame();
        g.Key(Key.Escape);
        g.Frame();
        Assert.Equal(GameStatusCode.Quit, g.GC.GameStatus);
        Assert.True(Frozen(g));
        // The second Escape closes the prompt, yet both stay frozen on the menu; only Play sets
        // them going.
        g.Key(Key.Escape);
        g.Frame();
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
        Assert.True(Frozen(g));
        g.Press("menu.Play");
        Assert.True(g.Santa.Body.Simulated);
        Assert.Equal(1f, Kid.Instance.Animator.Speed);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(1, true)]
    public void Reward_buttons_show_only_after_a_first_game_and_with_a_video_ready(int firstGame, bool ready)
    {
        var video = new FakeVideo { Loaded = ready };
        var store = new KeyValueStore();
        store.SetInt("firstgame", firstGame);
        var g = new TestGame(store: store, video: video);
        // A marker text: if it survives the frame, the caption was not written.
        g.UI.rewardInnerTexts[0].Text = "old";
        g.Frame();
        // Of the four cases only a played first game with a loaded video shows the buttons. The
        // caption checked below follows the first-game flag alone.
        bool shown = firstGame == 1 && ready;
        Assert.All(g.UI.rewardObjects, o => Assert.Equal(shown, o.ActiveSelf));
        Assert.Equal(firstGame == 1 ? LanguageController.Instance.GetLanguageString("ui_reward_play") : "old", g.UI.rewardInnerTexts[0].Text);
        // the captions are written whatever the buttons do
        Assert.Equal(LanguageController.Instance.GetLanguageString("ui_reward_start"), g.UI.rewardBonusTexts[0].Text);
        Assert.Equal(LanguageController.Instance.GetLanguageString("ui_reward_continue"), g.UI.rewardBonusTexts[1].Text);
    }

    [Fact]
    public void A_reward_button_appears_in_the_first_frame_a_video_is_ready()
    {
        var video = new FakeVideo();
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        var g = new TestGame(store: store, video: video);
        // Frames without a video come first, so the button's appearance can only come from the
        // change of Loaded.
        g.Frame(3);
        Assert.False(g.UI.rewardObjects[0].ActiveSelf);
        video.Loaded = true;
        g.Frame();
        Assert.True(g.UI.rewardObjects[0].ActiveSelf);
        Assert.True(g.World.Canvas!.FindControl("menu.RewardStart")!.Available);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 0)]
    [InlineData(6, 0)]
    [InlineData(7, 0)]
    [InlineData(8, 0)]
    [InlineData(8, 1)]
    [InlineData(9, 0)]
    [InlineData(10, 0)]
    public void UpdateUI_shows_exactly_the_screen_of_the_status(int status, int newGamePromoted)
    {
        var g = new TestGame();
        g.World.Store.SetInt("newgame", newGamePromoted);
        g.GC.GameStatus = status;
        // No frame is run, so UpdateUI alone must switch the screens.
        g.UI.UpdateUI();
        var shown = ScreenOf(g, status);
        Assert.Equal(shown == null ? 0 : 1, Screens(g).Count(s => s.ActiveSelf));
        if (shown != null) Assert.True(shown.ActiveSelf);
        Assert.Equal(status == GameStatusCode.Customize && newGamePromoted == 0, g.UI.newGameUI.ActiveSelf);
    }
}

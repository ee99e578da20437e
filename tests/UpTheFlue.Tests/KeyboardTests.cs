/*
 * Feeds keys, gamepad buttons, clicks and window changes to a game and checks which control has
 * the focus ring, which status the game is in and whether play runs or is paused. Tests that begin
 * on a named screen get a new game from On, pass inputs through Send, which runs a frame after
 * each, and read the ring through Focus. The Walks and Presses tables hold one set of expectations
 * for both keyboard and gamepad. The last test instead runs a timed script through a FrameLoop,
 * from the menu to the quit.
 */
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Keyboard and gamepad on every screen, quick clicks, and a game that pauses when the window goes away.</summary>
public class KeyboardTests
{
    /// <summary>
    /// Builds a new game and brings it to the named screen with the ring showing, so that a
    /// caller's first input acts on the focused control instead of only revealing it. An unknown
    /// name throws, so a misspelt table row fails rather than testing the wrong screen.
    /// </summary>
    private static TestGame On(string screen)
    {
        // a sponsor card ready, for the continue offer
        var video = new FakeVideo { Loaded = true };
        var g = new TestGame(video: video);
        g.Frame();
        switch (screen)
        {
            case "menu": break;
            case "settings": g.Press("menu.Settings"); break;
            case "customize": g.Press("menu.Customize"); break;
            case "options": g.Press("menu.Settings"); g.Press("settings.Options"); break;
            case "pause": g.StartClimb(); g.Press("game.Pause"); break;
            // Quit is reached by key, not by a click on its button.
            case "quit": g.Key(Key.Escape); g.Frame(); break;
            case "stats":
                // With no card loaded there is nothing to offer, so the climb ends on the results
                // and skips the continue screen. This has to be set before the climb is over.
                video.Loaded = false;
                g.StartClimb();
                g.FrameUntil(() => g.GC.GameStatus == GameStatusCode.Stats, 5000);
                break;
            // No tap follows the start: Santa is left alone until the climb ends by itself, and
            // the loaded card then brings up the offer.
            case "continue": g.StartClimb(); g.FrameUntil(() => g.GC.GameStatus == GameStatusCode.Continue, 5000); break;
            default: throw new ArgumentException(screen);
        }
        // a screen that came up under the game's tap takes keys once they have rested
        g.WaitOutGuard();
        // the clicks on the way hid the ring: the first key only shows it
        if (g.World.Canvas!.FocusName == null) Send(g, "down", pad: false);
        return g;
    }

    /// <summary>
    /// The names the tables use, each with its key and the button that does the same. Tab has no
    /// button, so sending it with pad set throws on the null value; the gamepad walk skips such
    /// rows first.
    /// </summary>
    private static readonly Dictionary<string, (Key Key, PadButton? Pad)> Inputs = new()
    {
        ["up"] = (Key.Up, PadButton.Up), ["down"] = (Key.Down, PadButton.Down), ["left"] = (Key.Left, PadButton.Left),
        ["right"] = (Key.Right, PadButton.Right), ["tab"] = (Key.Tab, null), ["enter"] = (Key.Enter, PadButton.A),
        ["escape"] = (Key.Escape, PadButton.B),
    };

    /// <summary>One key (or the gamepad button for the same thing) in a frame of its own.</summary>
    private static void Send(TestGame g, string input, bool pad)
    {
        var (key, button) = Inputs[input];
        if (pad) g.Pad(button!.Value);
        else g.Key(key);
        // The input only takes effect when a frame runs, and a frame for each keeps two inputs
        // from being handled together.
        g.Frame();
    }

    /// <summary>
    /// Null while the ring is hidden, even if the canvas still remembers a focused control;
    /// Canvas.Focused gives that one.
    /// </summary>
    private static string? Focus(TestGame g) => g.World.Canvas!.FocusName;

    // screen, the inputs in turn, and the focus before and after each
    public static readonly TheoryData<string, string, string> Walks = new()
    {
        { "menu", "down down down", "menu.Play menu.Settings menu.ShowQuitScene menu.Play" },
        { "menu", "up up", "menu.Play menu.ShowQuitScene menu.Highscore" },
        { "menu", "down right right right right left", "menu.Play menu.Settings menu.Customize menu.Achievements menu.Highscore menu.Highscore menu.Achievements" },
        { "menu", "right left", "menu.Play menu.Play menu.Play" },
        { "menu", "tab tab tab tab tab tab", "menu.Play menu.Settings menu.Customize menu.Achievements menu.Highscore menu.ShowQuitScene menu.Play" },
        { "pause", "down down down down down down", "pause.Back pause.Restart pause.Customize pause.Highscore pause.Achievements pause.Menu pause.Back" },
        { "pause", "up left right", "pause.Back pause.Settings pause.Menu pause.Settings" },
        { "settings", "down down down down down down down", "settings.Sound settings.Tutorial settings.Language settings.ShareGame.0 settings.Brand settings.BrandMedia.0 settings.Credits settings.Sound" },
        { "settings", "up left left right", "settings.Sound settings.Options settings.Back settings.Credits settings.Back" },
        { "settings", "down down down right right down", "settings.Sound settings.Tutorial settings.Language settings.ShareGame.0 settings.ShareGame.1 settings.ShareGame.1 settings.Brand" },
        { "customize", "down down down down down down", "customize.ChangeCharacter.0 customize.ChangeCharacter.1 customize.ChangeCharacter.2 customize.ChangeCharacter.3 customize.NewGame customize.Back customize.ChangeCharacter.0" },
        { "settings", "up left", "settings.Sound settings.Options settings.Back" },
        { "options", "right down left down down down down", "options.MusicDown options.MusicUp options.EffectsUp options.EffectsDown options.BackgroundSound options.ScreenShake options.PagePrevious options.Back" },
        { "quit", "down down down down", "quit.Back quit.GameCrossPromotion quit.Rate quit.QuitGame quit.Back" },
        { "continue", "down down", "continue.RewardContinue continue.SkipReward continue.RewardContinue" },
        { "stats", "down down down down down", "stats.Restart stats.ShareScore stats.InviteFriend stats.Menu stats.Achievements stats.Restart" },
    };

    /// <summary>
    /// Each row lists one more focus than it has inputs, because the first is where the screen
    /// opens. On the menu "down down down" goes from Play to Settings to ShowQuitScene and wraps
    /// round to Play, while "right left" stays on Play, which has no neighbour to either side.
    /// </summary>
    [Theory]
    [MemberData(nameof(Walks))]
    public void The_arrows_and_tab_walk_each_screens_controls_in_order(string screen, string inputs, string foci) => Walk(screen, inputs, foci, pad: false);

    [Theory]
    [MemberData(nameof(Walks))]
    public void The_d_pad_walks_the_same_way(string screen, string inputs, string foci)
    {
        if (inputs.Contains("tab", StringComparison.Ordinal)) return; // no tab on a gamepad: the keyboard's row covers it
        Walk(screen, inputs, foci, pad: true);
    }

    private static void Walk(string screen, string inputs, string foci, bool pad)
    {
        var g = On(screen);
        // The focus before any input is recorded too, so a screen that opens on the wrong control
        // fails here.
        var seen = new List<string?> { Focus(g) };
        foreach (var input in inputs.Split(' '))
        {
            Send(g, input, pad);
            seen.Add(Focus(g));
        }
        // Comparing the whole path at once shows in the failure where the walk went astray.
        Assert.Equal(foci.Split(' '), seen);
    }

    // screen, input, the status after it
    public static readonly TheoryData<string, string, int> Presses = new()
    {
        { "menu", "enter", GameStatusCode.Game },
        { "menu", "escape", GameStatusCode.Quit },
        { "pause", "enter", GameStatusCode.Game },
        { "pause", "escape", GameStatusCode.Game },
        { "settings", "escape", GameStatusCode.Menu },
        { "options", "escape", GameStatusCode.Settings },
        { "quit", "enter", GameStatusCode.Menu },
        { "quit", "escape", GameStatusCode.Menu },
        { "stats", "enter", GameStatusCode.Game },
        { "continue", "down", GameStatusCode.Continue }, // Watch, the main control, waits for the enter
        { "customize", "escape", GameStatusCode.Menu },
        { "continue", "escape", GameStatusCode.Stats }, // declined, as "No thanks" does
        { "stats", "escape", GameStatusCode.Menu },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Enter_presses_the_focused_control_and_escape_goes_back(string screen, string input, int status)
    {
        // Each device gets its own game, since the input usually leaves the screen and the second
        // device could not start from there.
        foreach (bool pad in new[] { false, true })
        {
            var g = On(screen);
            Send(g, input, pad);
            // The message names the device, input and screen, which a bare comparison of two
            // status numbers would not.
            Assert.True(status == g.GC.GameStatus, $"{(pad ? "pad" : "key")} {input} on {screen}: status {g.GC.GameStatus}, not {status}");
        }
    }

    [Fact]
    public void On_the_continue_offer_enter_watches_the_card_and_the_other_button_declines()
    {
        var g = On("continue");
        Send(g, "enter", pad: false);
        // On keeps its fake to itself, so the test gets it back from the controller's shared
        // instance. Shows must be exactly 1: enter started the card once.
        Assert.Equal(1, ((FakeVideo)Services.AdsVideoController.Instance.service).Shows);
        // The first game has already used its offer, so declining needs a new one.
        var h = On("continue");
        Send(h, "down", pad: true);
        Send(h, "enter", pad: true);
        Assert.Equal(GameStatusCode.Stats, h.GC.GameStatus);
    }

    // how the options screen is left -> the focus is back on the settings' options button, and back
    // again from there goes where the settings were opened from
    [Theory]
    [InlineData("escape", false)]
    [InlineData("escape", true)]
    [InlineData("up enter", false)] // the screen's own back button, the last in the walk
    public void Leaving_the_options_puts_the_focus_back_on_the_button_that_opened_them(string inputs, bool pad)
    {
        var g = On("settings");
        // Up from Sound, the first control, wraps to the options button, and enter opens it. Going
        // there by key means the button had the focus when the screen was left.
        foreach (var input in "up enter".Split(' ')) Send(g, input, pad: false);
        Assert.Equal(GameStatusCode.Options, g.GC.GameStatus);
        foreach (var input in inputs.Split(' ')) Send(g, input, pad);
        // Status and focus are compared together: being back on the settings with the ring on
        // Sound would still be wrong.
        Assert.Equal((GameStatusCode.Settings, "settings.Options"), (g.GC.GameStatus, Focus(g)));
        // A second escape must lead to the menu, where the settings were opened, and not into the
        // options again.
        Send(g, "escape", pad);
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
    }

    // a screen left by its back key or button -> the focus is on the control that opened it, shown by the
    // next key (the mouse that opened it hid the ring)
    [Theory]
    [InlineData("menu", "menu.Settings", "escape settings.Back", GameStatusCode.Menu)]
    [InlineData("menu", "menu.Customize", "escape customize.Back", GameStatusCode.Menu)]
    [InlineData("menu", "menu.ShowQuitScene", "escape quit.Back", GameStatusCode.Menu)]
    [InlineData("pause", "pause.Settings", "escape settings.Back", GameStatusCode.Pause)]
    [InlineData("pause", "pause.Customize", "escape customize.Back", GameStatusCode.Pause)]
    public void Leaving_a_screen_puts_the_focus_back_on_the_control_that_opened_it(string from, string opener, string leaves, int to)
    {
        // The way out is tried once by key and once by the screen's own back button, each from a
        // new game.
        foreach (var leave in leaves.Split(' '))
        {
            var g = On(from);
            g.Press(opener);
            if (leave == "escape") Send(g, "escape", pad: false);
            else g.Press(leave);
            Assert.Equal(to, g.GC.GameStatus);
            // Only a hidden ring gets the extra key. If escape has already brought the ring back,
            // another down would move it off the opener and spoil the check.
            if (Focus(g) == null) Send(g, "down", pad: false);
            Assert.Equal(opener, Focus(g));
        }
    }

    [Fact]
    public void Enter_on_a_toggle_changes_it_once_and_the_focus_stays_on_it()
    {
        var g = On("settings");
        // The preference is 0 or 1, so 1 - sound is its opposite whichever way it starts. If one
        // enter were handled twice, the value would come back unchanged and the first check would
        // fail.
        int sound = g.Pref("sound");
        Send(g, "enter", pad: false);
        Assert.Equal(1 - sound, g.Pref("sound"));
        Assert.Equal("settings.Sound", Focus(g));
        // The gamepad undoes what the key did, which also shows that the toggle still had the
        // focus.
        Send(g, "enter", pad: true);
        Assert.Equal(sound, g.Pref("sound"));
    }

    [Fact]
    public void Moving_the_mouse_hides_the_ring_and_the_next_key_shows_it_where_it_was()
    {
        // Made directly and not through On, because the test needs the ring as a new game shows
        // it, on Play before any input.
        var g = new TestGame();
        g.Frame();
        Assert.Equal("menu.Play", Focus(g));
        g.Input.MovePointer(new Vector2(100, 100));
        g.Frame();
        Assert.Null(Focus(g));
        Send(g, "down", pad: false);
        Assert.Equal("menu.Play", Focus(g)); // shown, not moved
        Send(g, "down", pad: false);
        Assert.Equal("menu.Settings", Focus(g));
    }

    /// <summary>
    /// The ring is first moved to the settings button and then hidden by the mouse. If the key
    /// pressed the remembered control, the settings would open; the game starting proves that a
    /// hidden ring is not obeyed and Play is taken instead.
    /// </summary>
    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    public void On_the_menu_space_or_enter_with_no_ring_showing_plays(Key key)
    {
        var g = new TestGame();
        g.Frame();
        Send(g, "down", pad: false); // the ring moves to the settings button
        g.Input.MovePointer(new Vector2(100, 100));
        g.Frame();
        g.Key(key);
        g.Frame();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
    }

    /// <summary>
    /// A row with a button passes Key.None, and the button alone decides which device is used.
    /// </summary>
    [Theory]
    [InlineData(Key.Space, null)]
    [InlineData(Key.Enter, null)]
    [InlineData(Key.None, PadButton.A)]
    public void In_a_game_space_enter_and_a_are_the_tap_on_santa(Key key, PadButton? pad)
    {
        var g = new TestGame();
        g.StartClimb();
        Assert.Null(Focus(g)); // no ring in play
        // Keys that would move the ring on a menu must do nothing here: Santa stays on the ground,
        // the game goes on and no ring appears. That makes the jump below the work of the tapping
        // input alone.
        foreach (var arrow in new[] { Key.Up, Key.Down, Key.Tab }) g.Key(arrow);
        g.Frame();
        Assert.True(g.Santa.IsGrounded);
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        if (pad != null) g.Pad(pad.Value);
        else g.Key(key);
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.Null(Focus(g));
    }

    /// <summary>
    /// Goes through two rounds, paused once by Start and once by B, both taken back with Start.
    /// EmptyBackPops has to be 0 after them, so the back stack stayed in step with the screens.
    /// </summary>
    [Fact]
    public void Start_pauses_a_game_and_takes_it_back_and_b_pauses_too()
    {
        var g = new TestGame();
        g.StartClimb();
        g.Pad(PadButton.Start);
        g.Frame();
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        Assert.Equal("pause.Back", Focus(g)); // on Resume
        g.Pad(PadButton.Start);
        g.Frame();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        g.Pad(PadButton.B);
        g.Frame();
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        g.Pad(PadButton.Start);
        g.Frame();
        // The status alone would not show that input reaches Santa again, so a jump is made after
        // the second resume.
        g.Tap();
        g.Frame();
        Assert.False(g.Santa.IsGrounded); // the game goes on where it was
        Assert.Equal(0, g.GC.EmptyBackPops);
    }

    [Fact]
    public void A_click_whose_press_and_release_come_in_one_frame_clicks_once()
    {
        var g = new TestGame();
        g.Frame();
        g.Press("menu.Settings");
        int sound = g.Pref("sound");
        var canvas = g.World.Canvas!;
        // The control's rectangle is in canvas units while the pointer works in view pixels, so
        // the centre is converted before the click.
        var toggle = canvas.CanvasToView(canvas.RectOf(canvas.FindControl("settings.Sound")!.Owner).Centre, g.World.ViewPixels);
        g.Input.Click(toggle);
        g.Frame();
        Assert.Equal(1 - sound, g.Pref("sound"));
        // A release handled late as a second click would switch the sound back, so the value is
        // checked again after three idle frames.
        g.Frame(3);
        Assert.Equal(1 - sound, g.Pref("sound"));
    }

    [Fact]
    public void A_quick_click_on_the_shaft_jumps_once_and_one_on_the_pause_button_only_pauses()
    {
        var g = new TestGame();
        g.StartClimb();
        var canvas = g.World.Canvas!;
        // The pause button's place is worked out while the game is running, before the click that
        // brings the pause screen up over it.
        var pause = canvas.CanvasToView(canvas.RectOf(canvas.FindControl("game.Pause")!.Owner).Centre, g.World.ViewPixels);
        g.Input.Click(pause);
        g.Frame();
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        // the click that resumes lands where the shaft is once the pause screen goes: it is no tap on Santa
        g.Press("pause.Back");
        Assert.True(g.Santa.IsGrounded);
        // A point in view pixels on the shaft, away from the pause button, so the click counts as
        // a tap.
        g.Input.Click(new Vector2(270, 520));
        g.Frame();
        Assert.False(g.Santa.IsGrounded);
        // Two more frames give a wrongly repeated tap the time to show itself.
        g.Frame(2);
        Assert.False(g.Santa.IsGrounded); // one jump: no grab from the same click
    }

    [Theory]
    [InlineData("focus")]
    [InlineData("minimise")]
    public void Losing_the_window_in_a_game_pauses_it_until_the_player_resumes(string how)
    {
        var g = new TestGame();
        g.StartClimb();
        g.Tap();
        // Santa is caught in mid-jump, so the checks below can tell a frozen body from one that is
        // merely standing.
        g.Frame(10); // in the air, the music and the fire playing
        var music = Music.Instance;
        Assert.True(music.musicGameSource.IsPlaying && music.fireSource.IsPlaying);
        // One frame away is enough to pause. The window then comes back and 60 frames pass, about
        // a second at 60 a second, to show that its return does not resume the game.
        Away(g, how, true);
        g.Frame();
        Away(g, how, false);
        g.Frame(60);
        Assert.Equal(GameStatusCode.Pause, g.GC.GameStatus);
        Assert.True(g.UI.pauseUI.ActiveSelf);
        // Paused, not stopped: the sources keep their place for the resume.
        Assert.True(music.musicGameSource.IsPaused && music.fireSource.IsPaused);
        // Without simulation the body neither falls nor climbs while the pause screen is up.
        Assert.False(g.Santa.Body.Simulated);
        Assert.Equal("pause.Back", g.World.Canvas!.Focused?.ControlName); // hidden after the taps, but a key goes to Resume
        g.Press("pause.Back");
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.True(g.Santa.Body.Simulated);
        Assert.True(music.fireSource.IsPlaying);
    }

    [Theory]
    [InlineData("menu", "focus")]
    [InlineData("settings", "minimise")]
    [InlineData("stats", "focus")]
    [InlineData("customize", "minimise")]
    [InlineData("pause", "focus")]
    public void Losing_the_window_elsewhere_changes_nothing(string screen, string how)
    {
        var g = On(screen);
        int status = g.GC.GameStatus;
        // Copied into a list of its own, so that later changes to the stack cannot alter what is
        // expected.
        var back = g.GC.BackStack.ToList();
        var focus = Focus(g);
        Away(g, how, true);
        g.Frame(5);
        Away(g, how, false);
        g.Frame();
        Assert.Equal(status, g.GC.GameStatus);
        Assert.Equal(back, g.GC.BackStack);
        // The ring must neither vanish nor move, and on the pause screen a second pause must not
        // be added to the stack.
        Assert.Equal(focus, Focus(g));
    }

    /// <summary>
    /// The two ways a window goes away: Focused is set to the opposite of away, Minimised to away
    /// itself. Anything but "focus" means minimise. The caller must run a frame afterwards for the
    /// game to notice.
    /// </summary>
    private static void Away(TestGame g, string how, bool away)
    {
        if (how == "focus") g.Backend.Focused = !away;
        else g.Backend.Minimised = away;
    }

    // the whole of a session by keys only: menu, a game, pause, settings, characters, the results and the quit
    private const string KeyboardSession = """
        30 key enter
        420 key space
        440 key space
        480 key escape
        500 key up
        520 key enter
        540 key enter
        560 key enter
        580 key escape
        590 key down
        600 key down
        610 key down
        620 key enter
        640 key down
        660 key enter
        680 key up
        690 key up
        700 key enter
        705 key up
        710 key up
        720 key enter
        1400 key down
        1410 key down
        1420 key down
        1440 key enter
        1460 key escape
        1480 key up
        1500 key enter
        """;

    /// <summary>
    /// The script leans on the walks above. On the pause screen up wraps from Back to Settings,
    /// where two enters switch the sound off and on. After escape the ring is on Settings again, so
    /// three downs pass Back and Restart to reach Customize. There, one down and enter pick the
    /// second character, and two ups wrap round to Back. Later, three downs on the results lead to
    /// Menu, and up on the quit screen wraps to QuitGame.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_whole_session_plays_with_the_keyboard_only_or_the_gamepad_only(bool pad)
    {
        var text = KeyboardSession;
        // The order of the replacements matters: the pausing escape at 480 becomes Start before
        // the other escapes become B, and the general "key " comes last, when only the arrows are
        // left to turn into d-pad presses.
        if (pad)
        {
            // the same session on a gamepad: A for enter and space, Start to pause, B for back
            text = text.Replace("480 key escape", "480 pad start", StringComparison.Ordinal)
                .Replace("key enter", "pad a", StringComparison.Ordinal).Replace("key space", "pad a", StringComparison.Ordinal)
                .Replace("key escape", "pad b", StringComparison.Ordinal).Replace("key ", "pad ", StringComparison.Ordinal);
            Assert.DoesNotContain("key", text, StringComparison.Ordinal);
        }
        // The fixed seed makes the climb repeatable, so the script's frame numbers keep meeting
        // the same screens: Santa has to be done climbing before the downs at 1400.
        var g = new TestGame(seed: 5);
        var statuses = new List<int>();
        // The fixed step ties the script's frame numbers to game time: 60 frames are one second.
        // The last input is at 1500, so the limit of 3000 only matters when the quit is missed; it
        // ends the run and lets the check below report it.
        var loop = new FrameLoop(g.World, g.Backend, new AudioMixer(), Script.Parse(text))
        {
            FixedDt = 1f / 60f,
            FrameLimit = 3000,
            EndOfFrame = _ =>
            {
                // A status is added only when it differs from the last one, so the many frames
                // spent on the menu make a single entry. It is read at the end of a frame, so one
                // that comes and goes within a frame is not seen.
                if (statuses.Count == 0 || statuses[^1] != g.GC.GameStatus) statuses.Add(g.GC.GameStatus);
            },
        };
        loop.Run();
        // Checked before the list, so a session that got stuck reports the statuses it did pass
        // through.
        Assert.True(g.World.QuitRequested, $"the session did not reach the quit; statuses {string.Join(",", statuses)}");
        Assert.Equal(new[]
        {
            GameStatusCode.Menu, GameStatusCode.Game, GameStatusCode.Pause, GameStatusCode.Settings, GameStatusCode.Pause,
            GameStatusCode.Customize, GameStatusCode.Pause, GameStatusCode.Game, GameStatusCode.Stats, GameStatusCode.Menu,
            GameStatusCode.Quit,
        }, statuses);
        Assert.Equal(1, g.Pref("character")); // the reindeer, picked with the keys
        Assert.Equal(1, g.Pref("sound")); // switched off and on again
        // Pausing and resuming must not count as another game.
        Assert.Equal(1, g.Pref("gamesplayed"));
        Assert.True(g.Pref("bestscore") > 0, "the jump by key did not climb");
    }
}

using System.Numerics;
using System.Text;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The swat (a rat killed from the keys or the gamepad), and the screens that come up under the game's tap.</summary>
public class SwatAndGuardTests
{
    private const int RatKill = 8;

    private static void Swat(TestGame g, string how)
    {
        switch (how)
        {
            case "x": g.Key(Key.X); break;
            case "leftctrl": g.Key(Key.LeftCtrl); break;
            case "pad x": g.Pad(PadButton.X); break;
            default: throw new ArgumentException(how);
        }
        g.Frame();
    }

    /// <summary>A climb begun, every rat put well out of view, and the rats wanted placed at heights above (or below) Santa.</summary>
    private static (TestGame Game, Rat[] Placed) RatsAt(params float[] above)
    {
        var g = new TestGame();
        g.StartClimb();
        var rats = RatsController.Instance.Rats;
        Assert.True(rats.Count > above.Length);
        float y = g.Santa.Owner.Position.Y;
        for (int i = 0; i < rats.Count; i++) rats[i].Owner.Position = new Vector3(0.94f, y + 40 + 10 * i, 0);
        var placed = new Rat[above.Length];
        for (int i = 0; i < above.Length; i++)
        {
            placed[i] = rats[i];
            rats[i].Owner.Position = new Vector3(i % 2 == 0 ? 0.94f : -0.94f, y + above[i], 0);
        }
        return (g, placed);
    }

    [Theory]
    [InlineData("x")]
    [InlineData("leftctrl")]
    [InlineData("pad x")]
    public void The_swat_kills_the_nearest_live_rat_in_view_above_santa_one_at_a_time(string how)
    {
        // a rat below him, the nearest above, one further up in view, and one above the view (the camera
        // sees 5 units over its middle, which is a unit above him)
        var (g, rats) = RatsAt(-1.5f, 3.5f, 1.5f, 6.5f);
        int kills = g.Sounds.Count(s => s == RatKill);
        Swat(g, how);
        Assert.Equal(new[] { false, false, true, false }, rats.Select(r => r.IsDead));
        Assert.Equal(kills + 1, g.Sounds.Count(s => s == RatKill));
        Assert.False(rats[2].Collider.Enabled); // dead as a tapped rat is: it cannot be hit again
        Swat(g, how);
        Assert.Equal(new[] { false, true, true, false }, rats.Select(r => r.IsDead));
        // none left in view above him: nothing happens, and he does not jump either
        Swat(g, how);
        Assert.Equal(new[] { false, true, true, false }, rats.Select(r => r.IsDead));
        Assert.Equal(kills + 2, g.Sounds.Count(s => s == RatKill));
        Assert.True(g.Santa.IsGrounded);
    }

    [Fact]
    public void The_swat_on_the_rat_of_the_hint_does_what_a_tap_on_it_does()
    {
        // the same game twice: the rat of the hint swatted in one, tapped in the other
        string After(bool swat)
        {
            var (g, rats) = RatsAt(2.5f);
            Assert.Equal(1, g.Pref("tutorial"));
            if (swat) Swat(g, "x");
            else
            {
                var p = rats[0].Owner.Position;
                g.TouchWorld(new Vector2(p.X, p.Y));
                g.Frame();
            }
            var seen = $"{rats[0].IsDead} {g.Pref("tutorial")} {g.Santa.Hints.Shown} {g.Santa.tutorialArrow.ActiveSelf} {g.Sounds.Count(s => s == RatKill)} {g.Santa.IsGrounded}";
            g.Frame(120);
            return seen + $" / {g.Santa.Hints.Shown} {g.UI.tutorialGameText.Text} {rats[0].IsDead}";
        }
        var tapped = After(swat: false);
        Assert.StartsWith("True 0 ", tapped);
        Assert.Equal(tapped, After(swat: true));
    }

    [Fact]
    public void The_swat_does_nothing_on_a_paused_game()
    {
        var (g, rats) = RatsAt(2f);
        g.Press("game.Pause");
        Swat(g, "x");
        Assert.False(rats[0].IsDead);
    }

    /// <summary>
    /// A keyboard-only or gamepad-only session, written as a script: the built-in careful player chooses the
    /// moments in a first run, where every press it makes goes in as the key or button (Enter on the menu,
    /// the tap's key to jump and grab, the swat's for a rat ahead); the second run is the script alone.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_session_of_keys_only_or_of_the_gamepad_only_climbs_past_the_hint_rat_and_three_more(bool pad)
    {
        const ulong seed = 11;
        string enter = pad ? "pad a" : "key enter", tap = pad ? "pad a" : "key space", swat = pad ? "pad x" : "key x";
        var script = new StringBuilder();
        var first = new TestGame(seed: seed, video: new FakeVideo { Loaded = false });
        long frame = 0;
        var jump = first.World.Canvas!.FindControl("game.GameButton")!;
        var met = new List<float>();
        void Send(string command)
        {
            script.Append(frame).Append(' ').Append(command).Append('\n');
            var w = command.Split(' ');
            if (w[0] == "key") first.World.Pending.Key(KeyChord.TryParse(w[1], out var k) ? k : throw new ArgumentException(w[1]));
            else first.World.Pending.Pad(KeyNames.TryParse(w[1], out PadButton b) ? b : throw new ArgumentException(w[1]));
        }
        var player = new Autoplay(first.World, (_, _) => Send(swat), best: true, press: b => Send(b == jump ? tap : enter));
        var loop = new FrameLoop(first.World, first.Backend, new AudioMixer(), null)
        {
            FixedDt = 1f / 60f,
            Autosave = false,
            BeforeFrame = f => { frame = f; player.Act(f); },
            EndOfFrame = _ => NoteKills(met),
        };
        // four rats, and on past the highest of them
        for (int i = 0; i < 30_000 && (met.Count < 4 || first.Santa.Owner.Position.Y < met.Max() + 1); i++) Assert.True(loop.Step());
        Assert.True(met.Count >= 4, $"the careful player met {met.Count} rats");
        Assert.DoesNotContain("tap", script.ToString(), StringComparison.Ordinal);

        // the script alone
        var g = new TestGame(seed: seed, video: new FakeVideo { Loaded = false });
        var killed = new List<float>();
        float santaTop = 0;
        var run = new FrameLoop(g.World, g.Backend, new AudioMixer(), Script.Parse(script.ToString()))
        {
            FixedDt = 1f / 60f,
            Autosave = false,
            FrameLimit = frame + 1,
            EndOfFrame = _ =>
            {
                NoteKills(killed);
                santaTop = MathF.Max(santaTop, g.Santa.Owner.Position.Y);
            },
        };
        run.Run();
        Assert.Equal(GameStatusCode.Game, g.GC.GameStatus);
        Assert.False(g.Santa.IsEnd);
        Assert.Equal(0, g.Pref("tutorial")); // the hint's rat was one of them
        Assert.True(killed.Count >= 4, $"{killed.Count} rats killed");
        Assert.True(santaTop > killed.Max(), $"Santa reached {santaTop}, the rats stood up to {killed.Max()}");
    }

    // the heights of the rats that died, each once
    private static void NoteKills(List<float> heights)
    {
        foreach (var r in RatsController.Instance.Rats)
            if (r.IsDead && !heights.Contains(r.Owner.Position.Y)) heights.Add(r.Owner.Position.Y);
    }

    // ---- the guard ----

    /// <summary>A game lost with the tap going on as it ended, to the continue offer (a card ready) or the results.</summary>
    private static TestGame LoseWhile(bool offer, Action<TestGame, int> tapping)
    {
        var g = new TestGame(video: new FakeVideo { Loaded = offer });
        g.StartClimb();
        int f = 0;
        g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
        while (g.GC.GameStatus == GameStatusCode.Game)
        {
            tapping(g, f++);
            g.Frame();
            Assert.True(f < 600, "the game was not lost");
        }
        Assert.Equal(offer ? GameStatusCode.Continue : GameStatusCode.Stats, g.GC.GameStatus);
        return g;
    }

    // the tap's key or button held down through the death, or pressed every 15 frames, on either screen
    [Theory]
    [InlineData(true, "space", "held")]
    [InlineData(true, "space", "repeated")]
    [InlineData(true, "enter", "repeated")]
    [InlineData(true, "pad a", "held")]
    [InlineData(true, "pad a", "repeated")]
    [InlineData(false, "space", "held")]
    [InlineData(false, "space", "repeated")]
    [InlineData(false, "pad a", "repeated")]
    public void A_tap_that_goes_on_through_the_death_presses_nothing_on_the_screen_that_comes_up(bool offer, string tap, string how)
    {
        bool pad = tap.StartsWith("pad", StringComparison.Ordinal);
        var key = tap == "enter" ? Key.Enter : Key.Space;
        void Hold(TestGame g)
        {
            if (pad) g.Input.Hold(PadButton.A);
            else g.Input.Hold(key);
        }
        void Press(TestGame g)
        {
            if (pad) g.Pad(PadButton.A);
            else g.Key(key);
        }
        void Tapping(TestGame g, int frame)
        {
            if (how == "held" && frame == 0) Hold(g);
            if (how == "repeated" && frame % 15 == 0) Press(g);
        }
        var g = LoseWhile(offer, Tapping);
        int screen = g.GC.GameStatus;
        for (int f = 1; f <= 180; f++)
        {
            Tapping(g, f);
            g.Frame();
            Assert.True(screen == g.GC.GameStatus, $"{tap} {how}: pressed through at frame {f} after the screen came up");
        }
        Assert.Equal(0, ((FakeVideo)AdsVideoController.Instance.service).Shows);
        // let go: once it has rested the guard's time, the same key presses the focused button
        if (pad) g.Input.LetGo(PadButton.A);
        else g.Input.LetGo(key);
        g.Frame((int)(Canvas.GuardSeconds * 60) - 2);
        Press(g);
        g.Frame();
        Assert.Equal(screen, g.GC.GameStatus);
        g.Frame((int)(Canvas.GuardSeconds * 60) + 1);
        Press(g);
        g.Frame();
        if (offer) Assert.Equal(1, ((FakeVideo)AdsVideoController.Instance.service).Shows); // Watch
        else Assert.Equal(GameStatusCode.Game, g.GC.GameStatus); // Play again
    }

    // frames after the offer came up -> whether a click on "No thanks" takes it
    [Theory]
    [InlineData(1, false)]
    [InlineData(5, false)]
    [InlineData(15, false)]
    [InlineData(23, false)]
    [InlineData(26, true)]
    public void A_click_just_after_the_offer_comes_up_does_not_dismiss_it(int frames, bool takes)
    {
        var g = LoseWhile(offer: true, (_, _) => { });
        var canvas = g.World.Canvas!;
        var noThanks = canvas.CanvasToView(canvas.RectOf(canvas.FindControl("continue.SkipReward")!.Owner).Centre, g.World.ViewPixels);
        // the frame that showed the offer ran already: this click lands in the n-th frame after it
        g.Frame(frames - 1);
        g.Input.Click(noThanks);
        g.Frame();
        Assert.Equal(takes ? GameStatusCode.Stats : GameStatusCode.Continue, g.GC.GameStatus);
        if (takes) return;
        g.Frame(30);
        Assert.Equal(GameStatusCode.Continue, g.GC.GameStatus); // the ignored press left nothing armed
        g.Input.Click(noThanks);
        g.Frame();
        Assert.Equal(GameStatusCode.Stats, g.GC.GameStatus);
    }

    [Fact]
    public void Screens_the_player_opens_take_presses_at_once()
    {
        var g = new TestGame();
        g.Frame();
        g.Key(Key.Down);
        g.Frame();
        g.Key(Key.Enter); // the settings
        g.Frame();
        g.Key(Key.Enter); // the sound, in the next frame
        g.Frame();
        Assert.Equal(0, g.Pref("sound"));
        Assert.False(g.World.Canvas!.Guarded);
    }

    public static readonly TheoryData<int, int> Shapes = new() { { 540, 960 }, { 540, 1260 }, { 720, 960 }, { 1080, 1920 } };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void The_offers_buttons_stand_clear_of_where_santa_hangs(int width, int height)
    {
        var g = new TestGame(video: new FakeVideo { Loaded = true });
        g.World.SetView(new Vector2(width, height));
        g.Scene.Interface.ScaleController.ViewChanged();
        var g2 = LoseWhileOn(g);
        var canvas = g2.World.Canvas!;
        var camera = g2.World.MainCamera!;
        // he hangs a unit below the view's middle; his figure reaches about three quarters of a unit each way
        var cy = camera.Owner.Position.Y;
        var top = camera.WorldToScreen(new Vector2(0, cy - 1 + 0.8f)).Y;
        var bottom = camera.WorldToScreen(new Vector2(0, cy - 1 - 0.8f)).Y;
        foreach (var name in new[] { "continue.SkipReward", "continue.RewardContinue" })
        {
            var (c, s, _) = canvas.RectOf(canvas.FindControl(name)!.Owner);
            float a = canvas.CanvasToView(c + new Vector2(0, s.Y / 2), g2.World.ViewPixels).Y;
            float b = canvas.CanvasToView(c - new Vector2(0, s.Y / 2), g2.World.ViewPixels).Y;
            Assert.True(b < top || a > bottom, $"{name} spans {a}..{b} px, Santa {top}..{bottom} px at {width}x{height}");
            Assert.True(a >= 0 && b <= height, $"{name} leaves the view at {width}x{height}");
        }
    }

    private static TestGame LoseWhileOn(TestGame g)
    {
        g.StartClimb();
        g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
        g.FrameUntil(() => g.GC.GameStatus == GameStatusCode.Continue, 600);
        return g;
    }
}

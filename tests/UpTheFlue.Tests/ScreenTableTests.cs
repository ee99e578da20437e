using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Every screen of the game by the keys alone and by the gamepad alone: each control with a place on the
/// screen is reached (Tab and Shift+Tab, or the four directions), and Escape or B leaves the screen for the
/// one the table names, with the focus on the control the table names.
/// </summary>
public class ScreenTableTests
{
    private static readonly GameConfig Config = GameConfig.Load();

    private static readonly string[] StatusScreens = ["menu", "", "game", "continue", "stats", "pause", "settings", "quit", "customize", "options", "credits"];

    /// <summary>The screen in front: a service's box, else the status's screen.</summary>
    private static string Front(TestGame g) => g.Scene.Overlays.Shown ?? StatusScreens[g.GC.GameStatus];

    /// <summary>The game on a screen with every control of it shown.</summary>
    private static TestGame On(string screen)
    {
        var store = new KeyValueStore();
        // a player past the first game: the menu's sponsor card and the intro's skip show
        store.SetInt("firstgame", 1);
        var service = new LocalGameService(Config.Achievements, Config.Leaderboard, null, TextWriter.Null,
            autoAnswer: screen == "signin" ? null : true, alreadySignedIn: screen != "signin");
        var video = new LocalVideoService(available: true);
        var g = new TestGame(store: store, gameService: service, video: video);
        g.Frame();
        g.FrameUntil(() => screen == "signin" ? g.Scene.Overlays.Shown == "signin" : Services.AdsVideoController.Instance.IsRewardedVideoReady(), 200);
        g.Frame();
        void Lose()
        {
            g.StartClimb();
            g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
            g.FrameUntil(() => g.GC.GameStatus is GameStatusCode.Continue or GameStatusCode.Stats, 600);
            g.WaitOutGuard();
        }
        switch (screen)
        {
            case "menu" or "signin": break;
            case "game":
                g.Press("menu.Play");
                g.FrameUntil(() => g.World.Canvas!.FindControl("game.SkipIntro")!.Available, 60);
                break;
            case "continue": Lose(); break;
            case "stats": Lose(); g.Press("continue.SkipReward"); break;
            case "video": Lose(); g.Press("continue.RewardContinue"); g.FrameUntil(() => g.Scene.Overlays.Shown == "video", 60); break;
            case "pause": g.StartClimb(); g.Press("game.Pause"); break;
            case "settings": g.Press("menu.Settings"); break;
            case "options": g.Press("menu.Settings"); g.Press("settings.Options"); break;
            case "credits": g.Press("menu.Settings"); g.Press("settings.Credits"); break;
            case "quit": g.Press("menu.ShowQuitScene"); break;
            case "customize": g.Press("menu.Customize"); break;
            case "achievements": g.Press("menu.Achievements"); g.FrameUntil(() => g.Scene.Overlays.Shown == "achievements", 60); break;
            case "leaderboard": g.Press("menu.Highscore"); g.FrameUntil(() => g.Scene.Overlays.Shown == "leaderboard", 60); break;
            default: throw new ArgumentException(screen);
        }
        Assert.Equal(screen, Front(g));
        return g;
    }

    /// <summary>The controls of a screen that have a place on it (the game's tap, a key's only, has none).</summary>
    private static List<Button> ControlsOf(TestGame g, string screen) =>
        g.World.Canvas!.Buttons.Where(b => b.ControlName.StartsWith(screen + ".", StringComparison.Ordinal) && b.HasRect).ToList();

    // screen -> where Escape (or B) goes, and the control the focus is on there (none in a game in play)
    public static readonly TheoryData<string, string, string?> Table = new()
    {
        { "menu", "quit", "quit.Back" },
        { "game", "pause", "pause.Back" },
        { "continue", "stats", "stats.Restart" },
        { "stats", "menu", "menu.Play" },
        { "pause", "game", null },
        { "settings", "menu", "menu.Settings" },
        { "options", "settings", "settings.Options" },
        { "credits", "settings", "settings.Credits" },
        { "quit", "menu", "menu.ShowQuitScene" },
        { "customize", "menu", "menu.Customize" },
        { "signin", "menu", "menu.Play" },
        { "achievements", "menu", "menu.Achievements" },
        { "leaderboard", "menu", "menu.Highscore" },
        { "video", "stats", "stats.Restart" },
    };

    /// <summary>The screen's pages (the player options take several at some window shapes), each walked by <paramref name="walk"/>; the next page by its own control, pressed as <paramref name="press"/> presses.</summary>
    private static List<string> EveryPage(TestGame g, string screen, Func<List<Button>, IEnumerable<string>> walk, Action<Button> press)
    {
        var canvas = g.World.Canvas!;
        int pages = screen == "options" ? Math.Max(1, g.Scene.Interface.Options.pages.Count) : 1;
        var seen = new List<string>();
        for (int page = 0; page < pages; page++)
        {
            var shown = ControlsOf(g, screen).Where(b => b.Available).ToList();
            seen.AddRange(walk(shown));
            if (page + 1 < pages) press(canvas.FindControl("options.PageNext")!);
        }
        return seen;
    }

    /// <summary>Every control of the screen, or of its pages: the page buttons only where there are pages, "watch your best" only with a best to watch.</summary>
    private static IEnumerable<string> Expected(TestGame g, string screen) => ControlsOf(g, screen).Select(b => b.ControlName)
        .Where(n => !n.StartsWith("options.Page", StringComparison.Ordinal) || g.Scene.Interface.Options.pages.Count > 1)
        .Where(n => !n.EndsWith(".WatchBest", StringComparison.Ordinal) || g.Scene.Replays.HasBest).Order();

    [Theory]
    [MemberData(nameof(Table))]
    public void Tab_and_shift_tab_reach_every_control_and_escape_goes_where_the_table_says(string screen, string back, string? focus)
    {
        var g = On(screen);
        var canvas = g.World.Canvas!;
        void Send(KeyChord k)
        {
            g.Key(k);
            g.Frame();
        }
        foreach (var chord in new KeyChord[] { Key.Tab, new(Key.Tab, KeyMods.Shift) })
        {
            Send(chord); // shows the ring where the mouse left it
            var seen = EveryPage(g, screen, shown =>
            {
                var page = new List<string>();
                for (int i = 0; i <= shown.Count; i++)
                {
                    page.Add(canvas.FocusName ?? "(none)");
                    Send(chord);
                }
                Assert.True(shown.Select(b => b.ControlName).Order().SequenceEqual(page.Distinct().Order()), string.Join(" ", page));
                Assert.Equal(page[0], page[^1]); // round the whole page and back
                return page;
            }, next =>
            {
                // Tab to the next page's button, and Enter
                for (int i = 0; i < 40 && canvas.Focused != next; i++) Send(chord);
                Send(Key.Enter);
            });
            Assert.Equal(Expected(g, screen), seen.Distinct().Order());
        }
        Send(Key.Escape);
        Assert.Equal((back, focus), (Front(g), canvas.Focused?.ControlName));
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void The_gamepads_directions_reach_every_control_and_b_goes_where_the_table_says(string screen, string back, string? focus)
    {
        var g = On(screen);
        var canvas = g.World.Canvas!;
        g.Pad(PadButton.Down); // shows the ring where the mouse left it
        g.Frame();
        var seen = EveryPage(g, screen, shown =>
        {
            var first = canvas.Focused!;
            // where each direction goes from each control: the graph the gamepad walks
            var next = new Dictionary<Button, List<Button>>();
            foreach (var from in shown)
            {
                next[from] = new List<Button>();
                foreach (var dir in new[] { PadButton.Up, PadButton.Down, PadButton.Left, PadButton.Right })
                {
                    canvas.FocusOn(from);
                    g.Pad(dir);
                    g.Frame();
                    Assert.Equal(screen, Front(g)); // a direction never presses anything
                    next[from].Add(canvas.Focused!);
                }
            }
            var reached = new HashSet<Button> { first };
            var todo = new Queue<Button>(reached);
            while (todo.Count > 0)
                foreach (var to in next[todo.Dequeue()])
                    if (reached.Add(to)) todo.Enqueue(to);
            Assert.Equal(shown.Select(b => b.ControlName).Order(), reached.Select(b => b.ControlName).Order());
            canvas.FocusOn(first);
            return reached.Select(b => b.ControlName);
        }, nextPage =>
        {
            canvas.FocusOn(nextPage);
            g.Pad(PadButton.A);
            g.Frame();
        });
        Assert.Equal(Expected(g, screen), seen.Distinct().Order());
        g.Pad(PadButton.B);
        g.Frame();
        Assert.Equal((back, focus), (Front(g), canvas.Focused?.ControlName));
    }

    [Fact]
    public void Alt_enter_fills_the_screen_like_f11_and_presses_nothing_and_the_ring_stays()
    {
        var g = new TestGame();
        g.Frame();
        g.Key(Key.Down);
        g.Frame();
        Assert.Equal("menu.Settings", g.World.Canvas!.FocusName);
        foreach (var chord in new[] { new KeyChord(Key.Enter, KeyMods.Alt), new KeyChord(Key.F11) })
        {
            bool before = g.World.Fullscreen;
            g.Key(chord);
            g.Frame();
            Assert.Equal((!before, GameStatusCode.Menu, "menu.Settings"), (g.World.Fullscreen, g.GC.GameStatus, g.World.Canvas!.FocusName));
        }
    }
}

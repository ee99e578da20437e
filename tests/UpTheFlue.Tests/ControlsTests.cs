using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The controls screen: each action takes another key and pad button by pressing it, refuses one another action has, and goes back to its defaults.</summary>
public class ControlsTests
{
    private static ControlsScreen Controls => ControlsScreen.Instance;

    private static void Open(TestGame g)
    {
        g.Frame();
        g.Press("menu.Settings");
        g.Press("settings.Options");
        while (!g.World.Canvas!.FindControl("options.Controls")!.Available) g.Press("options.PageNext");
        g.Press("options.Controls");
        Assert.Equal(GameStatusCode.Controls, g.GC.GameStatus);
    }

    /// <summary>Gives an action a key by its button and a press of the key.</summary>
    private static void GiveKey(TestGame g, GameAction a, Key key)
    {
        g.Press($"controls.{a}Key");
        Assert.Equal(a, Controls.Waiting);
        g.Key(key);
        g.Frame();
    }

    private static void GivePad(TestGame g, GameAction a, PadButton pad)
    {
        g.Press($"controls.{a}Pad");
        g.Pad(pad);
        g.Frame();
    }

    /// <summary>Whether the key (or the button) does the action in a game: for each action what it shows.</summary>
    private static bool Does(TestGame g, GameAction a, Action press)
    {
        switch (a)
        {
            case GameAction.Tap:
                g.StartClimb();
                press();
                g.Frame();
                return !g.Santa.IsGrounded;
            case GameAction.Back or GameAction.Pause:
                g.StartClimb();
                press();
                g.Frame();
                return g.GC.GameStatus == GameStatusCode.Pause;
            case GameAction.Fullscreen:
                g.Frame();
                bool was = g.Backend.Fullscreen;
                press();
                g.Frame();
                return g.Backend.Fullscreen != was;
            case GameAction.Swat:
                g.StartClimb();
                // a live rat just ahead of Santa, in view: the swat's target
                var rat = UpTheFlue.Level.RatsController.Instance.Rats.First(r => !r.IsDead && r.Owner.ActiveInHierarchy);
                rat.Owner.Position = rat.Owner.Position with { Y = g.Santa.Owner.Position.Y + 2 };
                Assert.Same(rat, g.GC.NearestRatAhead());
                press();
                g.Frame();
                return rat.IsDead;
            default: throw new ArgumentException(a.ToString());
        }
    }

    // action, its new key and button -> in the file, and a game that takes them (and no longer the old ones)
    [Theory]
    [InlineData(GameAction.Tap, Key.K, PadButton.Y, "space")]
    [InlineData(GameAction.Swat, Key.Z, PadButton.RB, "x")]
    [InlineData(GameAction.Back, Key.Backspace, PadButton.Select, "escape")]
    [InlineData(GameAction.Pause, Key.Q, PadButton.LB, "p")]
    [InlineData(GameAction.Fullscreen, Key.F10, PadButton.RT, "f11")]
    public void An_action_takes_the_key_and_button_pressed_keeps_them_and_plays_with_them(GameAction a, Key key, PadButton pad, string old)
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        var g = new TestGame(options: PlayerOptions.OpenFile(file, TextWriter.Null));
        Open(g);
        GiveKey(g, a, key);
        GivePad(g, a, pad);
        Assert.Equal((new KeyChord(key), (PadButton?)pad), (g.World.Bindings.KeyOf(a), g.World.Bindings.PadOf(a)));
        var row = Controls.rows.Single(r => r.Action == a);
        Assert.Equal((KeyNames.Label(new KeyChord(key)), KeyNames.Label(pad)), (row.Key.Text, row.Pad.Text));
        // the key pressed to pick it went nowhere else: still on the controls screen
        Assert.Equal(GameStatusCode.Controls, g.GC.GameStatus);
        FileWriter.WaitIdle();
        var kept = PlayerOptions.OpenFile(file, TextWriter.Null).GetRaw("bindings");
        Assert.Equal("{\"" + Bindings.Name(a) + "\":{\"key\":\"" + new KeyChord(key).Name + "\",\"pad\":\"" + KeyNames.Name(pad) + "\"}}", kept);

        // a game started on the file plays with them; the old key does nothing there
        Assert.True(KeyChord.TryParse(old, out var oldKey));
        var next = new TestGame(seed: 4, options: PlayerOptions.OpenFile(file, TextWriter.Null));
        Assert.True(Does(next, a, () => next.Key(key)), $"{key} did not {a}");
        var byPad = new TestGame(seed: 4, options: PlayerOptions.OpenFile(file, TextWriter.Null));
        Assert.True(Does(byPad, a, () => byPad.Pad(pad)), $"{pad} did not {a}");
        var before = new TestGame(seed: 4, options: PlayerOptions.OpenFile(file, TextWriter.Null));
        Assert.False(Does(before, a, () => before.Key(oldKey.Key)), $"{old} still does {a}");
    }

    // the press another action has -> refused, with the word that says whose it is
    [Theory]
    [InlineData(GameAction.Tap, Key.Escape, null, GameAction.Back)]
    [InlineData(GameAction.Swat, Key.Space, null, GameAction.Tap)]
    [InlineData(GameAction.Pause, Key.Tab, null, GameAction.Next)]
    [InlineData(GameAction.Fullscreen, Key.Up, null, GameAction.Up)]
    [InlineData(GameAction.Back, null, PadButton.Start, GameAction.Pause)]
    [InlineData(GameAction.Swat, null, PadButton.A, GameAction.Tap)]
    public void A_key_or_button_another_action_has_is_refused_with_a_clear_word(GameAction a, Key? key, PadButton? pad, GameAction holder)
    {
        var g = new TestGame();
        Open(g);
        var (oldKey, oldPad) = (g.World.Bindings.KeyOf(a), g.World.Bindings.PadOf(a));
        if (key is { } k) GiveKey(g, a, k);
        else GivePad(g, a, pad!.Value);
        Assert.Equal((oldKey, oldPad), (g.World.Bindings.KeyOf(a), g.World.Bindings.PadOf(a)));
        Assert.Null(Controls.Waiting);
        var o = OptionsScreen.Instance;
        Assert.Equal(o.TextOf("controls_taken_start") + o.TextOf(ControlsScreen.CaptionKey(holder)) + o.TextOf("controls_taken_end"), Controls.noteText.Text);
        // the refused Escape did not leave the screen either
        Assert.Equal(GameStatusCode.Controls, g.GC.GameStatus);
    }

    [Fact]
    public void Defaults_puts_every_action_back_and_takes_the_bindings_out_of_the_file()
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        var g = new TestGame(options: PlayerOptions.OpenFile(file, TextWriter.Null));
        Open(g);
        GiveKey(g, GameAction.Tap, Key.K);
        GivePad(g, GameAction.Swat, PadButton.Y);
        GiveKey(g, GameAction.Pause, Key.Q);
        FileWriter.WaitIdle();
        Assert.NotNull(PlayerOptions.OpenFile(file, TextWriter.Null).GetRaw("bindings"));
        g.Press("controls.Defaults");
        foreach (var a in Bindings.Actions)
            Assert.Equal((Bindings.DefaultKeyOf(a), Bindings.DefaultPadOf(a)), (g.World.Bindings.KeyOf(a), g.World.Bindings.PadOf(a)));
        FileWriter.WaitIdle();
        var kept = PlayerOptions.OpenFile(file, TextWriter.Null);
        Assert.Null(kept.GetRaw("bindings"));
        Assert.Equal(100, kept.GetInt("musicvolume"));
        // and back goes to the options, with the focus on the button that opened the controls
        g.Key(Key.Escape);
        g.Frame();
        Assert.Equal(GameStatusCode.Options, g.GC.GameStatus);
    }

    // what a hand-edited file says of the bindings -> what the game takes, said once when it is not taken
    [Theory]
    [InlineData("""{"tap": {"key": "k"}}""", "k", "a", false)]
    [InlineData("""{"tap": {"pad": "y"}, "back": {"key": "backspace", "pad": "b"}}""", "space", "y", false)]
    [InlineData("""{"jump": {"key": "k"}}""", "space", "a", true)]
    [InlineData("""{"tap": {"key": "nokey"}}""", "space", "a", true)]
    [InlineData("""{"tap": {"key": "escape"}}""", "space", "a", true)] // the back key's
    [InlineData("""{"tap": "k"}""", "space", "a", true)]
    public void Bindings_from_the_file_are_taken_when_they_make_sense(string bindings, string tapKey, string tapPad, bool said)
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        File.WriteAllText(file, $$"""{ "musicvolume": 60, "bindings": {{bindings}} }""");
        var log = new StringWriter();
        var g = new TestGame(options: PlayerOptions.OpenFile(file, log));
        g.Frame();
        var bind = g.World.Bindings;
        Assert.Equal((tapKey, tapPad), (bind.KeyOf(GameAction.Tap).Name, KeyNames.Name(bind.PadOf(GameAction.Tap)!.Value)));
        Assert.Equal(60, PlayerOptions.Instance.MusicVolume);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (said) Assert.Contains("bindings", Assert.Single(lines));
        else Assert.Empty(lines);
    }

    [Fact]
    public void A_keyboard_session_gives_the_tap_another_key_and_plays_a_game_with_it()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // the keys alone: to the controls screen, the tap's key, K, back to the menu, and a game played with K
        var script = new System.Text.StringBuilder("""
            5 press menu.Settings
            10 press settings.Options
            15 press options.PageNext
            20 press options.PageNext
            25 press options.Controls
            30 press controls.TapKey
            35 key k
            40 key escape
            45 key escape
            50 key escape
            55 key up
            60 key enter
            """);
        for (int f = 600; f < 1400; f += 40) script.Append('\n').Append(f).Append(" key k");
        File.WriteAllText(dir.File("s.txt"), script.ToString());
        var trace = dir.File("t.jsonl");
        var run = GameProcess.Run(["--headless", "--frames", "1400", "--data-dir", data, "--script", dir.File("s.txt"), "--trace", trace]);
        Assert.True(run.ExitCode == 0, run.Stderr);
        var lines = File.ReadLines(trace).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("""{"tap":{"key":"k","pad":"a"}}""", lines[40].GetProperty("options").GetProperty("bindings").GetRawText());
        Assert.Equal(["controls"], lines[36].GetProperty("screens").EnumerateArray().Select(s => s.GetString()).Where(s => s != "missions"));
        // Enter on the menu pressed Play; K made Santa climb
        Assert.Equal(2, lines[100].GetProperty("status").GetInt32());
        float top = lines.Skip(600).Max(l => l.GetProperty("santa").GetProperty("y").GetSingle());
        Assert.True(top > 3, $"Santa got to {top}");
        Assert.Contains("\"key\":\"k\"", File.ReadAllText(Path.Combine(data, "options.json")));
    }
}

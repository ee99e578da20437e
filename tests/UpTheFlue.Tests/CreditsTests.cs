/*
 * Plays a TestGame to the credits and back, then checks the screen's words against
 * CreditsScreen.Parts and that table against the notices file. Route finds a way to a control by
 * performing real moves, breadth first, and hands the moves to Walk to replay. A route holds only
 * for the screen and the focus it was searched from, so each screen is searched afresh once the
 * press has had its frame.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The credits: reached from the settings with the keys or a gamepad alone, naming the version and the parts the game ships with.</summary>
public class CreditsTests
{
    /// <summary>The moves that take the focus from where it is to <paramref name="target"/>, found by trying each move from each control of the screen.</summary>
    private static List<Action> Route(TestGame g, string target, (Action Move, string Name)[] moves)
    {
        var canvas = g.World.Canvas!;
        var start = canvas.FocusName ?? throw new Xunit.Sdk.XunitException("no focus to start from");
        // Each control reached is kept with the control it was reached from and the index of the
        // move that did it. The start's own entry is a placeholder, as the walk back stops before
        // reading it.
        var from = new Dictionary<string, (string Before, int Move)> { [start] = ("", -1) };
        var queue = new Queue<string>([start]);
        // When the target already has the focus the loop is skipped and the route comes out empty.
        while (queue.Count > 0 && !from.ContainsKey(target))
        {
            var at = queue.Dequeue();
            for (int m = 0; m < moves.Length; m++)
            {
                // The move tried before has shifted the focus, so it is put back for each try.
                canvas.FocusOn(canvas.FindControl(at)!);
                moves[m].Move();
                g.Frame();
                // Only the first arrival is recorded: it is a shortest way, and overwriting it
                // could tie the links into a loop.
                if (canvas.FocusName is { } next && !from.ContainsKey(next)) { from[next] = (at, m); queue.Enqueue(next); }
            }
        }
        Assert.True(from.ContainsKey(target), $"{target} cannot be reached from {start} by {string.Join(", ", moves.Select(m => m.Name))}");
        // The search leaves the focus wherever its last try ended, while the route counts from the
        // start.
        canvas.FocusOn(canvas.FindControl(start)!);
        var route = new List<Action>();
        // The links run backwards, so each move goes in at the front: with B reached from the
        // start by move 0 and C from B by move 1, target C gives 0, then 1.
        for (var at = target; at != start; at = from[at].Before) route.Insert(0, moves[from[at].Move].Move);
        return route;
    }

    private static void Walk(TestGame g, List<Action> route)
    {
        foreach (var move in route) { move(); g.Frame(); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_credits_open_from_the_settings_and_close_back_onto_their_button_by_keys_or_by_pad(bool pad)
    {
        var g = new TestGame();
        g.Frame();
        (Action, string)[] moves = pad
            ? [(() => g.Pad(PadButton.Down), "down"), (() => g.Pad(PadButton.Up), "up"), (() => g.Pad(PadButton.Left), "left"), (() => g.Pad(PadButton.Right), "right")]
            : [(() => g.Key(Key.Tab), "tab"), (() => g.Key(Key.Down), "down"), (() => g.Key(Key.Left), "left"), (() => g.Key(Key.Right), "right")];
        Action press = pad ? () => g.Pad(PadButton.A) : () => g.Key(Key.Enter);
        Action back = pad ? () => g.Pad(PadButton.B) : () => g.Key(Key.Escape);
        // the first move shows the ring where it starts
        moves[0].Item1();
        // Route throws when nothing has the focus, so the first move needs its frame before the
        // search.
        g.Frame();

        Walk(g, Route(g, "menu.Settings", moves));
        press();
        g.Frame();
        Assert.Equal(GameStatusCode.Settings, g.GC.GameStatus);
        Walk(g, Route(g, "settings.Credits", moves));
        press();
        g.Frame();
        Assert.Equal(GameStatusCode.Credits, g.GC.GameStatus);
        Assert.True(g.UI.creditsUI!.ActiveSelf);
        Assert.False(g.UI.settingsUI.ActiveSelf);
        // its one control: back, which the keys also reach
        Walk(g, Route(g, "credits.Back", moves));

        back();
        g.Frame();
        Assert.Equal(GameStatusCode.Settings, g.GC.GameStatus);
        Assert.False(g.UI.creditsUI.ActiveSelf);
        // Closing must restore the focus to the button that opened the credits, not merely to some
        // control of the settings.
        Assert.Equal("settings.Credits", g.World.Canvas!.FocusName);
        back();
        g.Frame();
        Assert.Equal(GameStatusCode.Menu, g.GC.GameStatus);
    }

    [Theory]
    [MemberData(nameof(TextFitTests.Languages), MemberType = typeof(TextFitTests))]
    public void The_credits_name_the_version_and_each_part_with_its_licence_in_the_players_language(string language)
    {
        var g = new TestGame(language: language);
        g.Frame();
        var c = CreditsScreen.Instance;
        Assert.Contains(Program.Version, c.versionText.Text, StringComparison.Ordinal);
        // A label that still holds this prefix shows a text's key in place of its words.
        foreach (var label in new[] { c.titleText, c.madeText, c.ownText, c.builtText, c.noticesText })
            Assert.DoesNotContain("credits_", label.Text, StringComparison.Ordinal);
        // The loop below pairs labels and parts by index, so the counts must agree first.
        Assert.Equal(CreditsScreen.Parts.Length, c.partTexts.Count);
        for (int i = 0; i < CreditsScreen.Parts.Length; i++)
        {
            var (part, licence) = CreditsScreen.Parts[i];
            Assert.StartsWith(part, c.partTexts[i].Text, StringComparison.Ordinal);
            // The {pd} mark in a licence stands for words looked up in the player's language; a
            // licence without it is compared as it is.
            Assert.EndsWith(licence.Replace("{pd}", c.TextOf("credits_public_domain"), StringComparison.Ordinal), c.partTexts[i].Text, StringComparison.Ordinal);
        }
        // the words are the language's own: a language other than English changes at least the title
        if (language != "English") Assert.NotEqual("CREDITS", c.titleText.Text);
    }

    [Fact]
    public void Every_part_the_credits_name_has_its_licence_in_the_notices()
    {
        var notices = File.ReadAllText(Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "THIRD-PARTY-NOTICES"));
        // A part may list several names: "Foo 1.2, Bar Baz" looks for "Foo" and "Bar", the first
        // word of each, with case counting.
        foreach (var (part, _) in CreditsScreen.Parts)
            foreach (var name in part.Split(", "))
                Assert.True(notices.Contains(name.Split(' ')[0], StringComparison.Ordinal), $"the notices do not name {name}");
    }
}

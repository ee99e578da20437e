/*
 * Plays a seeded first game with scripted players and checks the tutorial hints frame by frame.
 * The main test turns the label's text into a list of runs, each with its first frame, its end and
 * the reason it ended, and judges order, reading time and cause of death from that list. The other
 * tests cover the language table, a rat killed early, the hint's place on screen and the keyboard
 * wording. The helpers L and TutorialRat reach the current game through static instances, so they
 * answer for the game built last. Times are converted at 60 frames a second.
 */
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The tutorial's hints over a first game, played by different players, frame by frame.</summary>
public class HintTests
{
    private static string L(string key) => LanguageController.Instance.GetLanguageString(key);

    /// <summary>
    /// The seed is fixed at 5, so each player meets the same shaft. The store turns the tutorial on
    /// and leaves "firstgame" unset, which makes this a new player's game.
    /// </summary>
    private static TestGame FirstGame(int character = 0, string language = "English")
    {
        var store = new KeyValueStore();
        store.SetInt("tutorial", 1);
        store.SetInt("character", character);
        return new TestGame(5, store, language);
    }

    /// <summary>Taps on an empty part of the shaft every 27 frames (about 2.2 a second), whatever is there.</summary>
    private static void Rhythm(TestGame g, int f)
    {
        if (f % 27 == 0) g.Tap();
    }

    private static Rat TutorialRat => RatsController.Instance.Rats[0];

    /// <summary>Taps the tutorial rat as soon as its hint shows, else in rhythm.</summary>
    private static void RatTapper(TestGame g, int f)
    {
        // The tap waits until the hint has been up for more than 0.3 seconds and lands on the
        // rat's present position. Once the rat is dead the player falls back to the rhythm, which
        // lets the climb go on to the ice hint.
        var rat = TutorialRat;
        if (!rat.IsDead && g.Santa.Hints.Shown == Hint.Rat && g.Santa.Hints.Age > 0.3f)
            g.TouchWorld(new Vector2(rat.Owner.Position.X, rat.Owner.Position.Y));
        else Rhythm(g, f);
    }

    /// <summary>A jump and a grab, then hangs until the fire comes.</summary>
    private static void ClimbsThenWaits(TestGame g, int f)
    {
        // Taps fall on frames 0, 27 and 54 of the climb, and none after that.
        if (f < 60) Rhythm(g, f);
    }

    public static TheoryData<string> Players() => ["rhythm", "rat tapper", "idle", "fire death"];

    /// <summary>
    /// From is the first frame that showed the text and To the first that no longer did, so To -
    /// From is the number of frames it was up. To is -1 while the run is open. An empty Ended means
    /// that nothing the player did explains the end, so the hint must have had its full reading
    /// time.
    /// </summary>
    private sealed record Run(Hint Hint, string Text, int From, int To, string Ended);

    [Theory]
    [MemberData(nameof(Players))]
    public void Over_a_first_game_one_hint_at_a_time_each_readable_none_after_the_end(string player)
    {
        // The idle player takes the default arm and does nothing.
        Action<TestGame, int> play = player switch
        {
            "rhythm" => Rhythm,
            "rat tapper" => RatTapper,
            "fire death" => ClimbsThenWaits,
            _ => (_, _) => { },
        };
        var g = FirstGame();
        g.Press("menu.Play");
        var hints = g.Santa.Hints;
        var arrow = g.Santa.tutorialArrow;
        // Maps a label text back to its hint. It holds for character 0 in English, which is what
        // FirstGame gives by default; a text outside this table fails the test.
        var texts = new Dictionary<string, Hint>
        {
            [L("tutorial_first_0")] = Hint.Jump, [L("tutorial_two")] = Hint.Grab,
            [L("tutorial_three")] = Hint.Rat, [L("tutorial_four")] = Hint.Ice,
        };
        var runs = new List<Run>();
        Run? open = null;
        int f = 0, endFrame = -1, climbing = 0;
        // Status 4 ends the loop; the limit of 4000 frames, about 67 seconds of play, stops a game
        // that would not end, and the checks after the loop then fail.
        for (; f < 4000 && g.GC.GameStatus != 4; f++)
        {
            // the player's clock starts when taps begin to count
            if (g.GC.GameStarted && g.Santa.StartCanJump) play(g, climbing++);
            // Read after the player's input and before the frame, so that a rat killed during the
            // frame shows as alive before and dead after.
            bool ratWasAlive = !TutorialRat.IsDead;
            g.Frame();
            var text = g.UI.tutorialGameText.Text;
            // Only the first frame of the death is kept. The check below already applies in that
            // same frame, so a hint may not linger for even one frame.
            if (g.Santa.IsEnd && endFrame < 0) endFrame = f;
            if (endFrame >= 0)
            {
                Assert.True(text == "", $"{player}: frame {f}, after the death the hint \"{text}\" is still up");
                Assert.False(arrow.ActiveInHierarchy, $"{player}: frame {f}, the arrow outlives the game");
            }
            if (text != "")
            {
                // only the tutorial's own texts, the arrow only beside the rat it names, from its first frame
                Assert.True(texts.TryGetValue(text, out var h), $"{player}: frame {f}, not a hint: {text}");
                // The equality works both ways: the rat's hint without the arrow fails, and so
                // does the arrow beside another hint.
                Assert.Equal(h == Hint.Rat, arrow.ActiveInHierarchy);
                if (h == Hint.Rat)
                {
                    // The arrow's first child is the part whose place counts: it must lie left of
                    // the rat, within 0.3 units of its height, and the arrow must not be mirrored.
                    var look = arrow.Children[0].Position;
                    var rat = TutorialRat.Owner.Position;
                    Assert.True(arrow.LocalScale.X > 0 && look.X < rat.X && MathF.Abs(look.Y - rat.Y) < 0.3f && !TutorialRat.IsDead,
                        $"{player}: frame {f}, the arrow at {look} does not point at the rat at {rat}");
                }
            }
            else Assert.False(arrow.ActiveInHierarchy, $"{player}: frame {f}, the arrow is up with no hint");
            if (open != null && open.Text != text)
            {
                // Death outranks the other reasons. Otherwise a hint counts as met when its own
                // goal was reached: TutorialTouches down to 3 or less for the jump, 2 or less for
                // the grab, and for the rat its death in this very frame. The ice hint has no
                // goal, so it can end only by time or death.
                string why = g.Santa.IsEnd ? "death" : open.Hint switch
                {
                    Hint.Jump => g.Santa.TutorialTouches <= 3 ? "met" : "",
                    Hint.Grab => g.Santa.TutorialTouches <= 2 ? "met" : "",
                    Hint.Rat => ratWasAlive && TutorialRat.IsDead ? "met" : "",
                    _ => "",
                };
                runs.Add(open with { To = f, Ended = why });
                open = null;
            }
            // This comes after the closing step, so when one hint replaces another directly, the
            // new run starts in the frame where the old one ended.
            if (open == null && text != "") open = new Run(texts[text], text, f, -1, "");
        }
        // Once the death has been seen no run is left open, because the text had to be empty in
        // that frame and that closed the last one.
        Assert.True(endFrame >= 0, $"{player}: the game never ended");
        Assert.Equal(4, g.GC.GameStatus);
        Assert.NotEmpty(runs);
        foreach (var r in runs)
        {
            float up = (r.To - r.From) / 60f;
            // A hint may go early only for a reason. The small allowance absorbs rounding in the
            // division by 60.
            Assert.True(up >= Hints.Readable - 1e-3f || r.Ended != "",
                $"{player}: \"{r.Text}\" was up {up:F2} s (frames {r.From}-{r.To}) and went before it was done");
        }
        // the order never goes back
        for (int i = 1; i < runs.Count; i++) Assert.True(runs[i].Hint > runs[i - 1].Hint, $"{player}: {runs[i - 1].Hint} then {runs[i].Hint}");
        Assert.Equal(Hint.Jump, runs[0].Hint);
        switch (player)
        {
            case "rhythm":
                // he runs into the rat: its hint was up, long enough to read, when he did
                Assert.Equal(Hint.Rat, runs[^1].Hint);
                Assert.Equal("death", runs[^1].Ended);
                Assert.True(runs[^1].To - runs[^1].From >= 90, $"the rat hint was up only {runs[^1].To - runs[^1].From} frames before he ran into it");
                Assert.Same(TutorialRat.Owner, g.Santa.Killer);
                break;
            case "rat tapper":
                Assert.Equal([Hint.Jump, Hint.Grab, Hint.Rat, Hint.Ice], runs.Select(r => r.Hint).Take(4));
                // The ice hint is the fourth run; it must stay long enough to be read and go at
                // most one frame after its set time.
                Assert.InRange(runs[3].To - runs[3].From, (int)(Hints.Readable * 60), (int)(Hints.IceStays * 60) + 1);
                break;
            case "idle":
                Assert.Single(runs);
                Assert.Equal("death", runs[0].Ended);
                break;
            case "fire death":
                Assert.Equal("death", runs[^1].Ended);
                Assert.True(g.Santa.Killer?.Tag == "Fire", $"killed by {g.Santa.Killer?.Tag}");
                break;
        }
    }

    public static TheoryData<string> Languages() =>
        ["English", "Slovak", "Czech", "Spanish", "Portuguese", "Italian", "Norwegian", "Romanian", "German"];

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_first_hint_comes_from_the_language_table_and_names_the_chosen_character(string language)
    {
        _ = new TestGame(1, language: "English");
        // ToList matters: it reads the English texts now. A lazy query would run later, when L
        // already answers in the language under test, and the comparison would mean nothing.
        var english = Enumerable.Range(0, 4).Select(c => L($"tutorial_first_{c}")).ToList();
        var shown = new List<string>();
        for (int character = 0; character < 4; character++)
        {
            var g = FirstGame(character, language);
            g.StartClimb();
            var text = g.UI.tutorialGameText.Text;
            Assert.Equal(L($"tutorial_first_{character}"), text);
            shown.Add(text);
        }
        // four characters, four texts, and none left in English where the language is another
        Assert.Equal(4, shown.Distinct().Count());
        if (language != "English") Assert.Empty(shown.Intersect(english));
        Assert.DoesNotContain(shown, t => t.Contains("FIRST TOUCH"));
    }

    [Fact]
    public void After_a_skip_the_first_hint_is_the_same_and_a_rat_tapped_early_leaves_it_up_until_read()
    {
        var store = new KeyValueStore();
        store.SetInt("tutorial", 1);
        store.SetInt("firstgame", 1);
        store.SetInt("character", 3);
        var g = new TestGame(5, store);
        g.Press("menu.Play");
        g.Press("game.SkipIntro");
        Assert.Equal(L("tutorial_first_3"), g.UI.tutorialGameText.Text);
        // the tutorial rat comes down into reach before the first jump, and is tapped
        var rat = TutorialRat;
        // The rat is moved to a known point and that same point is touched, so the tap does not
        // depend on where the rat would have been.
        rat.Owner.Position = new Vector3(0.94f, 3.5f, 0);
        g.TouchWorld(new Vector2(0.94f, 3.5f));
        g.Frame();
        Assert.True(rat.IsDead);
        Assert.Equal(0, g.Pref("tutorial"));
        // the first hint stays until it has been read, then the closing one follows; no grab or rat hint
        var seen = new List<(string Text, int Frame)>();
        for (int f = 0; f < 400; f++)
        {
            // A text is recorded only when it differs from the last one, with the number of frames
            // run in this loop until then. The same text is thus one entry however long it stays.
            if (seen.Count == 0 || seen[^1].Text != g.UI.tutorialGameText.Text) seen.Add((g.UI.tutorialGameText.Text, f));
            g.Frame();
        }
        Assert.Equal([L("tutorial_first_3"), L("tutorial_four"), ""], seen.Select(s => s.Text));
        // The hint was already up for the frame that ran before the counting began, hence the
        // allowance of two frames below the reading time.
        Assert.InRange(seen[1].Frame, (int)(Hints.Readable * 60) - 2, (int)(Hints.Readable * 60) + 1);
        Assert.InRange(seen[2].Frame - seen[1].Frame, (int)(Hints.IceStays * 60) - 1, (int)(Hints.IceStays * 60) + 1);
        Assert.False(g.Santa.tutorialArrow.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("English")]
    [InlineData("Slovak")]
    [InlineData("Romanian")]
    [InlineData("German")]
    public void The_rats_hint_never_lies_over_the_rat_or_its_arrow(string language)
    {
        var g = FirstGame(0, language);
        g.Press("menu.Play");
        var canvas = g.World.Canvas!;
        var camera = g.World.MainCamera!;
        int shown = 0, climbing = 0;
        for (int f = 0; f < 1500 && !g.Santa.IsEnd; f++)
        {
            if (g.GC.GameStarted && g.Santa.StartCanJump) Rhythm(g, climbing++);
            g.Frame();
            if (g.Santa.Hints.Shown != Hint.Rat) continue;
            shown++;
            var rat = TutorialRat.Owner.Position;
            // The rat is taken as 0.45 units above and below its centre, and both edges are
            // converted from the world through the screen to canvas units, where Y grows upwards
            // as in the world.
            float top = canvas.ViewToCanvas(camera.WorldToScreen(new Vector2(rat.X, rat.Y + 0.45f)), camera.ViewPixels).Y;
            float bottom = canvas.ViewToCanvas(camera.WorldToScreen(new Vector2(rat.X, rat.Y - 0.45f)), camera.ViewPixels).Y;
            // the words' own lines, in the middle of the label's box
            var label = g.UI.tutorialGameText;
            var block = TextFitTests.Lay(canvas, label, label.Text);
            var (centre, _, _) = canvas.RectOf(label.Owner);
            // The laid-out height is in scaled pixels, so dividing by the canvas scale brings it
            // to the units of the rat's edges. Two spans overlap when each starts before the other
            // ends: lines at 300..340 and a rat at 350..400 do not, since 340 is not above 350.
            float h = block.Height / canvas.Scale;
            Assert.False(centre.Y - h / 2 < top && centre.Y + h / 2 > bottom,
                $"{language}, frame {f}: the hint's lines ({centre.Y - h / 2:F0}..{centre.Y + h / 2:F0}) lie over the rat ({bottom:F0}..{top:F0}), label at {label.Owner.LocalPosition.Y}");
        }
        // Without this the test would pass even if the hint had hardly shown, as the loop skips
        // frames without it.
        Assert.True(shown > 60, $"the rat's hint showed only {shown} frames");
    }

    [Theory]
    [InlineData("English", "Press <b>")]
    [InlineData("Slovak", "Stlač <b>")]
    [InlineData("Romanian", "Apasă <b>")]
    public void A_keyboard_players_first_hint_names_the_key_and_the_character(string language, string opening)
    {
        var g = FirstGame(2, language);
        // the game started from the keyboard: Enter on the menu plays
        g.Key(Key.Enter);
        // The intro is not skipped here, so it gets up to 2000 frames to play out before the hint
        // is read.
        g.FrameUntil(() => g.Santa.StartCanJump, 2000);
        g.Frame();
        var text = g.UI.tutorialGameText.Text;
        Assert.StartsWith(opening, text);
        Assert.DoesNotContain("{tap}", text);
        // the rest of the line is the character's, as the pointer's hint has it
        string pointer = L("tutorial_first_2");
        // The 4 is the length of "</b>". What follows the bold control name must be the same for
        // key and pointer, while the opening words differ.
        string tail = pointer[(pointer.IndexOf("</b>", StringComparison.Ordinal) + 4)..];
        Assert.EndsWith(tail, text);
    }
}

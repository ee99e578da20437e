/*
 * Drives headless games with keyboard, gamepad and pointer input and reads the hint and tip labels
 * to see which control they name. Each test starts from Second, whose store makes the intro
 * skippable, and then sends input and runs a frame so that the labels can catch up. The pointer's
 * wording is the language table's own text, so a mouse case compares with L directly, while the
 * other devices must show a rewritten line. L reads the current game's language controller, so a
 * game has to be built first.
 */
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Hints and tips name the control of the device the player last used, in every language.</summary>
public class HintDeviceTests
{
    public static readonly TheoryData<string> Languages = new()
    {
        "English", "Slovak", "Czech", "Spanish", "Portuguese", "Italian", "Norwegian", "Romanian", "German",
    };

    private static TestGame Second(string language)
    {
        var store = new KeyValueStore();
        // not the first game: the intro's skip shows
        store.SetInt("firstgame", 1);
        var g = new TestGame(store: store, language: language);
        g.Frame();
        return g;
    }

    private static string L(string key) => LanguageController.Instance.GetLanguageString(key);

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_first_hint_names_space_a_or_the_tap_as_the_game_was_started(string language)
    {
        // keyboard: Enter plays, Enter on the focused skip; gamepad: A and A; mouse: the two buttons
        foreach (var device in new[] { "keys", "pad", "mouse" })
        {
            var g = Second(language);
            for (int i = 0; i < 2; i++)
            {
                if (device == "keys") g.Key(Key.Enter);
                else if (device == "pad") g.Pad(PadButton.A);
                else g.Press(i == 0 ? "menu.Play" : "game.SkipIntro");
                // A key or pad press takes effect in the frame that follows it, while the named
                // button press needs none here.
                if (device != "mouse") g.Frame();
                // The second press must find the skip button, so up to 60 frames pass until it
                // becomes available.
                if (i == 0) g.FrameUntil(() => g.World.Canvas!.FindControl("game.SkipIntro")!.Available, 60);
            }
            Assert.True(g.GC.GameStarted, $"{device}: the intro was not skipped");
            var hint = g.UI.tutorialGameText.Text;
            switch (device)
            {
                case "keys": Assert.Contains("<b>SPACE</b>", hint); break;
                case "pad": Assert.Contains("<b>A</b>", hint); break;
                default: Assert.Equal(L(Hints.FirstKeys[0]), hint); break; // Santa, the character of a new player
            }
            Assert.DoesNotContain("{", hint);
        }
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void The_rats_hint_and_the_results_tip_name_the_swat_and_follow_a_change_of_device(string language)
    {
        var g = Second(language);
        g.Key(Key.Enter);
        g.Frame();
        // The raw table text goes straight into the label, which stands in for reaching the rat in
        // play; the next frame has to rewrite it for the keyboard.
        g.UI.tutorialGameText.Text = L("tutorial_three");
        g.Frame();
        Assert.Contains("<b>X</b>", g.UI.tutorialGameText.Text);
        Assert.NotEqual(L("tutorial_three"), g.UI.tutorialGameText.Text);
        // the gamepad's X swats too; the mouse taps the rat
        g.Pad(PadButton.Y);
        g.Frame();
        Assert.Contains("<b>X</b>", g.UI.tutorialGameText.Text);
        g.Input.Tap(new System.Numerics.Vector2(5, 5));
        g.Frame();
        Assert.Equal(L("tutorial_three"), g.UI.tutorialGameText.Text);

        // The results screen is reached by setting the status, with no death needed. The last
        // input was a tap, so the tip must first read as in the table, and the Down key then
        // switches it to the key's name.
        g.GC.GameStatus = GameStatusCode.Stats;
        g.UI.UpdateUI();
        g.Frame();
        Assert.Equal(L("ui_stats_idea"), g.UI.statsIdeaText.Text);
        g.Key(Key.Down);
        g.Frame();
        var tip = g.UI.statsIdeaText.Text;
        Assert.Contains("X", tip);
        Assert.DoesNotContain("{", tip);
        Assert.NotEqual(L("ui_stats_idea"), tip);
    }

    [Fact]
    public void A_hint_names_the_key_the_player_bound()
    {
        var g = Second("English");
        // One action gets both a key and a pad button, so the same hint must read J after a key
        // press and RB after a pad press.
        g.World.Bindings.Apply("tap", "j", "rb");
        g.Key(Key.Enter);
        g.Frame();
        g.UI.tutorialGameText.Text = L("tutorial_one");
        g.Frame();
        Assert.Equal("Press <b>J</b> to jump!", g.UI.tutorialGameText.Text);
        g.Pad(PadButton.Y);
        g.Frame();
        Assert.Equal("Press <b>RB</b> to jump!", g.UI.tutorialGameText.Text);
    }
}

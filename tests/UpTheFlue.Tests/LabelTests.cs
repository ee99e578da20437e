/*
 * Checks what the labels, toggle pictures and character marker of the interface show after a scene
 * start, a button press or a direct update. Most tests fill a KeyValueStore before they build a
 * TestGame, because the scene start reads the stored settings, then press controls by name and
 * compare the result with the language table. LanguageController.Instance is static and is taken
 * over by the newest TestGame, so an expected text has to be looked up while the right game is the
 * latest one. The last two tests need no game and drive a bare Label, watching its version counter
 * and its allocations.
 */
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class LabelTests
{
    /// <summary>
    /// Resolves the key in the language in force at the moment of the call, so an expectation
    /// looked up after a language switch is already in the new language.
    /// </summary>
    private static string L(string key) => LanguageController.Instance.GetLanguageString(key);

    /// <summary>
    /// Stores the preference before the game is built, so that the scene start sees it, and clears
    /// the events last, so that the click of menu.Settings cannot be mistaken for the click of the
    /// toggle under test.
    /// </summary>
    private static TestGame InSettings(string pref, int value)
    {
        var store = new KeyValueStore();
        store.SetInt(pref, value);
        var g = new TestGame(store: store);
        g.Press("menu.Settings");
        g.World.Events.Clear();
        return g;
    }

    // start value -> stored value, label key (null: unchanged), picture index (-1: unchanged), click heard
    [Theory]
    [InlineData(1, 0, "ui_sound_off", 0, false)]
    [InlineData(0, 1, "ui_sound_on", 1, true)]
    [InlineData(2, 2, null, -1, false)]
    public void The_sound_toggle(int start, int stored, string? key, int picture, bool heard)
    {
        // The click follows the new setting, not the old one: going from 1 to 0 is silent, going
        // from 0 to 1 is heard. A stored 2 is neither state, so the press leaves the value, the
        // label and the picture alone and makes no sound.
        var g = InSettings("sound", start);
        var ui = g.UI;
        // The marker text shows whether the label was written at all; for the row with a null key
        // it must survive the press.
        ui.soundText.Text = "before";
        var spriteBefore = ui.soundImage.Sprite;
        g.Press("settings.Sound");
        Assert.Equal(stored, g.Pref("sound"));
        Assert.Equal(key == null ? "before" : L(key), ui.soundText.Text);
        // Compares references: a picture of -1 selects the sprite captured before the press, any
        // other number the sprite at that place in the array.
        Assert.Same(picture < 0 ? spriteBefore : ui.soundSprites[picture], ui.soundImage.Sprite);
        Assert.Equal(heard, g.World.Events.Sounds.Contains(SoundCue.Click));
    }

    [Theory]
    [InlineData(1, 0, "ui_tutorial_off", 0)]
    [InlineData(0, 1, "ui_tutorial_on", 1)]
    [InlineData(2, 2, null, -1)]
    public void The_hints_toggle_clicks_before_it_switches(int start, int stored, string? key, int picture)
    {
        // Unlike the sound toggle, this one clicks even for the stored value 2, where nothing is
        // switched.
        var g = InSettings("tutorial", start);
        var ui = g.UI;
        ui.tutorialText.Text = "before";
        var spriteBefore = ui.tutorialImage.Sprite;
        g.Press("settings.Tutorial");
        Assert.Equal(stored, g.Pref("tutorial"));
        Assert.Equal(key == null ? "before" : L(key), ui.tutorialText.Text);
        Assert.Same(picture < 0 ? spriteBefore : ui.tutorialSprites[picture], ui.tutorialImage.Sprite);
        Assert.Contains(SoundCue.Click, g.World.Events.Sounds); // sound is on: heard either way
    }

    [Fact]
    public void The_scene_start_draws_the_toggles_from_the_stored_settings()
    {
        // No button is pressed here, so the texts and pictures can come from nothing but the scene
        // start reading the two stored zeros.
        var store = new KeyValueStore();
        store.SetInt("sound", 0);
        store.SetInt("tutorial", 0);
        var g = new TestGame(store: store);
        Assert.Equal(L("ui_sound_off"), g.UI.soundText.Text);
        Assert.Same(g.UI.soundSprites[0], g.UI.soundImage.Sprite);
        Assert.Equal(L("ui_tutorial_off"), g.UI.tutorialText.Text);
        Assert.Same(g.UI.tutorialSprites[0], g.UI.tutorialImage.Sprite);
    }

    /// <summary>
    /// Each row names a device language and the table index stored after one press. English moves
    /// on to 1, Romanian to 8, and German, standing last, wraps round to 0.
    /// </summary>
    [Theory]
    [InlineData("English", 1)]
    [InlineData("Romanian", 8)]
    [InlineData("German", 0)]
    public void The_language_button_steps_to_the_next_table_and_wraps(string device, int next)
    {
        var g = new TestGame(language: device);
        g.Press("menu.Settings");
        g.Press("settings.Language");
        Assert.Equal(next, g.Pref("language"));
        // The local function captures the variable g, not the game it holds now, so after g is
        // reassigned the same call reads the labels of the second game.
        string[] Captions() =>
        [
            g.UI.languageText.Text, g.UI.menuPlayGameText.Text, g.UI.pauseResumeText.Text, g.UI.statsRestartText.Text,
            g.UI.customizeCharacterCatText.Text, g.UI.newGameText.Text, g.UI.soundText.Text, g.UI.tutorialText.Text,
            g.UI.bestScoreTexts[0].Text, g.UI.gamesPlayedTexts[0].Text,
        ];
        // Has to be taken before g is replaced, or both sides of the comparison would come from
        // the second game.
        var switched = Captions();
        // the same captions as a game started in that language (its controller takes over the statics)
        g = new TestGame(language: LanguageController.LanguageNames[next]);
        // A label that the switch forgot would keep its text in the old language and differ from
        // the freshly started game at that place in the list.
        Assert.Equal(Captions(), switched);
    }

    [Fact]
    public void With_one_table_the_language_button_reloads_it()
    {
        var g = new TestGame();
        var slovak = GameConfig.LoadStringTables()[1];
        // With a single table the step from index 0 wraps straight back to 0, so the stored index
        // cannot show that anything happened. Putting the Slovak table there makes the reload
        // visible in the label texts.
        LanguageController.Instance.stringsXmls = [slovak];
        g.Press("menu.Settings");
        g.Press("settings.Language");
        Assert.Equal(0, g.Pref("language"));
        Assert.Contains("SLOVENČINA", g.UI.languageText.Text, StringComparison.Ordinal);
        Assert.Equal(LanguageController.Instance.GetLanguageString("ui_settings"), g.UI.settingsText.Text);
    }

    [Fact]
    public void A_language_switch_leaves_the_play_labels_and_updates_the_reward_labels_in_the_frame_of_the_click()
    {
        var store = new KeyValueStore();
        store.SetInt("firstgame", 1);
        var g = new TestGame(store: store, video: new FakeVideo { Loaded = true });
        g.Frame();
        // Texts that no table supplies: if the switch rewrote one of these three labels, its
        // marker would be gone.
        g.UI.scoreText.Text = "12";
        g.UI.tutorialGameText.Text = "hint";
        g.UI.missionText.Text = "mission";
        var rewardBefore = g.UI.rewardBonusTexts[0].Text;
        g.Press("menu.Settings");
        g.Press("settings.Language");
        Assert.Equal(("12", "hint", "mission"), (g.UI.scoreText.Text, g.UI.tutorialGameText.Text, g.UI.missionText.Text));
        // The lookup already uses the new language. The inequality below guards against the label
        // and the lookup both having stayed in the old one.
        Assert.Equal(L("ui_reward_start"), g.UI.rewardBonusTexts[0].Text);
        Assert.NotEqual(rewardBefore, g.UI.rewardBonusTexts[0].Text);
    }

    [Theory]
    [InlineData(0, 170f)]
    [InlineData(1, 110f)]
    [InlineData(2, 50f)]
    [InlineData(3, -10f)]
    [InlineData(4, null)]
    [InlineData(-1, null)]
    public void The_character_marker_follows_the_stored_skin(int character, float? y)
    {
        // The rows are 60 units apart, y = 170 - 60 * index, so index 2 gives 50. Outside 0 to 3
        // the marker is not touched at all.
        var store = new KeyValueStore();
        store.SetInt("character", character);
        var g = new TestGame(store: store);
        var marker = g.UI.customizeSelect;
        var start = new Vector3(7, 33, 5);
        // Odd coordinates show which parts are written: a valid index keeps x at 7, sets y and
        // puts z to 0, while an invalid one leaves even the z of 5.
        marker.LocalPosition = start;
        g.Press("menu.Customize");
        Assert.Equal(y == null ? start : new Vector3(7, y.Value, 0), marker.LocalPosition);
    }

    [Fact]
    public void Choosing_a_character_stores_it_and_moves_the_marker_at_once()
    {
        var g = new TestGame();
        g.Press("menu.Customize");
        g.World.Events.Clear();
        g.Press("customize.ChangeCharacter.2");
        Assert.Equal(2, g.Pref("character"));
        Assert.Equal(50f, g.UI.customizeSelect.LocalPosition.Y);
        Assert.Contains(SoundCue.Click, g.World.Events.Sounds);
        // the row the marker sits behind is the row that was chosen
        var canvas = g.World.Canvas!;
        // Both centres are taken as canvas rectangles, because a local position is relative to its
        // parent and could not be compared between the marker and the row.
        var row = canvas.RectOf(canvas.FindControl("customize.ChangeCharacter.2")!.Owner).Centre;
        Assert.Equal(row.Y, canvas.RectOf(g.UI.customizeSelect).Centre.Y, 3);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1234, 56)]
    public void The_counters_are_the_text_then_the_number(int best, int played)
    {
        var store = new KeyValueStore();
        store.SetInt("bestscore", best);
        store.SetInt("gamesplayed", played);
        var g = new TestGame(store: store);
        // The number is appended without a separator, so any space between the two has to be part
        // of the table's string. Zero is written out like any other number.
        Assert.All(g.UI.bestScoreTexts, l => Assert.Equal(L("ui_best_score") + best, l.Text));
        Assert.All(g.UI.gamesPlayedTexts, l => Assert.Equal(L("ui_games_played") + played, l.Text));
    }

    [Fact]
    public void A_praise_line_restarts_its_pop_up_each_time()
    {
        var g = new TestGame();
        g.StartClimb();
        var pop = g.UI.animatorEgoText;
        g.UI.UpdateEgoText();
        var first = g.UI.egoText.Text;
        // The line is one of nine, ego_text_0 to ego_text_8, so the test asks for membership and
        // not for a particular text.
        Assert.Contains(first, Enumerable.Range(0, 9).Select(i => L("ego_text_" + i)));
        // Lets the animation run on first; without a time above 0 the later check for 0 could not
        // tell a restart from an animation that never moved.
        g.Frame(10);
        Assert.True(pop.NormalizedTime > 0);
        g.UI.UpdateEgoText();
        Assert.Equal(0f, pop.NormalizedTime);
    }

    [Fact]
    public void The_score_label_shows_plain_digits()
    {
        var g = new TestGame();
        g.StartClimb();
        // The score comes from Santa's height with the fraction dropped, 1234.7 giving 1234, and
        // the label shows it without a thousands separator.
        g.Santa.Owner.Position = new Vector3(0, 1234.7f, 0);
        g.Frame();
        Assert.Equal(1234, g.GC.Score);
        Assert.Equal("1234", g.UI.scoreText.Text);
    }

    [Fact]
    public void A_composed_text_reads_like_the_string_and_counts_only_real_changes()
    {
        var label = new Label();
        int v0 = label.TextVersion;
        label.Compose().Add("<b>Best: ").Add(-42).Add("</b>").Done();
        Assert.Equal("<b>Best: -42</b>", label.Chars.ToString());
        Assert.Equal("<b>Best: -42</b>", label.Text);
        int v1 = label.TextVersion;
        Assert.NotEqual(v0, v1);

        // the same characters again, composed or as a string, are no change for the drawing cache
        label.Compose().Add("<b>Best: ").Add(-42).Add("</b>").Done();
        label.Text = "<b>Best: -42</b>";
        Assert.Equal(v1, label.TextVersion);

        // The largest long has 19 digits, which tests the number writer at its upper end.
        label.Compose().Add("Played ").Add(long.MaxValue).Done();
        Assert.Equal("Played 9223372036854775807", label.Text);
        label.Text = "";
        Assert.Equal(0, label.Chars.Length);
        // Two real changes since v1, the long number and the empty text. The two repeats above
        // must have added nothing.
        Assert.Equal(v1 + 2, label.TextVersion);
    }

    [Fact]
    public void A_changing_counter_costs_no_garbage_once_its_buffers_have_grown()
    {
        var label = new Label();
        // The warm-up uses six-digit numbers, longer than anything in the measured loop, which
        // ends at 999, so no buffer has to grow while allocations are counted.
        for (int i = 0; i < 3; i++) label.Compose().Add("Games played: ").Add(100000 + i).Done();
        // The count belongs to this thread, so tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) label.Compose().Add("Games played: ").Add(i).Done();
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Read after the measurement, because ToString itself allocates.
        Assert.Equal("Games played: 999", label.Chars.ToString());
    }
}

/*
 * Checks the options texts twice over: first straight from each language's file, then as the
 * labels of a running game. The file check leans on FileTexts and TextFaults of OverlayTextTests
 * and adds the rules that belong to this screen. The game check steps through the languages in the
 * settings and compares the labels with the file of the language it should have reached.
 */
using UpTheFlue.Interface;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The options screen's own nine tables: drawable, spaced for their places, and really translated.</summary>
public class OptionsTextTests
{
    public static TheoryData<string> Languages => new(LanguageController.LanguageNames);

    /// <summary>
    /// The stems of the texts with two states; "_on" and "_off" are added to each.
    /// </summary>
    private static readonly string[] Switches = ["options_shake", "options_fullscreen"];

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_is_drawable_translated_and_each_switch_has_two_states(string language)
    {
        var texts = OverlayTextTests.FileTexts(language, "options");
        var english = OverlayTextTests.FileTexts("English", "options");
        var faults = OverlayTextTests.TextFaults(texts, OptionsScreen.TextKeys);
        // the volume shows a number with a percent sign beside it, on one side or the other
        if (!(texts["options_volume_start"] + texts["options_volume_end"]).Contains('%')) faults.Add("the volume has no percent sign");
        // The two volume pieces are exempt, since a bare percent sign may well be the same in
        // every language.
        foreach (var key in OptionsScreen.TextKeys.Where(k => !k.StartsWith("options_volume_", StringComparison.Ordinal)))
            if (language != "English" && texts[key] == english[key]) faults.Add($"{key}: '{texts[key]}' is the English text");
        foreach (var stem in Switches)
            if (texts[stem + "_on"] == texts[stem + "_off"]) faults.Add($"{stem}: on and off read the same");
        var names = new[] { "options_title", "options_music", "options_effects", "options_shake", "options_fullscreen" }.Select(k => texts[k]).ToList();
        if (names.Distinct().Count() != names.Count) faults.Add("two captions read the same");
        // Faults are collected and shown together, so one run lists everything wrong with a
        // language.
        Assert.True(faults.Count == 0, $"{language}:\n" + string.Join("\n", faults));
    }

    [Theory]
    [InlineData("English", 0)]
    [InlineData("English", 1)] // Slovak
    [InlineData("German", 8)] // Romanian
    public void The_screen_speaks_the_language_chosen_in_the_settings(string device, int presses)
    {
        var g = new TestGame(language: device);
        g.Frame();
        g.Press("menu.Settings");
        for (int i = 0; i < presses; i++) g.Press("settings.Language");
        g.Press("settings.Options");
        g.Frame();
        // Each press moves one language on and the ninth comes back to the first, hence the
        // remainder: eight presses from German land on the one before it, Romanian.
        var want = OverlayTextTests.FileTexts(LanguageController.LanguageNames[(LanguageController.IndexOf(device) + presses) % 9], "options");
        var o = OptionsScreen.Instance;
        Assert.Equal(want["options_title"], o.titleText.Text);
        Assert.Equal(want["options_music"], o.musicText.Text);
        Assert.Equal(want["options_effects"], o.effectsText.Text);
        Assert.Equal(want["options_shake"], o.shakeCaption.Text);
        Assert.Equal(want["options_fullscreen"], o.fullscreenCaption.Text);
        // Nothing is stored in this game, so the values shown are the defaults: 100, shake on,
        // fullscreen off.
        Assert.Equal(want["options_volume_start"] + "100" + want["options_volume_end"], o.musicValue.Text);
        Assert.Equal(want["options_shake_on"], o.shakeText.Text);
        Assert.Equal(want["options_fullscreen_off"], o.fullscreenText.Text);
    }
}

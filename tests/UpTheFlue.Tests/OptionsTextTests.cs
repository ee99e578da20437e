/*
 * Checks the options screen's wording in two ways. The first theory reads one language's table
 * beside the English one and gathers faults in a list, so a single failure names all that it
 * found. The second drives a running game through its menus to the options screen and compares
 * what is shown with the table of the language reached by then.
 */
using UpTheFlue.Interface;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The options screen's own nine tables: drawable, spaced for their places, and really translated.</summary>
public class OptionsTextTests
{
    public static TheoryData<string> Languages => new(LanguageController.LanguageNames);

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_is_drawable_translated_and_each_switch_has_two_states(string language)
    {
        var texts = OverlayTextTests.FileTexts(language, "options");
        var english = OverlayTextTests.FileTexts("English", "options");
        // The list that comes back is the one the checks below add to; nothing is asserted until
        // the end.
        var faults = OverlayTextTests.TextFaults(texts, OptionsScreen.TextKeys);
        // a number shows with a percent sign beside it, on one side or the other
        if (!(texts["options_volume_start"] + texts["options_volume_end"]).Contains('%')) faults.Add("the volume has no percent sign");
        // signs and numbers may read as in English; words may not
        foreach (var key in OptionsScreen.TextKeys.Where(k => english[k].Any(char.IsLetter)))
            if (language != "English" && texts[key] == english[key]) faults.Add($"{key}: '{texts[key]}' is the English text");
        var rows = PlayerOptions.All.Where(o => o.HasRow).ToList();
        foreach (var o in rows.Where(o => o.Kind == OptionKind.Switch))
            if (texts[o.OnText] == texts[o.OffText]) faults.Add($"{o.Label}: on and off read the same");
        // The title joins the row captions, so a row that reads the same as the title fails too.
        var names = rows.Select(o => texts[o.Label]).Append(texts["options_title"]).ToList();
        if (names.Distinct().Count() != names.Count) faults.Add("two captions read the same");
        var reset = new[] { "options_reset", "options_reset_confirm", "options_reset_done" }.Select(k => texts[k]).ToList();
        if (reset.Distinct().Count() != 3) faults.Add("the reset's three states do not all read differently");
        Assert.True(faults.Count == 0, $"{language}:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Each press moves one name on in a ring of nine, so eight presses from German land on the
    /// name just before it.
    /// </summary>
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
        // The remainder wraps the index: from place 3, eight presses give 11 % 9 = 2.
        var want = OverlayTextTests.FileTexts(LanguageController.LanguageNames[(LanguageController.IndexOf(device) + presses) % 9], "options");
        var o = OptionsScreen.Instance;
        Assert.Equal(want["options_title"], o.titleText.Text);
        Assert.Equal(want["options_reset"], o.resetText.Text);
        foreach (var row in o.rows)
        {
            var option = row.Option;
            Assert.Equal(want[option.Label], row.Caption.Text);
            // The rows must stand at their defaults: a switch with default 1 shows its on text,
            // any other default its off text, and a number stands between the start and end texts.
            Assert.Equal(option.Kind == OptionKind.Switch ? want[option.Default == 1 ? option.OnText : option.OffText]
                : want["options_volume_start"] + option.Default + want["options_volume_end"], row.Value.Text);
        }
        Assert.Equal(want["options_page_start"] + "1" + want["options_page_middle"] + o.pages.Count + want["options_page_end"], o.pageText.Text);
    }
}

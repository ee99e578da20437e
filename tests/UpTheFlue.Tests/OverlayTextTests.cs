/*
 * Checks the texts of the overlays in two ways. The table tests read the XML files directly,
 * without the game's lookup, and look for missing or extra keys, letters that cannot be drawn and
 * wrong spacing; OptionsTextTests shares FileTexts and TextFaults for its own screen. The other
 * tests run a game, change the language in the settings, bring up the overlays one after another
 * and compare their labels with the same files. A new folder in OwnTables gets the key check in
 * every language, but its spacing needs a test that calls TextFaults.
 */
using System.Xml;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The sign-in prompt, the achievements and best-scores screens and the sponsor card in the player's
/// language: their own nine tables, and the overlays following the language chosen in the settings.
/// </summary>
public class OverlayTextTests
{
    public static TheoryData<string> Languages => new(LanguageController.LanguageNames);

    /// <summary>The screens of our own with tables of their own: the folder under content/ and the keys.</summary>
    public static readonly Dictionary<string, string[]> OwnTables = new()
    {
        ["services"] = ServiceOverlays.TextKeys,
        ["options"] = UpTheFlue.Interface.OptionsScreen.TextKeys,
    };

    /// <summary>
    /// Pairs each folder with each language, so that a faulty table fails under its own name.
    /// </summary>
    public static TheoryData<string, string> FoldersAndLanguages()
    {
        var data = new TheoryData<string, string>();
        foreach (var folder in OwnTables.Keys)
            foreach (var language in LanguageController.LanguageNames) data.Add(folder, language);
        return data;
    }

    /// <summary>
    /// Files are named in lower case, so "English" in the services folder is
    /// content/services/english.xml beside the test program. The invariant form keeps the name the
    /// same whatever the machine's culture.
    /// </summary>
    private static string TablePath(string language, string folder = "services") =>
        Path.Combine(AppContext.BaseDirectory, "content", folder, language.ToLowerInvariant() + ".xml");

    /// <summary>A table's texts read straight from its file, without the game's lookup.</summary>
    public static Dictionary<string, string> FileTexts(string language, string folder = "services")
    {
        // Whitespace is kept, because the spaces at the ends of a text are part of what is
        // checked.
        var doc = new XmlDocument { PreserveWhitespace = true };
        doc.Load(TablePath(language, folder));
        // A name that occurs twice makes ToDictionary throw, so a caller never gets a table with
        // one of the two silently dropped.
        return doc.DocumentElement!.ChildNodes.OfType<XmlElement>().ToDictionary(e => e.GetAttribute("name"), e => e.InnerText);
    }

    // a number goes between these: a non-empty one keeps the gap on the number's side
    private static bool IsBefore(string key) => key.EndsWith("_start", StringComparison.Ordinal);
    private static bool IsAfter(string key) => key.EndsWith("_end", StringComparison.Ordinal);
    private static bool IsBetween(string key) => key.EndsWith("_middle", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(FoldersAndLanguages))]
    public void A_table_holds_every_key_once_and_nothing_else(string folder, string language)
    {
        // Walks the nodes itself instead of using FileTexts, to see also what that would skip or
        // stop at: stray text, other elements and repeated names.
        var keys = OwnTables[folder];
        var doc = new XmlDocument { PreserveWhitespace = true };
        doc.Load(TablePath(language, folder));
        Assert.Equal("resources", doc.DocumentElement!.Name);
        var names = new List<string>();
        foreach (XmlNode node in doc.DocumentElement.ChildNodes)
        {
            // With whitespace preserved, the line breaks and indents between the elements are
            // nodes too.
            if (node is XmlWhitespace or XmlComment) continue;
            var e = Assert.IsType<XmlElement>(node, exactMatch: false);
            Assert.Equal("string", e.Name);
            // Only plain text may stand inside a string, so nested markup, a comment or a CDATA
            // section fails. An empty element has no children and passes; whether it may be empty
            // is for TextFaults.
            Assert.All(e.ChildNodes.Cast<XmlNode>(), c => Assert.IsType<XmlText>(c));
            names.Add(e.GetAttribute("name"));
        }
        Assert.Empty(keys.Except(names));
        Assert.Empty(names.Except(keys));
        // Except compares sets and would not notice a key written twice, so repeats are looked for
        // separately.
        Assert.Empty(names.GroupBy(n => n).Where(n => n.Count() > 1).Select(n => n.Key));
    }

    /// <summary>What is wrong with the texts of these keys: letters the font lacks, odd letters, markup, spacing for their place.</summary>
    public static List<string> TextFaults(Dictionary<string, string> texts, IEnumerable<string> keys)
    {
        // The end of a key decides how its text must be spaced: before a number it is empty or
        // ends in a space, after one it is empty or begins with a space or a percent sign, between
        // two it has a space on both sides, and a text that stands alone is filled and has none at
        // its ends.
        var faults = new List<string>();
        foreach (var key in keys)
        {
            // A key missing from the table throws here, and is not listed as a fault.
            var t = texts[key];
            var missing = GameFont.MissingCharacters(t);
            if (missing.Length > 0) faults.Add($"{key}: the font lacks {missing}");
            // The replacement character is the trace of a wrong encoding. The s and t with a
            // cedilla are easily taken for the Romanian letters, which have a comma below.
            if (t.Any(char.IsControl) || t.IndexOfAny(['\uFFFD', 'ş', 'ţ', 'Ş', 'Ţ']) >= 0) faults.Add($"{key}: odd letters in '{t}'");
            if (t.Contains('<') || t.Contains('>')) faults.Add($"{key}: markup in '{t}'");
            // a percent sign may hug its number, as English writes it
            bool ok = IsBefore(key) ? t.Length == 0 || (t.EndsWith(' ') && t.TrimEnd() == t.Trim())
                : IsAfter(key) ? t.Length == 0 || ((t.StartsWith(' ') || t.StartsWith('%')) && t.TrimStart() == t.Trim())
                : IsBetween(key) ? t.Length > 2 && t.StartsWith(' ') && t.EndsWith(' ') && t.Trim().Length > 0
                : t.Length > 0 && t == t.Trim();
            // Before a number "Goal: " passes, "Goal:" would touch the digits, and " Goal: " has a
            // space on its outer side as well.
            if (!ok) faults.Add($"{key}: '{t}' is empty or spaced wrongly for its place");
        }
        return faults;
    }

    [Theory]
    [MemberData(nameof(Languages))]
    public void Every_text_is_drawable_and_spaced_for_what_joins_it(string language)
    {
        var texts = FileTexts(language);
        var faults = TextFaults(texts, ServiceOverlays.TextKeys);
        // the words of a counted line sit on one side or the other, never nowhere
        foreach (var stem in new[] { "achievement_goal", "achievements_earned", "card_countdown" })
            if (!(texts[stem + "_start"] + texts[stem + "_end"]).Any(char.IsLetter)) faults.Add($"{stem}: only numbers would show");
        // The names are numbered from 0 up to the length of the catalogue, so a new achievement
        // needs a text in every language.
        var names = Enumerable.Range(0, LocalGameService.Catalogue.Length).Select(i => texts["achievement_" + i]).ToList();
        if (names.Distinct().Count() != names.Count) faults.Add("two achievements share a name");
        Assert.True(faults.Count == 0, $"{language}:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void The_English_names_are_the_services_own_in_its_order()
    {
        var english = FileTexts("English");
        // The tables know an achievement only by its position: achievement_0 is the first in the
        // catalogue. Reordering the catalogue without renumbering the texts would put names on the
        // wrong rows.
        Assert.Equal(LocalGameService.Catalogue.Select(c => c.Name), LocalGameService.Catalogue.Select((_, i) => english["achievement_" + i]));
    }

    private static readonly GameConfig Config = GameConfig.Load();

    /// <summary>The game service with nobody's answer given in advance: its prompt waits for a press.</summary>
    private static LocalGameService Service() => new(Config.Achievements, Config.Leaderboard, null, TextWriter.Null, null);

    /// <summary>
    /// Goes down one child per name, so "signin.Accept", "Label" is the label inside that button. A
    /// wrong name fails with the parent it was looked for under.
    /// </summary>
    private static Label LabelOf(SceneObject overlay, params string[] path)
    {
        var o = path.Aggregate(overlay, (at, name) => at.FindChild(name) ?? throw new Xunit.Sdk.XunitException($"no {name} under {at.Name}"));
        return o.GetComponent<Label>()!;
    }

    /// <summary>
    /// Has to start on the menu and comes back to it. The frames after each change of screen let it
    /// settle before the next press.
    /// </summary>
    private static void SwitchLanguage(TestGame g, int presses)
    {
        g.Press("menu.Settings");
        g.Frame(5);
        for (int i = 0; i < presses; i++) g.Press("settings.Language");
        g.Press("settings.Back");
        g.Frame(5);
    }

    // the device language, and how often the language button is pressed before the overlays come up
    [Theory]
    [InlineData("English", 8)] // German
    [InlineData("English", 1)] // Slovak
    [InlineData("German", 8)] // Romanian
    [InlineData("Norwegian", 0)]
    public void After_a_switch_in_the_settings_the_overlays_speak_the_new_language(string device, int presses)
    {
        var store = new KeyValueStore();
        store.SetInt("googleplayserviceslogin", 0); // no prompt at the start: it comes when asked for below
        store.SetInt("firstgame", 1);
        var service = Service();
        var video = new LocalVideoService(available: true);
        var g = new TestGame(store: store, language: device, gameService: service, video: video);
        g.Frame(90); // the video has loaded
        int start = LanguageController.IndexOf(device);
        SwitchLanguage(g, presses);
        // Counted round the nine languages: one press from English is Slovak, and eight from
        // German come round to Romanian.
        var language = LanguageController.LanguageNames[(start + presses) % 9];
        var want = FileTexts(language);
        var o = g.Scene.Overlays;

        g.Press("menu.Achievements");
        g.Frame(2);
        // Nobody has signed in yet, so asking for the achievements brings the prompt first.
        Assert.Equal("signin", o.Shown);
        Assert.Equal(want["signin_question"], LabelOf(o.signinUI, "Question").Text);
        Assert.Equal(want["signin_accept"], LabelOf(o.signinUI, "signin.Accept", "Label").Text);
        Assert.Equal(want["signin_decline"], LabelOf(o.signinUI, "signin.Decline", "Label").Text);

        // Accepting goes on to the screen that was asked for, with no second press on the menu.
        g.Press("signin.Accept");
        g.Frame(2);
        Assert.Equal("achievements", o.Shown);
        Assert.Equal(want["achievements_title"], LabelOf(o.achievementsUI, "Title").Text);
        for (int i = 0; i < o.achievementRows.Count; i++)
        {
            Assert.Equal(want["achievement_" + i], o.achievementRows[i].Name.Text);
            // The score is set between the two halves of the line, just as the game must join
            // them; a missing space would be caught by the table tests.
            Assert.Equal(want["achievement_goal_start"] + LocalGameService.Catalogue[i].Score + want["achievement_goal_end"], o.achievementRows[i].Detail.Text);
        }
        // A fresh player has earned 0 of 12, which puts all three pieces of the line to use.
        Assert.Equal(want["achievements_earned_start"] + "0" + want["achievements_earned_middle"] + "12" + want["achievements_earned_end"], o.achievementsNote.Text);
        g.Press("achievements.Close");
        g.Frame(2);

        // and back to the device's language: the next overlay follows at once
        SwitchLanguage(g, 9 - presses);
        // The presses of both switches add up to nine, a full circle: 8 and then 1, or 0 and then
        // 9. The same overlays object is used throughout, so texts kept from the first language
        // would be found out.
        var back = FileTexts(LanguageController.LanguageNames[start]);
        g.Press("menu.Highscore");
        g.Frame(2);
        // No prompt this time, as the sign-in accepted above still holds.
        Assert.Equal("leaderboard", o.Shown);
        Assert.Equal(back["leaderboard_title"], LabelOf(o.leaderboardUI, "Title").Text);
        Assert.Equal(back["leaderboard_signed_in"], o.leaderboardNote.Text);
        Assert.Equal(back["leaderboard_empty"], o.leaderboardEmpty.Text);
        g.Press("leaderboard.Close");
        g.Frame(2);

        g.Press("menu.RewardStart");
        g.Frame(2);
        Assert.Equal("video", o.Shown);
        Assert.Equal(back["card_sponsor"], LabelOf(o.videoUI, "Sponsor").Text);
        Assert.Equal(back["card_line"], LabelOf(o.videoUI, "Line").Text);
        Assert.Equal(back["card_countdown_start"] + "5" + back["card_countdown_end"], o.videoCountdown.Text);
        // Sixty frames to the second for the length of the card, and two more to be past its end.
        g.Frame((int)(LocalVideoService.CardSeconds * 60) + 2);
        Assert.Equal(back["card_reward_earned"], o.videoCountdown.Text);
    }

    /// <summary>
    /// Unlike the test above, the game gets no stored answer about signing in, so the prompt comes
    /// by itself in the first frame, before any language could be chosen in the settings.
    /// </summary>
    [Theory]
    [InlineData("Romanian")]
    [InlineData("Czech")]
    public void The_first_starts_prompt_is_in_the_device_language(string device)
    {
        var service = Service();
        var g = new TestGame(language: device, gameService: service);
        g.Frame();
        Assert.Equal("signin", g.Scene.Overlays.Shown);
        Assert.Equal(FileTexts(device)["signin_question"], LabelOf(g.Scene.Overlays.signinUI, "Question").Text);
    }
}

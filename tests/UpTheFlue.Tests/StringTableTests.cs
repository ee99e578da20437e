using System.Text.RegularExpressions;
using System.Xml;
using Xunit;

namespace UpTheFlue.Tests;

public class StringTableTests
{
    static readonly string[] Tables =
    [
        "english", "slovak", "czech", "spanish", "portuguese", "italian", "norwegian", "romanian", "german",
    ];

    static readonly int[] MissionLimits = [25, 50, 75, 100, 150, 200, 250, 300, 350, 400, 450, 500];

    const int EgoLineCount = 9;

    static readonly string[] Keys =
    [
        "ui_menu_play_game", "ui_intro_skip",
        "ui_pause", "ui_pause_highscore", "ui_pause_achievements", "ui_pause_customize", "ui_pause_go_to_menu",
        "ui_pause_restart", "ui_pause_resume",
        "ui_continue", "ui_continue_no_thanks",
        "ui_stats_share_score", "ui_stats_invite_friend", "ui_stats_restart", "ui_stats_go_to_menu", "ui_stats_idea",
        "ui_settings", "ui_settings_share_game", "ui_settings_play_more",
        "ui_quit_crosspromo", "ui_quit_message", "ui_quit_rate", "ui_quit_quit",
        "ui_customize", "ui_customize_character_santa", "ui_customize_character_reindeer",
        "ui_customize_character_snowman", "ui_customize_character_cat", "ui_new_game",
        "ui_sound_on", "ui_sound_off", "ui_tutorial_on", "ui_tutorial_off", "ui_language",
        "ui_best_score", "ui_games_played",
        "ui_reward_play", "ui_reward_start", "ui_reward_continue", "ui_new_record",
        "game_score",
        "tutorial_one", "tutorial_two", "tutorial_three", "tutorial_four",
        .. Enumerable.Range(0, 4).Select(i => $"tutorial_first_{i}"),
        "tutorial_one_press", "tutorial_two_press", "tutorial_three_press", "ui_stats_idea_press",
        .. Enumerable.Range(0, 4).Select(i => $"tutorial_first_{i}_press"),
        "moment_mission", "moment_best", "moment_level",
        .. Enumerable.Range(0, MissionLimits.Length).Select(i => $"mission_text_{i}"),
        .. Enumerable.Range(0, EgoLineCount).Select(i => $"ego_text_{i}"),
        "ui_please_wait",
        "twitter_share_score_status_start", "twitter_share_score_status_end", "twitter_share_score_action",
        "twitter_share_game_action", "twitter_share_game_download",
    ];

    // Buttons and titles: drawn in capitals at 40-50 px on buttons 300-500 px wide.
    static readonly string[] LabelKeys =
    [
        "ui_menu_play_game", "ui_intro_skip",
        "ui_pause", "ui_pause_highscore", "ui_pause_achievements", "ui_pause_customize", "ui_pause_go_to_menu",
        "ui_pause_restart", "ui_pause_resume",
        "ui_continue", "ui_continue_no_thanks",
        "ui_stats_share_score", "ui_stats_invite_friend", "ui_stats_restart", "ui_stats_go_to_menu",
        "ui_settings", "ui_settings_share_game", "ui_settings_play_more",
        "ui_quit_rate", "ui_quit_quit",
        "ui_customize", "ui_customize_character_santa", "ui_customize_character_reindeer",
        "ui_customize_character_snowman", "ui_customize_character_cat", "ui_new_game",
        "ui_sound_on", "ui_sound_off", "ui_tutorial_on", "ui_tutorial_off", "ui_language",
        "ui_best_score", "ui_games_played", "ui_reward_play", "ui_new_record", "game_score",
    ];

    const int LabelMaxChars = 17;

    // Hints and captions drawn over the shaft or under an offer.
    static readonly string[] CaptionKeys =
    [
        "ui_stats_idea", "ui_quit_crosspromo", "ui_quit_message", "ui_reward_start", "ui_reward_continue",
        "tutorial_one", "tutorial_two", "tutorial_three", "tutorial_four", "ui_please_wait",
        .. Enumerable.Range(0, 4).Select(i => $"tutorial_first_{i}"),
        "tutorial_one_press", "tutorial_two_press", "tutorial_three_press", "ui_stats_idea_press",
        .. Enumerable.Range(0, 4).Select(i => $"tutorial_first_{i}_press"),
        "moment_mission", "moment_best", "moment_level",
        .. Enumerable.Range(0, MissionLimits.Length).Select(i => $"mission_text_{i}"),
        .. Enumerable.Range(0, EgoLineCount).Select(i => $"ego_text_{i}"),
    ];

    const int CaptionMaxChars = 60;

    // The game glues a number or a link straight onto these, so the gap lives in the text.
    static readonly string[] EndsWithSpaceKeys =
    [
        "ui_best_score", "ui_games_played", "game_score",
        "twitter_share_score_status_start", "twitter_share_score_action", "twitter_share_game_download",
    ];

    static readonly string[] StartsWithSpaceKeys = ["twitter_share_score_status_end"];

    static readonly Regex BoldSpan = new("<b>[^<>]+</b>", RegexOptions.CultureInvariant);

    public static TheoryData<string> AllTables => new(Tables);

    static string TablePath(string table) =>
        Path.Combine(AppContext.BaseDirectory, "content", "strings", table + ".xml");

    static XmlElement LoadRoot(string table)
    {
        var doc = new XmlDocument { PreserveWhitespace = true };
        doc.Load(TablePath(table));
        return doc.DocumentElement!;
    }

    static Dictionary<string, string> LoadTexts(string table)
    {
        var texts = new Dictionary<string, string>();
        foreach (var element in LoadRoot(table).ChildNodes.OfType<XmlElement>())
            texts[element.GetAttribute("name")] = element.InnerText;
        return texts;
    }

    static string Text(Dictionary<string, string> texts, string table, string key)
    {
        Assert.True(texts.TryGetValue(key, out var text), $"{table}: no text for {key}");
        return text!;
    }

    static string Visible(string text) => text.Replace("<b>", "").Replace("</b>", "");

    [Theory]
    [MemberData(nameof(AllTables))]
    public void Table_IsWellFormed_AndHoldsEveryKeyExactlyOnce(string table)
    {
        var root = LoadRoot(table);
        Assert.Equal("resources", root.Name);

        var counts = new Dictionary<string, int>();
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is XmlWhitespace or XmlComment)
                continue;
            var element = Assert.IsType<XmlElement>(node, exactMatch: false);
            Assert.Equal("string", element.Name);
            var name = element.GetAttribute("name");
            Assert.False(string.IsNullOrEmpty(name), $"{table}: a <string> without a name");
            // Bold markup must be escaped: a real <b> element would vanish from the lookup text.
            Assert.All(element.ChildNodes.Cast<XmlNode>(), child => Assert.True(
                child is XmlText or XmlWhitespace or XmlSignificantWhitespace or XmlCDataSection,
                $"{table}: {name} holds a {child.NodeType} node, not plain text"));
            counts[name] = counts.GetValueOrDefault(name) + 1;
        }

        var missing = Keys.Except(counts.Keys).ToList();
        var repeated = counts.Where(pair => pair.Value > 1).Select(pair => pair.Key).ToList();
        var unknown = counts.Keys.Except(Keys).ToList();
        Assert.Empty(missing);
        Assert.Empty(repeated);
        Assert.Empty(unknown);
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void Texts_AreNotEmpty_AndCarryNoStraySpaces(string table)
    {
        var texts = LoadTexts(table);
        foreach (var key in Keys)
        {
            var text = Text(texts, table, key);
            Assert.False(string.IsNullOrWhiteSpace(text), $"{table}: {key} is empty");

            bool spaceAtEnd = EndsWithSpaceKeys.Contains(key);
            bool spaceAtStart = StartsWithSpaceKeys.Contains(key);
            string core = text;
            if (spaceAtEnd)
            {
                Assert.True(text.EndsWith(' '), $"{table}: {key} must end with a space: '{text}'");
                core = core[..^1];
            }
            if (spaceAtStart)
            {
                Assert.True(text.StartsWith(' '), $"{table}: {key} must start with a space: '{text}'");
                core = core[1..];
            }
            // Any other edge whitespace would push a label off centre or double a gap.
            Assert.True(core == core.Trim(), $"{table}: {key} has stray edge whitespace: '{text}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void MissionTexts_ShowTheirOwnLimit(string table)
    {
        var texts = LoadTexts(table);
        for (int i = 0; i < MissionLimits.Length; i++)
        {
            var text = Text(texts, table, $"mission_text_{i}");
            var numbers = Regex.Matches(text, @"\d+").Select(m => int.Parse(m.Value)).ToArray();
            Assert.True(numbers.SequenceEqual([MissionLimits[i]]),
                $"{table}: mission_text_{i} should show {MissionLimits[i]} and no other number: '{text}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void Labels_AreCapitalised_AndFitTheirButtons(string table)
    {
        var texts = LoadTexts(table);
        foreach (var key in LabelKeys)
        {
            var text = Text(texts, table, key);
            Assert.False(text.Any(char.IsLower), $"{table}: {key} is not all capitals: '{text}'");
            Assert.True(text.Trim().Length <= LabelMaxChars,
                $"{table}: {key} is {text.Trim().Length} characters, over {LabelMaxChars}: '{text}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void Captions_FitOnScreen_AndBoldMarkupIsBalanced(string table)
    {
        var texts = LoadTexts(table);
        foreach (var key in CaptionKeys)
        {
            var shown = Visible(Text(texts, table, key));
            Assert.True(shown.Length <= CaptionMaxChars,
                $"{table}: {key} is {shown.Length} characters, over {CaptionMaxChars}: '{shown}'");
        }
        foreach (var key in Keys)
        {
            var text = Text(texts, table, key);
            // After removing well-formed <b>..</b> spans no angle bracket may remain.
            var rest = BoldSpan.Replace(text, "");
            Assert.False(rest.Contains('<') || rest.Contains('>'), $"{table}: {key} has broken markup: '{text}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void Texts_UseRealLetters(string table)
    {
        var texts = LoadTexts(table);
        foreach (var key in Keys)
        {
            var text = Text(texts, table, key);
            Assert.False(text.Contains('\uFFFD'), $"{table}: {key} holds a replacement character: '{text}'");
            Assert.False(text.Any(char.IsControl), $"{table}: {key} holds a control character");
            // s and t take a comma below in Romanian; the cedilla forms are a classic slip.
            Assert.False(text.IndexOfAny(['ş', 'ţ', 'Ş', 'Ţ']) >= 0, $"{table}: {key} uses a cedilla s/t: '{text}'");
        }
    }

    [Theory]
    [MemberData(nameof(AllTables))]
    public void EgoLines_AreAllDifferent(string table)
    {
        var texts = LoadTexts(table);
        var lines = Enumerable.Range(0, EgoLineCount).Select(i => Text(texts, table, $"ego_text_{i}")).ToList();
        Assert.Equal(EgoLineCount, lines.Distinct(StringComparer.OrdinalIgnoreCase).Count());
    }

    [Theory]
    [InlineData("english", "ENGLISH")]
    [InlineData("slovak", "SLOVENČINA")]
    [InlineData("czech", "ČEŠTINA")]
    [InlineData("spanish", "ESPAÑOL")]
    [InlineData("portuguese", "PORTUGUÊS")]
    [InlineData("italian", "ITALIANO")]
    [InlineData("norwegian", "NORSK")]
    [InlineData("romanian", "ROMÂNĂ")]
    [InlineData("german", "DEUTSCH")]
    public void LanguageButton_NamesItsOwnLanguage(string table, string nativeName)
    {
        var text = Text(LoadTexts(table), table, "ui_language");
        Assert.Contains(nativeName, text, StringComparison.Ordinal);
    }
}

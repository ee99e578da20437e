using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Platform.Text;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Every label of every screen, with every text it can show, laid out as the window draws it at the
/// default 540 x 960 view: nothing may spill out of its box in any language.
/// </summary>
public class TextFitTests
{
    public static TheoryData<string> Languages => new(LanguageController.LanguageNames);

    /// <summary>Every language at every text size the player can choose.</summary>
    public static TheoryData<string, int> LanguagesAndSizes()
    {
        var data = new TheoryData<string, int>();
        foreach (var language in LanguageController.LanguageNames)
            foreach (var size in PlayerOptions.Option("textsize").Values) data.Add(language, size);
        return data;
    }

    /// <summary>The game in a language with the player's text size.</summary>
    private static TestGame At(string language, int textSize)
    {
        var options = new KeyValueStore();
        options.SetInt("textsize", textSize);
        return new TestGame(language: language, options: options);
    }

    private const string BigNumber = "9999";

    /// <summary>The texts a label can show: the ones the game writes while playing, else its caption.</summary>
    private static Dictionary<Label, string[]> TextsOf(TestGame g)
    {
        var ui = g.UI;
        string L(string key) => LanguageController.Instance.GetLanguageString(key);
        string[] Keys(string prefix, int count) => Enumerable.Range(0, count).Select(i => L(prefix + i)).ToArray();
        var texts = new Dictionary<Label, string[]>
        {
            [ui.scoreText] = ["0", BigNumber],
            [ui.resultScoreText] = ["<b>" + L("game_score") + BigNumber + "</b>"],
            // the score counting up on a new record stands in the same box
            [g.Scene.Rewards.countingScore] = ["<b>" + L("game_score") + BigNumber + "</b>"],
            [ui.newRecordText] = [L("ui_new_record")],
            [g.Scene.Rewards.momentLine] = [.. UpTheFlue.Scene.RewardEffects.MomentKeys.Select(L)],
            [ui.egoText] = Keys("ego_text_", 9),
            // the first hint names each of the four characters
            [ui.tutorialGameText] = [.. Keys("tutorial_first_", 4), L("tutorial_one"), L("tutorial_two"), L("tutorial_three"), L("tutorial_four")],
            [ui.missionText] = Keys("mission_text_", 12),
            [ui.soundText] = [L("ui_sound_on"), L("ui_sound_off")],
            [ui.tutorialText] = [L("ui_tutorial_on"), L("ui_tutorial_off")],
            [ui.crossGameText] = ui.links.PromotionTitles,
        };
        foreach (var l in ui.bestScoreTexts) texts[l] = [L("ui_best_score") + BigNumber];
        foreach (var l in ui.gamesPlayedTexts) texts[l] = [L("ui_games_played") + BigNumber];
        foreach (var l in ui.GPSStatusText) texts[l] = [L("ui_please_wait")];
        foreach (var l in ui.rewardInnerTexts) texts[l] = [L("ui_reward_play")];
        // the line that says the best run's ghost is passed, shown only then
        texts[g.World.AllComponents.OfType<UpTheFlue.Scene.Ghost>().Single().marker] = [UpTheFlue.Scene.ReplayTexts.Get("replay_ghost_passed")];

        // the game service's and the sponsor card's overlays, filled in the game's language as they are when shown
        var o = g.Scene.Overlays;
        string O(string key) => o.TextOf(key);
        foreach (var (label, key) in o.captions) texts[label] = [O(key)];
        var names = Enumerable.Range(0, LocalGameService.Catalogue.Length).Select(i => O("achievement_" + i)).ToArray();
        var goal = O("achievement_goal_start") + BigNumber + O("achievement_goal_end");
        foreach (var (_, name, detail) in o.achievementRows) { texts[name] = names; texts[detail] = [goal, goal + "  -  2026-12-24"]; }
        foreach (var (rank, score, _) in o.scoreRows) { texts[rank] = ["100."]; texts[score] = [BigNumber + " m"]; }
        texts[o.achievementsNote] = [O("achievements_signed_out"),
            O("achievements_earned_start") + "12" + O("achievements_earned_middle") + "12" + O("achievements_earned_end")];
        texts[o.leaderboardNote] = [O("leaderboard_signed_out"), O("leaderboard_signed_in")];
        texts[o.leaderboardEmpty] = [O("leaderboard_empty")];
        texts[o.videoTitle] = ui.links.PromotionTitles;
        texts[o.videoCountdown] = [O("card_countdown_start") + BigNumber + O("card_countdown_end"), O("card_reward_earned")];

        // the player options: every value of each, and both sides of each switch, from the options' table
        var p = UpTheFlue.Interface.OptionsScreen.Instance;
        string P(string key) => p.TextOf(key);
        foreach (var row in p.rows)
        {
            var option = row.Option;
            texts[row.Value] = option.Kind == OptionKind.Switch ? [P(option.OnText), P(option.OffText)]
                : option.Values.Select(v => P("options_volume_start") + v + P("options_volume_end")).ToArray();
        }
        // the controls: every key and button name, what waits, and the word of a refused press naming any action
        var keysNames = KeyNames.AllKeys.Select(n => KeyChord.TryParse(n, out var k) ? KeyNames.Label(k) : n).Append(P("controls_wait_key")).Append(P("controls_none")).ToArray();
        var padNames = KeyNames.AllPads.Select(n => KeyNames.TryParse(n, out PadButton b) ? KeyNames.Label(b) : n).Append(P("controls_wait_pad")).Append(P("controls_none")).ToArray();
        var c = UpTheFlue.Interface.ControlsScreen.Instance;
        foreach (var row in c.rows) { texts[row.Key] = keysNames; texts[row.Pad] = padNames; }
        texts[c.noteText] = Bindings.Actions.Select(a => P("controls_taken_start") + P(UpTheFlue.Interface.ControlsScreen.CaptionKey(a)) + P("controls_taken_end")).ToArray();
        texts[p.resetText] = [P("options_reset"), P("options_reset_confirm"), P("options_reset_done")];
        texts[p.pageText] = [P("options_page_start") + 3 + P("options_page_middle") + 3 + P("options_page_end")];
        texts[ui.assistedText] = [P("options_assisted_start") + 70 + P("options_assisted_end")];
        texts[o.saveNotice] = [O("save_failed")];
        // the mark of passing the best run's ghost, written when he passes it
        var passed = AllLabels(g.World.Canvas!.Owner).First(l => l.Owner.Name == "GhostPassed");
        texts[passed] = [UpTheFlue.Scene.ReplayTexts.Get("replay_ghost_passed")];
        foreach (var (_, _, date) in o.scoreRows)
            texts[date] = ["2026-12-24", "2026-12-24" + O("leaderboard_assisted_middle") + 70 + O("leaderboard_assisted_end")];
        return texts;
    }

    private static IEnumerable<Label> AllLabels(SceneObject o)
    {
        var l = o.GetComponent<Label>();
        if (l != null) yield return l;
        foreach (var c in o.Children)
            foreach (var x in AllLabels(c)) yield return x;
    }

    private static string PathOf(SceneObject o) => o.Parent == null ? o.Name : PathOf(o.Parent) + "/" + o.Name;

    /// <summary>The layout the window makes of a label: font and box in view pixels, shrunk to fit.</summary>
    public static TextBlock Lay(Canvas canvas, Label label, string text)
    {
        var (_, size, lossy) = canvas.RectOf(label.Owner);
        float scale = canvas.Scale * MathF.Abs(lossy.Y);
        var box = size * canvas.Scale;
        var markup = label.Bold ? "<b>" + text + "</b>" : text;
        return TextLayout.Layout(markup, label.DrawnFontSize * scale, box.X, box.Y, label.Align, label.Wrap, true, label.DrawnMinFontSize * scale);
    }

    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Every_label_fits_its_box(string language, int textSize)
    {
        var g = At(language, textSize);
        g.Frame(); // the reward captions are written by the first frame
        var canvas = g.World.Canvas!;
        Assert.Equal(0.75f, canvas.Scale, 3);
        var written = TextsOf(g);
        var misfits = new List<string>();
        int checkedTexts = 0;
        foreach (var label in AllLabels(canvas.Owner))
        {
            var texts = written.TryGetValue(label, out var t) ? t : [label.Text];
            if (texts.All(string.IsNullOrEmpty)) misfits.Add($"{PathOf(label.Owner)}: no text to check");
            foreach (var text in texts)
            {
                var block = Lay(canvas, label, text);
                checkedTexts++;
                if (!block.Fits)
                    misfits.Add($"{PathOf(label.Owner)}: '{text}' ({block.LineCount} lines at {block.SizePx:0.#} px, {block.Width:0}x{block.Height:0})");
            }
        }
        Assert.True(misfits.Count == 0, $"{language} at {textSize} %:\n" + string.Join("\n", misfits));
        Assert.True(checkedTexts > 60, $"only {checkedTexts} texts were laid out");
    }

    [Fact]
    public void The_praise_pop_up_stays_inside_the_middle_box()
    {
        var g = new TestGame();
        g.StartClimb();
        g.UI.UpdateEgoText();
        float widest = 0;
        for (int i = 0; i < 40; i++)
        {
            g.Frame();
            widest = MathF.Max(widest, g.World.Canvas!.RectOf(g.UI.egoText.Owner).Size.X);
        }
        Assert.InRange(widest, 400f, 560f);
    }

    [Fact]
    public void An_overlong_text_is_caught()
    {
        var g = new TestGame();
        var label = g.UI.pauseResumeText;
        Assert.True(Lay(g.World.Canvas!, label, "RESUME").Fits);
        Assert.False(Lay(g.World.Canvas!, label, string.Concat(Enumerable.Repeat("RESUMEWITHOUTABREAK", 6))).Fits);
    }

    /// <summary>Every stack of buttons: its labels drawn at one size, each fitting, also after a label changes its text.</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void A_stack_of_buttons_shares_one_text_size(string language, int textSize)
    {
        var g = At(language, textSize);
        g.Frame();
        var canvas = g.World.Canvas!;
        var stacks = g.Scene.Interface.Stacks;
        Assert.Equal(["continue", "stats", "pause", "settings", "quit", "customize", "options"], stacks.Keys);
        var faults = new List<string>();
        void Check(string when)
        {
            foreach (var (screen, stack) in stacks)
            {
                var sizes = stack.Labels.Select(l => (l, block: Lay(canvas, l, l.Text))).ToList();
                foreach (var (l, block) in sizes.Where(x => !x.block.Fits)) faults.Add($"{when} {screen}: '{l.Text}' does not fit");
                float least = sizes.Min(x => x.block.SizePx), most = sizes.Max(x => x.block.SizePx);
                if (most - least > 0.05f)
                    faults.Add($"{when} {screen}: sizes from {least:0.##} to {most:0.##} px (" +
                               string.Join(", ", sizes.Select(x => $"'{x.l.Text}' {x.block.SizePx:0.##}")) + ")");
            }
        }
        Check("at start");
        // the toggles write new words into their labels: the stack follows
        g.UI.OnClickSound();
        g.UI.OnClickTutorial();
        g.Frame();
        Check("after the toggles");
        Assert.True(faults.Count == 0, $"{language} at {textSize} %:\n" + string.Join("\n", faults));
    }

    /// <summary>The words a title is laid out with sit inside the panel's wood with a margin on either side.</summary>
    [Theory]
    [MemberData(nameof(LanguagesAndSizes))]
    public void Titles_keep_clear_of_the_panel_frame(string language, int textSize)
    {
        var g = At(language, textSize);
        g.Frame();
        var canvas = g.World.Canvas!;
        var texts = TextsOf(g);
        var faults = new List<string>();
        int titles = 0;
        foreach (var screen in canvas.Owner.Children)
        {
            var panel = screen.FindChild("Panel");
            if (panel == null) continue;
            var (pc, ps, _) = canvas.RectOf(panel);
            float clear = ps.X * (InterfaceScene.PanelFrame / InterfaceScene.PanelWidth + InterfaceScene.TitleMargin);
            foreach (var name in new[] { "Title", "Message", "Question" })
            {
                var label = screen.FindChild(name)?.GetComponent<Label>();
                if (label == null) continue;
                var (lc, ls, _) = canvas.RectOf(label.Owner);
                foreach (var text in texts.TryGetValue(label, out var t) ? t : [label.Text])
                {
                    titles++;
                    var block = Lay(canvas, label, text);
                    float w = block.Width / canvas.Scale;
                    float left = label.Align switch
                    {
                        TextAlignment.Left => lc.X - ls.X / 2,
                        TextAlignment.Right => lc.X + ls.X / 2 - w,
                        _ => lc.X - w / 2,
                    };
                    if (left < pc.X - ps.X / 2 + clear - 0.5f || left + w > pc.X + ps.X / 2 - clear + 0.5f)
                        faults.Add($"{screen.Name}/{name}: '{text}' spans {left:0}..{left + w:0}, the panel's clear wood {pc.X - ps.X / 2 + clear:0}..{pc.X + ps.X / 2 - clear:0}");
                }
            }
        }
        Assert.True(titles >= 8, $"only {titles} titles found");
        Assert.True(faults.Count == 0, $"{language} at {textSize} %:\n" + string.Join("\n", faults));
    }

    /// <summary>A line breaks after a dash only between two pieces of three letters or more.</summary>
    [Theory]
    [InlineData("<b>ATINGE-L</b>!", false)]
    [InlineData("s-o", false)]
    [InlineData("într-un", false)]
    [InlineData("Limpa-chaminés", true)]
    [InlineData("Brrr-illiant!", true)]
    public void A_short_joined_word_is_not_broken_at_its_dash(string word, bool breaks)
    {
        const float size = 40f;
        // a box a little wider than either side of the dash, narrower than the whole word
        float Width(ReadOnlySpan<char> s) => TextLayout.Layout(s, size, float.PositiveInfinity, float.PositiveInfinity,
            TextAlignment.Left, false, false, size).Width;
        int dash = word.IndexOf('-');
        float box = MathF.Max(Width(word.AsSpan(0, dash + 1)), Width(word.AsSpan(dash + 1))) + 2f;
        Assert.True(box < Width(word));
        var block = TextLayout.Layout(word, size, box, float.PositiveInfinity, TextAlignment.Left, true, true, 4f);
        Assert.True(block.Fits);
        if (breaks)
        {
            Assert.Equal(2, block.LineCount);
            Assert.Equal(size, block.SizePx);
        }
        else
        {
            Assert.Equal(1, block.LineCount);
            Assert.True(block.SizePx < size, "the word shrinks to fit on one line");
        }
    }

    /// <summary>The Romanian hint as the game sets it: the dash of its joined word and the letter after it share a line.</summary>
    [Fact]
    public void The_romanian_hint_keeps_its_joined_word_whole()
    {
        var g = new TestGame(language: "Romanian");
        var canvas = g.World.Canvas!;
        string L(string key) => LanguageController.Instance.GetLanguageString(key);
        var hint = new[] { "tutorial_one", "tutorial_two", "tutorial_three", "tutorial_four" }.Select(L).Single(t => t.Contains("ATINGE-L"));
        var block = Lay(canvas, g.UI.tutorialGameText, hint);
        Assert.True(block.Fits);
        // one placed glyph for each visible character, in order
        var visible = hint.Replace("<b>", "").Replace("</b>", "").Where(c => !char.IsWhiteSpace(c)).ToArray();
        Assert.Equal(visible.Length, block.Count);
        int dash = new string(visible).IndexOf("ATINGE-L", StringComparison.Ordinal) + 6;
        var glyphs = block.Glyphs;
        Assert.True(MathF.Abs(glyphs[dash + 1].Y - glyphs[dash].Y) < 0.6f * block.SizePx,
            $"'{hint}' breaks after ATINGE- ({block.LineCount} lines)");
    }
}

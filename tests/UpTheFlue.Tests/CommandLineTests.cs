/*
 * Checks the command line and the script language at two levels. Options.Parse and Script.Parse
 * are called directly for what is read and what is refused, a refusal being a UsageException. The
 * other tests start the game through GameProcess and judge its exit code, output and files, since
 * only a whole run shows what reaches the disk. Tests that write files do so in a TempDir of their
 * own, so they don't meet each other's data or scripts.
 */
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Assert.Throws takes the exact type only, so a FormatException leaking out of a number parser
    /// would fail the row. The rows cover missing values, numbers out of range or not numbers at
    /// all, words outside an option's set, and paths that can't be used. The x.wav row has no
    /// --headless; the last row has it, but its path ends in a slash.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--dt", "-1")]
    [InlineData("--seed", "x")]
    [InlineData("--video", "sometimes")]
    [InlineData("--sign-in", "maybe")]
    [InlineData("--window", "12x")]
    [InlineData("--screenshot", "abc")]
    [InlineData("--script", "/no/such/script.txt")]
    [InlineData("--audio-out", "x.wav")]
    [InlineData("--language", "Klingon")]
    [InlineData("--language", "")]
    [InlineData("--trace", "")]
    [InlineData("--trace", "/tmp")]
    [InlineData("--headless", "--audio-out", "/tmp/")]
    public void Bad_options_are_refused(params string[] args)
    {
        Assert.Throws<UsageException>(() => Options.Parse(args));
    }

    [Fact]
    public void The_help_lists_the_options_of_the_README_in_the_players_words()
    {
        var r = GameProcess.Run(["--help"]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var readme = File.ReadAllText(Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "README.md"));
        // Cuts the README from one heading to the other, so both must keep their text and order; a
        // missing one gives -1 and the slice throws.
        var table = readme[readme.IndexOf("\n## Options", StringComparison.Ordinal)..readme.IndexOf("\n### Scripts", StringComparison.Ordinal)];
        var documented = System.Text.RegularExpressions.Regex.Matches(table, @"^\| `(--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value).Order();
        // Only an option after exactly two spaces at the start of a line counts, so one mentioned
        // in deeper-indented text is not taken for an entry. Both lists are sorted, so their order
        // is free, but an option listed twice on one side alone fails.
        var helped = System.Text.RegularExpressions.Regex.Matches(r.Stdout, @"^  (--[a-z-]+)", System.Text.RegularExpressions.RegexOptions.Multiline).Select(m => m.Groups[1].Value).Order();
        Assert.Equal(documented, helped);
        // a player's program: nothing of the source tree, nothing of the phone's services it stands in for
        foreach (var word in new[] { "dotnet", "src/", "stand-in", "rewarded" })
            Assert.DoesNotContain(word, r.Stdout, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void Good_options_are_read()
    {
        using var dir = new TempDir();
        var o = Options.Parse(new[] { "--frames", "30", "--dt", "0.02", "--seed", "7", "--window", "600x900",
            "--screenshot", "5:" + dir.File("a.png"), "--screenshot", "9:" + dir.File("b.png"), "--video", "never", "--sign-in", "decline" });
        Assert.False(o.Headless);
        Assert.Equal(30, o.Frames);
        Assert.Equal(0.02f, o.Dt);
        Assert.Equal(7UL, o.Seed);
        Assert.Equal((600, 900), (o.WindowWidth, o.WindowHeight));
        Assert.Equal(2, o.Screenshots.Count);
        Assert.False(o.VideoReady);
        Assert.Equal(SignInAnswer.Decline, o.SignIn);
    }

    [Theory]
    [InlineData("german", "German")]
    [InlineData("NORWEGIAN", "Norwegian")]
    [InlineData("English", "English")]
    public void A_language_is_known_in_any_case_and_kept_as_the_game_spells_it(string given, string kept)
    {
        Assert.Equal(kept, Options.Parse(new[] { "--language", given }).Language);
    }

    [Fact]
    public void An_unknown_language_names_all_nine()
    {
        var e = Assert.Throws<UsageException>(() => Options.Parse(new[] { "--language", "Klingon" }));
        // Goes by LanguageNames, so a language added there must show up in the message too.
        foreach (var name in UpTheFlue.Services.LanguageController.LanguageNames) Assert.Contains(name, e.Message);
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void A_script_reads_with_any_line_end(string end)
    {
        var s = Script.Parse(string.Join(end, "# start", "10 press menu.Play", "40 tap 0.5 0.6", "", "50 key escape", "70 quit") + end, "s.txt");
        Assert.Equal(new[] { (10L, ScriptAction.Press), (40L, ScriptAction.Tap), (50L, ScriptAction.Key), (70L, ScriptAction.Quit) },
            s.Commands.Select(c => (c.Frame, c.Action)));
        Assert.Equal("menu.Play", s.Commands[0].Name);
        // a bad line is still named by its number
        var e = Assert.Throws<UsageException>(() => Script.Parse(string.Join(end, "10 press menu.Play", "# note", "x quit"), "s.txt"));
        Assert.Contains("line 3", e.Message);
    }

    [Theory]
    [InlineData("10 jump")]
    [InlineData("x tap 0.5 0.5")]
    [InlineData("10 tap 2 0.5")]
    [InlineData("10 tap 0.5")]
    [InlineData("10 key f13")]
    [InlineData("10 key ctrl+x")]
    [InlineData("10 pad z")]
    [InlineData("10 pad")]
    [InlineData("10 press")]
    public void Bad_script_lines_are_refused_with_their_line(string line)
    {
        var e = Assert.Throws<UsageException>(() => Script.Parse("# a comment\n" + line, "s.txt"));
        Assert.Contains("line 2", e.Message);
    }

    [Fact]
    public void A_script_reads_every_command()
    {
        var s = Script.Parse("""
            # warm-up
            10 press menu.Play   # go
            40 tap 0.5 0.6
            41 tapworld 0 3.5
            50 key escape
            51 key space
            52 key enter
            52 key X
            52 key shift+tab
            52 key alt+enter
            53 pad start
            54 pad left
            54 pad x
            60 background
            61 foreground
            70 quit
            """);
        Assert.Equal(new[] { ScriptAction.Press, ScriptAction.Tap, ScriptAction.TapWorld, ScriptAction.Key, ScriptAction.Key,
            ScriptAction.Key, ScriptAction.Key, ScriptAction.Key, ScriptAction.Key, ScriptAction.Pad, ScriptAction.Pad, ScriptAction.Pad,
            ScriptAction.Background, ScriptAction.Foreground, ScriptAction.Quit },
            s.Commands.Select(c => c.Action));
        // A bare Key converts to a chord without modifiers; the capital X in the script reads as
        // plain Key.X, not as Shift with X.
        Assert.Equal(new KeyChord[] { Key.Escape, Key.Space, Key.Enter, Key.X, new(Key.Tab, KeyMods.Shift), new(Key.Enter, KeyMods.Alt) },
            s.Commands.Where(c => c.Action == ScriptAction.Key).Select(c => c.Key));
        Assert.Equal(new[] { PadButton.Start, PadButton.Left, PadButton.X }, s.Commands.Where(c => c.Action == ScriptAction.Pad).Select(c => c.Pad));
        // The comment after the command and the spaces before it must be gone from the name.
        Assert.Equal("menu.Play", s.Commands[0].Name);
        Assert.Equal(0.6f, s.Commands[1].Y);
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--script", "/no/such/file")]
    [InlineData("--wat")]
    public void The_game_exits_with_code_2_and_one_line_and_writes_no_data(params string[] args)
    {
        using var dir = new TempDir();
        // The bad option comes first and the data folder after it; the refusal must still come
        // before anything is written there, which the empty folder shows.
        var r = GameProcess.Run(args.Concat(new[] { "--headless", "--data-dir", dir.Path }));
        Assert.Equal(2, r.ExitCode);
        Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [Fact]
    public void The_same_seed_and_script_give_the_same_trace()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        File.WriteAllText(script, "5 press menu.Play\n400 tap 0.5 0.6\n430 tap 0.5 0.6\n470 tap 0.5 0.6\n500 key escape\n520 press pause.Back\n");
        // Each run gets a data folder of its own: on a shared one the second would start from what
        // the first saved, and the traces could differ for that reason alone.
        string[] Trace(string name)
        {
            var trace = dir.File(name);
            var r = GameProcess.Run(new[] { "--headless", "--frames", "700", "--seed", "42", "--script", script, "--trace", trace,
                "--data-dir", dir.File("data-" + name) });
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllLines(trace);
        }
        var a = Trace("a.jsonl");
        var b = Trace("b.jsonl");
        Assert.Equal(700, a.Length);
        Assert.Equal(a, b);
        // Frame 510 lies between Escape at 500, which pauses, and pause.Back at 520, so the equal
        // traces are known to hold a scripted game and not two idle menus.
        Assert.Contains("\"screens\":[\"pause\"]", a[510]);
    }

    [Fact]
    public void List_controls_names_every_control_once()
    {
        var r = GameProcess.Run(new[] { "--list-controls" });
        Assert.Equal(0, r.ExitCode);
        var names = r.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains("menu.Play", names);
        Assert.Contains("pause.Back", names);
        Assert.Contains("customize.ChangeCharacter.2", names);
        Assert.Contains("settings.ShareGame.1", names);
        Assert.Contains("settings.Options", names);
        Assert.Contains("options.EffectsDown", names);
        Assert.Contains("options.Back", names);
        Assert.Equal(names.Length, names.Distinct().Count());
        // A name is a lower-case screen, a dot, a control of two letters or more that starts with
        // a capital, and an optional number, as in customize.ChangeCharacter.2.
        Assert.All(names, n => Assert.Matches(@"^[a-z]+\.[A-Z][A-Za-z]+(\.\d+)?$", n));
    }

    [Fact]
    public void Play_pause_menu_twice_leaves_two_games_played_on_disk()
    {
        using var dir = new TempDir();
        var script = dir.File("s.txt");
        // Two rounds of play, pause and menu: games start at frames 5 and 80 and are left at 70
        // and 150, before the run ends at 200.
        File.WriteAllText(script, "5 press menu.Play\n60 press game.Pause\n70 press pause.Menu\n80 press menu.Play\n140 press game.Pause\n150 press pause.Menu\n");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--script", script, "--data-dir", dir.Path });
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The process has ended by now, so the count comes from the file and not from a running
        // game's memory.
        Assert.Equal(2, KeyValueStore.ReadFile(Path.Combine(dir.Path, "preferences.json"))!["gamesplayed"]);
    }
}

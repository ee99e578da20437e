using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The player-options screen and its file: volumes, screen shake and fullscreen.</summary>
public class OptionsTests
{
    /// <summary>
    /// Looked up again at each use, so a check made after a second TestGame reads that game's
    /// options.
    /// </summary>
    private static PlayerOptions Options => PlayerOptions.Instance;

    /// <summary>
    /// Steps are split at spaces, so a control's name must not hold one: "menu.Settings
    /// settings.Options" is two presses. An empty path does nothing.
    /// </summary>
    private static void Go(TestGame g, string path)
    {
        foreach (var step in path.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The word "escape" stands for the key; anything else is taken as the name of a
            // control.
            if (step == "escape") g.Key(Key.Escape);
            else g.Press(step);
            // The frame lets the screen opened by this step come up before the next step presses
            // something on it.
            g.Frame();
        }
    }

    /// <summary>
    /// Drops "missions" from the traced list, so the tests can compare the rest with a single
    /// expected name.
    /// </summary>
    private static string[] Screens(TestGame g) => Trace.Screens(g.UI).Where(s => s != "missions").ToArray();

    // the way in, how the options are closed, and where the next back goes
    [Theory]
    [InlineData("menu.Settings", "options.Back", GameStatusCode.Menu)]
    [InlineData("menu.Settings", "escape", GameStatusCode.Menu)]
    [InlineData("menu.Play game.Pause pause.Settings", "options.Back", GameStatusCode.Pause)]
    [InlineData("menu.Play game.Pause pause.Settings", "escape", GameStatusCode.Pause)]
    public void The_options_open_from_the_settings_and_close_back_to_them(string toSettings, string close, int afterSettings)
    {
        var g = new TestGame();
        g.Frame();
        Go(g, toSettings);
        // Copied with ToList, since the stack itself goes on changing; line by line it must be the
        // same again once the options are closed.
        var stack = g.GC.BackStack.ToList();
        // Pressed without Go, so that the click is read from the events before another frame runs.
        g.Press("settings.Options");
        Assert.Equal([SoundCue.Click], g.World.Events.Sounds);
        g.Frame();
        Assert.Equal(GameStatusCode.Options, g.GC.GameStatus);
        Assert.Equal(["options"], Screens(g));
        // the settings' own controls are gone with their screen
        Assert.False(g.World.Canvas!.FindControl("settings.Back")!.Available);

        Go(g, close);
        Assert.Equal(GameStatusCode.Settings, g.GC.GameStatus);
        Assert.Equal(["settings"], Screens(g));
        // Closing must take off just what opening the options put on: one entry too few or too
        // many would send the next back to the wrong place.
        Assert.Equal(stack, g.GC.BackStack);
        // From the settings a back returns to wherever they were opened from, the menu or the
        // pause.
        Go(g, "escape");
        Assert.Equal(afterSettings, g.GC.GameStatus);
        Assert.Equal(0, g.GC.EmptyBackPops);
        // Only the rows that go through the pause have a climb under way, and it has to stay
        // frozen through all of these screens.
        if (afterSettings == GameStatusCode.Pause) Assert.False(g.Santa.Body.Simulated, "Santa moved while the options were open");
    }

    /// <summary>
    /// Asks the options screen for the text, so expected labels follow the language the game is
    /// running in.
    /// </summary>
    private static string Text(string key) => OptionsScreen.Instance.TextOf(key);

    /// <summary>
    /// The number sits between two texts, because a language may put its percent sign on either
    /// side.
    /// </summary>
    private static string Percent(int v) => Text("options_volume_start") + v + Text("options_volume_end");

    /// <summary>What the player sees and hears of each stored option, once the game runs with it.</summary>
    private static void AssertInForce(TestGame g, string key, int value)
    {
        var o = OptionsScreen.Instance;
        var row = o.RowOf(key);
        Assert.Equal(value, Options.Read(key));
        // the row says it, whatever the option
        if (row.Option.Kind == OptionKind.Switch)
        {
            Assert.Equal(Text(value == 1 ? row.Option.OnText : row.Option.OffText), row.Value.Text);
            if (row.Icons != null) Assert.Same(row.Icons[value], row.Icon!.Sprite);
        }
        else Assert.Equal(Percent(value), row.Value.Text);
        // and the game does it
        switch (key)
        {
            case "musicvolume":
                Assert.Equal(AudioScene.MenuMusicLevel * value / 100, Music.Instance.musicMenuSource.Level, 5);
                Assert.Equal(AudioScene.GameMusicLevel * value / 100, Music.Instance.musicGameSource.Level, 5);
                Assert.Equal(AudioScene.CueLevel, Music.Instance.soundSource.Level, 5);
                break;
            case "effectsvolume":
                Assert.Equal(AudioScene.CueLevel * value / 100, Music.Instance.soundSource.Level, 5);
                Assert.Equal(AudioScene.FireLevel * value / 100, Music.Instance.fireSource.Level, 5);
                Assert.Equal(AudioScene.MenuMusicLevel, Music.Instance.musicMenuSource.Level, 5);
                break;
            case "screenshake":
                Assert.Equal(value == 1, Options.ScreenShake);
                break;
            case "hitflash":
                Assert.Equal(value == 1, Options.HitFlash);
                break;
            case "fullscreen":
                Assert.Equal(value == 1, g.World.Fullscreen);
                break;
            case "textsize":
                Assert.Equal(value / 100f, g.World.TextScale);
                var title = OptionsScreen.Instance.titleText;
                Assert.Equal(title.FontSize * value / 100, title.DrawnFontSize, 3);
                break;
            case "gamespeed":
                // the menus keep the real clock; play runs at the speed (see the speed's own tests)
                Assert.Equal(1f, g.World.ClockScale!());
                break;
            case "backgroundsound":
                g.World.NotifyBackground(true);
                Assert.Equal(value == 1 ? 1f : 0f, g.Scene.Mixer.Fade);
                g.World.NotifyBackground(false);
                Assert.Equal(1f, g.Scene.Mixer.Fade);
                break;
        }
    }

    /// <summary>Every option with a row, each value it can take but its default: the presses from the default that reach it.</summary>
    public static TheoryData<string, string, int> EveryValue()
    {
        var data = new TheoryData<string, string, int>();
        foreach (var o in PlayerOptions.All.Where(o => o.HasRow))
            foreach (var v in o.Values.Where(v => v != o.Default))
            {
                int steps = o.Kind == OptionKind.Switch ? 1 : Math.Abs(v - o.Default) / o.Step;
                string control = "options." + o.Control + (o.Kind == OptionKind.Switch ? "" : v < o.Default ? "Down" : "Up");
                data.Add($"{control}*{steps}", o.Key, v);
            }
        return data;
    }

    // presses from the defaults (a control with * and a count is pressed that often) -> the stored value
    [Theory]
    [MemberData(nameof(EveryValue))]
    [InlineData("options.MusicDown*12", "musicvolume", 0)] // it stops at nothing
    [InlineData("options.MusicDown options.MusicUp*3", "musicvolume", 100)] // and at full
    [InlineData("options.EffectsDown*4 options.EffectsUp", "effectsvolume", 70)]
    [InlineData("options.ScreenShake*2", "screenshake", 1)]
    [InlineData("options.GameSpeedDown*5", "gamespeed", 70)]
    [InlineData("options.TextSizeUp*3 options.TextSizeDown", "textsize", 125)]
    public void Each_option_is_saved_at_once_in_its_own_file_and_in_force_after_a_restart(string presses, string key, int value)
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        var prefs = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
        var g = new TestGame(store: prefs, options: PlayerOptions.OpenFile(file, TextWriter.Null));
        g.Frame();
        Go(g, "menu.Settings settings.Options");
        foreach (var press in presses.Split(' '))
        {
            var (control, times) = press.Contains('*') ? (press[..press.IndexOf('*')], int.Parse(press[(press.IndexOf('*') + 1)..])) : (press, 1);
            // the control's row may be on another page: turn to it
            for (int turn = 0; !g.World.Canvas!.FindControl(control)!.Available; turn++)
            {
                Assert.True(turn < OptionsScreen.Instance.pages.Count, $"{control} is on no page");
                Go(g, "options.PageNext");
            }
            for (int i = 0; i < times; i++) Go(g, control);
        }
        AssertInForce(g, key, value);

        // on the disk without a quit: a crash right after the choice keeps it
        FileWriter.WaitIdle();
        var onDisk = KeyValueStore.ReadFile(file)!;
        Assert.Equal(value, onDisk[key]);
        Assert.Equal(PlayerOptions.Keys.Select(k => k.Key).Order(), onDisk.Keys.Order());

        g.World.NotifyQuit();
        g.World.Store.Save();
        var prefsOnDisk = KeyValueStore.ReadFile(dir.File("preferences.json"))!;
        Assert.Equal(GamePreferences.Keys.Select(k => k.Key).Order(), prefsOnDisk.Keys.Order());

        var again = new TestGame(store: new KeyValueStore(dir.File("preferences.json"), TextWriter.Null), options: PlayerOptions.OpenFile(file, TextWriter.Null));
        again.Frame();
        AssertInForce(again, key, value);
    }

    /// <summary>A table with one more option: a switch of its own, with its texts in every language.</summary>
    [Fact]
    public void One_more_option_in_the_table_is_one_more_row_saved_and_traced_with_no_other_change()
    {
        var wobble = new PlayerOption("wobble", OptionKind.Switch, 0, "Wobble", "options_wobble", OptionScope.Picture);
        var table = PlayerOptions.All.Append(wobble).ToList();
        var texts = GameConfig.LoadOptionTables().Select(t => t.Replace("</resources>",
            "<string name=\"options_wobble\">WOBBLE</string><string name=\"options_wobble_on\">WOBBLY</string><string name=\"options_wobble_off\">STILL</string></resources>")).ToList();
        using var dir = new TempDir();
        var file = dir.File("options.json");
        var plain = new TestGame();
        int plainRows = OptionsScreen.Instance.rows.Count, plainPages = OptionsScreen.Instance.pages.Count;
        var plainControls = plain.Scene.ControlNames.ToList();

        var g = new TestGame(options: PlayerOptions.OpenFile(file, TextWriter.Null), optionTable: table, optionTexts: texts);
        g.Frame();
        var o = OptionsScreen.Instance;
        Assert.Equal(plainRows + 1, o.rows.Count);
        Assert.Equal(["options.Wobble"], g.Scene.ControlNames.Except(plainControls));
        Assert.Equal(plainPages + (plainRows % OptionsScene.RowsPerPage == OptionsScene.RowsPerPage - 1 ? 1 : 0), o.pages.Count);
        // its row, under the one before it or at the top of a new page
        var row = o.RowOf("wobble");
        Assert.Equal("WOBBLE", row.Caption.Text);
        Assert.Equal("STILL", row.Value.Text);
        Go(g, "menu.Settings settings.Options");
        while (!g.World.Canvas!.FindControl("options.Wobble")!.Available) Go(g, "options.PageNext");
        Go(g, "options.Wobble");
        Assert.Equal("WOBBLY", row.Value.Text);
        FileWriter.WaitIdle();
        Assert.Equal(1, KeyValueStore.ReadFile(file)!["wobble"]);
        var path = dir.File("trace.jsonl");
        using (var t = new Trace(g.World, path)) t.Write(0);
        var line = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)).RootElement;
        Assert.Equal(1, line.GetProperty("options").GetProperty("wobble").GetInt32());
    }

    [Fact]
    public void The_game_keeps_the_options_in_its_data_folder_from_one_run_to_the_next()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        File.WriteAllText(dir.File("s.txt"), """
            10 press menu.Settings
            15 press settings.Language
            20 press settings.Options
            30 press options.MusicDown
            31 press options.MusicDown
            32 press options.EffectsDown
            33 press options.ScreenShake
            34 press options.PageNext
            35 press options.Fullscreen
            36 press options.GameSpeedDown
            37 press options.HitFlash
            40 key escape
            """);
        System.Text.Json.JsonElement Options(string trace, int line) =>
            System.Text.Json.JsonDocument.Parse(File.ReadLines(trace).ElementAt(line)).RootElement.GetProperty("options").Clone();
        var first = GameProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", data, "--script", dir.File("s.txt"), "--trace", dir.File("a.jsonl"),
            "--language", "English" });
        Assert.True(first.ExitCode == 0, first.Stderr);
        Assert.Equal("""{"musicvolume":100,"effectsvolume":100,"backgroundsound":0,"screenshake":1,"hitflash":1,"textsize":100,"gamespeed":100,"fullscreen":0,"ghost":1,"language":null,"bindings":null}""",
            Options(dir.File("a.jsonl"), 0).GetRawText());
        Assert.Contains("\"screens\":[\"settings\"]", File.ReadLines(dir.File("a.jsonl")).ElementAt(45));
        // the language picked on the settings is kept, and wins over the system's at the next start
        var second = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data, "--trace", dir.File("b.jsonl"), "--language", "English" });
        Assert.True(second.ExitCode == 0, second.Stderr);
        Assert.Equal("""{"musicvolume":80,"effectsvolume":90,"backgroundsound":0,"screenshake":0,"hitflash":0,"textsize":100,"gamespeed":90,"fullscreen":1,"ghost":1,"language":"Slovak","bindings":null}""",
            Options(dir.File("b.jsonl"), 0).GetRawText());
        Assert.Equal(1, System.Text.Json.JsonDocument.Parse(File.ReadLines(dir.File("b.jsonl")).First()).RootElement.GetProperty("prefs").GetProperty("language").GetInt32());
        var file = PlayerOptions.OpenFile(Path.Combine(data, "options.json"), TextWriter.Null);
        Assert.Equal(PlayerOptions.Keys.Select(k => k.Key).Append("language").Order(), file.Values.Keys.Append("language").Order());
        Assert.Equal("\"Slovak\"", file.GetRaw("language"));
        Assert.DoesNotContain("musicvolume", File.ReadAllText(Path.Combine(data, "preferences.json")));
    }

    /// <summary>
    /// Guards against a file full of defaults appearing just because the screen was opened or a
    /// volume was pressed at its limit.
    /// </summary>
    [Fact]
    public void Options_left_as_they_are_write_no_file()
    {
        using var dir = new TempDir();
        var g = new TestGame(store: new KeyValueStore(dir.File("preferences.json"), TextWriter.Null),
            options: new KeyValueStore(dir.File("options.json"), TextWriter.Null));
        g.Frame();
        // the presses that change nothing: already at full, and looking without touching
        Go(g, "menu.Settings settings.Options options.MusicUp options.EffectsUp options.Back");
        // Going to the background, quitting and saving the preferences are all given their chance
        // to write before the folder is looked at.
        g.World.NotifyBackground(true);
        g.World.NotifyQuit();
        g.World.Store.Save();
        // The listing is of the whole folder, so a backup or a temporary file left by the options
        // would fail this too.
        Assert.Equal([dir.File("preferences.json")], Directory.GetFiles(dir.Path));
    }

    // what a hand-edited file says -> what the game takes, and whether it says so (the file itself is not damaged)
    [Theory]
    [InlineData("musicvolume", 250, 100, true)]
    [InlineData("musicvolume", -10, 100, true)]
    [InlineData("musicvolume", 37, 40, false)] // between steps: the nearest
    [InlineData("musicvolume", 34, 30, false)]
    [InlineData("effectsvolume", 0, 0, false)]
    [InlineData("screenshake", 7, 1, true)]
    [InlineData("fullscreen", 2, 0, true)]
    [InlineData("fullscreen", 1, 1, false)]
    [InlineData("gamespeed", 55, 100, true)]
    [InlineData("gamespeed", 84, 80, false)]
    [InlineData("gamespeed", 101, 100, true)]
    [InlineData("textsize", 200, 100, true)]
    [InlineData("textsize", 150, 150, false)]
    [InlineData("hitflash", -1, 1, true)]
    [InlineData("backgroundsound", 1, 1, false)]
    [InlineData("backgroundsound", 5, 0, true)]
    public void A_value_out_of_its_range_goes_back_to_its_default(string key, int stored, int taken, bool said)
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        File.WriteAllText(file, $"{{ \"{key}\": {stored} }}");
        var log = new StringWriter();
        var g = new TestGame(options: new KeyValueStore(file, log));
        g.Frame(30);
        AssertInForce(g, key, taken);
        // said once, with the option's name, the value and what is used instead
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        if (said) Assert.Equal($"up-the-flue: options.json: \"{key}\" {stored} is out of its range {PlayerOptions.Option(key).Min} to {PlayerOptions.Option(key).Max}; {taken} is used", Assert.Single(lines));
        else Assert.Empty(lines);
        // taken as it is in force, and the file left as the player wrote it until something changes
        g.World.NotifyQuit();
        Assert.Equal([file], Directory.GetFiles(dir.Path));
        Assert.Equal(stored, KeyValueStore.ReadFile(file)![key]);
    }

    // a damaged options file, with or without a good backup beside it
    [Theory]
    [InlineData("{ \"musicvolume\": 30", null)]
    [InlineData("[30, 40]", null)]
    [InlineData("{ \"musicvolume\": \"loud\" }", null)]
    [InlineData("{ \"effectsvolume\": 0.5 }", null)]
    [InlineData("\0\0\0\0", null)]
    [InlineData("{ \"musicvolume\": 30", "{ \"musicvolume\": 20, \"screenshake\": 0 }")]
    public void A_damaged_options_file_is_kept_aside_and_the_game_starts_from_the_backup_or_the_defaults(string damaged, string? backup)
    {
        // The rows cover text that breaks off, a list in place of an object, values that are not
        // whole numbers, and bytes that are no JSON. Well-formed JSON of the wrong shape counts as
        // damaged as well.
        using var dir = new TempDir();
        var file = dir.File("options.json");
        File.WriteAllText(file, damaged);
        // The backup is looked for under the file's own name with .bak added.
        if (backup != null) File.WriteAllText(file + ".bak", backup);
        File.WriteAllText(dir.File("preferences.json"), "{ \"bestscore\": 42, \"sound\": 1 }");
        var prefsBefore = File.ReadAllBytes(dir.File("preferences.json"));
        var log = new StringWriter();

        // Both stores write to one log, so the single line expected below also proves that the
        // preferences had nothing to report.
        var g = new TestGame(store: new KeyValueStore(dir.File("preferences.json"), log), options: new KeyValueStore(file, log));
        g.Frame();
        var line = Assert.Single(log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("options.json was damaged", line);
        Assert.EndsWith(backup != null ? "the backup" : "defaults", line);
        // The end of the set-aside name varies, hence the pattern; the content must be exactly
        // what was damaged.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "options.json.damaged-*"));
        Assert.Equal(damaged, File.ReadAllText(aside));

        // The 30 in the broken text is never picked out of it: the music is 20 from the backup or
        // 100 by default. The backup has no effects volume, so that one is the default either way.
        Assert.Equal(backup != null ? 20 : 100, Options.MusicVolume);
        Assert.Equal(100, Options.EffectsVolume);
        Assert.Equal(backup == null, Options.ScreenShake);
        Assert.False(g.World.Fullscreen);
        // the preferences are another file: untouched
        Assert.Equal(42, g.Pref("bestscore"));
        Assert.Equal(prefsBefore, File.ReadAllBytes(dir.File("preferences.json")));

        // and the next change writes a whole file again
        Go(g, "menu.Settings settings.Options options.EffectsDown");
        g.World.NotifyQuit();
        var saved = KeyValueStore.ReadFile(file)!;
        Assert.Equal(Options.MusicVolume, saved["musicvolume"]);
        Assert.Equal(90, saved["effectsvolume"]);
        // All the keys are written, including those the backup did not have.
        Assert.Equal(PlayerOptions.Keys.Length, saved.Count);
    }

    /// <summary>Santa jumps and never grabs; the camera's positions from his death until the game is over.</summary>
    private static (List<Vector3> Camera, TestGame Game) Fall(bool shake)
    {
        var options = new KeyValueStore();
        options.SetInt("screenshake", shake ? 1 : 0);
        var g = new TestGame(seed: 5, options: options);
        g.StartClimb();
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IsEnd, 300);
        var seen = new List<Vector3>();
        g.Sounds.Clear();
        while (!g.GC.GameOver)
        {
            // he is held in view as he falls: a landing out of sight shakes nothing
            var santa = g.Santa.Owner.Position;
            float low = g.World.MainCamera!.Owner.Position.Y - 3;
            if (santa.Y < low) g.Santa.Owner.Position = santa with { Y = low };
            g.Frame();
            seen.Add(g.World.MainCamera!.Owner.Position);
            Assert.True(seen.Count < 300, "the game never ended");
        }
        Assert.Contains(SoundCue.GroundHit, g.Sounds);
        g.Frame(30);
        return (seen, g);
    }

    [Fact]
    public void With_the_shake_off_the_camera_holds_still_at_the_landing_and_the_rest_plays_the_same()
    {
        var (shaken, on) = Fall(shake: true);
        // Taken before the second fall, because Fire.Instance then belongs to the other game. The
        // random number drawn last matches only if both games used up equally many before it, so a
        // shake that upset the shared sequence would show here.
        var onAfter = (on.Santa.Owner.Position, Level.Fire.Instance.Owner.Position, on.World.Random.Range(0, 1_000_000));
        var (still, off) = Fall(shake: false);
        var offAfter = (off.Santa.Owner.Position, Level.Fire.Instance.Owner.Position, off.World.Random.Range(0, 1_000_000));

        Assert.Equal(shaken.Count, still.Count);
        // Without this the comparison could pass on a shake that never happened.
        Assert.True(shaken.Distinct().Count() > 20, "the shake on shook nothing: the test shows nothing");
        Assert.Single(still.Distinct());
        // The shaken camera has to finish exactly where the still one stood all along, with no
        // offset left over.
        Assert.Equal(shaken[^1], still[0]);
        Assert.Equal(onAfter, offAfter);
    }

    [Fact]
    public void Fullscreen_from_the_file_the_key_and_the_button_go_through_the_backend_and_stay_in_step()
    {
        var options = new KeyValueStore();
        options.SetInt("fullscreen", 1);
        var g = new TestGame(options: options);
        string on = Text("options_fullscreen_on"), off = Text("options_fullscreen_off");
        (bool Window, bool Stored, string Label) Now() => (g.Backend.Fullscreen, Options.Fullscreen, OptionsScreen.Instance.RowOf("fullscreen").Value.Text);

        // the saved choice fills the screen from the first frame
        g.Frame();
        Assert.Equal((true, true, on), Now());
        // F11 back to a window: the options remember it, and their screen says so when it opens
        g.Key(Key.F11);
        g.Frame();
        Assert.Equal((false, false), (Now().Window, Now().Stored));
        Assert.Equal(0, options.GetInt("fullscreen"));
        // the button fills it again; F11 on the options screen shows at once on the button
        g.Press("menu.Settings");
        g.Press("settings.Options");
        g.Press("options.PageNext");
        Assert.Equal((false, false, off), Now());
        g.Press("options.Fullscreen");
        g.Frame();
        Assert.Equal((true, true, on), Now());
        g.Key(Key.F11);
        g.Frame();
        Assert.Equal((false, false, off), Now());
    }

    /// <summary>Santa jumps into the fire; per frame from his death: whether the view flashes, and whether he is lit white.</summary>
    private static (List<(bool View, bool White)> Seen, TestGame Game) Hit(bool flash)
    {
        var options = new KeyValueStore();
        options.SetInt("hitflash", flash ? 1 : 0);
        var g = new TestGame(seed: 5, options: options);
        g.StartClimb();
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IsEnd, 300);
        var seen = new List<(bool, bool)>();
        var impacts = g.Scene.Impacts;
        for (int i = 0; i < 40; i++)
        {
            g.Frame();
            seen.Add((impacts.flash.Enabled, impacts.santaLooks.All(l => l.Color == Rgba32.White)));
        }
        return (seen, g);
    }

    [Fact]
    public void With_the_hit_flash_off_neither_the_view_nor_santa_flashes_and_the_rest_plays_the_same()
    {
        var (lit, on) = Hit(flash: true);
        var onAfter = (on.Santa.Owner.Position, Level.Fire.Instance.Owner.Position, on.World.MainCamera!.Owner.Position, on.World.Random.Range(0, 1_000_000));
        var (dark, off) = Hit(flash: false);
        var offAfter = (off.Santa.Owner.Position, Level.Fire.Instance.Owner.Position, off.World.MainCamera!.Owner.Position, off.World.Random.Range(0, 1_000_000));

        Assert.True(lit.Count(x => x.View) >= 3, "the flash on never flashed: the test shows nothing");
        Assert.True(lit.Take(3).Any(x => x.White), "Santa was never lit white with the flash on");
        Assert.DoesNotContain(dark, x => x.View);
        Assert.DoesNotContain(dark.Take(20), x => x.White);
        Assert.Equal(onAfter, offAfter);
    }

    /// <summary>Mixes a stretch of sound, as a sound device asks for it.</summary>
    private static void Mix(TestGame g, float seconds)
    {
        var block = new float[2 * 1024];
        for (int i = 0; i < seconds * AudioMixer.SampleRate / 1024; i++) g.Scene.Mixer.Mix(block);
    }

    // the sound in the background -> how loud the game is there, and back in front
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f)]
    public void In_the_background_the_sound_fades_out_and_back_in_unless_the_player_keeps_it(int keep, float behind)
    {
        var options = new KeyValueStore();
        options.SetInt("backgroundsound", keep);
        var g = new TestGame(options: options);
        g.Frame();
        Mix(g, 0.2f);
        Assert.Equal(1f, g.Scene.Mixer.FadeLevel);
        // on every screen: the menu, a game (which goes to the pause screen), the options over it
        foreach (var (path, minimise) in new[] { ("", false), ("", true), ("menu.Play", false), ("pause.Settings settings.Options", true) })
        {
            Go(g, path);
            // the focus lost, or the window minimised (no frame runs then, and the sound is still fed)
            if (minimise) g.Backend.Minimised = true;
            else g.Backend.Focused = false;
            g.Frame();
            Mix(g, 0.1f);
            // a fade, not a cut
            if (keep == 0) Assert.InRange(g.Scene.Mixer.FadeLevel, 0.5f, 0.9f);
            Mix(g, 0.6f);
            Assert.Equal(behind, g.Scene.Mixer.FadeLevel);
            g.Backend.Minimised = false;
            g.Backend.Focused = true;
            g.Frame();
            Mix(g, 0.6f);
            Assert.Equal(1f, g.Scene.Mixer.FadeLevel);
        }
    }

    [Fact]
    public void The_language_picked_is_kept_in_the_options_and_without_a_pick_the_system_language_wins()
    {
        var options = new KeyValueStore();
        var g = new TestGame(language: "English", options: options);
        g.Frame();
        // English -> Slovak -> ... -> German, the last of the nine
        g.Press("menu.Settings");
        for (int i = 0; i < 8; i++) g.Press("settings.Language");
        Assert.Equal("\"German\"", options.GetRaw("language"));
        Assert.Equal(PlayerOptions.Keys.Length + 1, options.Values.Count + 1);

        var again = new TestGame(language: "Romanian", options: options);
        again.Frame();
        Assert.Equal(8, again.Pref("language"));
        Assert.Equal(OverlayTextTests.FileTexts("German", "options")["options_title"], OptionsScreen.Instance.titleText.Text);
        // a player who never picked gets the system's language
        var fresh = new TestGame(language: "Romanian", options: new KeyValueStore());
        fresh.Frame();
        Assert.Equal(7, fresh.Pref("language"));
    }
}

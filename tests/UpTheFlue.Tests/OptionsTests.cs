/*
 * Drives the game by control presses and keys, in a TestGame or as a process of its own, and
 * checks that the player options reach the screen, the sound levels, the window and the disk. Go
 * takes the steps with a frame after each, and AssertInForce compares one option with what it
 * should affect. The options and their screen are reached through static instances, so a check
 * speaks of the game made last, and values from an earlier game must be taken before the next is
 * made. A restart is a second game, or a second process, on the same files.
 */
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
        // The volume cases expect the other volume to be at its default of 100, and the switches
        // take only 0 or 1, which also serve as the index of the sprite.
        var o = OptionsScreen.Instance;
        switch (key)
        {
            case "musicvolume":
                Assert.Equal(Percent(value), o.musicValue.Text);
                // The stored percentage scales the source's base level: at 70 the menu music plays
                // at 70 hundredths of MenuMusicLevel, compared to five decimals.
                Assert.Equal(AudioScene.MenuMusicLevel * value / 100, Music.Instance.musicMenuSource.Level, 5);
                Assert.Equal(AudioScene.GameMusicLevel * value / 100, Music.Instance.musicGameSource.Level, 5);
                // The cues must keep their full level, which shows that the music volume does not
                // reach the effects.
                Assert.Equal(AudioScene.CueLevel, Music.Instance.soundSource.Level, 5);
                break;
            case "effectsvolume":
                Assert.Equal(Percent(value), o.effectsValue.Text);
                Assert.Equal(AudioScene.CueLevel * value / 100, Music.Instance.soundSource.Level, 5);
                Assert.Equal(AudioScene.FireLevel * value / 100, Music.Instance.fireSource.Level, 5);
                // The same the other way round: the effects volume leaves the music alone.
                Assert.Equal(AudioScene.MenuMusicLevel, Music.Instance.musicMenuSource.Level, 5);
                break;
            case "screenshake":
                Assert.Equal(value == 1, Options.ScreenShake);
                Assert.Equal(Text(value == 1 ? "options_shake_on" : "options_shake_off"), o.shakeText.Text);
                Assert.Same(o.shakeSprites[value], o.shakeImage.Sprite);
                break;
            case "fullscreen":
                Assert.Equal(value == 1, g.World.Fullscreen);
                Assert.Equal(Text(value == 1 ? "options_fullscreen_on" : "options_fullscreen_off"), o.fullscreenText.Text);
                Assert.Same(o.fullscreenSprites[value], o.fullscreenImage.Sprite);
                break;
            // A misspelt key in a test row fails here instead of passing with nothing checked.
            default: throw new ArgumentException(key);
        }
    }

    // presses from the defaults (a control with * and a count is pressed that often) -> the stored value
    [Theory]
    [InlineData("options.MusicDown*3", "musicvolume", 70)]
    [InlineData("options.MusicDown*12", "musicvolume", 0)] // it stops at nothing
    [InlineData("options.MusicDown options.MusicUp*3", "musicvolume", 100)] // and at full
    [InlineData("options.EffectsDown*10", "effectsvolume", 0)]
    [InlineData("options.EffectsDown*4 options.EffectsUp", "effectsvolume", 70)]
    [InlineData("options.ScreenShake", "screenshake", 0)]
    [InlineData("options.ScreenShake*2", "screenshake", 1)]
    [InlineData("options.Fullscreen", "fullscreen", 1)]
    public void Each_option_is_saved_at_once_in_its_own_file_and_in_force_after_a_restart(string presses, string key, int value)
    {
        using var dir = new TempDir();
        var file = dir.File("options.json");
        // The two stores get separate files in one folder, so a key written to the wrong one shows
        // up below.
        var prefs = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
        var g = new TestGame(store: prefs, options: new KeyValueStore(file, TextWriter.Null));
        g.Frame();
        Go(g, "menu.Settings settings.Options");
        foreach (var press in presses.Split(' '))
        {
            // Splits "options.MusicDown*12" into the control and 12; without a star the count is
            // 1. A press moves a volume by 10, so twelve from 100 would pass zero and must stop
            // there, while one down and three up goes 90, 100 and stays at 100.
            var (control, times) = press.Contains('*') ? (press[..press.IndexOf('*')], int.Parse(press[(press.IndexOf('*') + 1)..])) : (press, 1);
            for (int i = 0; i < times; i++) Go(g, control);
        }
        AssertInForce(g, key, value);

        // on the disk without a quit: a crash right after the choice keeps it
        FileWriter.WaitIdle();
        // Read from the disk rather than from the store in memory, and only after the writer is
        // idle, as a write still waiting would be missed.
        var onDisk = KeyValueStore.ReadFile(file)!;
        Assert.Equal(value, onDisk[key]);
        // One change writes the full set of options, not just the changed key. Both sides are
        // sorted, so the order in the file does not matter.
        Assert.Equal(PlayerOptions.Keys.Select(k => k.Key).Order(), onDisk.Keys.Order());

        // The preferences are written on the way out, and their file must hold exactly their own
        // keys, with no option among them.
        g.World.NotifyQuit();
        g.World.Store.Save();
        var prefsOnDisk = KeyValueStore.ReadFile(dir.File("preferences.json"))!;
        Assert.Equal(GamePreferences.Keys.Select(k => k.Key).Order(), prefsOnDisk.Keys.Order());

        // New stores on the same two files play the restart: the value can reach this game only by
        // way of the disk.
        var again = new TestGame(store: new KeyValueStore(dir.File("preferences.json"), TextWriter.Null), options: new KeyValueStore(file, TextWriter.Null));
        again.Frame();
        AssertInForce(again, key, value);
    }

    /// <summary>
    /// Runs the game twice as a separate process on one data folder. The second run gets no script,
    /// so the changed values in its trace must come from what the first one left behind.
    /// </summary>
    [Fact]
    public void The_game_keeps_the_options_in_its_data_folder_from_one_run_to_the_next()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // Each line starts with the frame of its step. Music down is pressed at 30 and again at
        // 31, so it should end at 80, and the last step at 40 fits well within the 60 frames of
        // the run.
        File.WriteAllText(dir.File("s.txt"), """
            10 press menu.Settings
            20 press settings.Options
            30 press options.MusicDown
            31 press options.MusicDown
            32 press options.EffectsDown
            33 press options.ScreenShake
            34 press options.Fullscreen
            40 key escape
            """);
        // Takes the options out of one line of the trace, counted from zero. Inside this test the
        // name means this function and not the property above. Clone keeps the element usable
        // apart from its document.
        System.Text.Json.JsonElement Options(string trace, int line) =>
            System.Text.Json.JsonDocument.Parse(File.ReadLines(trace).ElementAt(line)).RootElement.GetProperty("options").Clone();
        var first = GameProcess.Run(new[] { "--headless", "--frames", "60", "--data-dir", data, "--script", dir.File("s.txt"), "--trace", dir.File("a.jsonl") });
        Assert.True(first.ExitCode == 0, first.Stderr);
        // The first trace line comes before any scripted press, so it shows the defaults.
        // Comparing the raw text also fixes the order of the keys.
        Assert.Equal("""{"musicvolume":100,"effectsvolume":100,"screenshake":1,"fullscreen":0}""", Options(dir.File("a.jsonl"), 0).GetRawText());
        // Five frames after the escape the settings are showing again, so the options were closed
        // without losing the choices.
        Assert.Contains("\"screens\":[\"settings\"]", File.ReadLines(dir.File("a.jsonl")).ElementAt(45));
        var second = GameProcess.Run(new[] { "--headless", "--frames", "2", "--data-dir", data, "--trace", dir.File("b.jsonl") });
        Assert.True(second.ExitCode == 0, second.Stderr);
        // Two steps down from 100 give 80, one gives 90, and each switch has turned over once: the
        // shake from 1 to 0, fullscreen from 0 to 1.
        Assert.Equal("""{"musicvolume":80,"effectsvolume":90,"screenshake":0,"fullscreen":1}""", Options(dir.File("b.jsonl"), 0).GetRawText());
        Assert.Equal(PlayerOptions.Keys.Select(k => k.Key).Order(), KeyValueStore.ReadFile(Path.Combine(data, "options.json"))!.Keys.Order());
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

    // what a hand-edited file says -> what the game takes (the file itself is not damaged)
    [Theory]
    [InlineData("musicvolume", 250, 100)]
    [InlineData("musicvolume", -10, 100)]
    [InlineData("musicvolume", 37, 40)]
    [InlineData("musicvolume", 34, 30)]
    [InlineData("effectsvolume", 0, 0)]
    [InlineData("screenshake", 7, 1)]
    [InlineData("fullscreen", 2, 0)]
    [InlineData("fullscreen", 1, 1)]
    public void A_value_out_of_its_range_goes_back_to_its_default(string key, int stored, int taken)
    {
        // A volume outside 0 to 100 takes the default rather than the nearest limit: -10 becomes
        // 100, not 0. One inside is rounded to the nearest ten, so 37 becomes 40 and 34 becomes
        // 30. A switch that is neither 0 nor 1 takes its default, 1 for the shake and 0 for
        // fullscreen.
        using var dir = new TempDir();
        var file = dir.File("options.json");
        // The doubled braces come out as single ones, giving for instance { "musicvolume": 37 }.
        File.WriteAllText(file, $"{{ \"{key}\": {stored} }}");
        var log = new StringWriter();
        var g = new TestGame(options: new KeyValueStore(file, log));
        g.Frame();
        AssertInForce(g, key, taken);
        // A number out of range is not damage, so nothing is reported.
        Assert.Equal("", log.ToString());
        // taken as it is in force, and the file left as the player wrote it until something changes
        g.World.NotifyQuit();
        Assert.Equal([file], Directory.GetFiles(dir.Path));
        // The file still says 37 while the game plays at 40: correcting a value on loading does
        // not count as a change to save.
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
        // The options live in memory only, and the seed is fixed, so two falls differ in nothing
        // but the shake.
        var options = new KeyValueStore();
        options.SetInt("screenshake", shake ? 1 : 0);
        var g = new TestGame(seed: 5, options: options);
        g.StartClimb();
        g.Santa.Jump();
        g.FrameUntil(() => g.Santa.IsEnd, 300);
        var seen = new List<Vector3>();
        // Emptied once Santa is done for, so the ground hit found later belongs to the landing and
        // not to anything before it.
        g.Sounds.Clear();
        while (!g.GC.GameOver)
        {
            g.Frame();
            seen.Add(g.World.MainCamera!.Owner.Position);
            // Ends the loop with a message if the game over never comes, instead of hanging the
            // test run.
            Assert.True(seen.Count < 300, "the game never ended");
        }
        Assert.Contains(SoundCue.GroundHit, g.Sounds);
        // Some frames more, so that the state compared by the caller lies beyond the game over.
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

    /// <summary>
    /// Window, stored option and label are compared together through Now, as each of the three ways
    /// to change fullscreen must carry all of them along.
    /// </summary>
    [Fact]
    public void Fullscreen_from_the_file_the_key_and_the_button_go_through_the_backend_and_stay_in_step()
    {
        var options = new KeyValueStore();
        options.SetInt("fullscreen", 1);
        var g = new TestGame(options: options);
        string on = Text("options_fullscreen_on"), off = Text("options_fullscreen_off");
        (bool Window, bool Stored, string Label) Now() => (g.Backend.Fullscreen, Options.Fullscreen, OptionsScreen.Instance.fullscreenText.Text);

        // the saved choice fills the screen from the first frame
        g.Frame();
        Assert.Equal((true, true, on), Now());
        // F11 back to a window: the options remember it, and their screen says so when it opens
        g.Key(Key.F11);
        g.Frame();
        // The label is left out here: the options screen is not open, and its text only has to be
        // right once it opens.
        Assert.Equal((false, false), (Now().Window, Now().Stored));
        Assert.Equal(0, options.GetInt("fullscreen"));
        // the button fills it again; F11 on the options screen shows at once on the button
        g.Press("menu.Settings");
        g.Press("settings.Options");
        // No frame is run after the press, so the label must be brought up to date by the opening
        // itself.
        Assert.Equal((false, false, off), Now());
        g.Press("options.Fullscreen");
        g.Frame();
        Assert.Equal((true, true, on), Now());
        g.Key(Key.F11);
        g.Frame();
        // This time the screen is open while the key is pressed, so the label has to follow
        // without being opened again.
        Assert.Equal((false, false, off), Now());
    }
}

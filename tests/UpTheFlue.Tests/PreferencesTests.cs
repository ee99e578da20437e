/*
 * Covers the stored preferences, from the store's file handling to what the game writes into it.
 * Some tests build a TestGame on a KeyValueStore and look at the keys it fills in or changes.
 * Others use the store alone on a temporary folder, to check saving, backup, recovery from damaged
 * content and a path that cannot be written. The last one drives a FrameLoop with a scripted
 * backend to see how window focus affects the sign-in flag.
 */
using UpTheFlue.Platform;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

public class PreferencesTests
{
    [Fact]
    public void An_empty_store_gets_exactly_the_ten_defaults()
    {
        var store = new KeyValueStore();
        // Constructing the game is enough to fill the store; no frame is run and nothing is
        // pressed.
        _ = new TestGame(store: store);
        var expected = new Dictionary<string, int>
        {
            ["bestscore"] = 0, ["gamesplayed"] = 0, ["sound"] = 1, ["tutorial"] = 1, ["language"] = 0,
            ["googleplayserviceslogin"] = 1, ["missionindex"] = 0, ["firstgame"] = 0, ["character"] = 0, ["newgame"] = 0,
        };
        // Comparing whole dictionaries makes an additional key fail as well as a missing or
        // different one.
        Assert.Equal(expected, store.Values.ToDictionary(kv => kv.Key, kv => kv.Value));
    }

    [Fact]
    public void Present_keys_keep_their_values_even_out_of_range()
    {
        var store = new KeyValueStore();
        store.SetInt("sound", 0);
        store.SetInt("character", 7);
        store.SetInt("bestscore", -3);
        _ = new TestGame(store: store);
        Assert.Equal(0, store.GetInt("sound"));
        Assert.Equal(7, store.GetInt("character"));
        Assert.Equal(-3, store.GetInt("bestscore"));
        Assert.Equal(1, store.GetInt("tutorial"));
        // Three keys were set beforehand, so the game added just the seven that were absent.
        Assert.Equal(10, store.Values.Count);
    }

    [Fact]
    public void Background_flushes_and_foreground_writes_nothing()
    {
        using var dir = new TempDir();
        var store = new KeyValueStore(dir.File("preferences.json"), TextWriter.Null);
        var g = new TestGame(store: store);
        g.Press("menu.Play");
        g.World.NotifyBackground(true);
        // The count is one after both the press and the move to the background, so starting a game
        // must not save by itself.
        Assert.Equal(1, store.Saves);
        Assert.Equal(1, KeyValueStore.ReadFile(dir.File("preferences.json"))!["gamesplayed"]);
        g.World.NotifyBackground(false);
        Assert.Equal(1, store.Saves);
    }

    [Fact]
    public void Saving_keeps_the_previous_file_as_a_backup_and_leaves_no_temporary_file()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        var store = new KeyValueStore(path, TextWriter.Null);
        store.SetInt("bestscore", 1);
        store.Save();
        store.SetInt("bestscore", 2);
        store.Save();
        Assert.Equal(2, KeyValueStore.ReadFile(path)!["bestscore"]);
        // The second save moved the first one's content here, so the backup is one save behind the
        // main file.
        Assert.Equal(1, KeyValueStore.ReadFile(path + ".bak")!["bestscore"]);
        Assert.False(File.Exists(path + ".tmp"));
        Assert.Equal(2, new KeyValueStore(path, TextWriter.Null).GetInt("bestscore"));
    }

    /// <summary>
    /// The cases are JSON cut short, a root that is not an object, a value that is text, a number
    /// far beyond int range, and content that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("{ \"bestscore\": 12, ")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{ \"bestscore\": \"twelve\" }")]
    [InlineData("{ \"bestscore\": 1e40 }")]
    [InlineData("\u0000\u0001binary")]
    public void A_damaged_file_is_kept_aside_and_the_store_starts_from_the_backup_or_defaults(string content)
    {
        foreach (bool withBackup in new[] { false, true })
        {
            // Each pass needs its own folder: a shared one would still hold the file set aside by
            // the first pass, and the search below expects a single match.
            using var dir = new TempDir();
            var path = dir.File("preferences.json");
            File.WriteAllText(path, content);
            if (withBackup) File.WriteAllText(path + ".bak", "{ \"bestscore\": 9 }");
            var log = new StringWriter();
            var store = new KeyValueStore(path, log);
            Assert.Equal(withBackup ? 9 : 0, store.GetInt("bestscore"));
            var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Single(lines);
            Assert.Contains("damaged", lines[0]);
            var aside = Directory.GetFiles(dir.Path, "preferences.json.damaged-*");
            Assert.Single(aside);
            Assert.Equal(content, File.ReadAllText(aside[0]));
            // the backup's progress is back in the file before any save; without one nothing is written yet
            Assert.Equal(withBackup ? "{ \"bestscore\": 9 }" : null, File.Exists(path) ? File.ReadAllText(path) : null);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_unwritable_folder_lets_the_game_run_and_says_so_once_on_the_game_s_thread(bool inBackground)
    {
        using var dir = new TempDir();
        // a file where the folder should be: nothing can be written below it
        var blocker = dir.File("blocked");
        File.WriteAllText(blocker, "not a folder");
        var log = new ThreadLog();
        var store = new KeyValueStore(Path.Combine(blocker, "preferences.json"), log);
        // Five changed values, 3 to 7, each lead to a failing save, yet only one line may be
        // logged in total.
        for (int i = 3; i < 8; i++)
        {
            store.SetInt("bestscore", i);
            if (inBackground) store.SaveInBackground();
            else store.Save();
            // a failure is not tried again until something changes
            Assert.False(store.Dirty);
        }
        // Nothing has changed since the last attempt, so this call must add neither a save nor a
        // log line.
        store.Save();
        Assert.Equal(7, store.GetInt("bestscore"));
        Assert.Equal(0, store.Saves);
        var line = Assert.Single(log.Lines);
        Assert.Contains("cannot save", line);
        // One entry, carrying the test's own thread id: even when the save was started in the
        // background, the message has to be written from the calling thread.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, log.Threads);
    }

    [Fact]
    public void The_data_folder_follows_the_given_folder_else_the_system_convention()
    {
        // A given relative folder comes back as a full path, resolved against the current
        // directory.
        Assert.Equal(Path.GetFullPath("some/dir"), KeyValueStore.DataFolder("some/dir"));
        var folder = KeyValueStore.DataFolder(null);
        Assert.True(Path.IsPathRooted(folder));
        if (OperatingSystem.IsLinux()) Assert.EndsWith("up-the-flue", folder);
    }

    /// <summary>A window-less backend whose focus follows a list: the nth poll sees the nth entry (the last one stays).</summary>
    private sealed class FocusBackend(params bool[] background) : IBackend
    {
        private int polls;
        private double now;

        public System.Numerics.Vector2 ViewPixels => new(540, 960);
        public double Now => now;
        public bool CloseRequested => false;
        /// <summary>
        /// The clamp covers both ends: before the first poll the index -1 becomes 0, and with three
        /// entries the fifth poll's index 4 becomes 2.
        /// </summary>
        public bool InBackground => background[Math.Min(Math.Max(polls - 1, 0), background.Length - 1)];
        public bool Suspended => false;

        /// <summary>
        /// Time moves only here, by a sixtieth of a second per poll, so the run does not depend on
        /// the real clock.
        /// </summary>
        public void Poll(InputState input) { polls++; now += 1.0 / 60.0; }
        public void Present(GameWorld world) { }
        public void Screenshot(string path) { }
        public void Audio(UpTheFlue.Platform.Audio.AudioMixer mixer, float frameSeconds) { }
        public void ToggleFullscreen() { }
        public void Dispose() { }
    }

    // focus of the window frame by frame -> the sign-in flag afterwards (the player never signs in)
    [Theory]
    [InlineData(new[] { true, true, true }, 1)]           // opened behind another window: it was never sent away
    [InlineData(new[] { true, false, false }, 1)]         // and then clicked on
    [InlineData(new[] { false, false, true }, 0)]         // sent away after it had the focus
    [InlineData(new[] { true, false, true }, 0)]
    public void A_window_that_opens_without_the_focus_keeps_the_first_start_sign_in(bool[] background, int flag)
    {
        // The store is empty, so the flag starts from its default of 1, and a 0 at the end means
        // the run cleared it.
        var store = new KeyValueStore();
        var g = new TestGame(store: store);
        // the loop's end is a quit, which writes the flag as well: what counts is the flag before it
        int before = -1;
        new FrameLoop(g.World, new FocusBackend(background), new UpTheFlue.Platform.Audio.AudioMixer(), null)
        {
            // Two frames more than the list has entries, five for three, so the last focus state
            // lasts a while before the flag is judged. The callback overwrites its value every
            // frame, leaving the one from the final frame.
            FrameLimit = background.Length + 2,
            EndOfFrame = _ => before = store.GetInt("googleplayserviceslogin"),
        }.Run();
        Assert.Equal(flag, before);
    }
}

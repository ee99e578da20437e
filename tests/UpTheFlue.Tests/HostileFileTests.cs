/*
 * Starts the built game as a process of its own with damaged, blocked or unusual files, bad
 * options or stop signals, and judges it by exit code, lines on stderr and what is left on disk. A
 * typical test lays out a temporary data folder, writes a small script of timed button presses,
 * runs the game for a set number of frames and reads the preferences back. Exit 0 means the game
 * carried on and saved, and exit 2 that it refused to start. A few checks call KeyValueStore
 * directly, where no running game is needed. Links, pipes and device files make this depend on a
 * Unix-like system.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The built game against what a careless player (or a hostile one) leaves in its folders and on its
/// command line, and against every stop signal: progress kept, one clear line, exit 0 or 2, no hang.
/// </summary>
public class HostileFileTests
{
    /// <summary>
    /// A script line is a frame number, an action and its target. Pressing Play on frame 5 starts
    /// one game, which is why "gamesplayed" ends one higher than it began in the tests that use
    /// this.
    /// </summary>
    private const string PlayOnce = "5 press menu.Play\n";
    /// <summary>
    /// These numbers tell where the progress came from: 33 and 7 can only be the backup's, while a
    /// start from defaults would give 1 game after one play.
    /// </summary>
    private const string Backup = "{ \"bestscore\": 33, \"gamesplayed\": 7 }";

    private static string Script(TempDir dir, string text)
    {
        // A random part in the name keeps two scripts in the same folder from overwriting each
        // other.
        var f = dir.File("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(f, text);
        return f;
    }

    /// <summary>
    /// .NET has no call of its own to create a named pipe at a path, so the system's command does
    /// it, and a failure there fails the test at once.
    /// </summary>
    private static void Mkfifo(string path) => Assert.Equal(0, Faults.Sh("mkfifo", path).Code);

    /// <summary>
    /// Sixty frames with one game started. The extra options go after the standard ones.
    /// </summary>
    private static GameProcess.Result Play(TempDir dir, string data, params string[] more) =>
        GameProcess.Run(new[] { "--headless", "--frames", "60", "--script", Script(dir, PlayOnce), "--data-dir", data }.Concat(more));

    private static string Prefs(string data) => Path.Combine(data, "preferences.json");

    // ---- the backup path ----

    [Theory]
    [InlineData("missing", "was missing; started from the backup")]
    [InlineData("a folder", "was damaged (it is a folder, not a file)")]
    [InlineData("a link to a folder", "was damaged (it is a folder, not a file)")]
    [InlineData("a dangling link", "was missing; started from the backup")]
    public void Without_a_usable_file_the_game_starts_from_the_backup_and_never_overwrites_it_with_defaults(string main, string said)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var prefs = Prefs(data);
        File.WriteAllText(prefs + ".bak", Backup);
        // The "missing" case has no arm: nothing is put at the path, and only the backup exists.
        switch (main)
        {
            case "a folder": Directory.CreateDirectory(prefs); break;
            case "a link to a folder":
                Directory.CreateDirectory(dir.File("elsewhere"));
                File.CreateSymbolicLink(prefs, dir.File("elsewhere"));
                break;
            case "a dangling link": File.CreateSymbolicLink(prefs, dir.File("nothing-here")); break;
        }

        var r = Play(dir, data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // Exactly one line is allowed, so a second message about the same trouble fails as well.
        var line = Assert.Single(Faults.Lines(r.Stderr));
        Assert.Contains("preferences.json " + said, line, StringComparison.Ordinal);

        var now = KeyValueStore.ReadFile(prefs)!;
        // The best score is the backup's 33, and its 7 games plus the one just started make 8.
        // Reading it also shows that a plain file now stands where the folder or link was.
        Assert.Equal((33, 8), (now["bestscore"], now["gamesplayed"]));
        // the backup holds the backup's progress or newer, never the defaults
        var backup = KeyValueStore.ReadFile(prefs + ".bak")!;
        Assert.Equal(33, backup["bestscore"]);
        // Either number is right: 7 if the backup still has the old progress, 8 if a later save
        // has already moved the newer state into it.
        Assert.InRange(backup["gamesplayed"], 7, 8);
        // what stood in the way is kept, not removed
        if (main.StartsWith("a ", StringComparison.Ordinal) && main != "a dangling link")
            Assert.Single(Directory.GetFileSystemEntries(data, "preferences.json.damaged-*"));
        // Only the link may be moved out of the way; the folder it points to stays where it is.
        if (main == "a link to a folder") Assert.True(Directory.Exists(dir.File("elsewhere")));
    }

    [Fact]
    public void A_damaged_file_then_a_kill_before_the_first_save_still_leaves_the_backup_s_progress_in_the_file()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var prefs = Prefs(data);
        // The closing brace is missing, so this cannot be parsed. Its 3 differs from the backup's
        // 33, which would show if the damaged value were used.
        File.WriteAllText(prefs, "{ \"bestscore\": 3");
        File.WriteAllText(prefs + ".bak", Backup);

        // killed as soon as it shows its menu, before its first save (a second after a change) is due
        KillTests.RunAndKill(dir.File("trace.jsonl"), 0, "--headless", "--data-dir", data);
        // Both files must already hold 33 and 7 although no regular save took place, so the
        // restored progress has to be written during the start itself.
        foreach (var file in new[] { prefs, prefs + ".bak" })
        {
            var kept = KeyValueStore.ReadFile(file)!;
            Assert.Equal((33, 7), (kept["bestscore"], kept["gamesplayed"]));
        }

        var r = Play(dir, data);
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The second start finds a sound file and has nothing to report. The single damaged copy
        // checked below shows that it set nothing more aside.
        Assert.Equal("", r.Stderr);
        Assert.Equal((33, 8), (KeyValueStore.ReadFile(prefs)!["bestscore"], KeyValueStore.ReadFile(prefs)!["gamesplayed"]));
        Assert.Single(Directory.GetFiles(data, "preferences.json.damaged-*"));
    }

    [Theory]
    [InlineData("preferences.json.bak")]
    [InlineData("preferences.json.bak.tmp")]
    public void A_folder_in_the_backup_s_place_never_stops_the_saves(string blocked)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        // This creates the data folder too, as the blocked name lies inside it.
        Directory.CreateDirectory(Path.Combine(data, blocked));
        var prefs = Prefs(data);
        File.WriteAllText(prefs, "{ \"bestscore\": 5 }");
        // two saves: the game under way (the background pauses it and saves), then the exit
        var r = GameProcess.Run(new[] { "--headless", "--frames", "150", "--script", Script(dir, PlayOnce + "100 background\n110 foreground\n120 press pause.Settings\n130 press settings.Sound\n"), "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.Stderr);
        // The backup fails at more than one save, yet the complaint may appear only once.
        var line = Assert.Single(Faults.Lines(r.Stderr));
        Assert.Contains("cannot keep the backup", line, StringComparison.Ordinal);
        var now = KeyValueStore.ReadFile(prefs)!;
        // All three values must have reached the main file: the old best score 5, the one game
        // played, and the sound switched off by the script near the end.
        Assert.Equal((5, 1, 0), (now["bestscore"], now["gamesplayed"], now["sound"]));
        Assert.True(Directory.Exists(Path.Combine(data, blocked)));
    }

    /// <summary>Links, devices and pipes where files belong: a class of its own, so that its games run beside the others.</summary>
    public class LinksAndDevices
    {
        [Theory]
        [InlineData("preferences.json.tmp")]
        [InlineData("preferences.json.bak.tmp")]
        public void A_link_planted_at_a_temporary_name_is_never_written_through(string planted)
        {
            using var dir = new TempDir();
            var victim = dir.File("victim.txt");
            File.WriteAllText(victim, "precious");
            var path = dir.File("preferences.json");
            File.WriteAllText(path, "{ \"bestscore\": 1 }");
            // The store uses this name for its own temporary file. If it opened the name as it
            // stands, the write would follow the link and replace the victim's text.
            File.CreateSymbolicLink(dir.File(planted), victim);

            var store = new KeyValueStore(path, TextWriter.Null);
            store.SetInt("bestscore", 2);
            store.Save();

            Assert.Equal("precious", File.ReadAllText(victim));
            Assert.Equal(2, KeyValueStore.ReadFile(path)!["bestscore"]);
            // The backup holds the value from before the save, 1, while the file has the new 2, so
            // the rotation worked in spite of the link.
            Assert.Equal(1, KeyValueStore.ReadFile(path + ".bak")!["bestscore"]);
            // Both tests are needed: File.Exists follows a link and is false for one that points
            // nowhere, whereas LinkTarget finds the link itself.
            Assert.False(File.Exists(dir.File(planted)) || new FileInfo(dir.File(planted)).LinkTarget != null, "the planted link is still there");
        }

        [Theory]
        [InlineData("preferences.json", "a link to an endless device")]
        [InlineData("preferences.json", "a named pipe")]
        [InlineData("leaderboard.json", "a named pipe")]
        [InlineData("achievements.json", "a link to an endless device")]
        public void A_data_file_that_is_a_device_or_a_pipe_is_kept_aside_without_a_hang(string file, string what)
        {
            using var dir = new TempDir();
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            var path = Path.Combine(data, file);
            // Each kind would trap a plain read: opening a pipe waits for a writer that is not
            // there, and the device delivers bytes without end.
            if (what == "a named pipe") Mkfifo(path);
            else File.CreateSymbolicLink(path, "/dev/zero");

            var r = Play(dir, data);
            Assert.True(r.ExitCode == 0, r.Stderr);
            var line = Assert.Single(Faults.Lines(r.Stderr));
            Assert.Contains($"{file} was damaged (it is not a plain file)", line, StringComparison.Ordinal);
            // the link itself is kept aside, pointing where it did; the device is never touched
            var aside = Assert.Single(Directory.GetFileSystemEntries(data, file + ".damaged-*"));
            if (what != "a named pipe") Assert.Equal("/dev/zero", new FileInfo(aside).LinkTarget);
            // There is no backup here, so the count starts from nothing and the one game played
            // gives 1.
            Assert.Equal(1, KeyValueStore.ReadFile(Prefs(data))!["gamesplayed"]);
        }

        [Theory]
        [InlineData("a named pipe")]
        [InlineData("a link to an endless device")]
        [InlineData("a folder")]
        public void A_content_file_that_is_not_a_plain_file_stops_the_game_at_once(string what)
        {
            using var dir = new TempDir();
            // The test replaces a content file, so it works on a private copy and leaves the built
            // game used by the other tests unchanged.
            var dll = Faults.CopyOfTheGame(dir.File("game"));
            var config = dir.File("game/content/config.json");
            File.Delete(config);
            if (what == "a named pipe") Mkfifo(config);
            else if (what == "a folder") Directory.CreateDirectory(config);
            else File.CreateSymbolicLink(config, "/dev/zero");

            var data = dir.File("data");
            var r = Faults.RunDll(dll, new[] { "--headless", "--frames", "30", "--data-dir", data });
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
            var line = Assert.Single(Faults.Lines(r.Stderr));
            Assert.Contains("config.json cannot be used: it is", line, StringComparison.Ordinal);
            // The content has to be checked before the data folder is created, or a game that
            // cannot start would still leave files behind.
            Assert.False(Directory.Exists(data), "the game wrote data before it stopped");
        }

        [Fact]
        public void A_data_file_one_byte_past_the_limit_is_damaged_and_one_at_the_limit_is_read()
        {
            using var dir = new TempDir();
            var path = dir.File("prefs.json");
            var at = new byte[DataFile.Limit];
            // JSON allows spaces after the closing brace, so the padding changes the size and not
            // the meaning. The array is exactly at the limit and reads as 4; one more space makes
            // the same content too large.
            Array.Fill(at, (byte)' ');
            "{\"bestscore\": 4}"u8.CopyTo(at);
            File.WriteAllBytes(path, at);
            Assert.Equal(4, KeyValueStore.ReadFile(path)!["bestscore"]);
            File.WriteAllBytes(path, at.Append((byte)' ').ToArray());
            Assert.Equal("it is far too large", Assert.Throws<FormatException>(() => KeyValueStore.ReadFile(path)).Message);
        }
    }

    // ---- bad text ----

    public static TheoryData<string, byte[]> BadText => new()
    {
        { "a key with a byte that is not UTF-8", [.. "{ \"best"u8, 0xFF, .. "score\": 1 }"u8] },
        { "a key with half a surrogate pair", "{ \"best\\ud800score\": 1 }"u8.ToArray() },
        { "a key with a lone low surrogate", "{ \"\\udc00\": 1 }"u8.ToArray() },
        { "a value that is text", "{ \"bestscore\": \"\\ud800\" }"u8.ToArray() },
    };

    /// <summary>
    /// The cases reach different stages of reading: a raw byte that is not valid UTF-8, escapes
    /// that are well-formed JSON but name half a character, and a value of the wrong type. All must
    /// end in the same way, with the backup used.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadText))]
    public void Bad_text_in_the_preferences_makes_the_file_damaged_never_a_crash(string what, byte[] bytes)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllBytes(Prefs(data), bytes);
        File.WriteAllText(Prefs(data) + ".bak", Backup);

        var r = Play(dir, data);
        Assert.True(r.ExitCode == 0, what + ": " + r.Stderr);
        var line = Assert.Single(Faults.Lines(r.Stderr));
        Assert.Contains("preferences.json was damaged", line, StringComparison.Ordinal);
        Assert.Contains("started from the backup", line, StringComparison.Ordinal);
        // The damaged file is set aside byte for byte, so nothing the player had is lost to a
        // conversion.
        Assert.Equal(bytes, File.ReadAllBytes(Assert.Single(Directory.GetFiles(data, "preferences.json.damaged-*"))));
        Assert.Equal(8, KeyValueStore.ReadFile(Prefs(data))!["gamesplayed"]);
    }

    [Fact]
    public void Games_played_stops_at_the_largest_whole_number()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        // The start is one below the largest int and the script plays twice: the first game
        // reaches 2147483647, and the second must leave it there, where a plain addition would
        // wrap to a negative number.
        File.WriteAllText(Prefs(data), $"{{ \"gamesplayed\": {int.MaxValue - 1} }}");
        var r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--script", Script(dir, "5 press menu.Play\n60 press game.Pause\n70 press pause.Menu\n80 press menu.Play\n"), "--data-dir", data });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal(int.MaxValue, KeyValueStore.ReadFile(Prefs(data))!["gamesplayed"]);
    }

    /// <summary>The files named on the command line: a class of its own, so that its games run beside the others.</summary>
    public class NamedFiles
    {
        [Theory]
        [InlineData("--trace", "{dir}", "is a folder")]
        [InlineData("--trace", "", "wants a file name")]
        [InlineData("--trace", "{dir}/no/such/folder/t.jsonl", "no folder for")]
        [InlineData("--trace", "/proc/no-such-file", "cannot be created")]
        [InlineData("--audio-out", "{dir}/", "is a folder")]
        [InlineData("--audio-out", "", "wants a file name")]
        [InlineData("--audio-out", "/proc/self/no-such-file.wav", "cannot be created")]
        public void An_output_that_cannot_be_written_is_one_line_and_exit_2_before_anything_is_written(string option, string path, string said)
        {
            using var dir = new TempDir();
            var data = dir.File("data");
            // Attribute arguments must be constants, so the cases write {dir} and the real
            // temporary folder is filled in here.
            var r = GameProcess.Run(new[] { "--headless", "--frames", "30", "--data-dir", data, option, path.Replace("{dir}", dir.Path, StringComparison.Ordinal) });
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
            var line = Assert.Single(Faults.Lines(r.Stderr));
            Assert.StartsWith($"up-the-flue: {option}", line, StringComparison.Ordinal);
            Assert.Contains(said, line, StringComparison.Ordinal);
            // Outputs are checked before the data folder is made, so a refused start leaves no
            // trace of itself.
            Assert.False(Directory.Exists(data));
        }

        [PermissionFact]
        [System.Runtime.Versioning.SupportedOSPlatform("linux")]
        public void An_output_file_without_write_permission_is_refused_at_start_and_left_as_it_was()
        {
            using var dir = new TempDir();
            var locked = dir.File("locked.jsonl");
            File.WriteAllText(locked, "kept");
            // Read permission stays for everyone and write permission for no one, so the refusal
            // can only be about writing.
            File.SetUnixFileMode(locked, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var args = new[] { "--headless", "--frames", "30", "--data-dir", dir.File("data"), "--trace", locked };
            var psi = GameProcess.StartInfo(args);
            if (Environment.UserName == "root")
            {
                // permissions do not bind the superuser: the game runs as nobody for this
                psi.FileName = "setpriv";
                // Inserting at the front turns the order round, so the words are reversed first:
                // a, b, c go in as c, b, a and end up as a, b, c. The file name was replaced by
                // setpriv, so "dotnet" has to come back as the last word before the game's own
                // arguments. HOME points to the temporary folder.
                foreach (var a in AsNobody.Wrap("env", "HOME=" + dir.Path, "dotnet").Reverse())
                    psi.ArgumentList.Insert(0, a);
            }
            var stderr = new StringBuilder();
            int code;
            using (var p = Process.Start(psi)!)
            {
                p.StandardInput.Close();
                // The lines arrive on other threads, hence the lock. Null marks the end of the
                // stream and is not text.
                p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
                // The output is not used but must still be read, or a full pipe could block the
                // game.
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(); throw new TimeoutException("the game did not finish"); }
                // The timed wait may return before the last lines have been delivered; the wait
                // without a limit also waits for the redirected streams to end, so stderr is
                // complete when it is read.
                p.WaitForExit();
                code = p.ExitCode;
            }
            var r = new GameProcess.Result(code, "", stderr.ToString());
            Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
            Assert.Equal($"up-the-flue: --trace: '{locked}' may not be written", Assert.Single(Faults.Lines(r.Stderr)));
            Assert.Equal("kept", File.ReadAllText(locked));
            Assert.False(Directory.Exists(dir.File("data")));
        }

        [Fact]
        public void A_screenshot_that_cannot_be_taken_is_refused_at_start()
        {
            using var dir = new TempDir();
            // Each case breaks one rule: no picture without a window, a frame outside the run, a
            // folder as the target, and a missing folder. With --frames 10 the frames are 0 to 9,
            // so frame 10 is one too late.
            foreach (var (args, said) in new[]
            {
                (new[] { "--headless", "--screenshot", "3:" + dir.File("a.png") }, "works without --headless only"),
                (new[] { "--frames", "10", "--screenshot", "10:" + dir.File("a.png") }, "frame 10 never comes with --frames 10"),
                (new[] { "--screenshot", "3:" + dir.Path }, "is a folder"),
                (new[] { "--screenshot", "3:" + dir.File("none/a.png") }, "no folder for"),
            })
            {
                var r = GameProcess.Run(args.Concat(new[] { "--data-dir", dir.File("data") }));
                Assert.True(r.ExitCode == 2, $"{string.Join(' ', args)}: exit {r.ExitCode}: {r.Stderr}");
                Assert.Contains(said, Assert.Single(Faults.Lines(r.Stderr)), StringComparison.Ordinal);
            }
            Assert.False(Directory.Exists(dir.File("data")));
        }

        [Fact]
        public void Outputs_that_fail_later_say_so_once_each_and_the_game_plays_on_and_saves()
        {
            using var dir = new TempDir();
            var data = dir.File("data");
            // the full device takes the file opened and refuses every byte
            var r = GameProcess.Run(new[] { "--headless", "--frames", "300", "--script", Script(dir, PlayOnce + "200 press game.Pause\n210 press pause.Settings\n220 press settings.Sound\n"),
                "--data-dir", data, "--trace", "/dev/full", "--audio-out", "/dev/full" });
            Assert.True(r.ExitCode == 0, r.Stderr);
            var lines = Faults.Lines(r.Stderr);
            // Both outputs go on for up to 300 frames, but each may complain only once, so there
            // are two lines in all.
            Assert.Equal(2, lines.Length);
            Assert.Single(lines, l => l.StartsWith("up-the-flue: the trace /dev/full cannot be written any more", StringComparison.Ordinal));
            Assert.Single(lines, l => l.StartsWith("up-the-flue: the sound file /dev/full cannot be written any more", StringComparison.Ordinal));
            // This is how a line of a .NET stack trace begins, so an exception printed in full
            // would be caught here.
            Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
            var now = KeyValueStore.ReadFile(Prefs(data))!;
            // Sound is switched off at frame 220, so a saved 0 shows that the game was still
            // taking input and saving although its outputs had failed.
            Assert.Equal((1, 0), (now["gamesplayed"], now["sound"]));
        }
    }

    /// <summary>Every stop signal: a class of its own, so that its games run beside the others.</summary>
    public class Signals
    {
        /// <summary>The signals the process has a handler for, from the system's own table of it.</summary>
        private static ulong CaughtSignals(int pid)
        {
            // The SigCgt line is a hexadecimal mask in which signal n has bit n - 1. If the line
            // is missing, the result is 0 and no signal counts as handled.
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
                if (line.StartsWith("SigCgt:", StringComparison.Ordinal)) return ulong.Parse(line[7..].Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return 0;
        }

        /// <summary>The "sound" preference in the last whole line of a trace that is still being written, or null.</summary>
        private static int? SoundInLastWholeLine(string trace)
        {
            var text = GameProcess.ReadGrowing(trace);
            // Whatever follows the last newline may be half written and is left out. In "a\nb\nc"
            // the last newline is at 3 and the one before it at 1, so the slice 2..3 gives "b".
            // With only one whole line the search finds nothing, and -1 + 1 starts the slice at 0.
            int end = text.LastIndexOf('\n');
            if (end < 0) return null;
            int start = text.LastIndexOf('\n', Math.Max(end - 1, 0)) + 1;
            using var doc = System.Text.Json.JsonDocument.Parse(text[start..end]);
            return doc.RootElement.GetProperty("prefs").GetProperty("sound").GetInt32();
        }

        [Theory]
        [InlineData("HUP", false)]
        [InlineData("QUIT", false)]
        [InlineData("TERM", false)]
        [InlineData("INT", false)]
        [InlineData("HUP", true)]
        [InlineData("QUIT", true)]
        [InlineData("TERM", true)]
        [InlineData("INT", true)]
        public void Every_stop_signal_saves_and_exits_0_at_start_up_and_in_play(string signal, bool inPlay)
        {
            using var dir = new TempDir();
            var data = dir.File("data");
            var trace = dir.File("trace.jsonl");
            var script = Script(dir, PlayOnce + "30 press game.Pause\n40 press pause.Settings\n50 press settings.Sound\n");
            // No frame count is given, so the game runs on until the signal stops it.
            using var p = Process.Start(GameProcess.StartInfo(new[] { "--headless", "--dt", "0.02", "--script", script, "--data-dir", data, "--trace", trace }))!;
            p.StandardInput.Close();
            var stderr = new StringBuilder();
            // Both streams are read in the background while the test polls, and the messages below
            // can quote what the game has said so far.
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            try
            {
                var waited = Stopwatch.StartNew();
                // at start-up: as soon as the game holds all four stop signals (its own handlers are in place;
                // they are taken one by one, so holding the first is not yet holding the last);
                // in play: once the settings changed and the trace shows it
                const ulong stops = 1UL << 0 | 1UL << 1 | 1UL << 2 | 1UL << 14; // HUP, INT, QUIT, TERM
                // Signal numbers 1, 2, 3 and 15 give bits 0, 1, 2 and 14. Comparing with the whole
                // mask demands all four, where a test for non-zero would accept the first. In
                // play, null from a trace with no whole line yet is not equal to 0, so the wait
                // goes on.
                bool Ready() => inPlay
                    ? SoundInLastWholeLine(trace) == 0
                    : (CaughtSignals(p.Id) & stops) == stops;
                // however long a busy machine takes: the signal goes only once the game is ready for it
                bool ready = false;
                while (!p.HasExited && !(ready = Ready()) && waited.ElapsedMilliseconds < GameProcess.Patience) Thread.Sleep(inPlay ? 20 : 1);
                // An early exit is checked before readiness, so a game that failed to start is
                // reported with its own words and not as a slow one.
                Assert.False(p.HasExited, "the game stopped by itself: " + stderr);
                Assert.True(ready, "the game never became ready for the signal: " + stderr);
                // Process.Kill can only end a process by force, without giving its handlers a
                // chance, so the system's kill command sends the signal by name.
                Assert.Equal(0, Faults.Sh("kill", "-" + signal, p.Id.ToString(CultureInfo.InvariantCulture)).Code);
                if (!p.WaitForExit(GameProcess.Patience)) throw new TimeoutException($"SIG{signal} did not stop the game");
                p.WaitForExit();
            }
            finally
            {
                // When a check or the time limit throws, the game is still running and would
                // outlive the test.
                if (!p.HasExited) p.Kill();
            }
            Assert.True(p.ExitCode == 0, $"SIG{signal}: exit {p.ExitCode}: {stderr}");
            Assert.Equal("", stderr.ToString());
            var disk = KeyValueStore.ReadFile(Prefs(data))!;
            // The complete set of ten preferences must be on disk, even when the signal came at
            // start-up before anything was played.
            Assert.Equal(10, disk.Count);
            // Only the run in play has changed anything: one game started and the sound switched
            // off.
            if (inPlay) Assert.Equal((1, 0), (disk["gamesplayed"], disk["sound"]));
        }
    }
}

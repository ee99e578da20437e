using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Helpers for the fault tests: external commands, a full disk, a read-only folder, a copy of the game.</summary>
internal static class Faults
{
    public static (int Code, string Output) Sh(string program, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            var o = p.StandardOutput.ReadToEndAsync();
            var e = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(30_000)) { p.Kill(); return (-1, "timed out"); }
            return (p.ExitCode, o.Result + e.Result);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }

    public static bool Writable(string folder)
    {
        var probe = Path.Combine(folder, ".probe");
        try
        {
            File.WriteAllText(probe, "x");
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The game's build output copied to a folder of its own, so its content can be damaged.</summary>
    public static string CopyOfTheGame(string into)
    {
        var from = Path.GetDirectoryName(GameProcess.GameDll)!;
        foreach (var f in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.StartsWith("monkey", StringComparison.Ordinal) || rel.StartsWith("screenshots", StringComparison.Ordinal)) continue;
            var to = Path.Combine(into, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(f, to);
        }
        return Path.Combine(into, "UpTheFlue.dll");
    }

    public static GameProcess.Result RunDll(string dll, IEnumerable<string> args, int timeoutMs = GameProcess.Patience)
    {
        var psi = GameProcess.StartInfo(args);
        psi.ArgumentList[0] = dll;
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in time");
        }
        return new GameProcess.Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string[] Lines(string s) => s.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static JsonElement LastPrefs(string trace)
    {
        var last = File.ReadLines(trace).Last();
        return JsonDocument.Parse(last).RootElement.GetProperty("prefs").Clone();
    }

    public static string Hash(string file) => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(file)));
}

/// <summary>
/// A data folder on a disk with no room left: a tiny memory disk filled to the brim when mounting is allowed,
/// else folders in the place of the store's temporary files, which no write gets past either.
/// </summary>
internal sealed class FullDisk : IDisposable
{
    private readonly string folder;
    private readonly bool mounted;

    public string How { get; }

    public FullDisk(string folder, string prefsFile, string prefsText)
    {
        this.folder = folder;
        Directory.CreateDirectory(folder);
        mounted = OperatingSystem.IsLinux() && Faults.Sh("mount", "-t", "tmpfs", "-o", "size=256k", "tmpfs", folder).Code == 0;
        File.WriteAllText(Path.Combine(folder, prefsFile), prefsText);
        if (mounted)
        {
            How = "a full 256 KB memory disk";
            var filler = new byte[4096];
            using var fs = new FileStream(Path.Combine(folder, "filler"), FileMode.Create);
            try
            {
                for (int i = 0; i < 1000; i++) { fs.Write(filler); fs.Flush(true); }
            }
            catch (IOException) { }
            try { fs.Dispose(); }
            catch (IOException) { }
        }
        else
        {
            // a link to /dev/full would do no more: the store removes whatever stands at a temporary name
            How = "folders in the place of the temporary files";
            foreach (var tmp in new[] { prefsFile + ".tmp", prefsFile + ".bak.tmp" })
                Directory.CreateDirectory(Path.Combine(folder, tmp));
        }
    }

    public void Dispose()
    {
        if (mounted) Faults.Sh("umount", folder);
    }
}

/// <summary>
/// Makes a folder read-only in the first way that works here and undoes it: permissions (not enough for
/// root), a read-only bind mount, or the immutable attribute. Null when none works.
/// </summary>
internal sealed class ReadOnlyFolder : IDisposable
{
    private readonly Action undo;

    public string How { get; }

    private ReadOnlyFolder(string how, Action undo)
    {
        How = how;
        this.undo = undo;
    }

    public static ReadOnlyFolder? Make(string folder)
    {
        if (!OperatingSystem.IsLinux()) return null;
        var mode = File.GetUnixFileMode(folder);
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute | UnixFileMode.GroupRead | UnixFileMode.GroupExecute);
        if (!Faults.Writable(folder)) return new ReadOnlyFolder("permissions", () => { if (OperatingSystem.IsLinux()) File.SetUnixFileMode(folder, mode); });
        File.SetUnixFileMode(folder, mode);

        if (Faults.Sh("mount", "--bind", folder, folder).Code == 0)
        {
            if (Faults.Sh("mount", "-o", "remount,bind,ro", folder).Code == 0 && !Faults.Writable(folder))
                return new ReadOnlyFolder("a read-only bind mount", () => Faults.Sh("umount", folder));
            Faults.Sh("umount", folder);
        }
        if (Faults.Sh("chattr", "+i", folder).Code == 0)
        {
            if (!Faults.Writable(folder)) return new ReadOnlyFolder("the immutable attribute", () => Faults.Sh("chattr", "-i", folder));
            Faults.Sh("chattr", "-i", folder);
        }
        return null;
    }

    public void Dispose() => undo();
}

public partial class FaultTests
{
    internal const string PlayOnce = "5 press menu.Play\n";

    // a game, a save (going to the background pauses it), a change of setting, another save: two saves that cannot reach the disk
    private const string PlayAndSaveTwice = PlayOnce + "100 background\n120 press pause.Settings\n130 press settings.Sound\n140 background\n";

    internal static string Script(TempDir dir, string text)
    {
        var f = dir.File("script-" + Guid.NewGuid().ToString("N")[..6] + ".txt");
        File.WriteAllText(f, text);
        return f;
    }

    private static byte[] Damaged(string kind)
    {
        var good = "{\n  \"bestscore\": 12,\n  \"gamesplayed\": 40,\n  \"sound\": 1,\n  \"tutorial\": 0\n}\n";
        switch (kind)
        {
            case "truncated": return Encoding.UTF8.GetBytes(good[..(good.Length / 2)]);
            case "malformed": return Encoding.UTF8.GetBytes("{ bestscore: 12, gamesplayed: 40 }");
            case "binary":
                {
                    var b = new byte[700];
                    new Random(3).NextBytes(b);
                    b[0] = 0;
                    return b;
                }
            case "huge":
                {
                    // valid JSON, but 50 MB of it
                    var b = new byte[50 << 20];
                    Array.Fill(b, (byte)' ');
                    Encoding.ASCII.GetBytes("{\"bestscore\": 12").CopyTo(b, 0);
                    b[^2] = (byte)'}';
                    b[^1] = (byte)'\n';
                    return b;
                }
            case "empty": return Array.Empty<byte>();
            case "deep": return Encoding.ASCII.GetBytes(new string('[', 100_000) + new string(']', 100_000));
            case "wrong types": return Encoding.UTF8.GetBytes("{ \"bestscore\": 12.5, \"gamesplayed\": \"forty\", \"sound\": true }");
            case "too big a number": return Encoding.UTF8.GetBytes("{ \"bestscore\": 99999999999 }");
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>A damaged preferences file: a class of its own, so that its games run beside the others.</summary>
    public class DamagedPreferences
    {
        [Theory]
        [InlineData("truncated", false)]
        [InlineData("truncated", true)]
        [InlineData("malformed", false)]
        [InlineData("binary", false)]
        [InlineData("binary", true)]
        [InlineData("huge", false)]
        [InlineData("empty", false)]
        [InlineData("deep", true)]
        [InlineData("wrong types", false)]
        [InlineData("too big a number", false)]
        public void A_damaged_preferences_file_is_kept_aside_and_the_game_starts_from_the_backup_or_defaults(string kind, bool withBackup)
        {
            using var dir = new TempDir();
            var data = dir.File("data");
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, "preferences.json");
            var bad = Damaged(kind);
            File.WriteAllBytes(prefs, bad);
            if (withBackup) File.WriteAllText(prefs + ".bak", "{ \"bestscore\": 9, \"gamesplayed\": 5 }");

            var r = GameProcess.Run(new[] { "--headless", "--frames", "60", "--script", Script(dir, PlayOnce), "--data-dir", data });
            Assert.True(r.ExitCode == 0, r.Stderr);
            var lines = Faults.Lines(r.Stderr);
            Assert.True(lines.Length == 1 && lines[0].Contains("preferences.json was damaged", StringComparison.Ordinal), r.Stderr);

            var aside = Assert.Single(Directory.GetFiles(data, "preferences.json.damaged-*"));
            Assert.Equal(bad.Length, new FileInfo(aside).Length);
            Assert.Equal(Convert.ToHexString(SHA256.HashData(bad)), Faults.Hash(aside));

            var now = KeyValueStore.ReadFile(prefs)!;
            Assert.Equal(10, now.Count);
            Assert.Equal(withBackup ? 9 : 0, now["bestscore"]);
            Assert.Equal(withBackup ? 6 : 1, now["gamesplayed"]);
        }
    }

    [Fact]
    public void Two_damaged_files_in_the_same_second_are_both_kept_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("preferences.json");
        File.WriteAllText(path, "first");
        _ = new KeyValueStore(path, TextWriter.Null);
        File.WriteAllText(path, "second");
        _ = new KeyValueStore(path, TextWriter.Null);
        var kept = Directory.GetFiles(dir.Path, "preferences.json.damaged-*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(new[] { "first", "second" }, kept);
    }

    [Fact]
    public void A_full_disk_leaves_the_old_preferences_whole_and_the_game_plays_on()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        const string old = "{\n  \"bestscore\": 7,\n  \"gamesplayed\": 3\n}\n";
        using var disk = new FullDisk(data, "preferences.json", old);
        var prefs = Path.Combine(data, "preferences.json");
        var before = Faults.Hash(prefs);
        var trace = dir.File("trace.jsonl");

        var r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--script", Script(dir, PlayAndSaveTwice), "--data-dir", data, "--trace", trace });
        // the game played on; its exit code says that a save failed
        Assert.True(r.ExitCode == 3, disk.How + ": " + r.Stderr);
        var lines = Faults.Lines(r.Stderr);
        Assert.True(lines.Length == 1 && lines[0].Contains("cannot save", StringComparison.Ordinal), disk.How + ": " + r.Stderr);
        Assert.Equal(before, Faults.Hash(prefs));
        var last = Faults.LastPrefs(trace);
        Assert.Equal(7, last.GetProperty("bestscore").GetInt32());
        Assert.Equal(4, last.GetProperty("gamesplayed").GetInt32());
        Assert.Equal(0, last.GetProperty("sound").GetInt32());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_read_only_data_folder_keeps_its_file_and_the_game_plays_on(bool damaged)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "preferences.json");
        File.WriteAllText(prefs, damaged ? "{ \"bestscore\": " : "{ \"bestscore\": 7, \"gamesplayed\": 3 }");
        var before = Faults.Hash(prefs);
        var trace = dir.File("trace.jsonl");
        var script = Script(dir, PlayAndSaveTwice);
        GameProcess.Result r;
        string how;
        using (var ro = ReadOnlyFolder.Make(data))
        {
            if (ro == null)
            {
                // nothing here can make a folder read-only: a file where the folder should be is as unwritable
                var blocker = dir.File("blocked");
                File.WriteAllText(blocker, "not a folder");
                r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--script", script, "--data-dir", Path.Combine(blocker, "data"), "--trace", trace });
                Assert.True(r.ExitCode == 3, r.Stderr);
                Assert.Single(Faults.Lines(r.Stderr), l => l.Contains("cannot save", StringComparison.Ordinal));
                Assert.Equal(1, Faults.LastPrefs(trace).GetProperty("gamesplayed").GetInt32());
                return;
            }
            how = ro.How;
            r = GameProcess.Run(new[] { "--headless", "--frames", "200", "--script", script, "--data-dir", data, "--trace", trace });
        }
        Assert.True(r.ExitCode == 3, how + ": " + r.Stderr);
        var lines = Faults.Lines(r.Stderr);
        var expected = damaged ? new[] { "was damaged", "cannot save" } : new[] { "cannot save" };
        Assert.True(lines.Length == expected.Length && lines.Zip(expected).All(p => p.First.Contains(p.Second, StringComparison.Ordinal)), how + ": " + r.Stderr);
        Assert.Equal(before, Faults.Hash(prefs));
        Assert.Empty(Directory.GetFiles(data, "*.damaged-*"));
        var last = Faults.LastPrefs(trace);
        Assert.Equal(damaged ? 0 : 7, last.GetProperty("bestscore").GetInt32());
        Assert.Equal(damaged ? 1 : 4, last.GetProperty("gamesplayed").GetInt32());
        Assert.Equal(0, last.GetProperty("sound").GetInt32());
    }

    private static void Damage(string content, string file, string how)
    {
        var path = Path.Combine(content, file);
        var text = File.ReadAllText(path);
        switch (how)
        {
            case "missing": File.Delete(path); break;
            case "empty": File.WriteAllText(path, ""); break;
            case "truncated": File.WriteAllText(path, text[..(text.Length / 2)]); break;
            case "binary":
                {
                    var b = new byte[900];
                    new Random(5).NextBytes(b);
                    File.WriteAllBytes(path, b);
                    break;
                }
            case "without promotions":
                {
                    var o = JsonNode.Parse(text)!.AsObject();
                    o.Remove("promotions");
                    File.WriteAllText(path, o.ToJsonString());
                    break;
                }
            case "ten promotions":
                {
                    var o = JsonNode.Parse(text)!.AsObject();
                    o["promotions"]!.AsArray().RemoveAt(10);
                    File.WriteAllText(path, o.ToJsonString());
                    break;
                }
            case "a link to a file":
                {
                    var o = JsonNode.Parse(text)!.AsObject();
                    o["gameStorePage"] = "file:///etc/passwd";
                    File.WriteAllText(path, o.ToJsonString());
                    break;
                }
            case "a service that is a number":
                {
                    var o = JsonNode.Parse(text)!.AsObject();
                    o["gameService"] = 5;
                    File.WriteAllText(path, o.ToJsonString());
                    break;
                }
            case "a link with a user part":
                {
                    var o = JsonNode.Parse(text)!.AsObject();
                    o["promotions"]![3]!["link"] = "https://good.example@other.example/";
                    File.WriteAllText(path, o.ToJsonString());
                    break;
                }
            case "half a surrogate pair":
                File.WriteAllText(path, text.Replace("\"title\": \"Snowball", "\"title\": \"\\ud800Snowball", StringComparison.Ordinal));
                break;
            case "without a key":
                {
                    int at = text.IndexOf("<string name=", StringComparison.Ordinal);
                    int end = text.IndexOf("</string>", at, StringComparison.Ordinal) + "</string>".Length;
                    File.WriteAllText(path, text[..at] + text[end..]);
                    break;
                }
            case "another root": File.WriteAllText(path, text.Replace("resources", "strings", StringComparison.Ordinal)); break;
            default: throw new ArgumentException(how);
        }
    }

    [Theory]
    [InlineData("config.json", "missing")]
    [InlineData("config.json", "empty")]
    [InlineData("config.json", "truncated")]
    [InlineData("config.json", "without promotions")]
    [InlineData("config.json", "ten promotions")]
    [InlineData("config.json", "a link to a file")]
    [InlineData("config.json", "a service that is a number")]
    [InlineData("config.json", "a link with a user part")]
    [InlineData("config.json", "half a surrogate pair")]
    [InlineData("strings/german.xml", "missing")]
    [InlineData("strings/german.xml", "truncated")]
    [InlineData("strings/german.xml", "binary")]
    [InlineData("strings/german.xml", "without a key")]
    [InlineData("strings/english.xml", "another root")]
    [InlineData("services/german.xml", "missing")]
    [InlineData("services/german.xml", "truncated")]
    [InlineData("services/romanian.xml", "binary")]
    [InlineData("services/slovak.xml", "without a key")]
    [InlineData("services/english.xml", "another root")]
    [InlineData("options/norwegian.xml", "missing")]
    [InlineData("options/czech.xml", "truncated")]
    [InlineData("options/spanish.xml", "without a key")]
    public void A_damaged_content_file_stops_the_game_at_start_with_one_clear_line(string file, string how)
    {
        using var dir = new TempDir();
        var dll = Faults.CopyOfTheGame(dir.File("game"));
        Damage(dir.File("game/content"), file, how);
        var data = dir.File("data");
        var r = Faults.RunDll(dll, new[] { "--headless", "--frames", "300", "--language", "German", "--data-dir", data });
        Assert.True(r.ExitCode == 2, $"exit {r.ExitCode}: {r.Stderr}");
        var line = Assert.Single(Faults.Lines(r.Stderr));
        Assert.StartsWith("up-the-flue: ", line, StringComparison.Ordinal);
        // the folder too: the game's and the overlays' tables share their file names
        Assert.Contains(file, line, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Stderr, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data) && Directory.EnumerateFileSystemEntries(data).Any(), "the game wrote data before it stopped");
    }

    [Fact]
    public void Odd_but_well_formed_string_tables_play_through_every_screen()
    {
        using var dir = new TempDir();
        var dll = Faults.CopyOfTheGame(dir.File("game"));
        var german = dir.File("game/content/strings/german.xml");
        var text = File.ReadAllText(german);
        // a second entry for a key (the first counts), an empty text, a comment, a CDATA text, unknown keys
        text = text.Replace("<string name=\"ui_pause\">", "<!-- a note --><string name=\"no_such_key\">x</string><string name=\"ui_pause\"><![CDATA[P & <P>]]></string><string name=\"ui_pause\">", StringComparison.Ordinal);
        int at = text.IndexOf("<string name=\"ui_settings\">", StringComparison.Ordinal);
        int end = text.IndexOf("</string>", at, StringComparison.Ordinal);
        text = text[..(at + "<string name=\"ui_settings\">".Length)] + text[end..];
        File.WriteAllText(german, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));

        var script = Script(dir, """
            5 press menu.Settings
            20 press settings.Language
            40 press settings.Back
            60 press menu.Customize
            80 press customize.Back
            100 key escape
            120 press quit.Back
            140 press menu.Play
            400 press game.Pause
            420 press pause.Settings
            440 press settings.Back
            460 press pause.Back
            """);
        var trace = dir.File("trace.jsonl");
        var r = Faults.RunDll(dll, new[] { "--headless", "--frames", "2000", "--language", "German", "--script", script, "--data-dir", dir.File("data"), "--trace", trace });
        Assert.True(r.ExitCode == 0, r.Stderr);
        Assert.Equal("", r.Stderr);
        Assert.Equal(2000, File.ReadLines(trace).Count());
    }

    [Theory]
    [InlineData("intro")]
    [InlineData("pan")]
    [InlineData("hanging")]
    [InlineData("rising")]
    [InlineData("falling")]
    [InlineData("dying")]
    [InlineData("paused in the air")]
    public void A_thirty_second_frame_neither_tunnels_Santa_through_the_fire_nor_throws_him(string moment)
    {
        var g = new TestGame(seed: 9);
        switch (moment)
        {
            case "intro": g.Press("menu.Play"); g.Frame(30); break;
            case "pan": g.Press("menu.Play"); g.FrameUntil(() => g.GC.GameStarted); g.Frame(3); break;
            case "hanging": g.StartClimb(); break;
            case "rising": g.StartClimb(); g.Tap(); g.Frame(8); break;
            case "falling": g.StartClimb(); g.Tap(); g.FrameUntil(() => g.Santa.Body.Velocity.Y < -3, 300); break;
            case "dying":
                g.StartClimb();
                g.Santa.Owner.Position = new Vector3(0, Fire.Instance.Owner.Position.Y, 0);
                g.FrameUntil(() => g.Santa.IsEnd, 10);
                g.Frame(3);
                break;
            case "paused in the air": g.StartClimb(); g.Tap(); g.Frame(8); g.Press("game.Pause"); break;
        }
        bool wasAlive = !g.Santa.IsEnd;
        float y0 = g.Santa.Owner.Position.Y;

        g.Dt = 30f;
        g.Frame();
        g.Dt = 1f / 60f;
        // the physics runs at most its few steps a frame: a leap of the clock is not a leap of Santa
        if (wasAlive) Assert.InRange(g.Santa.Owner.Position.Y, y0 - 1.5f, y0 + 3f);
        Sane(g, moment);

        if (g.GC.GameStatus == GameStatusCode.Pause) g.Press("pause.Back");
        for (int i = 0; i < 600; i++)
        {
            if (i % 20 == 0) g.Tap();
            g.Frame();
            Sane(g, $"{moment}, frame {i} after");
        }
    }

    private static void Sane(TestGame g, string where)
    {
        var s = g.Santa.Owner.Position;
        var v = g.Santa.Body.Velocity;
        var cam = g.World.MainCamera!.Owner.Position;
        Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y) && float.IsFinite(cam.Y), $"{where}: Santa {s}, camera {cam}");
        // the longest fall, his death, lasts 1.8 s under 37.7 u/s²: some 70 u/s
        Assert.True(v.Length() < 100, $"{where}: Santa flies at {v}");
        Assert.True(Monkey.Classify(g, gameBegun: true) != null, $"{where}: Santa is in no state of his life");
        if (!g.Santa.IsEnd)
        {
            // alive he stands above the fire's flames (one rise of the fire may reach him before the contact counts)
            float fireTop = Fire.Instance.Owner.Position.Y + 0.2f;
            Assert.True(s.Y > fireTop - 1.5f, $"{where}: Santa lives at {s.Y} under the fire's top {fireTop}");
            Assert.InRange(cam.Y - s.Y, -20f, 2f);
        }
        foreach (var src in g.World.AllComponents.OfType<AudioSource>()) Assert.InRange(src.Volume, 0f, 1f);
    }

}

/// <summary>The same faults met by a game in a real window: a class of their own, so that they run beside the others.</summary>
public class WindowFaultTests
{
    private const string PlayOnce = FaultTests.PlayOnce;

    private static string Script(TempDir dir, string text) => FaultTests.Script(dir, text);

    /// <summary>The game in a window on a display of its own, with its trace and its standard error.</summary>
    private sealed class WindowRun : IDisposable
    {
        private readonly Process game;

        public Display Display { get; } = Display.Start();

        public string Trace { get; }
        public string Data { get; }
        public StringBuilder Stderr { get; } = new();
        public int Pid => game.Id;

        public WindowRun(TempDir dir, string script, IDictionary<string, string>? env = null)
        {
            Trace = dir.File("trace.jsonl");
            Data = dir.File("data");
            var all = new Dictionary<string, string> { ["DISPLAY"] = Display.Name };
            if (env != null) foreach (var kv in env) all[kv.Key] = kv.Value;
            // a player who says no to the first start's sign-in, and no sponsor card to wait for
            game = Process.Start(GameProcess.StartInfo(new[] { "--trace", Trace, "--data-dir", Data, "--seed", "3", "--script", script,
                "--sign-in", "decline", "--video", "never" }, all))!;
            game.StandardInput.Close();
            game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (Stderr) Stderr.AppendLine(e.Data); };
            game.OutputDataReceived += (_, _) => { };
            game.BeginErrorReadLine();
            game.BeginOutputReadLine();
        }

        /// <summary>Waits until the trace on disk has this many frames (it reaches the disk in blocks).</summary>
        public void WaitForFrames(int n, int timeoutMs = GameProcess.Patience)
        {
            var sw = Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < timeoutMs)
            {
                if (game.HasExited) throw new InvalidOperationException("the game ended early: " + Stderr);
                if (GameProcess.ReadGrowing(Trace).Count(c => c == '\n') >= n) return;
                Thread.Sleep(100);
            }
            throw new TimeoutException($"the game never reached frame {n}; stderr: {Stderr}");
        }

        public int WaitForExit(int timeoutMs = GameProcess.Patience)
        {
            if (!game.WaitForExit(timeoutMs)) throw new TimeoutException("the game did not stop");
            game.WaitForExit();
            return game.ExitCode;
        }

        public string[] StderrLines()
        {
            lock (Stderr) return Faults.Lines(Stderr.ToString().Replace("\r", "", StringComparison.Ordinal));
        }

        public void Dispose()
        {
            try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            game.Dispose();
            Display.Dispose();
        }
    }

    private const string NoSound = "up-the-flue: no sound device; playing silent";

    [WindowFact]
    public void Without_a_sound_device_the_game_says_so_once_and_plays_silent()
    {
        using var dir = new TempDir();
        // no sound server, and a sound library configuration that names no device at all
        var alsa = dir.File("no-devices.conf");
        File.WriteAllText(alsa, "");
        using var w = new WindowRun(dir, Script(dir, PlayOnce), new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + dir.File("no-such-socket"),
            ["ALSA_CONFIG_PATH"] = alsa,
        });
        w.WaitForFrames(200);
        Signal.Send(w.Pid, Signal.Term);
        Assert.Equal(0, w.WaitForExit());
        Assert.Equal(new[] { NoSound }, w.StderrLines());
        // it played: a slow machine's long frames may have let the fire end the game by the time it stopped
        Assert.Contains(File.ReadLines(w.Trace), l => l.Contains("\"screens\":[\"game\"]", StringComparison.Ordinal));
    }

    /// <summary>The window closed under a game: a class of its own, so that its window runs beside the others.</summary>
    public class Destroyed
    {
        [WindowFact("xdotool")]
        public void A_window_destroyed_mid_game_saves_the_last_state_and_exits_cleanly() => ClosedMidGame(destroy: true);
    }

    /// <summary>The game stopped under its window: a class of its own, so that its window runs beside the others.</summary>
    public class Stopped
    {
        [WindowFact]
        public void A_window_game_stopped_by_SIGTERM_saves_the_last_state_and_exits_cleanly() => ClosedMidGame(destroy: false);
    }

    private static void ClosedMidGame(bool destroy)
    {
        using var dir = new TempDir();
        // a paused game under the settings, with the language and the sound changing several times a second:
        // whatever moment the window goes, its last state differs from the last autosave
        var sb = new StringBuilder(PlayOnce + "30 press game.Pause\n40 press pause.Settings\n");
        for (int f = 50; f < 200_000; f++)
        {
            if (f % 2 == 0) sb.Append(f).Append(" press settings.Language\n");
            if (f % 3 == 0) sb.Append(f).Append(" press settings.Sound\n");
        }
        using var w = new WindowRun(dir, Script(dir, sb.ToString()));
        // a different moment in each of a few frames' time, the same in every run
        w.WaitForFrames(240 + new Random(destroy ? 5 : 6).Next(6, 54));
        if (!destroy) Signal.Send(w.Pid, Signal.Term);
        else
        {
            var id = WindowDriver.Tool(w.Display, "xdotool", "search", "--pid", w.Pid.ToString(CultureInfo.InvariantCulture), "--name", "Up the Flue")
                .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
            WindowDriver.Tool(w.Display, "xdotool", "windowclose", id);
        }
        Assert.Equal(0, w.WaitForExit());
        Assert.All(w.StderrLines(), l => Assert.Equal(NoSound, l));

        var last = Faults.LastPrefs(w.Trace);
        var disk = KeyValueStore.ReadFile(Path.Combine(w.Data, "preferences.json"))!;
        Assert.True(last.GetProperty("gamesplayed").GetInt32() == 1, "the game was not under way");
        // the game service's sign-in flag is written on the way out, after the last frame
        foreach (var p in last.EnumerateObject().Where(p => p.Name != "googleplayserviceslogin"))
            Assert.True(disk[p.Name] == p.Value.GetInt32(), $"{p.Name}: {disk[p.Name]} on disk, {p.Value.GetInt32()} in the last frame");
    }

}

public partial class FaultTests
{
    /// <summary>A window-less backend whose clock the test moves: one frame of the machine's sleep among ordinary ones.</summary>
    private sealed class SleepyBackend(int sleepAt) : IBackend
    {
        private double now;
        private int polls;

        public Vector2 ViewPixels => new(540, 960);
        public double Now => now;
        public bool CloseRequested => false;
        public bool InBackground => false;
        public bool Suspended => false;

        public void Poll(InputState input) => now += polls++ == sleepAt ? 30.0 : 1.0 / 60.0;
        public void Present(GameWorld world) { }
        public void Screenshot(string path) { }
        public void Audio(AudioMixer mixer, float frameSeconds) { }
        public void ToggleFullscreen() { }
        public void Dispose() { }
    }

    [Fact]
    public void The_loop_counts_a_frame_after_the_machine_slept_as_a_third_of_a_second()
    {
        var g = new TestGame(seed: 4);
        g.StartClimb();
        g.Tap();
        g.Frame(5);
        var dts = new List<float>();
        var loop = new FrameLoop(g.World, new SleepyBackend(sleepAt: 10), new AudioMixer(), null)
        {
            FrameLimit = 40,
            EndOfFrame = _ =>
            {
                dts.Add(g.World.DeltaTime);
                Sane(g, $"loop frame {dts.Count}");
            },
        };
        loop.Run();
        Assert.Equal(40, dts.Count);
        Assert.Equal(1f / 3f, dts[10], 5);
        Assert.All(dts.Where((_, i) => i != 10), dt => Assert.Equal(1f / 60f, dt, 4));
    }
}

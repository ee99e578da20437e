using System.Security.Cryptography;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>One game per data folder: a second game on a folder in use says so and leaves the folder alone.</summary>
public class SharedFolderTests
{
    private const string InUse = "is in use by another game of Up the Flue";

    /// <summary>A folder a first game has played in: a best score, games counted, a mission reached, its backups.</summary>
    private static void Played(string data)
    {
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"),
            "{\"bestscore\": 56, \"gamesplayed\": 2028, \"sound\": 1, \"tutorial\": 0, \"language\": 0, \"googleplayserviceslogin\": 0, \"missionindex\": 2, \"firstgame\": 1, \"character\": 0, \"newgame\": 0}");
        File.Copy(Path.Combine(data, "preferences.json"), Path.Combine(data, "preferences.json.bak"));
    }

    private static Dictionary<string, string> Snapshot(string data) =>
        Directory.GetFiles(data).ToDictionary(f => Path.GetFileName(f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>A second game that would turn the sound off and play a game, then quit: all of it writes, if it may.</summary>
    private static string[] Second(TempDir dir, string data, params string[] more)
    {
        var script = dir.File("second.txt");
        File.WriteAllText(script, "3 press menu.Settings\n6 press settings.Sound\n9 press settings.Back\n12 press menu.Play\n60 quit\n");
        return ["--data-dir", data, "--script", script, "--frames", "100", "--sign-in", "accept", .. more];
    }

    private static void AssertRefused(int exitCode, string[] stderr)
    {
        Assert.Equal(2, exitCode);
        var line = Assert.Single(stderr);
        Assert.Contains(InUse, line);
    }

    [LinuxFact]
    public void A_second_headless_game_on_a_folder_in_use_is_refused_and_the_first_keeps_its_files()
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Played(data);
        // the first game waits on the menu, where it changes nothing and so saves nothing
        using var first = new Child(["--headless", "--data-dir", data, "--frames", "100000000", "--dt", "0.0166"], dir.File("first.jsonl"));
        first.WaitForFrames(30);
        var before = Snapshot(data);

        using var second = new Child(["--headless", .. Second(dir, data)]);
        AssertRefused(second.WaitForExit(), second.StderrLines());
        Assert.Equal(before, Snapshot(data));

        Signal.Send(first.Pid, Signal.Term);
        Assert.Equal(0, first.WaitForExit());
        var prefs = KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!;
        Assert.Equal((56, 2028, 2, 1), (prefs["bestscore"], prefs["gamesplayed"], prefs["missionindex"], prefs["sound"]));

        // the lock went with the first game: a game now starts on the folder as ever
        var third = GameProcess.Run(["--headless", "--data-dir", data, "--frames", "5"]);
        Assert.Equal(0, third.ExitCode);
    }

    [WindowFact]
    public void A_window_game_and_a_headless_one_never_share_a_folder()
    {
        using var display = Display.Start();
        var env = new Dictionary<string, string> { ["DISPLAY"] = display.Name };
        using var dir = new TempDir();
        var data = dir.File("data");
        Played(data);
        using var window = new Child(["--data-dir", data, "--frames", "100000000", "--sign-in", "decline"], dir.File("window.jsonl"), env);
        window.WaitForFrames(30);
        var before = Snapshot(data);

        // a headless game beside the window, and a second window beside both, which tells its player too
        using var headless = new Child(["--headless", .. Second(dir, data)]);
        AssertRefused(headless.WaitForExit(), headless.StderrLines());
        using var second = new Child(Second(dir, data), env: env);
        AssertRefused(second.WaitForExit(), second.StderrLines());
        Assert.Equal(before, Snapshot(data));

        Signal.Send(window.Pid, Signal.Term);
        Assert.Equal(0, window.WaitForExit());
        var prefs = KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!;
        Assert.Equal((56, 2028, 2, 1), (prefs["bestscore"], prefs["gamesplayed"], prefs["missionindex"], prefs["sound"]));
    }
}

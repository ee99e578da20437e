using System.Diagnostics;
using System.Globalization;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The display dying under the game, and another program sizing its window beyond all reason.</summary>
public class DeadDisplayTests
{
    private const string NoSound = "up-the-flue: no sound device; playing silent";

    [WindowFact]
    public void The_X_server_killed_mid_game_saves_says_so_in_one_line_and_exits_2()
    {
        using var display = Display.Start();
        using var dir = new TempDir();
        var script = dir.File("sound.txt");
        // the sound goes off long enough after the start to be saved by the autosave, and on again just
        // before the display dies: only the exit save can have the second
        File.WriteAllText(script, "3 press menu.Settings\n100 press settings.Sound\n110 press settings.Sound\n");
        var data = dir.File("data");
        var psi = GameProcess.StartInfo(["--data-dir", data, "--script", script, "--trace", "-", "--sign-in", "decline"],
            new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        using var game = Process.Start(psi)!;
        game.StandardInput.Close();
        var stderr = game.StandardError.ReadToEndAsync();
        string? line;
        while ((line = game.StandardOutput.ReadLine()) != null && !line.StartsWith("{\"frame\":110,", StringComparison.Ordinal)) { }
        Assert.NotNull(line);
        display.Crash();
        var rest = game.StandardOutput.ReadToEndAsync();
        Assert.True(game.WaitForExit(GameProcess.Patience), "the game did not end with its display");

        _ = rest.Result;
        Assert.Equal(2, game.ExitCode);
        var lines = stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries).Where(l => l != NoSound).ToList();
        var said = Assert.Single(lines);
        Assert.Contains("the display has gone", said);
        Assert.Equal(1, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!["sound"]);
    }

    [WindowFact("xdotool")]
    public void A_window_sized_far_beyond_the_screen_is_brought_back_and_plays_on()
    {
        using var display = Display.Start();
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        File.WriteAllText(script, "5 press menu.Play\n");
        using var game = new Child(["--data-dir", dir.File("data"), "--script", script, "--sign-in", "decline", "--video", "never"],
            dir.File("trace.jsonl"), new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        game.WaitForFrames(30);
        var id = WindowDriver.Tool(display, "xdotool", "search", "--sync", "--pid", game.Pid.ToString(CultureInfo.InvariantCulture), "--name", "Up the Flue")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        WindowDriver.Tool(display, "xdotool", "windowsize", id, "32767", "32767");
        int after = GameProcess.ReadGrowing(dir.File("trace.jsonl")).Count(c => c == '\n');
        // it plays on, in a window no larger than it can draw
        game.WaitForFrames(after + 100);
        var geometry = WindowDriver.Tool(display, "xdotool", "getwindowgeometry", id);
        var size = geometry.Split("Geometry:")[1].Trim().Split('x').Select(int.Parse).ToArray();
        // the test's screen is 1280x1024: twice that at most
        Assert.InRange(size[0], 1, 2560);
        Assert.InRange(size[1], 1, 2048);

        Signal.Send(game.Pid, Signal.Term);
        Assert.Equal(0, game.WaitForExit());
    }
}

using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Quitting never hangs on a library that waits for a server that has gone.</summary>
public class QuitTests
{
    [SoundDeviceFact]
    public void A_sound_server_killed_mid_game_does_not_hold_up_the_quit_and_the_save_is_done()
    {
        using var display = Display.Start();
        using var pulse = new PrivatePulse();
        using var dir = new TempDir();
        var script = dir.File("play.txt");
        File.WriteAllText(script, "5 press menu.Play\n");
        var data = dir.File("data");
        var env = new Dictionary<string, string>(pulse.Env) { ["DISPLAY"] = display.Name };
        using var game = new Child(["--data-dir", data, "--script", script, "--sign-in", "decline", "--video", "never"], dir.File("trace.jsonl"), env);
        game.WaitForFrames(60);
        pulse.Crash();
        // the game plays on without its sound server
        game.WaitForFrames(120);

        Signal.Send(game.Pid, Signal.Term);
        Assert.Equal(0, game.WaitForExit());
        Assert.Equal(1, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!["gamesplayed"]);
    }
}

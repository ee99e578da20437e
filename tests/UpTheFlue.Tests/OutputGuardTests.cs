using System.Diagnostics;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Standard output or error closed, full or a pipe nobody reads: the game plays, saves and exits as it would.</summary>
public class OutputGuardTests
{
    public enum Stream { Out, Err }

    /// <summary>How the stream is spoiled: closed before the start, the full device, or a pipe whose reader has gone.</summary>
    public enum Spoilt { Closed, Full, DeadPipe }

    /// <summary>Runs the game with one of its streams spoilt; the exit code.</summary>
    private static int Run(Stream stream, Spoilt how, string[] args, IDictionary<string, string>? env = null)
    {
        ProcessStartInfo psi;
        if (how == Spoilt.DeadPipe)
        {
            psi = GameProcess.StartInfo(args, env);
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            // the reader goes at once: every write on that side meets a pipe with nobody at the other end
            (stream == Stream.Out ? p.StandardOutput : p.StandardError).Close();
            var other = (stream == Stream.Out ? p.StandardError : p.StandardOutput).ReadToEndAsync();
            if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(true); throw new TimeoutException("the game did not finish"); }
            _ = other.Result;
            return p.ExitCode;
        }
        string fd = stream == Stream.Out ? "1" : "2";
        string redirect = how == Spoilt.Closed ? $"{fd}>&-" : $"{fd}>/dev/full";
        psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add($"exec \"$0\" \"$@\" {redirect}");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameProcess.GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return GameProcess.Run(psi).ExitCode;
    }

    public static TheoryData<Stream, Spoilt, string> Cases()
    {
        var data = new TheoryData<Stream, Spoilt, string>();
        foreach (var how in Enum.GetValues<Spoilt>())
        {
            foreach (var command in new[] { "--help", "--list-controls", "--stats", "--trace -" }) data.Add(Stream.Out, how, command);
            // a damaged file is said on standard error at the start, a bad option is one line and exit 2
            foreach (var command in new[] { "damaged", "--no-such-option" }) data.Add(Stream.Err, how, command);
        }
        return data;
    }

    [LinuxTheory]
    [MemberData(nameof(Cases))]
    public void A_spoilt_standard_stream_never_stops_the_game(Stream stream, Spoilt how, string command)
    {
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "not json");
        var script = dir.File("play.txt");
        File.WriteAllText(script, "3 press menu.Play\n");
        var args = new List<string>();
        if (command is "--help" or "--list-controls" or "--no-such-option") args.Add(command);
        else
        {
            args.AddRange(["--headless", "--frames", "60", "--data-dir", data, "--script", script]);
            if (command == "--stats") args.Add("--stats");
            if (command == "--trace -") args.AddRange(["--trace", "-"]);
        }
        int code = Run(stream, how, [.. args]);
        Assert.Equal(command == "--no-such-option" ? 2 : 0, code);
        if (args.Contains("--headless"))
        {
            // the game played and saved as ever
            Assert.Equal(1, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!["gamesplayed"]);
            Assert.Single(Directory.GetFiles(data, "preferences.json.damaged-*"));
        }
    }

    [WindowFact]
    public void A_window_game_without_sound_plays_with_its_standard_error_spoilt()
    {
        using var display = Display.Start();
        foreach (var how in Enum.GetValues<Spoilt>())
        {
            using var dir = new TempDir();
            var alsa = dir.File("no-devices.conf");
            File.WriteAllText(alsa, "");
            var script = dir.File("play.txt");
            File.WriteAllText(script, "3 press menu.Play\n");
            var data = dir.File("data");
            // no sound device: the game says so on standard error at every start
            var env = new Dictionary<string, string>
            {
                ["DISPLAY"] = display.Name, ["PULSE_SERVER"] = "unix:" + dir.File("no-such-socket"), ["ALSA_CONFIG_PATH"] = alsa,
            };
            Assert.Equal(0, Run(Stream.Err, how, ["--frames", "40", "--data-dir", data, "--script", script, "--sign-in", "decline"], env));
            Assert.Equal(1, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!["gamesplayed"]);
        }
    }
}

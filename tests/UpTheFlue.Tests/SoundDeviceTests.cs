using System.Diagnostics;
using System.Globalization;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// A sound server of our own for one test: PulseAudio with nothing but a null sink, in a private runtime
/// folder, so the game's sound can be recorded from the sink's monitor. Stopped by its process id.
/// </summary>
public sealed class PrivatePulse : IDisposable
{
    public const string Sink = "upflue_test";
    private readonly TempDir dir = new();
    private readonly Process server;
    private readonly StringBuilderLog serverLog = new();
    private Process? recorder;

    /// <summary>What a client needs to reach this server and nothing else.</summary>
    public Dictionary<string, string> Env { get; }

    public PrivatePulse()
    {
        string rt = dir.File("rt"), home = dir.File("home"), conf = dir.File("client.conf");
        Directory.CreateDirectory(Path.Combine(rt, "pulse"));
        Directory.CreateDirectory(home);
        if (OperatingSystem.IsLinux()) File.SetUnixFileMode(rt, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        File.WriteAllText(conf, "autospawn = no\n");
        string socket = Path.Combine(rt, "pulse", "native");
        Env = new Dictionary<string, string>
        {
            ["XDG_RUNTIME_DIR"] = rt,
            ["PULSE_SERVER"] = "unix:" + socket,
            ["PULSE_CLIENTCONFIG"] = conf,
            // as root the server wants a home of its own for its cookie and state
            ["HOME"] = home,
        };
        server = Start("pulseaudio", serverLog,
            "--daemonize=no", "--system=false", "--exit-idle-time=-1", "-n", "--disable-shm=yes",
            $"--load=module-native-protocol-unix auth-anonymous=1 socket={socket}",
            $"--load=module-null-sink sink_name={Sink} rate=44100 channels=2");
        var sw = Stopwatch.StartNew();
        while (!Ctl("info"))
        {
            if (server.HasExited || sw.ElapsedMilliseconds > GameProcess.Patience)
                throw new InvalidOperationException("pulseaudio did not come up: " + serverLog);
            Thread.Sleep(100);
        }
        if (!Ctl("set-default-sink", Sink)) throw new InvalidOperationException("pactl could not choose the null sink");
    }

    /// <summary>Records the sink's monitor to a WAV file until <see cref="Stop"/> (or the end of the test).</summary>
    public Process Record(string wav) =>
        recorder = Start("parec", new StringBuilderLog(), "-d", Sink + ".monitor", "--latency-msec=20", "--file-format=wav", wav);

    /// <summary>
    /// Waits for a recorder on a loaded machine to catch up after the game has gone: until what it has written
    /// ends in half a second of silence, the server's own once nothing plays.
    /// </summary>
    public void Drain(Process recorder, string wav)
    {
        var sw = Stopwatch.StartNew();
        long start = -1;
        while (sw.ElapsedMilliseconds < GameProcess.Patience && !recorder.HasExited)
        {
            Thread.Sleep(100);
            float[] s;
            try { s = Wav.Read(wav); }
            catch (InvalidDataException) { continue; }
            if (start < 0) start = s.Length;
            int tail = AudioClip.SampleRate;
            if (s.Length >= start + tail / 2 && s.Length >= tail && s.AsSpan(s.Length - tail).IndexOfAnyExcept(0f) < 0) return;
        }
        throw new TimeoutException("the recording never went quiet after the game ended: " + serverLog);
    }

    /// <summary>Asks a process to finish (SIGINT lets the recorder close its file) and waits for it.</summary>
    public static void Stop(Process p, int signal = Signal.Int)
    {
        if (p.HasExited) return;
        Signal.Send(p.Id, signal);
        if (!p.WaitForExit(GameProcess.Patience))
        {
            p.Kill();
            p.WaitForExit(5000);
        }
    }

    private bool Ctl(params string[] args)
    {
        using var p = Start("pactl", new StringBuilderLog(), args);
        if (!p.WaitForExit(GameProcess.Patience)) { p.Kill(); return false; }
        return p.ExitCode == 0;
    }

    private Process Start(string program, StringBuilderLog log, params string[] args)
    {
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var kv in Env) psi.Environment[kv.Key] = kv.Value;
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => log.Add(e.Data);
        p.OutputDataReceived += (_, e) => log.Add(e.Data);
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        return p;
    }

    /// <summary>The server dies on the spot (SIGKILL), as a crashed one does: its clients are not told.</summary>
    public void Crash()
    {
        server.Kill();
        server.WaitForExit();
    }

    public void Dispose()
    {
        if (recorder != null)
        {
            Stop(recorder);
            recorder.Dispose();
        }
        Stop(server, Signal.Term);
        server.Dispose();
        dir.Dispose();
    }

    private sealed class StringBuilderLog
    {
        private readonly System.Text.StringBuilder text = new();
        public void Add(string? line) { if (line != null) lock (text) text.AppendLine(line); }
        public override string ToString() { lock (text) return text.ToString(); }
    }
}

/// <summary>A window test that also needs PulseAudio, and the tools it names: skipped, with the tool's name, when one is missing.</summary>
public sealed class SoundDeviceFactAttribute : FactAttribute
{
    public SoundDeviceFactAttribute(params string[] tools)
    {
        Skip = Tools.Missing(["Xvfb", "PulseAudio", "PulseAudio's tools", .. tools]);
    }
}

[Collection(Alone.Name)]
public class SoundDeviceTests
{
    private const int Rate = Listen.Rate;

    /// <summary>The game in a window on a display of its own; stopped by its id if the test ends while it still runs.</summary>
    private sealed class Window(Process game, Display display) : IDisposable
    {
        public Process Game { get; } = game;

        public void Dispose()
        {
            try { if (!Game.HasExited) Game.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            Game.Dispose();
            display.Dispose();
        }
    }

    private static Window StartWindow(TempDir dir, IDictionary<string, string> env, string script, System.Text.StringBuilder stderr)
    {
        File.WriteAllText(dir.File("s.txt"), script);
        // a player who has played before, so the kid's intro can be skipped
        Directory.CreateDirectory(dir.File("data"));
        File.WriteAllText(Path.Combine(dir.File("data"), "preferences.json"), "{ \"firstgame\": 1 }");
        var display = Display.Start();
        var all = new Dictionary<string, string>(env) { ["DISPLAY"] = display.Name };
        var psi = GameProcess.StartInfo(new[]
        {
            "--seed", "1", "--sign-in", "decline", "--data-dir", dir.File("data"), "--script", dir.File("s.txt"), "--trace", dir.File("t.jsonl"),
        }, all);
        var game = Process.Start(psi)!;
        game.StandardInput.Close();
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
        return new Window(game, display);
    }

    /// <summary>How many frames of sound a recording holds so far (none while the device has not started).</summary>
    private static long Heard(string wav)
    {
        float[] s;
        try { s = Wav.Read(wav); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return 0; }
        return Listen.WithoutDropouts(s).Mix.Length / 2;
    }

    /// <summary>Waits for the condition while the game runs, up to the tests' one generous ceiling.</summary>
    private static void WaitFor(WindowDriver w, string what, Func<bool> condition)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (w.Game.HasExited) throw new InvalidOperationException("the game ended early: " + w.Stderr);
            if (sw.ElapsedMilliseconds > GameProcess.Patience) throw new TimeoutException($"{what}; stderr: {w.Stderr}");
            Thread.Sleep(100);
        }
    }

    [SoundDeviceFact("xdotool")]
    public void The_window_plays_the_menu_tune_and_then_the_jumps_on_the_sound_device()
    {
        using var pulse = new PrivatePulse();
        using var dir = new TempDir();
        string wav = dir.File("rec.wav");
        var recorder = pulse.Record(wav);
        List<TracedFrame> trace;
        string stderr;
        // a player who has played before, so the kid's intro can be skipped
        using (var w = new WindowDriver(pulse.Env, "{ \"firstgame\": 1 }", "--sign-in", "decline"))
        {
            w.FindWindow();
            // play is pressed once the device has played a good stretch of the menu tune, however long it took to start
            WaitFor(w, "the menu tune never reached the device", () => Heard(wav) > Rate * 3 / 4);
            var playButton = WindowTests.ControlPixel("menu.Play");
            w.Click(playButton.X, playButton.Y);
            WaitFor(w, "the game never started", () => TracedFrame.Load(w.TracePath).Any(f => f.Status == UpTheFlue.Gameplay.GameStatusCode.Game));
            var skip = WindowTests.ControlPixel("game.SkipIntro");
            w.Click(skip.X, skip.Y);
            // then taps on the shaft until two jumps have been played, and the device has had a second to play the second
            WaitFor(w, "no two jumps in time", () =>
            {
                var frames = TracedFrame.Load(w.TracePath);
                var jumps = frames.Where(f => f.Sounds.Contains(SoundCue.JumpUp)).ToList();
                if (jumps.Count >= 2) return frames[^1].T > jumps[1].T + 1.0;
                w.Click(w.Geometry.W * 0.5f, w.Geometry.H * 0.55f);
                return false;
            });
            trace = TracedFrame.Load(w.TracePath);
            PrivatePulse.Stop(w.Game, Signal.Term);
            Assert.Equal(0, w.Game.ExitCode);
            lock (w.Stderr) stderr = w.Stderr.ToString();
        }
        pulse.Drain(recorder, wav);
        PrivatePulse.Stop(recorder);
        Assert.DoesNotContain("no sound device", stderr, StringComparison.Ordinal);

        // a busy machine's slow frames leave the device short: it plays silence until the game catches up
        var (rec, cut, cuts) = Listen.WithoutDropouts(Wav.Read(wav));
        string dropouts = $"{cuts} dropouts, {cut * 1000 / Rate} ms";
        Assert.True(rec.Length > Rate, $"the recording is silent ({dropouts})");

        // the device's clock is not the game's: a busy machine starves it now and then, so only the order of
        // what is heard is sure, and that nothing is heard before the game played it (give or take its buffering)
        var play = trace.First(f => f.Sounds.Length > 0);
        Assert.Contains(SoundCue.IntroStart, play.Sounds);
        var intro = SoundBank.Cues[SoundCue.IntroStart];
        // (matched past the click that comes with it)
        var (introAt, introMatch) = Listen.Locate(rec, intro, Rate / 16, Rate / 6, 0, play.MixStart + Rate / 2);
        Assert.True(introMatch > 0.6, $"the intro's cue is not in the recording (best match {introMatch:F2}; {dropouts})");

        // before it, from the first sound on, the menu tune
        int menuFrames = (int)Math.Min(Rate * 3 / 10, introAt - Rate / 25);
        Assert.True(menuFrames > Rate / 10, $"the recording holds only {introAt * 1000 / Rate} ms of the menu ({dropouts})");
        var (menuStart, menuMatch) = Listen.Locate(rec, SoundBank.MenuMusic, Rate / 50, menuFrames, -Rate / 50, Rate / 50);
        Assert.True(menuMatch > 0.8, $"the menu tune is not in the recording (best match {menuMatch:F2}; {dropouts})");
        double music = Listen.Rms(rec, menuStart + Rate / 50, menuFrames);
        Assert.True(Listen.Db(music) > -40, $"the menu tune is nearly silent ({Listen.Db(music):F1} dB)");

        // after it the jumps, one after the other, each louder than the climb's tune they play over (the mix
        // puts that tune lower than the menu's, under the fire's roar)
        double climb = music * AudioScene.GameMusicLevel / AudioScene.MenuMusicLevel;
        // (a jump is one of its takes, never the same twice running: the one that matches best is the one played)
        var takes = SoundBank.Takes(SoundCue.JumpUp)!;
        int cueFrames = Math.Min(takes.Min(t => t.Frames), Rate / 5);
        long previous = introAt;
        foreach (var f in trace.Where(f => f.Sounds.Contains(SoundCue.JumpUp)).Take(2))
        {
            // the earliest take heard there: the window may reach on to the next jump, which another take matches as well
            var found = takes.Select(t => Listen.Locate(rec, t, 0, cueFrames, previous + Rate / 10, f.MixStart + Rate / 2, enough: 0.6)).ToList();
            var (at, match) = found.Where(m => m.Correlation > 0.6).OrderBy(m => m.Start).FirstOrDefault(found.MaxBy(m => m.Correlation));
            Assert.True(match > 0.6, $"the jump at {f.T:F2} s is not in the recording (best match {match:F2}; {dropouts})");
            double loud = Listen.Rms(rec, at, cueFrames);
            Assert.True(Listen.Db(loud) - Listen.Db(climb) > 4, $"the jump at {f.T:F2} s is {Listen.Db(loud):F1} dB over a tune at {Listen.Db(climb):F1} dB");
            previous = at;
        }
    }

    [WindowFact]
    public void Without_a_sound_device_the_window_plays_silent_and_says_so_once()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File("client.conf"), "autospawn = no\n");
        File.WriteAllText(dir.File("alsa.conf"), "");
        var env = new Dictionary<string, string>
        {
            ["PULSE_SERVER"] = "unix:" + dir.File("no-such-server"),
            ["PULSE_CLIENTCONFIG"] = dir.File("client.conf"),
            // no ALSA devices either, as on a machine without a card
            ["ALSA_CONFIG_PATH"] = dir.File("alsa.conf"),
            ["XDG_RUNTIME_DIR"] = dir.Path,
        };
        var stderr = new System.Text.StringBuilder();
        using var window = StartWindow(dir, env, "30 press menu.Play\n90 quit", stderr);
        var game = window.Game;
        Assert.True(game.WaitForExit(GameProcess.Patience), "the game did not finish");
        game.WaitForExit();
        Assert.Equal(0, game.ExitCode);
        var trace = TracedFrame.Load(dir.File("t.jsonl"));
        Assert.Contains(trace, f => f.Sounds.Contains(SoundCue.IntroStart)); // the game asked for sound all the same
        Assert.Equal(new[] { "up-the-flue: no sound device; playing silent" }, stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }
}

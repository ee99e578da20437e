/*
 * Starts the real game as a child process against something that never responds and checks that it
 * ends with the expected exit code. SilentDisplay stands in for the display: its Name goes to the
 * child as DISPLAY, and Connected tells the signal test when the child has got that far. The pipe
 * test needs no display, since it runs headless with a FIFO as an output file.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Nothing at the start waits for ever: a display that never answers, a pipe nobody reads, a signal meanwhile.</summary>
public class StartupHangTests
{
    /// <summary>An X display that takes every connection and never says a word: a listener on its TCP port.</summary>
    private sealed class SilentDisplay : IDisposable
    {
        private readonly TcpListener listener;
        /// <summary>
        /// Accepted sockets are kept so that none is finalized and closed, which would give the
        /// client an answer of sorts. Accept runs on pool threads, hence the lock.
        /// </summary>
        private readonly List<Socket> taken = new();
        public string Name { get; }

        /// <summary>Set once a client has connected: it is waiting for an answer now.</summary>
        public ManualResetEventSlim Connected { get; } = new();

        public SilentDisplay()
        {
            // X display n listens on TCP port 6000 + n, so the search begins at 6150. A port in
            // use moves on to the next; from n = 400 the filter no longer matches and the
            // exception fails the test.
            for (int n = 150; ; n++)
            {
                var l = new TcpListener(IPAddress.Loopback, 6000 + n);
                try { l.Start(); }
                catch (SocketException) when (n < 400) { continue; }
                listener = l;
                // The host part makes an X client connect over TCP; ":150" alone would mean a
                // local socket.
                Name = $"127.0.0.1:{n}";
                break;
            }
            listener.BeginAcceptSocket(Accept, null);
        }

        private void Accept(IAsyncResult r)
        {
            try
            {
                lock (taken) taken.Add(listener.EndAcceptSocket(r));
                Connected.Set();
                // One BeginAcceptSocket takes one connection, so it is asked again for the next.
                listener.BeginAcceptSocket(Accept, null);
            }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
        }

        public void Dispose()
        {
            // Stopping ends the pending accept with an exception, which Accept swallows.
            listener.Stop();
            lock (taken) foreach (var s in taken) s.Dispose();
        }
    }

    [LinuxFact]
    public void A_display_that_never_answers_is_one_line_and_exit_2()
    {
        using var display = new SilentDisplay();
        using var dir = new TempDir();
        var r = GameProcess.Run(["--frames", "30", "--data-dir", dir.File("data")], env: new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains($"the display {display.Name} does not answer", line);
    }

    [LinuxTheory]
    [InlineData(Signal.Term)]
    [InlineData(Signal.Int)]
    public void A_stop_signal_ends_a_start_held_up_by_its_display(int signal)
    {
        using var display = new SilentDisplay();
        using var dir = new TempDir();
        var data = dir.File("data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "{\"bestscore\": 56}");
        var psi = GameProcess.StartInfo(["--data-dir", data], new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        using var game = Process.Start(psi)!;
        game.StandardInput.Close();
        // Both outputs are drained while the game runs, since a full pipe would block it and look
        // like a hang.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        // the signal comes once the game is waiting for the display's answer
        Assert.True(display.Connected.Wait(GameProcess.Patience), "the game never called on the display");
        Signal.Send(game.Id, signal);
        Assert.True(game.WaitForExit(GameProcess.Patience), "the game did not end");
        Assert.Equal(0, game.ExitCode);
        Assert.Equal("", stderr.Result);
        // The stored score must survive a start that was cut short.
        Assert.Equal(56, KeyValueStore.ReadFile(Path.Combine(data, "preferences.json"))!["bestscore"]);
    }

    [LinuxTheory]
    [InlineData("--trace")]
    [InlineData("--audio-out")]
    public void An_output_that_is_a_pipe_nobody_reads_is_refused_at_once(string option)
    {
        using var dir = new TempDir();
        var fifo = dir.File("pipe");
        Assert.Equal(0, Faults.Sh("mkfifo", fifo).Code);
        var r = GameProcess.Run(["--headless", "--frames", "30", "--data-dir", dir.File("data"), option, fifo]);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is a named pipe with nobody reading it", line);
        // The test never creates this folder, so finding it would mean the game had made it.
        Assert.False(Directory.Exists(dir.File("data")), "the game wrote data before it stopped");
    }
}

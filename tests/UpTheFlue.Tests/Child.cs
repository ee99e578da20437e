using System.Diagnostics;
using System.Text;

namespace UpTheFlue.Tests;

/// <summary>A game started as a child process, seen through its trace file and its standard error.</summary>
public sealed class Child : IDisposable
{
    private readonly Process game;
    private readonly StringBuilder stderr = new();

    public string? Trace { get; }
    public int Pid => game.Id;

    /// <param name="trace">where the game writes its trace (passed as --trace), or null for none</param>
    public Child(IEnumerable<string> args, string? trace = null, IDictionary<string, string>? env = null)
    {
        Trace = trace;
        var all = trace == null ? args : args.Concat(["--trace", trace]);
        game = Process.Start(GameProcess.StartInfo(all, env))!;
        game.StandardInput.Close();
        game.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        game.OutputDataReceived += (_, _) => { };
        game.BeginErrorReadLine();
        game.BeginOutputReadLine();
    }

    public string[] StderrLines()
    {
        lock (stderr) return stderr.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Waits until the trace holds this many whole frames.</summary>
    public void WaitForFrames(int n)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < GameProcess.Patience)
        {
            if (game.HasExited) throw new InvalidOperationException("the game ended early: " + string.Join('\n', StderrLines()));
            if (GameProcess.ReadGrowing(Trace!).Count(c => c == '\n') >= n) return;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the game never reached frame {n}: " + string.Join('\n', StderrLines()));
    }

    /// <summary>The last whole line of the trace.</summary>
    public string LastTraceLine() => GameProcess.ReadGrowing(Trace!).Split('\n').Last(l => l.EndsWith('}'));

    public int WaitForExit(int timeoutMs = GameProcess.Patience)
    {
        if (!game.WaitForExit(timeoutMs)) throw new TimeoutException("the game did not stop: " + string.Join('\n', StderrLines()));
        game.WaitForExit();
        return game.ExitCode;
    }

    public bool HasExited => game.HasExited;

    public void Dispose()
    {
        try { if (!game.HasExited) game.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
        game.Dispose();
    }
}

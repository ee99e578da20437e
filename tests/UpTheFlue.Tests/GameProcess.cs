using System.Diagnostics;

namespace UpTheFlue.Tests;

/// <summary>Runs the game as a child process, the way a player or CI starts it.</summary>
public static class GameProcess
{
    /// <summary>The game's own build output (it has the content folder and the native libraries).</summary>
    public static string GameDll
    {
        get
        {
            var here = AppContext.BaseDirectory;
            if (File.Exists(Path.Combine(here, "UpTheFlue.runtimeconfig.json"))) return Path.Combine(here, "UpTheFlue.dll");
            var config = new DirectoryInfo(here).Parent!.Name; // Debug or Release
            var root = FindRoot(here);
            return Path.Combine(root, "src", "UpTheFlue", "bin", config, "net10.0", "UpTheFlue.dll");
        }
    }

    /// <summary>
    /// What a file the game is still writing holds so far (a trace), or "" while it is not there: the game
    /// tries its outputs at start, so the file may come and go at first.
    /// </summary>
    public static string ReadGrowing(string path)
    {
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            return new StreamReader(fs).ReadToEnd();
        }
        catch (FileNotFoundException) { return ""; }
    }

    public static string FindRoot(string from)
    {
        for (var d = new DirectoryInfo(from); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "UpTheFlue.slnx"))) return d.FullName;
        throw new InvalidOperationException("cannot find the repository root");
    }

    public static ProcessStartInfo StartInfo(IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var kv in env) psi.Environment[kv.Key] = kv.Value;
        return psi;
    }

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>
    /// How long a test waits for what it expects of a game (its start, a frame, its end) before it fails:
    /// far more than a machine loaded with twice as many jobs as cores needs, so that only a game that hangs
    /// reaches it. Tests wait for the event itself, never for a time.
    /// </summary>
    public const int Patience = 300_000;

    public static Result Run(IEnumerable<string> args, int timeoutMs = Patience, IDictionary<string, string>? env = null) =>
        Run(StartInfo(args, env), timeoutMs);

    /// <summary>Runs a prepared start (another program, or an environment with variables taken away).</summary>
    public static Result Run(ProcessStartInfo psi, int timeoutMs = Patience)
    {
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeoutMs))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish in time");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }
}

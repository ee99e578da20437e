using System.Diagnostics;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// Checks of what the whole process shares, run in a process of their own: this assembly started as a
/// program with the check's name. No other test's threads are there to change what the check measures.
/// The test runner loads the assembly and never calls its entry point.
/// </summary>
public static class OwnProcess
{
    private static readonly Dictionary<string, Action> Checks = new(StringComparer.Ordinal)
    {
        ["emptied-cast-cache"] = SteadyAllocationTests.EmptiedCastCache.Check,
        ["sprite-sweep"] = SpriteTests.Sweep,
        ["sprite-pack"] = SpriteTests.Pack,
    };

    public static int Main(string[] args)
    {
        if (args.Length != 1 || !Checks.TryGetValue(args[0], out var check))
        {
            Console.Error.WriteLine($"a check's name, one of: {string.Join(", ", Checks.Keys)}");
            return 2;
        }
        try
        {
            check();
            return 0;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine(e);
            return 1;
        }
    }

    /// <summary>Runs the named check in a new process and fails with what it said if it fails.</summary>
    public static void Run(string check)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add(typeof(OwnProcess).Assembly.Location);
        psi.ArgumentList.Add(check);
        var r = GameProcess.Run(psi);
        Assert.True(r.ExitCode == 0, $"the check '{check}' failed (exit {r.ExitCode}):\n{r.Stderr}{r.Stdout}");
    }
}

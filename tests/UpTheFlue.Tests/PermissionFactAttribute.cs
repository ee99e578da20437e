using System.Diagnostics;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// A test of what a file's permissions forbid. Permissions do not bind the superuser, so as root the game
/// runs as the user nobody for it; such a test is skipped, with the reason, where nobody cannot read the
/// build (a checkout inside a private folder) or the folder for temporary files.
/// </summary>
public sealed class PermissionFactAttribute : FactAttribute
{
    public PermissionFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "file permissions are tested on Linux";
        else Skip = AsNobody.Unusable.Value;
    }
}

public static class AsNobody
{
    public const int Id = 65534;

    /// <summary>Why the game cannot run as nobody here, or null (also when the tests do not run as root).</summary>
    public static readonly Lazy<string?> Unusable = new(() =>
    {
        if (Environment.UserName != "root") return null;
        if (Display.Which("setpriv") == null) return "runs the game as nobody: setpriv is not installed (apt-get install util-linux)";
        foreach (var (path, test) in new[] { (GameProcess.GameDll, "-r"), (Path.GetTempPath(), "-x") })
        {
            var psi = new ProcessStartInfo("setpriv") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in Wrap("test", test, path)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.WaitForExit();
            if (p.ExitCode != 0) return $"runs the game as nobody, who cannot reach {path} (a checkout or temporary folder that only its owner may read)";
        }
        return null;
    });

    /// <summary>A command line run as nobody, without the caller's groups.</summary>
    public static IEnumerable<string> Wrap(params string[] command) =>
        new[] { $"--reuid={Id}", $"--regid={Id}", "--clear-groups" }.Concat(command);
}

using System.Diagnostics;
using System.Text;
using System.Text.Json;
using UpTheFlue.Platform.Raylib;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>
/// The Linux release archive as a player gets it (made by release/build linux-x64, which CI runs before
/// the tests): unpacked in a fresh folder, with no .NET on the PATH, the program compiled ahead of time
/// plays the same game as the build the tests run on, says the one line without a display, and its
/// menu entry starts it.
/// </summary>
public class ReleaseTests
{
    public static string Archive =>
        Path.Combine(GameProcess.FindRoot(AppContext.BaseDirectory), "artifacts", "release", $"up-the-flue-{Program.Version}-linux-x64.tar.gz");

    // a folder name that needs quoting in a menu entry: a space and a dollar sign
    private const string Folder = "fresh $folder";

    private static string Unpack(TempDir dir)
    {
        var into = dir.File(Folder);
        Directory.CreateDirectory(into);
        var r = Run(new ProcessStartInfo("tar") { ArgumentList = { "xzf", Archive, "-C", into } });
        Assert.True(r.ExitCode == 0, r.Stderr);
        return Path.Combine(into, $"up-the-flue-{Program.Version}-linux-x64");
    }

    /// <summary>Starts a program the way a player's shell would, without the SDK: no dotnet on the PATH, no DOTNET_ROOT.</summary>
    private static GameProcess.Result Run(ProcessStartInfo psi, IDictionary<string, string?>? env = null)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = true;
        foreach (var (k, v) in env ?? new Dictionary<string, string?>())
        {
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        return GameProcess.Run(psi);
    }

    private static readonly Dictionary<string, string?> WithoutSdk = new()
    {
        ["PATH"] = "/usr/bin/nonexistent-sdk-free-path",
        ["DOTNET_ROOT"] = null,
        ["DISPLAY"] = null,
        ["WAYLAND_DISPLAY"] = null,
    };

    [ReleaseFact]
    public void The_archive_plays_the_same_game_as_the_build_and_says_the_one_line_without_a_display()
    {
        using var dir = new TempDir();
        var game = Unpack(dir);
        foreach (var f in new[] { "up-the-flue", "libraylib.so", "content/config.json", "LICENSE", "THIRD-PARTY-NOTICES",
                     "DOTNET-THIRD-PARTY-NOTICES.TXT", "up-the-flue.png", "up-the-flue.desktop", "install.sh", "INSTALL" })
            Assert.True(File.Exists(Path.Combine(game, f)), $"the archive has no {f}");
        var program = Path.Combine(game, "up-the-flue");
        // the program is compiled ahead of time: no managed assembly of the game ships beside it
        Assert.False(File.Exists(Path.Combine(game, "UpTheFlue.dll")));

        var script = dir.File("play.txt");
        File.WriteAllText(script, "5 press menu.Customize\n20 press customize.ChangeCharacter.2\n30 press customize.Back\n40 press menu.Play\n"
            + "300 key escape\n330 press pause.Back\n");
        string[] Args(string name) => ["--headless", "--seed", "17", "--autoplay", "--script", script, "--frames", "4000",
            "--data-dir", dir.File("data-" + name), "--trace", dir.File(name + ".jsonl")];

        var aot = Run(new ProcessStartInfo(program, Args("aot")) { WorkingDirectory = dir.Path }, WithoutSdk);
        Assert.True(aot.ExitCode == 0, aot.Stderr);
        var jit = GameProcess.Run(Args("jit"));
        Assert.True(jit.ExitCode == 0, jit.Stderr);

        var a = File.ReadAllLines(dir.File("aot.jsonl"));
        var b = File.ReadAllLines(dir.File("jit.jsonl"));
        Assert.Equal(4000, a.Length);
        Assert.Equal(b.Length, a.Length);
        for (int i = 0; i < a.Length; i++)
        {
            using var x = JsonDocument.Parse(a[i]);
            using var y = JsonDocument.Parse(b[i]);
            var diff = TraceDiff(x.RootElement, y.RootElement, "");
            Assert.True(diff == null, $"frame {i}: {diff} (an archive from older source? release/build linux-x64 makes it anew)");
        }
        // the game went the whole way: playing, the continue offer and the results
        Assert.Contains(a, l => l.Contains("\"status\":2,", StringComparison.Ordinal));
        Assert.Contains(a, l => l.Contains("\"status\":3,", StringComparison.Ordinal));
        Assert.Contains(a, l => l.Contains("\"status\":4,", StringComparison.Ordinal));

        var noDisplay = Run(new ProcessStartInfo(program) { WorkingDirectory = game }, WithoutSdk);
        Assert.Equal(2, noDisplay.ExitCode);
        Assert.Equal($"up-the-flue: {NativeStart.NoDisplay}\n", noDisplay.Stderr);
    }

    /// <summary>Where two frames of the trace differ (numbers by more than 1e-3), or null.</summary>
    private static string? TraceDiff(JsonElement x, JsonElement y, string path)
    {
        if (x.ValueKind != y.ValueKind) return $"{path}: {x} against {y}";
        switch (x.ValueKind)
        {
            case JsonValueKind.Number:
                return Math.Abs(x.GetDouble() - y.GetDouble()) <= 1e-3 ? null : $"{path}: {x} against {y}";
            case JsonValueKind.Object:
                var xs = x.EnumerateObject().Select(p => p.Name).ToList();
                var ys = y.EnumerateObject().Select(p => p.Name).ToList();
                if (!xs.SequenceEqual(ys)) return $"{path}: fields {string.Join(",", xs)} against {string.Join(",", ys)}";
                foreach (var name in xs)
                    if (TraceDiff(x.GetProperty(name), y.GetProperty(name), path + "." + name) is { } d) return d;
                return null;
            case JsonValueKind.Array:
                if (x.GetArrayLength() != y.GetArrayLength()) return $"{path}: {x} against {y}";
                for (int i = 0; i < x.GetArrayLength(); i++)
                    if (TraceDiff(x[i], y[i], $"{path}[{i}]") is { } d) return d;
                return null;
            default:
                return x.GetRawText() == y.GetRawText() ? null : $"{path}: {x} against {y}";
        }
    }

    [ReleaseFact]
    public void The_menu_entry_starts_the_unpacked_program()
    {
        using var dir = new TempDir();
        var game = Unpack(dir);
        var home = dir.File("home");
        Directory.CreateDirectory(home);
        var install = Run(new ProcessStartInfo(Path.Combine(game, "install.sh")),
            new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null });
        Assert.True(install.ExitCode == 0, install.Stderr);

        var entryFile = Path.Combine(home, ".local/share/applications/up-the-flue.desktop");
        Assert.True(Display.Which("desktop-file-validate") != null, "needs desktop-file-validate (apt-get install desktop-file-utils)");
        var valid = Run(new ProcessStartInfo("desktop-file-validate") { ArgumentList = { entryFile } });
        Assert.True(valid.ExitCode == 0 && valid.Stdout.Length == 0, valid.Stdout + valid.Stderr);
        var entry = File.ReadAllLines(entryFile);
        Assert.Equal("[Desktop Entry]", entry[0]);
        var exec = ExecArguments(entry.Single(l => l.StartsWith("Exec=", StringComparison.Ordinal))["Exec=".Length..]);
        var program = Path.Combine(game, "up-the-flue");
        Assert.Equal([program], exec);
        Assert.Equal("TryExec=" + program, entry.Single(l => l.StartsWith("TryExec=", StringComparison.Ordinal)));
        Assert.Contains("Icon=up-the-flue", entry);
        Assert.True(File.Exists(Path.Combine(home, ".local/share/icons/hicolor/256x256/apps/up-the-flue.png")));

        // what the desktop runs from the entry, and the command on the PATH
        foreach (var start in new[] { exec[0], Path.Combine(home, ".local/bin/up-the-flue") })
        {
            var r = Run(new ProcessStartInfo(start, "--version"), WithoutSdk);
            Assert.True(r.ExitCode == 0, r.Stderr);
            Assert.Equal($"Up the Flue {Program.Version}\n", r.Stdout);
        }

        // the archive's icon is the one the game paints
        var (_, _, rgba, _) = IconTests.Decode(File.ReadAllBytes(Path.Combine(game, "up-the-flue.png")));
        var painted = GameIcon.Paint(256).Rgba;
        Assert.Equal(painted.Length, rgba.Length);
        Assert.True(painted.Zip(rgba).All(p => Math.Abs(p.First - p.Second) <= 1), "the archive's icon is not the painted one");
    }

    /// <summary>
    /// An Exec value read as a desktop reads it: first the string escapes (a backslash pair is one backslash),
    /// then the quoting of each argument (a backslash keeps the next character), "%%" is a percent sign.
    /// </summary>
    private static List<string> ExecArguments(string value)
    {
        var unescaped = new StringBuilder();
        for (int i = 0; i < value.Length; i++)
        {
            if (value[i] == '\\' && i + 1 < value.Length)
            {
                char n = value[++i];
                unescaped.Append(n switch { 's' => ' ', 'n' => '\n', 't' => '\t', 'r' => '\r', _ => n });
            }
            else unescaped.Append(value[i]);
        }
        var args = new List<string>();
        var arg = new StringBuilder();
        bool quoted = false, any = false;
        var s = unescaped.ToString();
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (quoted)
            {
                if (c == '\\' && i + 1 < s.Length) arg.Append(s[++i]);
                else if (c == '"') quoted = false;
                else arg.Append(c);
            }
            else if (c == '"') { quoted = true; any = true; }
            else if (c == ' ') { if (any || arg.Length > 0) args.Add(arg.ToString()); arg.Clear(); any = false; }
            else arg.Append(c);
        }
        if (any || arg.Length > 0) args.Add(arg.ToString());
        return args.Select(a => a.Replace("%%", "%", StringComparison.Ordinal)).ToList();
    }
}

/*
 * Follows text that reaches the game from its surroundings: environment variables, script words
 * and folder names. The first tests call the folder choice and the echo directly, with a made-up
 * environment and plain strings. The later ones start the game as a process of its own and judge
 * it by its exit code, its standard error and the files it leaves.
 */
using System.Diagnostics;
using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Paths and words from outside the game: relative ones refused, bytes kept as they are, echoes made harmless.</summary>
public class OutsideTextTests
{
    /// <summary>
    /// An absolute XDG_DATA_HOME decides the folder even when HOME is relative, yet the unused HOME
    /// still gets its line. A variable that is not set gets none.
    /// </summary>
    [LinuxTheory]
    // HOME, XDG_DATA_HOME, the folder, whether a line says what was not used
    [InlineData("/home/a", "/data/x", "/data/x/up-the-flue", false)]
    [InlineData("/home/a", null, "/home/a/.local/share/up-the-flue", false)]
    [InlineData("/home/a", "rel/x", "/home/a/.local/share/up-the-flue", true)]
    [InlineData("relative", "/data/x", "/data/x/up-the-flue", true)]
    [InlineData("./relative", null, null, true)]
    [InlineData(null, null, null, false)]
    public void A_relative_home_or_data_home_is_said_and_not_used(string? home, string? xdg, string? expected, bool said)
    {
        var log = new StringWriter();
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg };
        // The variables come through a lookup function, so each case has its own values and the
        // test process's environment stays as it is.
        var folder = KeyValueStore.DataFolder(null, log, n => env.GetValueOrDefault(n));
        Assert.True(Path.IsPathRooted(folder), folder);
        Assert.EndsWith("up-the-flue", folder);
        // a HOME that is not used, or none, falls back on the account's own home folder
        if (expected != null) Assert.Equal(expected, folder);
        else Assert.DoesNotContain("relative", folder);
        var lines = log.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(said ? 1 : 0, lines.Length);
        if (said) Assert.Contains("is not an absolute path", lines[0]);
    }

    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("\u001B]0;pwned\u0007", "\\x1B]0;pwned\\x07")]
    [InlineData("tab\there\r\n", "tab\\x09here\\x0D\\x0A")]
    [InlineData("\u009B2J", "\\x9B2J")]
    [InlineData("right\u202Eleft", "right\\u202Eleft")]
    [InlineData("Größe 🎄", "Größe 🎄")]
    public void Control_characters_in_an_echo_are_escapes(string text, string shown) => Assert.Equal(shown, Echo.Quote(text));

    [Fact]
    public void A_long_token_is_cut_in_its_echo()
    {
        var shown = Echo.Quote(new string('x', 20_000_000));
        Assert.StartsWith(new string('x', Echo.Longest) + "...", shown);
        // The 40 characters over the limit leave room for the three dots and a short ending,
        // however long the token was.
        Assert.InRange(shown.Length, Echo.Longest, Echo.Longest + 40);
    }

    [Fact]
    public void A_script_with_an_escape_sequence_and_a_huge_token_gets_one_short_harmless_line()
    {
        using var dir = new TempDir();
        var script = dir.File("bad.txt");
        // The huge word stands where a script line has its frame number, and its closing x keeps
        // it from being read as one.
        File.WriteAllText(script, "\u001B]0;retitled\u0007" + new string('9', 20_000_000) + "x tap 0.5 0.5\n");
        var r = GameProcess.Run(["--headless", "--frames", "10", "--data-dir", dir.File("data"), "--script", script]);
        Assert.Equal(2, r.ExitCode);
        var line = Assert.Single(r.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.DoesNotContain('\u001B', line);
        Assert.DoesNotContain('\u0007', line);
        // The cut keeps the start of the word, so the escapes must be readable there.
        Assert.Contains("\\x1B]0;retitled\\x07", line);
        Assert.InRange(line.Length, 1, 400);
    }

    [LinuxFact]
    public void A_data_folder_named_by_bytes_that_are_not_text_is_that_folder()
    {
        using var dir = new TempDir();
        // the folder's name has the byte 0xFF, which UTF-8 has no place for; the player's best is in it
        static string Sh(string command, params string[] args)
        {
            var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            psi.ArgumentList.Add("-c");
            psi.ArgumentList.Add(command);
            // The first word after the command is $0 inside it, the next $1 and $2, so paths reach
            // the shell without being quoted into the command text.
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEnd() + p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(GameProcess.Patience), "sh did not finish");
            Assert.True(p.ExitCode == 0, command + ": " + output);
            return output;
        }
        // The shell's printf turns octal \377 into the byte 0xFF. The shell builds the name
        // because a .NET string passed as an argument goes out as UTF-8 and could not carry that
        // byte alone.
        Sh("d=\"$(printf \"$0/da\\377ta\")\"; mkdir \"$d\" && printf '{\"bestscore\": 500}' > \"$d/preferences.json\"", dir.Path);
        var trace = dir.File("trace.jsonl");
        Sh("exec dotnet \"$1\" --headless --frames 5 --trace \"$2\" --data-dir \"$(printf \"$0/da\\377ta\")\"", dir.Path, GameProcess.GameDll, trace);

        // A best of 500 in the trace shows that the game read the file in the oddly named folder,
        // since a new folder would hold no such score.
        Assert.Equal(500, Faults.LastPrefs(trace).GetProperty("bestscore").GetInt32());
        // the game saved in that folder, and made none with the text put in place of the byte
        Sh("test -f \"$(printf \"$0/da\\377ta/preferences.json.bak\")\"", dir.Path);
        // U+FFFD is what decoding puts in place of a bad byte, so a folder of this name would mean
        // the path had gone through text.
        Assert.False(Directory.Exists(Path.Combine(dir.Path, "da\uFFFDta")));
    }
}

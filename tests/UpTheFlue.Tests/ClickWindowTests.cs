using System.Text.RegularExpressions;
using UpTheFlue.Services;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Clicks with no time between press and release (a touchpad's taps) in a real window.</summary>
public partial class ClickWindowTests
{
    [GeneratedRegex("\"sounds\":\\[([0-9,]*)\\]")]
    private static partial Regex SoundsOf();

    /// <summary>How many of the cues were heard in the trace's lines that satisfy the condition.</summary>
    private static int Heard(IEnumerable<string> lines, Func<string, bool> where, params int[] cues) =>
        lines.Where(where).Sum(l => SoundsOf().Match(l).Groups[1].Value
            .Split(',', StringSplitOptions.RemoveEmptyEntries).Count(c => cues.Contains(int.Parse(c, System.Globalization.CultureInfo.InvariantCulture))));

    private static WindowDriver Start(TempDir dir, string preferences, string script)
    {
        File.WriteAllText(dir.File("script.txt"), script);
        return new WindowDriver(new Dictionary<string, string>(), preferences, "--sign-in", "decline", "--script", dir.File("script.txt"));
    }

    private static bool OnOptions(string line) => line.Contains("\"screens\":[\"options\"]", StringComparison.Ordinal);

    [WindowFact("xdotool")]
    public void Each_quick_click_on_a_button_counts_once_and_so_does_a_held_one()
    {
        using var dir = new TempDir();
        using var w = Start(dir, "{}", "5 press menu.Settings\n10 press settings.Options\n");
        w.WaitForTrace(OnOptions);
        w.FindWindow();
        // the click that opened the screen is heard in its first frame
        int before = Heard(w.TraceLines(), OnOptions, SoundCue.Click);
        var down = WindowTests.ControlPixel("options.MusicDown");
        for (int i = 1; i <= 10; i++)
        {
            w.InstantClick(down.X, down.Y);
            var lines = w.WaitForLines(l => Heard(l, OnOptions, SoundCue.Click) >= before + i);
            Assert.Equal(before + i, Heard(lines, OnOptions, SoundCue.Click));
            Assert.Contains($"\"musicvolume\":{100 - 10 * i},", lines[^1]);
        }
        var up = WindowTests.ControlPixel("options.MusicUp");
        w.Click(up.X, up.Y);
        w.WaitForLines(l => Heard(l, OnOptions, SoundCue.Click) >= before + 11);
        // the back key comes after every click above: by the time it shows, a click counted twice would too
        w.Key("Escape");
        var all = w.WaitForLines(l => l.Count > 0 && l[^1].Contains("\"screens\":[\"settings\"]", StringComparison.Ordinal));
        Assert.Equal(before + 11, Heard(all, OnOptions, SoundCue.Click));
        Assert.Contains("\"musicvolume\":10,", all[^1]);
        Assert.Equal(0, w.Terminate());
    }

    [WindowFact("xdotool")]
    public void Each_quick_click_on_the_shaft_is_one_tap()
    {
        using var dir = new TempDir();
        // no hints: each tap is a plain jump or grab, heard as one cue
        using var w = Start(dir, "{\"firstgame\": 1, \"tutorial\": 0}", "5 press menu.Play\n8 press game.SkipIntro\n");
        w.WaitForTrace(l => l.Contains("\"gameStarted\":true", StringComparison.Ordinal));
        w.FindWindow();
        int[] taps = [SoundCue.JumpUp, SoundCue.Grab, SoundCue.RatKill];
        static bool Any(string _) => true;
        static bool Last(IReadOnlyList<string> l, string part) => l.Count > 0 && l[^1].Contains(part, StringComparison.Ordinal);
        var shaft = new System.Numerics.Vector2(270, 576);
        // five taps a game (three jumps) stay below the first ice; then a new game from the pause screen
        for (int i = 1; i <= 10; i++)
        {
            if (i == 6)
            {
                w.Key("Escape");
                w.WaitForLines(l => Last(l, "\"screens\":[\"pause\"]"));
                var restart = WindowTests.ControlPixel("pause.Restart");
                w.Click(restart.X, restart.Y);
                w.WaitForLines(l => Last(l, "\"gameStarted\":false"));
                var skip = WindowTests.ControlPixel("game.SkipIntro");
                w.Click(skip.X, skip.Y);
                w.WaitForLines(l => Last(l, "\"gameStarted\":true"));
            }
            w.InstantClick(shaft.X, shaft.Y);
            var lines = w.WaitForLines(l => Heard(l, Any, taps) >= i || Last(l, "\"end\":true"));
            Assert.DoesNotContain("\"end\":true", lines[^1]);
            Assert.Equal(i, Heard(lines, Any, taps));
        }
        w.Key("Escape");
        var all = w.WaitForLines(l => Last(l, "\"screens\":[\"pause\"]"));
        Assert.Equal(10, Heard(all, Any, taps));
        Assert.Equal(0, w.Terminate());
    }
}

using System.Globalization;
using System.Text.RegularExpressions;
using Xunit;

namespace UpTheFlue.Tests;

public class PictureMemoryTests
{
    /// <summary>
    /// Frames of play allocate nothing, so nothing but the window itself gives back the pixels its uploads
    /// let go: without that, some 40 MB of pictures that live on as textures stay in the heap to the end.
    /// </summary>
    [XvfbFact]
    public void Pictures_that_went_up_as_textures_leave_no_pixels_in_the_heap()
    {
        using var dir = new TempDir();
        using var display = Display.Start();
        var data = dir.File("data");
        var r = GameProcess.Run(["--autoplay", "--frames", "900", "--data-dir", data], GameProcess.Patience,
            new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["UPTHEFLUE_BENCH"] = "1" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var line = r.Stderr.Split('\n').Single(l => l.StartsWith("bench draw "));
        long Kb(string name) => long.Parse(Regex.Match(line, $@"\b{name} (\d+)").Groups[1].Value, CultureInfo.InvariantCulture);
        long held = Kb("gc-held-kb"), live = Kb("gc-live-kb");
        // what is held beyond the living is what a collection would free: at most the last few uploads' pixels
        Assert.True(held - live < 8 * 1024, $"the heap holds {held} KB of which {live} KB live: {line}");
    }
}

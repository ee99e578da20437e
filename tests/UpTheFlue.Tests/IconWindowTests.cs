using System.Globalization;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

public class IconWindowTests
{
    [WindowFact("xdotool", "xprop")]
    public void The_window_shows_the_painted_icon()
    {
        string icon;
        using (var game = new WindowDriver("--sign-in", "decline"))
        {
            game.FindWindow();
            // the icon is set with the first frame, before its trace line
            game.WaitForTrace(_ => true);
            // the icon as the window manager reads it: width, height, then one ARGB number a pixel
            icon = game.OnDisplay("xprop", "-id", game.WindowId, "-notype", "32c", "_NET_WM_ICON");
            game.Terminate();
        }
        var values = icon[(icon.IndexOf('=') + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
            .Select(v => uint.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        var painted = GameIcon.Paint(64);
        Assert.Equal(new uint[] { 64, 64 }, values[..2]);
        var rgba = painted.Rgba;
        var expected = Enumerable.Range(0, 64 * 64)
            .Select(i => (uint)rgba[i * 4 + 3] << 24 | (uint)rgba[i * 4] << 16 | (uint)rgba[i * 4 + 1] << 8 | rgba[i * 4 + 2]);
        Assert.Equal(expected, values[2..]);
    }
}

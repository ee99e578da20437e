using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Painter;
using static UpTheFlue.Scene.Art.Shapes;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The game's icon: Santa's head in the sooty mouth of the chimney, lit from the fire below. One picture
/// for the window, the taskbar and the release archives.
/// </summary>
public static class GameIcon
{
    private static readonly Rgba32 Soot = Rgba32.Hex(0x2B1A1C);
    private static readonly Rgba32 Glow = Rgba32.Hex(0xE8652B);
    private static readonly Rgba32 Brick = Rgba32.Hex(0x8E3B2E);

    /// <summary>A square icon of <paramref name="size"/> pixels a side.</summary>
    public static PixelImage Paint(int size)
    {
        if (size < 16) throw new ArgumentOutOfRangeException(nameof(size), "an icon is at least 16 pixels a side");
        const float half = 0.64f, centreY = 0.06f;
        var pa = Canvas(-half, half, centreY - half, centreY + half, size / (2 * half));
        var tile = Box(new Vector2(0f, centreY), new Vector2(half - 0.03f, half - 0.03f), 0.16f);
        pa.Fill(tile.Grow(0.03f), Ink);
        pa.Fill(tile, VerticalGradient(centreY - half, Glow, centreY + half * 0.4f, Soot));
        // two courses of brick at the top: the chimney's rim
        var rim = tile.And(HalfPlane(new Vector2(0f, centreY + half - 0.2f), new Vector2(0f, -1f)));
        pa.Fill(rim, Brick);
        pa.OutlineWidth = 0.03f;
        pa.Fill(tile.And(Band(new Vector2(0f, centreY + half - 0.2f), new Vector2(0f, 1f), 0.015f)), Ink);
        foreach (float x in new[] { -0.3f, 0.1f, 0.5f })
            pa.Fill(rim.And(Box(new Vector2(x, centreY + half - 0.1f), new Vector2(0.012f, 0.1f))), Ink);
        CharacterArt.SantaHead(pa);
        pa.Image.Touch();
        return pa.Image;
    }
}

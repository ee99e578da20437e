using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// What shows where hanging kills: a frosted band over each block's deadly reach (the span his hanging
/// point must keep out of), and the mark of his hanging point, a line across him that the game tints by
/// whether a grab there would be safe.
/// </summary>
public static class DangerArt
{
    private const float Ppu = 100f;

    /// <summary>The frosted band, 2.0 x 0.8 units (twice a block's deadly reach of 0.4), centre pivot.</summary>
    public static Sprite Reach => reach;

    /// <summary>The hanging point's mark, 1.9 x 0.16 units, white to be tinted, centre pivot.</summary>
    public static Sprite HangMark => hangMark;

    private static readonly Sprite reach = Sprite.Later(() => new Sprite("ice-reach", PaintReach(), Ppu));
    private static readonly Sprite hangMark = Sprite.Later(() => new Sprite("hang-mark", PaintHangMark(), Ppu));

    private static PixelImage PaintReach()
    {
        const int w = 200, h = 80;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // a cold veil, frost stripes slanting across it, and a crisp rim on its two edges
                float edge = MathF.Min(y, h - 1 - y);
                bool rim = edge < 3;
                bool stripe = (x + y) % 14 < 4;
                // fading out towards the walls, so the band reads as the space in the shaft, not a plank
                float side = Math.Clamp(MathF.Min(x, w - 1 - x) / 24f, 0f, 1f);
                byte a = (byte)(side * (rim ? 230 : stripe ? 120 : 70));
                var c = rim ? new Rgba32(225, 245, 255, a) : new Rgba32(120, 200, 255, a);
                img.SetPixel(x, y, c);
            }
        }
        img.Touch();
        return img;
    }

    private static PixelImage PaintHangMark()
    {
        const int w = 190, h = 16;
        var img = new PixelImage(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                float mid = MathF.Abs(y - (h - 1) / 2f);
                float end = MathF.Min(x, w - 1 - x);
                // a line across with a dark edge, widening into a notch at each end that points at the walls
                bool notch = end < 18 && mid <= 7.5f - end * 0.3f;
                bool core = mid <= 1.5f || notch && mid <= 5.5f - end * 0.3f;
                bool outline = mid <= 3.5f || notch;
                if (core) img.SetPixel(x, y, Rgba32.White);
                else if (outline) img.SetPixel(x, y, new Rgba32(20, 12, 10, 220));
            }
        }
        img.Touch();
        return img;
    }
}

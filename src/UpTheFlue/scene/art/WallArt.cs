using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.EnvPaint;
using static UpTheFlue.Scene.Art.NoiseTable;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Marks the climb leaves on the back wall: a sweep's painted height sign every few metres, a gold line
/// at the player's best height, and soot blotches that thicken the higher he gets.
/// </summary>
public static class WallArt
{
    private const float Ppu = 100f;

    // Hand-painted figures as strokes in a box 0.6 wide and 1 tall (y down); 'm' is the tenth.
    private static readonly float[][][] strokes =
    [
        [[0.3f, 0, 0.55f, 0.15f, 0.55f, 0.85f, 0.3f, 1, 0.05f, 0.85f, 0.05f, 0.15f, 0.3f, 0]],
        [[0.12f, 0.22f, 0.35f, 0, 0.35f, 1], [0.12f, 1, 0.56f, 1]],
        [[0.05f, 0.2f, 0.25f, 0, 0.45f, 0.04f, 0.55f, 0.25f, 0.05f, 1, 0.56f, 1]],
        [[0.05f, 0.04f, 0.52f, 0.04f, 0.25f, 0.44f, 0.5f, 0.58f, 0.52f, 0.84f, 0.3f, 1, 0.04f, 0.9f]],
        [[0.45f, 1, 0.45f, 0, 0.04f, 0.7f, 0.58f, 0.7f]],
        [[0.55f, 0.02f, 0.1f, 0.02f, 0.06f, 0.44f, 0.35f, 0.4f, 0.55f, 0.6f, 0.5f, 0.9f, 0.3f, 1, 0.04f, 0.92f]],
        [[0.5f, 0.04f, 0.25f, 0.1f, 0.05f, 0.5f, 0.05f, 0.85f, 0.3f, 1, 0.55f, 0.85f, 0.55f, 0.62f, 0.3f, 0.48f, 0.05f, 0.6f]],
        [[0.04f, 0.02f, 0.56f, 0.02f, 0.2f, 1]],
        [[0.3f, 0, 0.52f, 0.12f, 0.52f, 0.34f, 0.3f, 0.47f, 0.08f, 0.34f, 0.08f, 0.12f, 0.3f, 0],
         [0.3f, 0.47f, 0.56f, 0.62f, 0.56f, 0.86f, 0.3f, 1, 0.04f, 0.86f, 0.04f, 0.62f, 0.3f, 0.47f]],
        [[0.55f, 0.4f, 0.3f, 0.52f, 0.05f, 0.4f, 0.05f, 0.15f, 0.3f, 0, 0.55f, 0.15f, 0.55f, 0.5f, 0.45f, 0.85f, 0.2f, 1]],
        [[0.05f, 1, 0.05f, 0.4f], [0.05f, 0.56f, 0.18f, 0.4f, 0.3f, 0.5f, 0.3f, 1], [0.3f, 0.56f, 0.43f, 0.4f, 0.55f, 0.5f, 0.55f, 1]],
    ];

    private static readonly Sprite band = Sprite.Later(() => new Sprite("height-band", PaintBand(), Ppu));
    private static readonly Sprite[] figures = Enumerable.Range(0, strokes.Length)
        .Select(i => Sprite.Later(() => new Sprite("height-figure-" + i, PaintFigure(i), Ppu))).ToArray();
    private static readonly Sprite bestLine = Sprite.Later(PaintBestLine);
    private static readonly Sprite blotch = Sprite.Later(PaintBlotch);

    /// <summary>Width of one painted figure on a sign, in units, spaces included.</summary>
    public const float FigureStep = 0.23f;

    /// <summary>The whitewashed band a height sign is painted on, 2 x 0.5 units, centre pivot.</summary>
    public static Sprite SignBand => band;

    /// <summary>A painted figure 0 to 9, or 10 for the metre mark, 0.3 units square, centre pivot: the figures of a height
    /// stand <see cref="FigureStep"/> apart on its band.</summary>
    public static Sprite Figure(int i) => figures[Math.Clamp(i, 0, strokes.Length - 1)];

    /// <summary>A gold dashed line 2.4 units across the shaft with a star at its left end, centre pivot on the line.</summary>
    public static Sprite BestLine => bestLine;

    /// <summary>A ragged soot blotch, 1 x 0.7 units, centre pivot.</summary>
    public static Sprite SootBlotch => blotch;

    private static PixelImage PaintBand()
    {
        var img = new PixelImage(200, 50);
        // a band of whitewash, ragged at the ends where the brush ran dry
        var wash = Hex(0xEDE6D8, 0.88f);
        for (int y = 6; y < 44; y++)
            for (int x = 0; x < 200; x++)
            {
                float ragged = 14f * Grain.At(y * 0.9f, x < 100 ? 3f : 40f);
                float edge = MathF.Min(x - 8f - ragged, 192f - ragged - x);
                float a = Math.Clamp(edge / 3f, 0f, 1f) * (0.75f + 0.25f * Grain.At(x * 0.3f, y * 0.3f));
                if (a > 0f) Blend(img, x, y, wash, a);
            }
        img.Touch();
        return img;
    }

    private static PixelImage PaintFigure(int glyph)
    {
        var img = new PixelImage(30, 30);
        const float h = 26f, top = 2f;
        // the metre mark is a small letter: it stands on the figures' foot
        float gh = glyph == 10 ? h * 0.75f : h, gy = glyph == 10 ? top + h * 0.25f : top, gx = 15f - gh * 0.3f;
        var paint = Hex(0xB3202A);
        foreach (var line in strokes[glyph])
            for (int k = 0; k + 3 < line.Length; k += 2)
                Line(img, gx + line[k] * gh, gy + line[k + 1] * gh, gx + line[k + 2] * gh, gy + line[k + 3] * gh, 3.8f, paint);
        img.Touch();
        return img;
    }

    private static Sprite PaintBestLine()
    {
        var img = new PixelImage(240, 28);
        var gold = Hex(0xFFD35A);
        var dark = Hex(0x3A2404, 0.8f);
        for (float x = 30f; x < 236f; x += 16f)
        {
            Line(img, x, 15f, MathF.Min(x + 9f, 236f), 15f, 6f, dark);
            Line(img, x, 14f, MathF.Min(x + 9f, 236f), 14f, 3.6f, gold);
        }
        var star = new float[20];
        for (int i = 0; i < 10; i++)
        {
            float a = -MathF.PI / 2f + i * MathF.PI / 5f, r = i % 2 == 0 ? 12f : 5.4f;
            star[i * 2] = 14f + MathF.Cos(a) * r;
            star[i * 2 + 1] = 14f + MathF.Sin(a) * r;
        }
        Polygon(img, star, gold, dark, 2f);
        img.Touch();
        return new Sprite("best-line", img, Ppu);
    }

    private static Sprite PaintBlotch()
    {
        var img = new PixelImage(100, 70);
        var sootC = Hex(0x0C0706);
        for (int y = 0; y < 70; y++)
            for (int x = 0; x < 100; x++)
            {
                float dx = (x + 0.5f - 50f) / 48f, dy = (y + 0.5f - 35f) / 33f;
                float r = MathF.Sqrt(dx * dx + dy * dy) + (Grain.At(x * 0.12f, y * 0.12f) - 0.5f) * 0.6f;
                float a = (1f - SmoothStep(0.3f, 1f, r)) * 0.8f;
                if (a > 0f) Put(img, x, y, WithAlpha(sootC, a));
            }
        img.Touch();
        return new Sprite("soot-blotch", img, Ppu);
    }

    /// <summary>The tint of the bricks at a height: warm and clean low down, older and cooler higher up.</summary>
    public static Rgba32 BrickTint(float y)
    {
        var low = new Vector3(255, 248, 240);
        var mid = new Vector3(214, 196, 188);
        var high = new Vector3(168, 166, 192);
        var c = y < 60f ? Vector3.Lerp(low, mid, Math.Clamp(y / 60f, 0f, 1f)) : Vector3.Lerp(mid, high, Math.Clamp((y - 60f) / 120f, 0f, 1f));
        return new Rgba32((byte)c.X, (byte)c.Y, (byte)c.Z);
    }
}

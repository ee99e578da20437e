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

    // the signs are painted finer than the wall, as the interface's plaques are
    private const float SignPpu = 200f;

    private static readonly Sprite band = Sprite.Later(() => new Sprite("height-band", PaintBand(), SignPpu));
    private static readonly Sprite bandEnd = Sprite.Later(() => new Sprite("height-band-end", PaintBandEnd(), SignPpu, new Vector2(1f, 0.5f)));
    private static readonly Sprite[] figures = Enumerable.Range(0, 11)
        .Select(i => Sprite.Later(() => new Sprite("height-figure-" + i, PaintFigure(i), SignPpu))).ToArray();
    private static readonly Sprite bestLine = Sprite.Later(PaintBestLine);
    private static readonly Sprite blotch = Sprite.Later(PaintBlotch);

    // the figures are the game's own bold face: this many pixels to its em
    private const float FigureEm = 62f;

    /// <summary>Width of one figure on a sign, in units: the face's figures all have one width.</summary>
    public static readonly float FigureStep = FigureAdvance('0') * FigureEm / SignPpu;

    /// <summary>Width of the metre mark on a sign, in units.</summary>
    public static readonly float MetreStep = FigureAdvance('m') * FigureEm * MetreSize / SignPpu;

    private const float MetreSize = 0.8f;

    /// <summary>How far the band's rounded end reaches past its last figure, in units.</summary>
    public const float BandEndWidth = 48f / SignPpu;

    /// <summary>The middle of a height sign's plaque, 0.04 x 0.5 units, centre pivot: stretched across to fit its figures.</summary>
    public static Sprite SignBand => band;

    /// <summary>The plaque's rounded left end with its stud, 0.24 x 0.5 units, pivot on its right edge (flipped for the right end).</summary>
    public static Sprite SignBandEnd => bandEnd;

    /// <summary>A figure 0 to 9, or 10 for the metre mark, 0.3 units square, centre pivot: the figures of a height
    /// stand <see cref="FigureStep"/> apart on its band.</summary>
    public static Sprite Figure(int i) => figures[Math.Clamp(i, 0, figures.Length - 1)];

    /// <summary>A gold dashed line 2.4 units across the shaft with a star at its left end, centre pivot on the line.</summary>
    public static Sprite BestLine => bestLine;

    /// <summary>A ragged soot blotch, 1 x 0.7 units, centre pivot.</summary>
    public static Sprite SootBlotch => blotch;

    private static readonly Vector4 plaqueGold = Hex(0xF4BE3C), plaqueGoldDark = Hex(0xA8711A), plaqueEdge = Hex(0x3A2206);
    private static readonly Vector4 woodTop = Hex(0x4A2E1C), woodBottom = Hex(0x24150C);

    private static Vector4 Lerp(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>The plaque's colour at a row (0 to 100 down): a gold rim round dark wood, as the interface's panels have.</summary>
    private static Vector4 PlaqueRow(float y, out float alpha)
    {
        alpha = Math.Clamp(y - 4f, 0f, 1f) * Math.Clamp(96f - y, 0f, 1f);
        if (y < 7f || y > 93f) return plaqueEdge;
        if (y < 15f) return Lerp(plaqueGold, plaqueGoldDark, (y - 7f) / 8f);
        if (y < 17f || (y > 83f && y < 85f)) return plaqueEdge;
        if (y > 85f) return Lerp(plaqueGold, plaqueGoldDark, (y - 85f) / 8f);
        return Lerp(woodTop, woodBottom, (y - 17f) / 66f);
    }

    private static PixelImage PaintBand()
    {
        var img = new PixelImage(8, 100);
        for (int y = 0; y < 100; y++)
        {
            var c = PlaqueRow(y + 0.5f, out float a);
            for (int x = 0; x < 8; x++) Put(img, x, y, WithAlpha(c, a));
        }
        img.Touch();
        return img;
    }

    private static PixelImage PaintBandEnd()
    {
        const int w = 48;
        var img = new PixelImage(w, 100);
        const float cx = w, cy = 50f;
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < w; x++)
            {
                // the band's rows bent round a half circle: the same rim all round, the wood inside
                float px = x + 0.5f, py = y + 0.5f;
                float d = MathF.Sqrt((px - cx) * (px - cx) + (py - cy) * (py - cy));
                var c = PlaqueRow(50f - d, out float a);
                if (a > 0) Put(img, x, y, WithAlpha(c, a));
            }
        // a brass stud holds it to the wall
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < w; x++)
            {
                float dx = x + 0.5f - 30f, dy = y + 0.5f - 50f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d > 8f) continue;
                float lit = Math.Clamp(1f - MathF.Sqrt((dx + 3f) * (dx + 3f) + (dy + 3f) * (dy + 3f)) / 9f, 0f, 1f);
                var c = d > 6.5f ? plaqueEdge : Lerp(plaqueGoldDark, Hex(0xFFF0C0), lit);
                Blend(img, x, y, c, Math.Clamp(8f - d, 0f, 1f));
            }
        img.Touch();
        return img;
    }

    private static float FigureAdvance(char c) => new Platform.Text.GlyphShaper(Platform.Text.GlyphData.Bold).Shape(c).Advance / Platform.Text.GlyphData.UnitsPerEm;

    /// <summary>A figure of the game's bold face in warm cream, outlined dark, with a soft shadow under it.</summary>
    private static PixelImage PaintFigure(int glyph)
    {
        const int size = 60;
        var img = new PixelImage(size, size);
        char c = glyph == 10 ? 'm' : (char)('0' + glyph);
        float em = glyph == 10 ? FigureEm * MetreSize : FigureEm;
        var shape = new Platform.Text.GlyphShaper(Platform.Text.GlyphData.Bold).Shape(c);
        var bmp = Platform.Text.GlyphShaper.Rasterize(shape, em / Platform.Text.GlyphData.UnitsPerEm);
        // the pen where the figure stands: centred across, its foot on a common baseline
        float advance = shape.Advance / Platform.Text.GlyphData.UnitsPerEm * em;
        int ox = (int)MathF.Round(size / 2f - advance / 2f) + bmp.Left, oy = (int)MathF.Round(size / 2f + FigureEm * 0.36f) - bmp.Top;
        float Cover(int x, int y)
        {
            int bx = x - ox, by = y - oy;
            return bx < 0 || by < 0 || bx >= bmp.Width || by >= bmp.Height ? 0f : bmp.Alpha[by * bmp.Width + bx] / 255f;
        }
        float Near(int x, int y, float r)
        {
            float best = 0;
            int ri = (int)MathF.Ceiling(r);
            for (int dy = -ri; dy <= ri; dy++)
                for (int dx = -ri; dx <= ri; dx++)
                {
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (d > r + 0.5f) continue;
                    best = MathF.Max(best, Cover(x + dx, y + dy) * Math.Clamp(r + 0.5f - d, 0f, 1f));
                }
            return best;
        }
        var cream = Hex(0xFFF3D6);
        var warm = Hex(0xF2C76A);
        var outline = Hex(0x2A1406);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float shadow = Near(x - 1, y - 3, 3.5f) * 0.45f;
                float rim = Near(x, y, 3.2f);
                float ink = Cover(x, y);
                if (shadow <= 0 && rim <= 0) continue;
                var col = Lerp(cream, warm, (y - oy) / (float)Math.Max(1, bmp.Height));
                var under = WithAlpha(Hex(0x000000), shadow);
                Put(img, x, y, under);
                Blend(img, x, y, outline, rim);
                Blend(img, x, y, col, ink);
            }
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

    /// <summary>The chimney's zones as he climbs, from the height each begins: the warm brick by the hearth,
    /// the soot-blackened flue, the frost where the cold comes down from the roof, the lamplit stretch of an old
    /// sweep's lanterns, the night stone near the top; past the last they come round again, one every
    /// <see cref="ZoneRepeat"/> metres, so the look keeps changing however high he goes.</summary>
    public static readonly (float From, string Name, Rgba32 Tint)[] Zones =
    [
        (0, "brick", new Rgba32(255, 248, 240)),
        (75, "soot", new Rgba32(170, 166, 182)),
        (175, "frost", new Rgba32(200, 222, 255)),
        (300, "lamplight", new Rgba32(255, 222, 168)),
        (425, "night stone", new Rgba32(120, 126, 182)),
    ];

    /// <summary>How far a zone's look blends into the next, and how often the zones come round past the last.</summary>
    public const float ZoneBlend = 20f, ZoneRepeat = 125f;

    /// <summary>The zone a height is in (past the last, the zones after the first in turn).</summary>
    public static int ZoneAt(float y)
    {
        float last = Zones[^1].From;
        if (y >= last + ZoneRepeat)
        {
            int step = (int)((y - last) / ZoneRepeat);
            return 1 + (step - 1) % (Zones.Length - 1);
        }
        int z = 0;
        for (int i = 1; i < Zones.Length; i++) if (y >= Zones[i].From) z = i;
        return z;
    }

    /// <summary>Where the zone that holds y began.</summary>
    private static float ZoneStart(float y)
    {
        float last = Zones[^1].From;
        if (y >= last + ZoneRepeat) return last + (int)((y - last) / ZoneRepeat) * ZoneRepeat;
        return Zones[ZoneAt(y)].From;
    }

    /// <summary>The wall's colour at a height: its zone's, blended from the zone before over the first metres.</summary>
    public static Rgba32 BrickTint(float y)
    {
        int z = ZoneAt(y);
        float start = ZoneStart(y);
        var to = Zones[z].Tint;
        if (start <= 0) return to;
        var from = Zones[ZoneAt(start - 1)].Tint;
        return Rgba32.Lerp(from, to, Math.Clamp((y - start) / ZoneBlend, 0f, 1f));
    }
}

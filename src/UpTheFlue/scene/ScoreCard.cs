using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;

namespace UpTheFlue.Scene;

/// <summary>
/// A score to pass on: a small card painted by the game (its name, the score in the player's language, over
/// a chimney's soot and the glow of its fire), written with a copy of the best replay beside it, so that
/// whoever gets the card can check the score with <c>--verify</c>.
/// </summary>
public static class ScoreCard
{
    public const int Width = 640, Height = 360;

    public static PixelImage Paint(int score, string scoreWords)
    {
        var img = new PixelImage(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            // soot above, the fire's glow coming up from below
            float t = y / (float)(Height - 1);
            float glow = MathF.Pow(t, 3);
            var c = new Rgba32((byte)(28 + 200 * glow), (byte)(16 + 70 * glow), (byte)(12 + 10 * glow));
            for (int x = 0; x < Width; x++) img.SetPixel(x, y, c);
        }
        Write(img, "Up the Flue", 80, 1.0f, new Rgba32(250, 240, 222));
        Write(img, scoreWords + score.ToString(System.Globalization.CultureInfo.InvariantCulture), 210, 1.5f, new Rgba32(255, 210, 90));
        return img;
    }

    /// <summary>A line of bold text, centred, its baseline at <paramref name="baseline"/>, at a scale of the font's own size.</summary>
    private static void Write(PixelImage img, string text, int baseline, float scale, Rgba32 color)
    {
        var font = GameFont.Shared;
        var atlas = font.Atlas;
        float em = font.EmSize * scale;
        float width = font.MeasureWidth("<b>" + text + "</b>", em);
        float pen = (Width - width) / 2;
        foreach (char ch in text)
        {
            font.TryGetGlyph(ch, bold: true, out var g);
            float left = pen + g.OffsetX * em, top = baseline + g.OffsetY * em;
            int w = (int)MathF.Ceiling(g.Width * scale), h = (int)MathF.Ceiling(g.Height * scale);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    int a = Coverage(atlas, g, x / scale, y / scale);
                    if (a > 0) img.BlendPixel((int)(left + x), (int)(top + y), color.WithAlpha((byte)(a * color.A / 255)));
                }
            pen += g.Advance * em;
        }
    }

    // the glyph's coverage at a point of its bitmap, between its four nearest pixels
    private static int Coverage(PixelImage atlas, Glyph g, float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        float fx = x - x0, fy = y - y0;
        float At(int px, int py) => px < 0 || py < 0 || px >= g.Width || py >= g.Height ? 0 : atlas.GetPixel(g.AtlasX + px, g.AtlasY + py).A;
        float top = At(x0, y0) * (1 - fx) + At(x0 + 1, y0) * fx;
        float bottom = At(x0, y0 + 1) * (1 - fx) + At(x0 + 1, y0 + 1) * fx;
        return (int)(top * (1 - fy) + bottom * fy);
    }
}

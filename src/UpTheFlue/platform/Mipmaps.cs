namespace UpTheFlue.Platform;

/// <summary>
/// The smaller levels of a picture for trilinear filtering, made on the processor: each level half the one
/// above (rounded down, at least a pixel), every pixel the mean of the two by two above it. The colours are
/// averaged as they are, not weighted by their alpha, which is right for a picture of one colour with its
/// coverage in alpha (the font's atlas) and what the driver's own filter does.
/// </summary>
public static class Mipmaps
{
    /// <summary>The levels below <paramref name="width"/> by <paramref name="height"/>, one after another.</summary>
    public static byte[] Chain(ReadOnlySpan<byte> rgba, int width, int height, out int levels)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not fit the size", nameof(rgba));
        int total = 0;
        levels = 0;
        for (int w = width, h = height; w > 1 || h > 1; levels++)
        {
            w = Math.Max(1, w / 2);
            h = Math.Max(1, h / 2);
            total += w * h * 4;
        }
        var chain = new byte[total];
        int at = 0, sw = width, sh = height;
        ReadOnlySpan<byte> src = rgba;
        for (int l = 0; l < levels; l++)
        {
            int w = Math.Max(1, sw / 2), h = Math.Max(1, sh / 2);
            var dst = chain.AsSpan(at, w * h * 4);
            Halve(src, sw, sh, dst, w, h);
            src = dst;
            sw = w;
            sh = h;
            at += w * h * 4;
        }
        return chain;
    }

    private static void Halve(ReadOnlySpan<byte> src, int sw, int sh, Span<byte> dst, int w, int h)
    {
        int stride = sw * 4;
        for (int y = 0; y < h; y++)
        {
            // a side of one pixel has nothing to pair with: it is read twice
            int r0 = Math.Min(2 * y, sh - 1) * stride, r1 = Math.Min(2 * y + 1, sh - 1) * stride;
            int o = y * w * 4;
            for (int x = 0; x < w; x++)
            {
                int c0 = Math.Min(2 * x, sw - 1) * 4, c1 = Math.Min(2 * x + 1, sw - 1) * 4;
                for (int k = 0; k < 4; k++)
                    dst[o++] = (byte)((src[r0 + c0 + k] + src[r0 + c1 + k] + src[r1 + c0 + k] + src[r1 + c1 + k] + 2) >> 2);
            }
        }
    }
}

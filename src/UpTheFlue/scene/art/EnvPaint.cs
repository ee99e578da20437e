using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Drawing helpers for the chimney and its surroundings: colours as floats (0..1, straight alpha), and
/// shapes (in pixels, y down) filled so that every edge is smoothed over about one pixel.
/// </summary>
internal static class EnvPaint
{
    public static Vector4 Hex(uint rgb, float a = 1f) =>
        new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Mix(Vector4 a, Vector4 b, float t) => Vector4.Lerp(a, b, Math.Clamp(t, 0f, 1f));

    /// <summary>Scales the colour part, leaving alpha.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Shade(Vector4 c, float k) => new(c.X * k, c.Y * k, c.Z * k, c.W);

    public static Vector4 WithAlpha(Vector4 c, float a) => new(c.X, c.Y, c.Z, a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SmoothStep(float e0, float e1, float x)
    {
        float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Coverage of a pixel by a shape from its signed distance.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Cover(float d) => Math.Clamp(0.5f - d, 0f, 1f);

    /// <summary>
    /// Paints rows in parallel, each row by one thread; the caller works too and returns when every row
    /// is done. Rows go out in bands, as one row is only microseconds of work. The pool is used directly:
    /// the pictures are painted once at start-up, where the heavier parallel library costs more to wake
    /// than the painting itself.
    /// </summary>
    public static void ForRows(int from, int to, Action<int> row)
    {
        int n = to - from;
        if (n <= 0) return;
        int bands = Math.Min(n, Environment.ProcessorCount * 3);
        int next = -1, finished = 0;
        Exception? failure = null;
        using var allDone = new ManualResetEventSlim(false);
        void Work()
        {
            int b;
            while ((b = Interlocked.Increment(ref next)) < bands)
            {
                try
                {
                    int end = from + (int)((long)n * (b + 1) / bands);
                    for (int y = from + (int)((long)n * b / bands); y < end; y++) row(y);
                }
                catch (Exception e)
                {
                    Interlocked.CompareExchange(ref failure, e, null);
                }
                if (Interlocked.Increment(ref finished) == bands) allDone.Set();
            }
        }
        // Helpers that start after all bands are taken find nothing to do and simply leave.
        for (int w = 1; w < Math.Min(bands, Environment.ProcessorCount); w++) ThreadPool.UnsafeQueueUserWorkItem(_ => Work(), null);
        Work();
        allDone.Wait();
        if (failure != null) ExceptionDispatchInfo.Throw(failure);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Put(PixelImage img, int x, int y, Vector4 c)
    {
        int i = (y * img.Width + x) * 4;
        byte[] p = img.Rgba;
        p[i] = ToByte(c.X);
        p[i + 1] = ToByte(c.Y);
        p[i + 2] = ToByte(c.Z);
        p[i + 3] = ToByte(c.W);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Get(PixelImage img, int x, int y)
    {
        int i = (y * img.Width + x) * 4;
        byte[] p = img.Rgba;
        return new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) / 255f;
    }

    /// <summary>Source-over of c, its alpha scaled by coverage.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Blend(PixelImage img, int x, int y, Vector4 c, float coverage = 1f)
    {
        if ((uint)x >= (uint)img.Width || (uint)y >= (uint)img.Height) return;
        float sa = c.W * coverage;
        if (sa <= 0f) return;
        if (sa >= 1f) { Put(img, x, y, WithAlpha(c, 1f)); return; }
        Vector4 d = Get(img, x, y);
        float oa = sa + d.W * (1f - sa);
        Vector3 rgb = (new Vector3(c.X, c.Y, c.Z) * sa + new Vector3(d.X, d.Y, d.Z) * d.W * (1f - sa)) / oa;
        Put(img, x, y, new Vector4(rgb, oa));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>
    /// Paints a shape over the pixels of its box; colourAt gives the fill at a pixel centre; an outline of
    /// the given width (pixels) sits inside the shape's edge.
    /// </summary>
    public static void Fill(PixelImage img, Shape shape, Func<float, float, Vector4> colourAt, Vector4 outline = default, float outlineWidth = 0f)
    {
        var b = shape.Bounds;
        Fill(img, b.X0, b.Y0, b.X1, b.Y1, shape, colourAt, outline, outlineWidth);
    }

    public static void Fill(PixelImage img, Shape shape, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, shape, (_, _) => fill, outline, outlineWidth);

    /// <summary>The same, over the box [x0, x1) x [y0, y1) only: the shape is cut off square at its sides.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Fill(PixelImage img, float x0, float y0, float x1, float y1,
        Shape shape, Func<float, float, Vector4> colourAt, Vector4 outline = default, float outlineWidth = 0f)
    {
        int ix0 = Math.Max(0, (int)MathF.Floor(x0) - 1), iy0 = Math.Max(0, (int)MathF.Floor(y0) - 1);
        int ix1 = Math.Min(img.Width, (int)MathF.Ceiling(x1) + 1), iy1 = Math.Min(img.Height, (int)MathF.Ceiling(y1) + 1);
        if (ix1 <= ix0 || iy1 <= iy0) return;
        // Big shapes are worth spreading over threads; rows never share pixels.
        if ((ix1 - ix0) * (iy1 - iy0) > 4000)
            ForRows(iy0, iy1, y => FillRow(img, y, ix0, ix1, shape, colourAt, outline, outlineWidth));
        else
            for (int y = iy0; y < iy1; y++) FillRow(img, y, ix0, ix1, shape, colourAt, outline, outlineWidth);
    }

    public static void Fill(PixelImage img, float x0, float y0, float x1, float y1,
        Shape shape, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, x0, y0, x1, y1, shape, (_, _) => fill, outline, outlineWidth);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void FillRow(PixelImage img, int y, int ix0, int ix1,
        Shape shape, Func<float, float, Vector4> colourAt, Vector4 outline, float outlineWidth)
    {
        float py = y + 0.5f;
        for (int x = ix0; x < ix1; x++)
        {
            float px = x + 0.5f;
            float d = shape.Distance(px, py);
            float cover = Cover(d);
            if (cover <= 0f) continue;
            Vector4 c = colourAt(px, py);
            if (outlineWidth > 0f) c = Mix(outline, c, Cover(d + outlineWidth));
            Blend(img, x, y, c, cover);
        }
    }

    public static void Polygon(PixelImage img, float[] pts, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, Shapes.Polygon(pts), fill, outline, outlineWidth);

    public static void Circle(PixelImage img, float cx, float cy, float r, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, Shapes.Circle(cx, cy, r), fill, outline, outlineWidth);

    public static void Ellipse(PixelImage img, float cx, float cy, float rx, float ry, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, Shapes.Ellipse(cx, cy, rx, ry, EllipseMeasure.Scaled), fill, outline, outlineWidth);

    public static void RoundRect(PixelImage img, float x0, float y0, float x1, float y1, float r, Vector4 fill, Vector4 outline = default, float outlineWidth = 0f) =>
        Fill(img, Shapes.Box(x0, y0, x1 - x0, y1 - y0, r), fill, outline, outlineWidth);

    public static void Line(PixelImage img, float ax, float ay, float bx, float by, float width, Vector4 colour) =>
        Fill(img, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width,
            Shapes.Capsule(ax, ay, bx, by, width * 0.5f), colour);

    /// <summary>A soft round spot whose alpha falls off to nothing at radius r.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static void Glow(PixelImage img, float cx, float cy, float r, Vector4 colour)
    {
        int x0 = Math.Max(0, (int)(cx - r)), x1 = Math.Min(img.Width, (int)(cx + r) + 1);
        int y0 = Math.Max(0, (int)(cy - r)), y1 = Math.Min(img.Height, (int)(cy + r) + 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) / r;
                if (d >= 1f) continue;
                float k = 1f - d;
                Blend(img, x, y, colour, k * k);
            }
        }
    }
}

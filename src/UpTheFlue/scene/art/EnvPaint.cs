using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Drawing helpers for the chimney and its surroundings: colours as floats (0..1, straight alpha),
/// a tileable noise table, and shapes given as signed distances (negative inside, in pixels) so that
/// every edge is smoothed over about one pixel.
/// </summary>
internal static class EnvPaint
{
    public const int NoiseSize = 256;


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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static uint Hash(int x, int y, int seed)
    {
        uint h = (uint)x * 0x8DA6B343u ^ (uint)y * 0xD8163841u ^ (uint)seed * 0xCB1AB31Fu;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    /// <summary>A repeatable number in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Hash01(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFFFF) / 16777216f;

    /// <summary>Fine-grained noise: brick grain and soot.</summary>
    public static readonly NoiseTable Grain = new(BuildNoiseTable(32, 2, 0.55f, 0));

    /// <summary>The same without the fine grain: soft blobs for flames.</summary>
    public static readonly NoiseTable Soft = new(BuildNoiseTable(64, 16, 0.45f, 500));

    public static float Noise(float u, float v) => Grain.At(u, v);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static float[] BuildNoiseTable(int largest, int smallest, float falloff, int seed)
    {
        const int n = NoiseSize;
        var t = new float[n * n];
        float amp = 1f;
        for (int cell = largest; cell >= smallest; cell /= 2)
        {
            int cells = n / cell;
            var lattice = new float[(cells + 1) * (cells + 1)];
            for (int j = 0; j <= cells; j++)
                for (int i = 0; i <= cells; i++)
                    lattice[j * (cells + 1) + i] = Hash01(i % cells, j % cells, cell + seed);
            for (int y = 0; y < n; y++)
            {
                int cy = y / cell;
                float fy = Fade((y % cell) / (float)cell);
                for (int x = 0; x < n; x++)
                {
                    int cx = x / cell;
                    float fx = Fade((x % cell) / (float)cell);
                    int i0 = cy * (cells + 1) + cx;
                    float a = lattice[i0], b = lattice[i0 + 1], c = lattice[i0 + cells + 1], d = lattice[i0 + cells + 2];
                    float top = a + (b - a) * fx, bottom = c + (d - c) * fx;
                    t[y * n + x] += (top + (bottom - top) * fy) * amp;
                }
            }
            amp *= falloff;
        }
        // Stretch to the full range so thresholds mean the same everywhere.
        float lo = float.MaxValue, hi = float.MinValue;
        foreach (float v in t) { lo = MathF.Min(lo, v); hi = MathF.Max(hi, v); }
        for (int i = 0; i < t.Length; i++) t[i] = (t[i] - lo) / (hi - lo);
        return t;
    }

    private static float Fade(float t) => t * t * (3f - 2f * t);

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

    /// <summary>
    /// Tileable fractal noise in [0, 1], sampled in table texels; it repeats every <see cref="EnvPaint.NoiseSize"/>
    /// texels both ways, which is what lets the bricks stack without a seam. Hot loops keep a table in a
    /// local rather than reading the shared one for every pixel.
    /// </summary>
    public sealed class NoiseTable(float[] values)
    {
        private const int Mask = EnvPaint.NoiseSize - 1;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float At(float u, float v)
        {
            float fu = MathF.Floor(u), fv = MathF.Floor(v);
            float ax = u - fu, ay = v - fv;
            int x0 = (int)fu & Mask, y0 = (int)fv & Mask;
            int x1 = (x0 + 1) & Mask, y1 = (y0 + 1) & Mask;
            float[] t = values;
            float a = t[y0 * EnvPaint.NoiseSize + x0], b = t[y0 * EnvPaint.NoiseSize + x1];
            float c = t[y1 * EnvPaint.NoiseSize + x0], d = t[y1 * EnvPaint.NoiseSize + x1];
            float top = a + (b - a) * ax, bottom = c + (d - c) * ax;
            return top + (bottom - top) * ay;
        }
    }
}

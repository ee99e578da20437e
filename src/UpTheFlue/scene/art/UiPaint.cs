using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>The paints and layered styles the interface pictures are built from, over the shared shapes.</summary>
internal static class UiPaint
{
    // ---- paints ----

    /// <summary>Top to bottom between y0 and y1, held at the end colours outside.</summary>
    public static Paint Vertical(Rgba32 top, Rgba32 bottom, float y0, float y1)
    {
        float k = 1 / (y1 - y0);
        return new Paint.RowPaint(y => Mix(top, bottom, (y - y0) * k));
    }

    public static Paint Radial(Rgba32 inner, Rgba32 outer, float cx, float cy, float r) =>
        Paint.Of([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
            Mix(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r));

    /// <summary>Diagonal bands of two colours, smoothed at their edges.</summary>
    public static Paint Stripes(Rgba32 a, Rgba32 b, float period, float slope)
    {
        float norm = MathF.Sqrt(1 + slope * slope);
        return Paint.Of([MethodImpl(MethodImplOptions.AggressiveOptimization)] (float x, float y) =>
        {
            float u = (x + y * slope) / norm / period;
            float f = u - MathF.Floor(u);
            // pixels to the nearer band edge: half-and-half on the edge itself
            float edge = MathF.Min(MathF.Abs(f - 0.5f), MathF.Min(f, 1 - f)) * period;
            float t = Math.Clamp(edge + 0.5f, 0f, 1f);
            bool inA = f < 0.5f;
            return Mix(inA ? b : a, inA ? a : b, t);
        });
    }

    /// <summary>Between two colours, t held to 0..1.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Rgba32 Mix(Rgba32 a, Rgba32 b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Rgba32(
            (byte)(a.R + (b.R - a.R) * t + 0.5f), (byte)(a.G + (b.G - a.G) * t + 0.5f),
            (byte)(a.B + (b.B - a.B) * t + 0.5f), (byte)(a.A + (b.A - a.A) * t + 0.5f));
    }

    public static Rgba32 Shade(Rgba32 c, float k) =>
        new((byte)Math.Clamp(c.R * k, 0, 255), (byte)Math.Clamp(c.G * k, 0, 255), (byte)Math.Clamp(c.B * k, 0, 255), c.A);

    // ---- painting ----

    /// <summary>
    /// Paints a shape over what is there. soft is the width of the edge in pixels: 1 for a crisp
    /// smoothed edge, more for glows and shadows.
    /// </summary>
    public static void Fill(PixelImage img, Shape shape, Paint paint, float soft = 1f, float opacity = 1f)
    {
        Bounds b = shape.Bounds.Grow(soft / 2 + 1);
        int x0 = Math.Max(0, (int)MathF.Floor(b.X0)), y0 = Math.Max(0, (int)MathF.Floor(b.Y0));
        int x1 = Math.Min(img.Width, (int)MathF.Ceiling(b.X1)), y1 = Math.Min(img.Height, (int)MathF.Ceiling(b.Y1));
        if (x1 <= x0 || y1 <= y0) return;
        Rows(img, shape, paint, soft, opacity, x0, x1, y0, y1);
        img.Touch();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Rows(PixelImage img, Shape shape, Paint paint, float soft, float opacity, int x0, int x1, int y0, int y1)
    {
        Span<Rgba32> pixels = MemoryMarshal.Cast<byte, Rgba32>(img.Rgba.AsSpan());
        bool smooth = soft > 1f, alongRows = paint.AlongRows;
        float edge = soft / 2;
        for (int y = y0; y < y1; y++)
        {
            float fy = y + 0.5f;
            Span<Rgba32> row = pixels.Slice(y * img.Width, img.Width);
            Rgba32 flat = alongRows ? paint.At(0, fy) : default;
            for (int x = x0; x < x1; x++)
            {
                float fx = x + 0.5f;
                float d = shape.Distance(fx, fy);
                // a distance is never more than the way to the nearest edge, so pixels that
                // close are on the same side of it: skip the outside ones, fill the inside ones
                // (a little short of the full way, for shapes whose distances are estimates)
                int reach = (int)((MathF.Abs(d) - edge) * 0.85f);
                if (reach > 0)
                {
                    if (d < 0)
                    {
                        int end = Math.Min(x + reach, x1 - 1);
                        Span<Rgba32> run = row[x..(end + 1)];
                        if (alongRows) Run(run, flat, opacity);
                        else for (int i = 0; i < run.Length; i++) Blend(ref run[i], paint.At(x + i + 0.5f, fy), 1, opacity);
                        x = end;
                    }
                    else x += reach;
                    continue;
                }
                float t = 0.5f - d / soft;
                if (t <= 0) continue;
                if (t > 1) t = 1;
                else if (smooth) t = t * t * (3 - 2 * t);
                Blend(ref row[x], alongRows ? flat : paint.At(fx, fy), t, opacity);
            }
        }
    }

    /// <summary>A stretch of one row wholly inside the shape, in one colour.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Run(Span<Rgba32> run, Rgba32 c, float opacity)
    {
        int a = (int)(c.A * opacity + 0.5f);
        if (a >= 255) run.Fill(c);
        else for (int i = 0; i < run.Length; i++) Blend(ref run[i], c, a);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Rgba32 p, Rgba32 c, float t, float opacity) => Blend(ref p, c, (int)(c.A * t * opacity + 0.5f));

    /// <summary>Source-over of c at alpha a (0..255), in whole numbers where it can be.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Blend(ref Rgba32 p, Rgba32 c, int a)
    {
        if (a <= 0) return;
        Rgba32 d = p;
        if (a >= 255 || d.A == 0)
        {
            p = c.WithAlpha((byte)Math.Min(a, 255));
            return;
        }
        if (d.A == 255)
        {
            p = new Rgba32(
                (byte)(d.R + ((c.R - d.R) * a + 127) / 255),
                (byte)(d.G + ((c.G - d.G) * a + 127) / 255),
                (byte)(d.B + ((c.B - d.B) * a + 127) / 255));
            return;
        }
        float sa = a / 255f, da = d.A / 255f * (1 - sa), oa = sa + da, inv = 1 / oa;
        p = new Rgba32(
            (byte)((c.R * sa + d.R * da) * inv + 0.5f),
            (byte)((c.G * sa + d.G * da) * inv + 0.5f),
            (byte)((c.B * sa + d.B * da) * inv + 0.5f),
            (byte)(oa * 255 + 0.5f));
    }

    // ---- styles ----

    /// <summary>
    /// A raised candy surface: soft drop shadow, thick dark edge, body lit from the top, a darker lip
    /// along the bottom and a glossy band across the upper half.
    /// </summary>
    public static void Candy(PixelImage img, Shape shape, Tone tone, float edge, float drop)
    {
        float blur = drop * 1.6f;
        Bounds b = shape.Bounds;
        // the deepest the layers below look into the shape: the lip and gloss insets
        float inset = edge + (b.Y1 - b.Y0 - 2 * edge) * 0.12f;
        shape = shape.Baked(MathF.Max(drop + blur, inset) + 3);
        Shape body = shape.Grow(-edge);
        // the surface is opaque, so shadow and edge are only painted where they can show
        if (drop > 0) Fill(img, shape.Move(0, drop).Minus(shape.Grow(-blur / 2 - 1)), new Rgba32(0, 0, 0, 120), blur);
        Fill(img, shape.Minus(body.Grow(-2)), tone.Edge, 1.5f);
        float top = b.Y0 + edge, bottom = b.Y1 - edge, h = bottom - top;
        Fill(img, body, Vertical(tone.Light, tone.Base, top, top + h * 0.75f));
        Shape lip = body.Minus(body.Move(0, -h * 0.12f));
        Fill(img, lip, tone.Dark, 2f);
        Shape gloss = body.Grow(-h * 0.07f).And(Shapes.Above(top + h * 0.45f));
        Fill(img, gloss, Vertical(Rgba32.White.WithAlpha(115), Rgba32.White.WithAlpha(12), top, top + h * 0.45f), 2f);
    }

    /// <summary>A white glyph with a soft shadow beneath it, as icons on buttons.</summary>
    public static void Glyph(PixelImage img, Shape glyph, Paint? paint = null)
    {
        glyph = glyph.Baked(11);
        Bounds b = glyph.Bounds;
        Fill(img, glyph.Move(0, 3), new Rgba32(20, 8, 4, 150), 6f);
        Fill(img, glyph.Grow(1f), new Rgba32(40, 20, 14, 90), 2f);
        Fill(img, glyph, paint ?? Vertical(Rgba32.White, Rgba32.Hex(0xDCE6F0), b.Y0, b.Y1));
    }
}

using System.Numerics;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// Paints cartoon shapes into a <see cref="PixelImage"/>. Shapes are given in local units (y up, origin
/// at <see cref="Origin"/>); being signed distances, every edge is anti-aliased and outlines are just the
/// same shape grown by the ink width. Light comes from the upper left for every character.
/// </summary>
internal sealed class Painter
{
    /// <summary>The colour a fill takes at p.</summary>
    public delegate Rgba32 Brush(Vector2 p);

    /// <summary>The warm near-black of every character's outline.</summary>
    public static readonly Rgba32 Ink = Rgba32.Hex(0x2A1816);

    public PixelImage Image { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Pixel position (x right, y down) of local (0, 0).</summary>
    public Vector2 Origin { get; }

    /// <summary>Outline width in units (3.5 px at 100 px a unit).</summary>
    public float OutlineWidth { get; set; } = 0.035f;

    public Rgba32 OutlineColor { get; set; } = Ink;

    /// <summary>How far toward the light the lit copy of a shape sits; what it leaves uncovered is shade.</summary>
    public Vector2 LightShift { get; set; } = new(-0.045f, 0.05f);

    /// <summary>Width in units of the soft edge between lit and shaded tone.</summary>
    public float ShadeSoftness { get; set; } = 0.025f;

    public Painter(PixelImage image, float pixelsPerUnit, Vector2 origin)
    {
        Image = image;
        PixelsPerUnit = pixelsPerUnit;
        Origin = origin;
    }

    /// <summary>A blank canvas covering local x in [left, right] and y in [bottom, top].</summary>
    public static Painter Canvas(float left, float right, float bottom, float top, float pixelsPerUnit = 100f)
    {
        // A hair under a whole pixel is rounding noise, not a pixel more.
        int w = Math.Max(1, (int)MathF.Ceiling((right - left) * pixelsPerUnit - 0.01f));
        int h = Math.Max(1, (int)MathF.Ceiling((top - bottom) * pixelsPerUnit - 0.01f));
        return new Painter(new PixelImage(w, h), pixelsPerUnit, new Vector2(-left * pixelsPerUnit, top * pixelsPerUnit));
    }

    /// <summary>The picture as a sprite whose pivot is the local origin.</summary>
    public Sprite ToSprite(string name)
    {
        var pivot = new Vector2(MathF.Round(Origin.X / Image.Width, 4), MathF.Round(1f - Origin.Y / Image.Height, 4));
        return new Sprite(name, Image, PixelsPerUnit, pivot);
    }

    public Vector2 ToLocal(int x, int y) =>
        new((x + 0.5f - Origin.X) / PixelsPerUnit, (Origin.Y - (y + 0.5f)) / PixelsPerUnit);

    // ---- painting ----

    public void Fill(Shape shape, Rgba32 color) => Fill(shape, _ => color);

    public void Fill(Shape shape, Brush brush) =>
        Scan(shape, 0f, (x, y, p, d) => Put(x, y, brush(p), Coverage(d)));

    /// <summary>Ink outline, then the flat fill.</summary>
    public void Outlined(Shape shape, Rgba32 fill)
    {
        float w = OutlineWidth;
        var ink = OutlineColor;
        Scan(shape, w, (x, y, _, d) =>
        {
            Put(x, y, ink, Coverage(d - w));
            Put(x, y, fill, Coverage(d));
        });
    }

    /// <summary>
    /// The standard character piece: ink outline, lit tone, and a soft shade on the side away from the
    /// light (by default the fill darkened).
    /// </summary>
    public void Shaded(Shape shape, Rgba32 fill, Rgba32? shade = null)
    {
        float w = OutlineWidth;
        var ink = OutlineColor;
        var dark = shade ?? Darken(fill, 0.28f);
        var shift = LightShift;
        float soft = MathF.Max(ShadeSoftness, 1e-4f);
        Scan(shape, w, (x, y, p, d) =>
        {
            Put(x, y, ink, Coverage(d - w));
            float cover = Coverage(d);
            if (cover <= 0f) return;
            float t = Math.Clamp(shape.Distance(p - shift) / soft + 0.5f, 0f, 1f);
            Put(x, y, Rgba32.Lerp(fill, dark, t), cover);
        });
    }

    /// <summary>Lit tone and shade without an outline: a patch lying on a piece, shaded as its own bump.</summary>
    public void ShadeOnly(Shape shape, Rgba32 fill, Rgba32 shade)
    {
        var shift = LightShift;
        float soft = MathF.Max(ShadeSoftness, 1e-4f);
        Scan(shape, 0f, (x, y, p, d) =>
        {
            // Outside the copy moved toward the light means facing away from it.
            float t = Math.Clamp(shape.Distance(p - shift) / soft + 0.5f, 0f, 1f);
            Put(x, y, Rgba32.Lerp(fill, shade, t), Coverage(d));
        });
    }

    /// <summary>
    /// A marking (stripe, patch, band) painted on a piece: clipped to it and shaded as the piece is, so
    /// thin marks follow the piece's light instead of turning all shade.
    /// </summary>
    public void Marking(Shape on, Shape mark, Rgba32 fill, Rgba32? shade = null)
    {
        var shift = LightShift;
        float soft = MathF.Max(ShadeSoftness, 1e-4f);
        var dark = shade ?? Darken(fill, 0.28f);
        var clipped = on.And(mark);
        Scan(clipped, 0f, (x, y, p, d) =>
        {
            float t = Math.Clamp(on.Distance(p - shift) / soft + 0.5f, 0f, 1f);
            Put(x, y, Rgba32.Lerp(fill, dark, t), Coverage(d));
        });
    }

    public void Line(Vector2 a, Vector2 b, float width, Rgba32 color) => Fill(Shapes.Capsule(a, b, width * 0.5f), color);

    /// <summary>Glossy spot: a soft-edged fill, faded by alpha.</summary>
    public void Glint(Shape shape, Rgba32 color, float softness = 0.02f)
    {
        float soft = MathF.Max(softness, 1e-4f);
        Scan(shape, soft, (x, y, _, d) => Put(x, y, color, Math.Clamp(0.5f - d / soft, 0f, 1f)));
    }

    private delegate void PixelAction(int x, int y, Vector2 p, float d);

    private const int Tile = 8;

    /// <summary>
    /// Visits the pixels within reach of the shape's edge or inside it: only those in the shape's box,
    /// and of those, tiles whose centre is clearly farther from the shape than the tile is wide are
    /// skipped, which keeps painting quick.
    /// </summary>
    private void Scan(Shape shape, float reach, PixelAction act)
    {
        var img = Image;
        float ppu = PixelsPerUnit;
        float margin = (Tile * 0.75f + 2f) / ppu + reach;
        float edge = 0.5f / ppu + reach;
        // the box in pixels (y runs down), grown by the reach and a pixel for the soft edge
        var b = shape.Bounds;
        float grow = edge * ppu + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(Origin.X + b.X0 * ppu - grow)), x1 = Math.Min(img.Width, (int)MathF.Ceiling(Origin.X + b.X1 * ppu + grow));
        int y0 = Math.Max(0, (int)MathF.Floor(Origin.Y - b.Y1 * ppu - grow)), y1 = Math.Min(img.Height, (int)MathF.Ceiling(Origin.Y - b.Y0 * ppu + grow));
        // tiles stay on the picture's own grid, so which are skipped does not hang on the box
        for (int ty = y0 / Tile * Tile; ty < y1; ty += Tile)
        {
            for (int tx = x0 / Tile * Tile; tx < x1; tx += Tile)
            {
                var c = ToLocal(tx + Tile / 2, ty + Tile / 2) - new Vector2(0.5f / ppu, -0.5f / ppu);
                if (shape.Distance(c) > margin * 1.5f) continue;
                int yEnd = Math.Min(ty + Tile, y1), xEnd = Math.Min(tx + Tile, x1);
                for (int y = Math.Max(ty, y0); y < yEnd; y++)
                {
                    for (int x = Math.Max(tx, x0); x < xEnd; x++)
                    {
                        var p = ToLocal(x, y);
                        float d = shape.Distance(p);
                        if (d >= edge) continue;
                        act(x, y, p, d);
                    }
                }
            }
        }
    }

    private float Coverage(float d) => Math.Clamp(0.5f - d * PixelsPerUnit, 0f, 1f);

    private void Put(int x, int y, Rgba32 c, float cover)
    {
        float a = c.A * cover;
        if (a <= 0.5f) return;
        Image.BlendPixel(x, y, c.WithAlpha((byte)MathF.Min(255f, MathF.Round(a))));
    }

    // ---- whole-image helpers ----

    /// <summary>Multiplies every alpha by f (0..1).</summary>
    public static void FadeAll(PixelImage img, float f)
    {
        f = Math.Clamp(f, 0f, 1f);
        var px = img.Rgba;
        for (int i = 3; i < px.Length; i += 4) px[i] = (byte)MathF.Round(px[i] * f);
        img.Touch();
    }

    // ---- colours ----

    /// <summary>Toward a deep warm shadow, not grey, so shade keeps the fill's warmth.</summary>
    public static Rgba32 Darken(Rgba32 c, float amount) =>
        Rgba32.Lerp(c, new Rgba32((byte)(c.R * 0.45f), (byte)(c.G * 0.32f), (byte)(c.B * 0.42f), c.A), amount * 1.6f);

    public static Rgba32 Lighten(Rgba32 c, float amount) => Rgba32.Lerp(c, new Rgba32(255, 255, 255, c.A), amount);

    // ---- brushes ----

    public static Brush VerticalGradient(float yBottom, Rgba32 bottom, float yTop, Rgba32 top) =>
        p => Rgba32.Lerp(bottom, top, (p.Y - yBottom) / (yTop - yBottom));

    public static Brush RadialGradient(Vector2 centre, float radius, Rgba32 inner, Rgba32 outer) =>
        p => Rgba32.Lerp(inner, outer, Vector2.Distance(p, centre) / radius);
}

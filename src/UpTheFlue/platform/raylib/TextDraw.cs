using System.Numerics;
using Raylib_cs;
using UpTheFlue.Platform.Text;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace UpTheFlue.Platform.Raylib;

/// <summary>Draws labels with the game's font: laid out once per text and box, then drawn glyph by glyph.</summary>
internal sealed class TextDraw
{
    private readonly RaylibDraw owner;

    private sealed class Cached
    {
        public int TextVersion = -1;
        public float Size, Width, Height;
        public TextAlignment Align;
        public bool Bold, Wrap;
        public TextBlock? Block;
    }

    private static readonly Vector2[] Ring =
        [new(1, 0), new(0.7f, 0.7f), new(0, 1), new(-0.7f, 0.7f), new(-1, 0), new(-0.7f, -0.7f), new(0, -1), new(0.7f, -0.7f)];

    public TextDraw(RaylibDraw owner) => this.owner = owner;

    public void Draw(Label label, Rectangle rect, float scale, float alpha = 1f)
    {
        float size = label.DrawnFontSize * scale;
        var cache = label.LayoutCache as Cached;
        if (cache == null) { cache = new Cached(); label.LayoutCache = cache; }
        if (cache.Block == null || cache.TextVersion != label.TextVersion || cache.Size != size || cache.Width != rect.Width || cache.Height != rect.Height
            || cache.Align != label.Align || cache.Bold != label.Bold || cache.Wrap != label.Wrap)
        {
            cache.TextVersion = label.TextVersion;
            cache.Size = size;
            cache.Width = rect.Width;
            cache.Height = rect.Height;
            cache.Align = label.Align;
            cache.Bold = label.Bold;
            cache.Wrap = label.Wrap;
            // a bold label starts bold rather than being wrapped in tags: no new string at each change of text
            cache.Block = TextLayout.Layout(label.Chars, size, rect.Width, rect.Height, label.Align, label.Wrap, true, label.DrawnMinFontSize * scale, cache.Block, label.Bold);
        }
        var font = GameFont.Shared;
        var tex = owner.Texture(font.Atlas);
        var block = cache.Block;
        var c = label.Color;
        c = c.WithAlpha((byte)(c.A * alpha));
        float shadow = MathF.Max(1.5f, block.SizePx * 0.06f);
        if (label.Outline is Rgba32 o)
        {
            var tint = new RlColor(o.R, o.G, o.B, (byte)(o.A * c.A / 255));
            if (label.OutlineAround)
            {
                // a ring of copies reads over ice and flame alike; the drop below still gives it depth
                float r = MathF.Max(1.5f, block.SizePx * 0.05f);
                for (int i = 0; i < Ring.Length; i++) Glyphs(owner, tex, block, rect, Ring[i] * r, tint);
                shadow *= 1.6f;
            }
            Glyphs(owner, tex, block, rect, new Vector2(0, shadow), tint);
        }
        Glyphs(owner, tex, block, rect, Vector2.Zero, RaylibDraw.C(c));
    }

    private static void Glyphs(RaylibDraw owner, Texture2D tex, TextBlock block, Rectangle rect, Vector2 offset, RlColor tint)
    {
        // the layout starts at the top of the box; a label sits in the middle of it
        offset.Y += MathF.Max(0, (rect.Height - block.Height) / 2);
        foreach (var g in block.Glyphs)
        {
            var src = new Rectangle(g.AtlasX, g.AtlasY, g.AtlasWidth, g.AtlasHeight);
            var dest = new Rectangle(rect.X + g.X + offset.X, rect.Y + g.Y + offset.Y, g.Width, g.Height);
            owner.Quad(tex, src, dest, Vector2.Zero, 0, tint, glyph: true);
        }
    }
}

using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Painter;
using static UpTheFlue.Scene.Art.Shapes;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The bits of the game's moments: puffs of soot, smoke and dust, stars, ice shards, a rat's teeth, a
/// halo, confetti and the "done" stamp. Most are painted light so one picture can be tinted for many uses.
/// </summary>
public static class EffectArt
{
    private static readonly Sprite puff = Sprite.Later(PaintPuff);
    private static readonly Sprite star = Sprite.Later(PaintStar);
    private static readonly Sprite shard = Sprite.Later(PaintShard);
    private static readonly Sprite teeth = Sprite.Later(PaintTeeth);
    private static readonly Sprite halo = Sprite.Later(PaintHalo);
    private static readonly Sprite glint = Sprite.Later(PaintGlint);
    private static readonly Sprite confetti = Sprite.Later(PaintConfetti);
    private static readonly Sprite stamp = Sprite.Later(PaintStamp);
    private static readonly Sprite flash = Sprite.Later(PaintFlash);
    private static readonly Sprite frozen = Sprite.Later(PaintFrozen);

    /// <summary>Every picture of the moments, painted now (as the game starts, so no moment of play stops to paint one).</summary>
    public static Sprite[] PaintAll() => [Puff, Star, Shard, Teeth, Halo, Glint, Confetti, Stamp, Flash, Frozen];

    /// <summary>A soft round cloud, white: tint it for soot, smoke, dust or the poof of a rat.</summary>
    public static Sprite Puff => puff;

    /// <summary>A gold five-pointed star with its ink.</summary>
    public static Sprite Star => star;

    /// <summary>A splinter of ice.</summary>
    public static Sprite Shard => shard;

    /// <summary>A row of a rat's teeth, points down; turned over it is the lower jaw.</summary>
    public static Sprite Teeth => teeth;

    /// <summary>A soft white ring.</summary>
    public static Sprite Halo => halo;

    /// <summary>A four-pointed twinkle, white.</summary>
    public static Sprite Glint => glint;

    /// <summary>A scrap of paper, white: tinted per piece.</summary>
    public static Sprite Confetti => confetti;

    /// <summary>The mission's "done" stamp: a green tick in a round seal.</summary>
    public static Sprite Stamp => stamp;

    /// <summary>The block of ice he is frozen in: clear enough to see him inside, about 1.3 by 1.5 units.</summary>
    public static Sprite Frozen => frozen;

    /// <summary>A plain white square for the hit's flash.</summary>
    public static Sprite Flash => flash;

    private static Vector2 P(float x, float y) => new(x, y);

    private static Sprite PaintPuff()
    {
        var pa = Canvas(-0.5f, 0.5f, -0.5f, 0.5f, 64);
        var cloud = Shape.Union(Circle(P(-0.14f, -0.06f), 0.26f), Circle(P(0.16f, -0.08f), 0.24f), Circle(P(0.02f, 0.14f), 0.27f));
        // soft all round, a little lighter on top, so a crowd of them reads as one billow
        pa.Fill(cloud.Grow(0.08f), p =>
        {
            float d = cloud.Distance(p);
            float a = Math.Clamp(0.5f - d / 0.16f, 0f, 1f);
            byte shade = (byte)(215 + 40 * Math.Clamp(p.Y + 0.5f, 0f, 1f));
            return new Rgba32(shade, shade, shade, (byte)(255 * a * a * (3 - 2 * a)));
        });
        return pa.ToSprite("fx-puff");
    }

    private static Sprite PaintStar()
    {
        var pa = Canvas(-0.17f, 0.17f, -0.17f, 0.17f, 100);
        pa.OutlineWidth = 0.025f;
        var s = Star(P(0, -0.005f), 0.14f, 0.065f);
        pa.Shaded(s, Rgba32.Hex(0xFFE45C), Rgba32.Hex(0xF2A51E));
        pa.Glint(Ellipse(P(-0.03f, 0.04f), 0.014f, 0.026f), new Rgba32(255, 255, 255, 235));
        return pa.ToSprite("fx-star");
    }

    private static Sprite PaintShard()
    {
        var pa = Canvas(-0.1f, 0.1f, -0.16f, 0.16f, 100);
        pa.OutlineWidth = 0.018f;
        pa.OutlineColor = Rgba32.Hex(0x2C5C86);
        var s = Polygon(P(0.0f, 0.14f), P(0.06f, 0.02f), P(0.03f, -0.14f), P(-0.05f, -0.03f));
        pa.Shaded(s, Rgba32.Hex(0xDDF4FF), Rgba32.Hex(0x86C6EE));
        pa.Line(P(-0.01f, 0.08f), P(0.01f, -0.06f), 0.016f, new Rgba32(255, 255, 255, 220));
        return pa.ToSprite("fx-shard");
    }

    private static Sprite PaintTeeth()
    {
        var pa = Canvas(-0.36f, 0.36f, -0.2f, 0.06f, 100);
        pa.OutlineWidth = 0.022f;
        // the gum a dark red crescent, the teeth hanging from it, the two front ones long
        var gum = Ellipse(P(0, 0.1f), 0.34f, 0.14f).And(HalfPlane(P(0, 0.0f), P(0, -1)));
        pa.Shaded(gum, Rgba32.Hex(0xB83A4E), Rgba32.Hex(0x7A1E30));
        for (int i = 0; i < 6; i++)
        {
            float x = -0.25f + 0.1f * i;
            float len = i is 2 or 3 ? 0.17f : 0.1f;
            var tooth = Polygon(P(x - 0.045f, 0.0f), P(x + 0.045f, 0.0f), P(x, -len));
            pa.Shaded(tooth, Rgba32.Hex(0xFFF8E6), Rgba32.Hex(0xD8CDB0));
        }
        return pa.ToSprite("fx-teeth");
    }

    private static Sprite PaintHalo()
    {
        var pa = Canvas(-0.5f, 0.5f, -0.5f, 0.5f, 96);
        pa.Fill(Circle(P(0, 0), 0.5f), p =>
        {
            float d = MathF.Abs(p.Length() - 0.4f);
            float a = Math.Clamp(1f - d / 0.07f, 0f, 1f);
            return new Rgba32(255, 255, 255, (byte)(255 * a * a));
        });
        return pa.ToSprite("fx-halo");
    }

    private static Sprite PaintGlint()
    {
        var pa = Canvas(-0.2f, 0.2f, -0.2f, 0.2f, 100);
        var s = Shape.Union(Polygon(P(0, 0.19f), P(0.035f, 0), P(0, -0.19f), P(-0.035f, 0)), Polygon(P(0.19f, 0), P(0, 0.035f), P(-0.19f, 0), P(0, -0.035f)));
        pa.Fill(s.Grow(0.02f), p =>
        {
            float a = Math.Clamp(0.5f - s.Distance(p) / 0.04f, 0f, 1f);
            return new Rgba32(255, 255, 255, (byte)(255 * a));
        });
        return pa.ToSprite("fx-glint");
    }

    private static Sprite PaintConfetti()
    {
        var pa = Canvas(-0.08f, 0.08f, -0.05f, 0.05f, 100);
        pa.Fill(Box(P(0, 0), P(0.07f, 0.04f), 0.012f), new Rgba32(255, 255, 255));
        pa.Fill(Box(P(0, -0.02f), P(0.07f, 0.015f), 0.01f), new Rgba32(215, 215, 215));
        return pa.ToSprite("fx-confetti");
    }

    private static Sprite PaintStamp()
    {
        var pa = Canvas(-0.5f, 0.5f, -0.5f, 0.5f, 128);
        pa.OutlineWidth = 0.035f;
        var green = Rgba32.Hex(0x4CC25A);
        var seal = Circle(P(0, 0), 0.44f);
        pa.Shaded(seal, green, Rgba32.Hex(0x2A8A3C));
        // a thin pale ring inside the rim, as a rubber stamp leaves
        var rim = Circle(P(0, 0), 0.33f);
        pa.Fill(Circle(P(0, 0), 0.37f).Minus(rim), new Rgba32(255, 255, 255, 150));
        var tick = Shape.Union(Capsule(P(-0.2f, 0.02f), P(-0.06f, -0.14f), 0.065f), Capsule(P(-0.06f, -0.14f), P(0.22f, 0.18f), 0.065f));
        pa.OutlineColor = Rgba32.Hex(0x1C4A24);
        pa.Shaded(tick, Rgba32.Hex(0xFFFFFF), Rgba32.Hex(0xD6F2D0));
        return pa.ToSprite("fx-stamp");
    }

    private static Sprite PaintFrozen()
    {
        var pa = Canvas(-0.7f, 0.7f, -0.7f, 0.85f, 100);
        var block = Polygon(P(-0.6f, -0.55f), P(-0.64f, 0.55f), P(-0.45f, 0.78f), P(0.5f, 0.8f), P(0.64f, 0.6f), P(0.6f, -0.6f), P(0.4f, -0.66f), P(-0.44f, -0.66f));
        // see-through: only its edge is inked, so he shows inside it
        pa.Fill(block.Grow(0.03f).Minus(block), new Rgba32(60, 120, 170, 230));
        pa.Fill(block, new Rgba32(170, 222, 255, 60));
        // a frosted rim and a bright face catching the light
        var rim = block.Grow(-0.07f);
        pa.Fill(block.Minus(rim), new Rgba32(235, 250, 255, 100));
        pa.Fill(Polygon(P(-0.5f, 0.62f), P(-0.4f, 0.68f), P(-0.5f, -0.3f), P(-0.56f, -0.22f)), new Rgba32(255, 255, 255, 90));
        var crack = new Rgba32(255, 255, 255, 200);
        pa.Line(P(0.2f, 0.72f), P(0.32f, 0.3f), 0.02f, crack);
        pa.Line(P(0.32f, 0.3f), P(0.18f, 0.05f), 0.018f, crack);
        pa.Line(P(0.32f, 0.3f), P(0.5f, 0.16f), 0.016f, crack);
        pa.Line(P(-0.2f, -0.6f), P(-0.1f, -0.3f), 0.016f, crack);
        return pa.ToSprite("fx-frozen");
    }

    private static Sprite PaintFlash()
    {
        var img = new PixelImage(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) img.SetPixel(x, y, new Rgba32(255, 255, 255));
        img.Touch();
        return new Sprite("fx-flash", img, 4);
    }
}

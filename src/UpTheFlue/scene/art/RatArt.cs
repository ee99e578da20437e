using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Painter;
using static UpTheFlue.Scene.Art.Shapes;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The wall rat, perched on a jutting brick and facing left, into the shaft, as it sits on the right wall
/// (mirror it for the left wall). About 0.6 units nose to tail; the pivot is the middle of the rat, and
/// its rump and ledge reach about 0.27 past it, to the wall face.
/// </summary>
public static class RatArt
{
    private static readonly Sprite[] frames = Enum.GetValues<RatFrame>()
        .Select(f => Sprite.Later(() => Paint(f)))
        .ToArray();

    public static Sprite Frame(RatFrame f) =>
        (uint)f < (uint)frames.Length ? frames[(int)f] : throw new ArgumentOutOfRangeException(nameof(f));

    private static readonly Rgba32 FurGrey = Rgba32.Hex(0xA29EB4), FurShade = Rgba32.Hex(0x66627C);
    private static readonly Rgba32 Belly = Rgba32.Hex(0xC9C3D6), BellyShade = Rgba32.Hex(0x9E98B0);
    private static readonly Rgba32 Pink = Rgba32.Hex(0xF7A1B6), PinkShade = Rgba32.Hex(0xC96A86);
    private static readonly Rgba32 Brick = Rgba32.Hex(0xB8653E), BrickShade = Rgba32.Hex(0x7C3B22);
    private static readonly Rgba32 Tooth = Rgba32.Hex(0xFFF8E6);
    private static readonly Rgba32 Shine = new(255, 255, 255, 235);
    private static readonly Rgba32 StarYellow = Rgba32.Hex(0xFFE45C), StarShade = Rgba32.Hex(0xF2A51E);

    private static Vector2 P(float x, float y) => new(x, y);

    private const float LedgeTop = -0.17f;

    private static Sprite Paint(RatFrame f)
    {
        var pa = Canvas(-0.45f, 0.42f, -0.4f, 0.34f);
        Ledge(pa);
        switch (f)
        {
            case RatFrame.Alive0: Sitting(pa, twitch: false); break;
            case RatFrame.Alive1: Sitting(pa, twitch: true); break;
            case RatFrame.Scared: Scared(pa); break;
            case RatFrame.Killed0: Squashed(pa, 0); break;
            case RatFrame.Killed1: Squashed(pa, 1); break;
            default:
                Squashed(pa, 2);
                FadeAll(pa.Image, 0.45f);
                break;
        }
        return pa.ToSprite($"rat-{f.ToString().ToLowerInvariant()}");
    }

    private static void Ledge(Painter pa)
    {
        var brick = Box(P(0.12f, LedgeTop - 0.05f), P(0.18f, 0.05f), 0.018f);
        pa.Shaded(brick, Brick, BrickShade);
        pa.Marking(brick, HalfPlane(P(0f, LedgeTop - 0.02f), P(0f, -1f)), Rgba32.Hex(0xE08A5C), Brick);
        pa.Fill(brick.And(Circle(P(0.05f, LedgeTop - 0.07f), 0.012f)), BrickShade);
        pa.Fill(brick.And(Circle(P(0.12f, LedgeTop - 0.04f), 0.009f)), BrickShade);
    }

    private static Shape Body => Ellipse(P(0.07f, -0.05f), 0.17f, 0.12f).Blend(Circle(P(0.12f, -0.06f), 0.1f), 0.04f);

    private static Shape HeadShape(Vector2 at) =>
        Circle(at, 0.095f).Blend(Taper(at, at + P(-0.15f, -0.055f), 0.075f, 0.03f), 0.03f);

    private static void Sitting(Painter pa, bool twitch)
    {
        var head = P(-0.13f, 0.0f);
        var tailEnd = twitch ? P(0.31f, -0.04f) : P(0.24f, -0.31f);
        var tailBend = twitch ? P(0.37f, -0.25f) : P(0.4f, -0.12f);
        pa.Shaded(Curve(P(0.2f, -0.1f), tailBend, tailEnd, 0.026f, 0.01f, 16), Pink, PinkShade);
        pa.Shaded(Ellipse(P(0.16f, LedgeTop + 0.015f), 0.06f, 0.025f), Pink, PinkShade);
        var body = Body;
        pa.Shaded(body, FurGrey, FurShade);
        pa.Marking(body, Ellipse(P(-0.02f, -0.1f), 0.1f, 0.07f), Belly, BellyShade);
        pa.Shaded(Ellipse(P(-0.09f, LedgeTop + 0.015f), 0.04f, 0.022f), Pink, PinkShade);
        Head(pa, head, twitch ? -0.006f : 0f, scared: false);
    }

    private static void Head(Painter pa, Vector2 at, float noseTwitch, bool scared)
    {
        var snout = at + P(-0.15f, -0.055f + noseTwitch);
        var ear = at + P(0.05f, scared ? 0.12f : 0.095f);
        pa.Shaded(Circle(ear, 0.068f), FurGrey, FurShade);
        pa.Fill(Circle(ear + P(-0.008f, 0.004f), 0.042f), Pink);
        pa.Shaded(HeadShape(at), FurGrey, FurShade);
        pa.Fill(HeadShape(at).And(Ellipse(at + P(-0.06f, -0.07f), 0.08f, 0.035f)), Belly);
        var eye = at + P(-0.04f, 0.02f);
        if (scared)
        {
            pa.OutlineWidth = 0.018f;
            pa.Outlined(Circle(eye, 0.04f), Rgba32.White);
            pa.OutlineWidth = 0.035f;
            pa.Fill(Circle(eye + P(-0.01f, 0f), 0.014f), Ink);
            pa.Fill(Circle(eye + P(-0.015f, 0.006f), 0.005f), Shine);
        }
        else
        {
            pa.Fill(Ellipse(eye, 0.024f, 0.028f), Ink);
            pa.Fill(Circle(eye + P(-0.008f, 0.01f), 0.009f), Shine);
            // A cocked brow: the mischief.
            pa.Line(eye + P(-0.035f, 0.04f), eye + P(0.03f, 0.055f), 0.014f, Ink);
        }
        pa.Shaded(Circle(snout, 0.026f), Pink, PinkShade);
        pa.Fill(Circle(snout + P(-0.006f, 0.008f), 0.007f), Shine);
        if (scared)
        {
            var mouth = Ellipse(snout + P(0.05f, -0.045f), 0.03f, 0.026f);
            pa.OutlineWidth = 0.015f;
            pa.Outlined(mouth, Rgba32.Hex(0x6A2234));
            pa.OutlineWidth = 0.035f;
            pa.Fill(mouth.And(Box(snout + P(0.045f, -0.03f), P(0.012f, 0.012f))), Tooth);
        }
        else
        {
            pa.Fill(Curve(snout + P(0.02f, -0.035f), snout + P(0.06f, -0.05f), snout + P(0.095f, -0.025f), 0.007f, 0.006f), Ink);
            pa.OutlineWidth = 0.012f;
            pa.Outlined(Box(snout + P(0.035f, -0.046f), P(0.011f, 0.014f), 0.003f), Tooth);
            pa.OutlineWidth = 0.035f;
        }
        var whiskerColour = Rgba32.Hex(0xEDE8F5, 230);
        float lift = scared ? 0.03f : noseTwitch * 3f;
        foreach (var dy in new[] { 0.025f, 0f, -0.025f })
            pa.Fill(Curve(snout + P(0.01f, dy * 0.3f), snout + P(-0.06f, dy + lift * 0.5f), snout + P(-0.12f, dy * 2.2f + lift), 0.006f, 0.003f), whiskerColour);
    }

    private static void Scared(Painter pa)
    {
        pa.Shaded(Bristle(Capsule(P(0.2f, -0.08f), P(0.27f, 0.2f), 0.022f), P(0.24f, 0.06f), 40, 0.01f), Pink, PinkShade);
        pa.Shaded(Ellipse(P(0.16f, LedgeTop + 0.015f), 0.06f, 0.025f), Pink, PinkShade);
        var body = Bristle(Ellipse(P(0.07f, -0.03f), 0.17f, 0.14f).Blend(Circle(P(0.12f, -0.04f), 0.11f), 0.04f), P(0.07f, -0.03f), 28, 0.03f);
        pa.Shaded(body, FurGrey, FurShade);
        pa.Marking(body, Ellipse(P(-0.02f, -0.1f), 0.1f, 0.07f), Belly, BellyShade);
        pa.Shaded(Ellipse(P(-0.1f, LedgeTop + 0.015f), 0.04f, 0.022f), Pink, PinkShade);
        Head(pa, P(-0.12f, 0.03f), 0f, scared: true);
    }

    /// <summary>Fur standing on end: the edge pushed out into little spikes around centre.</summary>
    private static Shape Bristle(Shape s, Vector2 centre, int spikes, float height) => Shape.Of((x, y) =>
    {
        float a = MathF.Atan2(y - centre.Y, x - centre.X);
        float wave = MathF.Abs(MathF.Sin(a * spikes * 0.5f));
        return s.Distance(x, y) - height * (1f - wave) * (1f - wave);
    }, s.Bounds.Grow(height));

    private static void Squashed(Painter pa, int step)
    {
        float y = LedgeTop + 0.045f;
        pa.Shaded(Curve(P(0.2f, y - 0.01f), P(0.3f, y + 0.02f), P(0.35f, y - 0.04f), 0.02f, 0.01f), Pink, PinkShade);
        var body = Ellipse(P(0.05f, y), 0.22f, 0.05f).Blend(Ellipse(P(-0.19f, y - 0.005f), 0.08f, 0.04f), 0.03f);
        pa.Shaded(body, FurGrey, FurShade);
        pa.Shaded(Ellipse(P(-0.26f, y - 0.01f), 0.022f, 0.018f), Pink, PinkShade);
        pa.Shaded(Ellipse(P(-0.12f, y + 0.05f), 0.06f, 0.022f), FurGrey, FurShade);
        foreach (var ex in new[] { -0.19f, -0.13f })
        {
            var e = P(ex, y + 0.005f);
            pa.Line(e + P(-0.015f, -0.015f), e + P(0.015f, 0.015f), 0.009f, Ink);
            pa.Line(e + P(-0.015f, 0.015f), e + P(0.015f, -0.015f), 0.009f, Ink);
        }
        // Stars circling where the rat used to sit up.
        int count = step == 2 ? 2 : 3;
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.Tau / 3f + step * 0.9f;
            var c = P(-0.05f + MathF.Cos(a) * 0.16f, y + 0.15f + MathF.Sin(a) * 0.05f);
            pa.OutlineWidth = 0.02f;
            pa.Shaded(Star(c, 0.045f, 0.02f, 5, a), StarYellow, StarShade);
            pa.OutlineWidth = 0.035f;
        }
    }
}

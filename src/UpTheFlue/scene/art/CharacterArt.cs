/*
 * Draws the climber's parts as sprites and gives the poses that place them. A caller picks a part
 * by skin number; Check guards the index, and the sprite it returns was set up by Sprite.Later
 * with a painter as its callback. A painter opens a Canvas in the part's own coordinates, lays
 * shapes down from back to front and ends in ToSprite, so the order of its calls decides what
 * covers what. The painters read the joints and palette held in static fields, and some of these
 * are declared below the sprite fields, so no painting may run until the class has finished
 * initialising.
 */
using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Painter;
using static UpTheFlue.Scene.Art.Shapes;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The climber in four skins (0 Santa, 1 reindeer, 2 snowman, 3 cat). Every skin shares the same joints,
/// so one rig poses them all by moving parts only: braced, the mittens and boots touch the walls at
/// x = ±1.2; tucked, the limbs slide in behind the body so forearms go up beside the head and the boots
/// tuck under; slumped, the head sinks and the hands flop at the hips.
/// </summary>
public static class CharacterArt
{
    /// <summary>
    /// Check, PerSkin and legPairs take their range from this count, but SkinNames and the
    /// painters' switches do not. A fifth skin would fall into each painter's default case, be
    /// drawn as a cat, and then run past the end of SkinNames.
    /// </summary>
    public const int SkinCount = 4;

    // Joints of the right arm (from the shoulder) and the leg (from the hip), in units.
    private static readonly Vector2 Elbow = new(0.42f, 0.02f), Wrist = new(0.63f, 0.21f), Hand = new(0.72f, 0.29f);
    /// <summary>
    /// The leg is drawn towards positive x from a hip at (0, 0). PaintLeg derives the trouser and
    /// cuff from these two points but places the toes by fixed coordinates near (0.7, -0.3), so
    /// moving Ankle means moving those as well.
    /// </summary>
    private static readonly Vector2 Knee = new(0.42f, -0.05f), Ankle = new(0.57f, -0.23f);

    /// <summary>
    /// Left and right offsets differ only in the sign of x, so they must be changed in pairs. Brace
    /// sets the right arm at x 0.3, which puts the hand's centre at 0.3 + 0.72 = 1.02. Tuck crosses
    /// the signs, so the same hand comes in to -0.01 + 0.72 = 0.71.
    /// </summary>
    public static FigureRig Rig { get; } = new(
        Brace: new FigurePose(Vector2.Zero, new(0f, 0.41f), new(-0.3f, 0.16f), new(0.3f, 0.16f), new(-0.26f, -0.2f), new(0.26f, -0.2f)),
        Tuck: new FigurePose(Vector2.Zero, new(0f, 0.43f), new(0.01f, 0.2f), new(-0.01f, 0.2f), new(0.15f, -0.11f), new(-0.15f, -0.11f)),
        Slump: new FigurePose(Vector2.Zero, new(0f, 0.33f), new(0.15f, -0.17f), new(-0.15f, -0.17f), new(0.14f, -0.14f), new(-0.14f, -0.14f)),
        SweatDrop: new(0.28f, 0.6f),
        AlarmMark: new(-0.34f, 0.95f));

    /// <summary>
    /// Static fields initialise in the order they are written, and SkinNames and the palette come
    /// further down. Painting at this point would find a null name table and colours still at their
    /// default value, which is why the painters are only handed over here.
    /// </summary>
    private static readonly Sprite[] bodies = PerSkin(PaintBody);
    private static readonly Sprite[] heads = PerSkin(PaintHead);
    // a leg and its mirror are painted together: the mirror is read from the leg's pixels, which the window
    // lets go once the leg is up
    private static readonly Sprite[][] legPairs = Enumerable.Range(0, SkinCount).Select(k => Sprite.Later(2, () =>
    {
        // Both sprites come from one callback, so the leg is painted once and its pixels are still
        // at hand when MirrorLeg reads them.
        var leg = PaintLeg(k);
        return new[] { leg, MirrorLeg(leg) };
    })).ToArray();
    /// <summary>
    /// Must stay below legPairs, because the initialiser reads it straight away and would find null
    /// if it ran first. Index 0 is the leg as painted, index 1 its mirror.
    /// </summary>
    private static readonly Sprite[] legs = legPairs.Select(p => p[0]).ToArray();
    private static readonly Sprite[] leftArms = PerSkin(s => PaintArm(s, -1));
    private static readonly Sprite[] rightArms = PerSkin(s => PaintArm(s, 1));
    private static readonly Sprite sweatDrop = Sprite.Later(PaintSweatDrop);
    private static readonly Sprite alarmMark = Sprite.Later(PaintAlarmMark);
    private static readonly Sprite backlight = Sprite.Later(PaintBacklight);
    private static readonly Sprite[] mirroredLegs = legPairs.Select(p => p[1]).ToArray();

    public static Sprite Body(int skin) => bodies[Check(skin)];
    public static Sprite Head(int skin) => heads[Check(skin)];
    public static Sprite Leg(int skin) => legs[Check(skin)];
    public static Sprite LeftArm(int skin) => leftArms[Check(skin)];
    public static Sprite RightArm(int skin) => rightArms[Check(skin)];
    public static Sprite SweatDrop => sweatDrop;
    public static Sprite AlarmMark => alarmMark;

    /// <summary>The left leg already mirrored, for pictures that cannot flip a sprite (the interface). Its pivot is mirrored too.</summary>
    public static Sprite LeftLeg(int skin) => mirroredLegs[Check(skin)];

    /// <summary>
    /// Copies pixels instead of painting again, so the highlights are mirrored along with the
    /// shapes. The left arm is made differently: PaintArm paints it anew from mirrored joints.
    /// </summary>
    private static Sprite MirrorLeg(Sprite leg)
    {
        var src = leg.Image;
        var img = new PixelImage(src.Width, src.Height);
        for (int y = 0; y < src.Height; y++)
            for (int x = 0; x < src.Width; x++) img.SetPixel(src.Width - 1 - x, y, src.GetPixel(x, y));
        img.Touch();
        // The pivot is a fraction of the width, so it flips about one half: a hip at 0.17 from the
        // left edge ends up at 0.83. Without this the mirrored leg would hang from the wrong
        // point.
        return new Sprite(leg.Name + "-left", img, leg.PixelsPerUnit, new Vector2(1 - leg.Pivot.X, leg.Pivot.Y));
    }

    /// <summary>
    /// A soft warm light, 2 x 2 units, centre pivot, to draw additively on the wall behind a figure or a rat
    /// (scaled to it): the dark outlines then stand against lit brick, whatever the skin's colours.
    /// </summary>
    public static Sprite Backlight => backlight;

    private static Sprite PaintBacklight()
    {
        const int n = 128;
        var img = new PixelImage(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Maps pixel centres to the range -1 to 1. The half pixel keeps the disc
                // symmetric: column 0 gives about -0.996 and column 127 about +0.996.
                float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                // Falls from about 1 at the centre to 0 on the unit circle. The corners lie about
                // 1.41 away and would go negative, and the square root in the next step would then
                // give NaN, hence the floor at 0.
                float k = MathF.Max(0f, 1f - MathF.Sqrt(dx * dx + dy * dy));
                // The colour is the same everywhere and only alpha fades, as k to the power 1.5,
                // which eases the light out at its rim. For example k = 0.25 gives 0.125, an alpha
                // of 31.
                img.SetPixel(x, y, new Rgba32(255, 214, 160, (byte)(255 * k * MathF.Sqrt(k))));
            }
        img.Touch();
        // 128 pixels at 64 pixels per unit make the sprite 2 units wide, so n can change without
        // changing the size on screen.
        return new Sprite("backlight", img, n / 2f);
    }

    /// <summary>
    /// The cast to uint lets one comparison reject both ends: -1 turns into 4294967295 and fails
    /// just as 4 does. A bad skin therefore throws here, naming the argument, before any array is
    /// indexed.
    /// </summary>
    private static int Check(int skin) =>
        (uint)skin < SkinCount ? skin : throw new ArgumentOutOfRangeException(nameof(skin), skin, "skins are 0..3");

    private static Sprite[] PerSkin(Func<int, Sprite> paint)
    {
        var a = new Sprite[SkinCount];
        for (int i = 0; i < SkinCount; i++)
        {
            // A for loop has a single variable that its lambdas share. Without this copy, a
            // painter run after the loop would see i = 4 whatever its slot.
            int skin = i;
            a[i] = Sprite.Later(() => paint(skin));
        }
        return a;
    }

    private static Vector2 P(float x, float y) => new(x, y);

    /// <summary>
    /// Indexed by skin number, so the order must match the cases in the painters' switches. The
    /// names go into the sprite names, such as "cat-leg" or "santa-arm-left".
    /// </summary>
    private static readonly string[] SkinNames = ["santa", "reindeer", "snowman", "cat"];

    // ---- palette ----
    private static readonly Rgba32 SuitRed = Rgba32.Hex(0xE0283C), SuitShade = Rgba32.Hex(0xA3162E);
    private static readonly Rgba32 Fur = Rgba32.Hex(0xFFF8EF), FurShade = Rgba32.Hex(0xCFC4C4);
    private static readonly Rgba32 Skin = Rgba32.Hex(0xFAC9A6), SkinShade = Rgba32.Hex(0xE29C7E);
    /// <summary>
    /// Partly transparent, so the face colour beneath shows through the blush.
    /// </summary>
    private static readonly Rgba32 Cheek = Rgba32.Hex(0xFF7F86, 120);
    private static readonly Rgba32 MittenGreen = Rgba32.Hex(0x32B06E), MittenShade = Rgba32.Hex(0x1E7A50);
    private static readonly Rgba32 BootBlack = Rgba32.Hex(0x3A3640), BootShade = Rgba32.Hex(0x201C24);
    private static readonly Rgba32 Gold = Rgba32.Hex(0xFFCF4A), GoldShade = Rgba32.Hex(0xD08F1C);
    private static readonly Rgba32 DeerBrown = Rgba32.Hex(0xB0743A), DeerShade = Rgba32.Hex(0x7E4D22);
    private static readonly Rgba32 DeerTan = Rgba32.Hex(0xF0D3A2), DeerTanShade = Rgba32.Hex(0xCDA56E);
    private static readonly Rgba32 Antler = Rgba32.Hex(0xF2DDB5), AntlerShade = Rgba32.Hex(0xC59E6A);
    private static readonly Rgba32 Hoof = Rgba32.Hex(0x5A3A2A), HoofShade = Rgba32.Hex(0x3A241A);
    private static readonly Rgba32 NoseRed = Rgba32.Hex(0xFF3B3B), NoseShade = Rgba32.Hex(0xB81E2A);
    private static readonly Rgba32 ScarfGreen = Rgba32.Hex(0x2FAE63), ScarfGreenShade = Rgba32.Hex(0x1C7A44);
    private static readonly Rgba32 Snow = Rgba32.Hex(0xF7FBFF), SnowShade = Rgba32.Hex(0xAFC6E4);
    private static readonly Rgba32 Coal = Rgba32.Hex(0x2E2C34), CoalShine = Rgba32.Hex(0x7A7890);
    private static readonly Rgba32 Carrot = Rgba32.Hex(0xFF8C2A), CarrotShade = Rgba32.Hex(0xC95E14);
    private static readonly Rgba32 Twig = Rgba32.Hex(0x8A5A34), TwigShade = Rgba32.Hex(0x5E3A20);
    private static readonly Rgba32 WellyBlue = Rgba32.Hex(0x3F6FC4), WellyShade = Rgba32.Hex(0x27478A);
    private static readonly Rgba32 HatBlack = Rgba32.Hex(0x34303C), HatShade = Rgba32.Hex(0x1E1B24);
    private static readonly Rgba32 Ginger = Rgba32.Hex(0xF7A24F), GingerShade = Rgba32.Hex(0xC8702E);
    private static readonly Rgba32 Tabby = Rgba32.Hex(0xC65E24), TabbyShade = Rgba32.Hex(0x94401A);
    private static readonly Rgba32 Cream = Rgba32.Hex(0xFFEFD6), CreamShade = Rgba32.Hex(0xE3C39C);
    private static readonly Rgba32 Pink = Rgba32.Hex(0xFF95AE), PinkShade = Rgba32.Hex(0xD9607E);
    private static readonly Rgba32 CatEye = Rgba32.Hex(0x9BE05A);
    private static readonly Rgba32 Shine = new(255, 255, 255, 230);

    // ---- body ----

    private static Shape Torso => Box(P(0f, 0.04f), P(0.3f, 0.26f), 0.2f).Blend(Ellipse(P(0f, -0.05f), 0.35f, 0.25f), 0.06f);

    private static Sprite PaintBody(int skin)
    {
        // The canvas is the same for the four skins and sized for the largest. The torso ends near
        // y -0.3, but the cat's tail curls down to a tip centred at -0.56, which is what the room
        // down to -0.7 is for.
        var pa = Canvas(-0.5f, 0.5f, -0.7f, 0.42f);
        // Torso builds a new shape on each read. Holding one here lets the fill, the clipped parts
        // and the markings below work on the same outline.
        var torso = Torso;
        switch (skin)
        {
            case 0:
                pa.Shaded(torso, SuitRed, SuitShade);
                // The box is taller than the body (y -0.45 to 0.55) on purpose: a marking shows
                // only where it overlaps its base shape, so the strip runs from neck to hem
                // without its ends being fitted.
                pa.Marking(torso, Box(P(0f, 0.05f), P(0.06f, 0.5f)), Fur, FurShade);
                // The half plane keeps what lies below y -0.2. Growing the torso by 0.01 first
                // makes the fur hem stand slightly proud of the suit.
                pa.Shaded(torso.Grow(0.01f).And(HalfPlane(P(0f, -0.2f), P(0f, 1f))), Fur, FurShade);
                // The box is wider than the torso and is cut to it, so the belt follows the body's
                // curve. The buckle and its dark centre share the belt's centre and have to come
                // after it.
                pa.Shaded(torso.And(Box(P(0f, -0.06f), P(0.5f, 0.055f))), BootBlack, BootShade);
                pa.Shaded(Box(P(0f, -0.06f), P(0.075f, 0.068f), 0.02f), Gold, GoldShade);
                pa.Fill(Box(P(0f, -0.06f), P(0.035f, 0.03f), 0.008f), BootShade);
                break;
            case 1:
                pa.Shaded(torso, DeerBrown, DeerShade);
                pa.ShadeOnly(Ellipse(P(0f, -0.06f), 0.21f, 0.2f), DeerTan, DeerTanShade);
                pa.Fill(torso.And(Ellipse(P(0.01f, 0.05f), 0.12f, 0.1f)), Rgba32.Hex(0xFBE6C4, 160));
                break;
            case 2:
            {
                var ball = Ellipse(P(0f, -0.02f), 0.35f, 0.29f).Blend(Circle(P(0f, 0.12f), 0.2f), 0.05f);
                pa.Shaded(ball, Snow, SnowShade);
                foreach (var y in new[] { 0.1f, -0.04f, -0.18f })
                {
                    pa.Outlined(Circle(P(0f, y), 0.035f), Coal);
                    pa.Glint(Circle(P(-0.012f, y + 0.012f), 0.01f), CoalShine);
                }
                foreach (var s in new[] { P(-0.2f, -0.12f), P(0.22f, 0.02f), P(-0.14f, 0.1f), P(0.16f, -0.18f) })
                    pa.Glint(Circle(s, 0.012f), Rgba32.Hex(0xCFE0F5, 200));
                break;
            }
            default:
            {
                // Tail first so it curls out from behind the belly.
                var tail = Curve(P(-0.08f, -0.2f), P(-0.34f, -0.42f), P(-0.12f, -0.56f), 0.06f, 0.05f, 14);
                pa.Shaded(tail, Ginger, GingerShade);
                pa.Marking(tail, Circle(P(-0.12f, -0.56f), 0.09f), Tabby, TabbyShade);
                pa.Marking(tail, Band(P(-0.27f, -0.42f), P(1f, 0.6f), 0.022f), Tabby, TabbyShade);
                pa.Marking(tail, Band(P(-0.24f, -0.26f), P(1f, -0.3f), 0.022f), Tabby, TabbyShade);
                pa.Shaded(torso, Ginger, GingerShade);
                foreach (var s in new[] { -1f, 1f })
                    for (int k = 0; k < 3; k++)
                    {
                        // Gives rows at y 0.12, -0.01 and -0.14, with one stripe on each flank per
                        // row.
                        float y = 0.12f - k * 0.13f;
                        // The stripe starts at x 0.38, outside the torso's half-width of 0.35, and
                        // thins towards the belly. Clipping to the torso makes it look as if it
                        // wraps round from the back.
                        var stripe = Curve(P(s * 0.38f, y + 0.02f), P(s * 0.27f, y), P(s * 0.2f, y - 0.04f), 0.03f, 0.008f);
                        pa.Marking(torso, stripe, Tabby, TabbyShade);
                    }
                pa.ShadeOnly(Ellipse(P(0f, -0.06f), 0.18f, 0.2f), Cream, CreamShade);
                break;
            }
        }
        return pa.ToSprite($"{SkinNames[skin]}-body");
    }

    // ---- head ----

    private static Sprite PaintHead(int skin)
    {
        // One canvas serves the four heads, so it must hold the extremes: antlers and the tall hat
        // up to about y 0.5, and the hanging scarf end down to -0.4.
        var pa = Canvas(-0.53f, 0.53f, -0.47f, 0.6f);
        switch (skin)
        {
            case 0: SantaHead(pa); break;
            case 1: DeerHead(pa); break;
            case 2: SnowHead(pa); break;
            default: CatHead(pa); break;
        }
        return pa.ToSprite($"{SkinNames[skin]}-head");
    }

    private static void Eyes(Painter pa, float dx, float y, float rx, float ry)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            pa.Fill(Ellipse(P(s * dx, y), rx, ry), Ink);
            // The highlight's offset is not multiplied by s, so it sits up and to the left in both
            // eyes, as from a single light. With rx 0.03 and ry 0.04 it shifts by -0.009 and
            // +0.014.
            pa.Fill(Circle(P(s * dx - rx * 0.3f, y + ry * 0.35f), rx * 0.42f), Shine);
        }
    }

    internal static void SantaHead(Painter pa)
    {
        pa.Shaded(Circle(P(0f, 0f), 0.2f), Skin, SkinShade);
        var beard = Shape.Union(
            Circle(P(-0.155f, -0.1f), 0.075f), Circle(P(0.155f, -0.1f), 0.075f),
            Circle(P(-0.1f, -0.19f), 0.1f).Blend(Circle(P(0.1f, -0.19f), 0.1f), 0.04f),
            Circle(P(0f, -0.26f), 0.1f),
            Box(P(0f, -0.16f), P(0.18f, 0.06f), 0.05f));
        pa.Shaded(beard, Fur, FurShade);
        pa.Glint(Ellipse(P(-0.12f, -0.03f), 0.04f, 0.028f), Cheek);
        pa.Glint(Ellipse(P(0.12f, -0.03f), 0.04f, 0.028f), Cheek);
        // Small features get a finer line so they do not drown in ink.
        pa.OutlineWidth = 0.02f;
        // The mouth goes down before the moustache and nose, which are layered over the middle of
        // the face.
        pa.Outlined(Ellipse(P(0f, -0.13f), 0.036f, 0.02f), Rgba32.Hex(0xB2434A));
        var moustache = Shape.Union(
            Curve(P(0f, -0.08f), P(-0.07f, -0.055f), P(-0.14f, -0.1f), 0.034f, 0.02f),
            Curve(P(0f, -0.08f), P(0.07f, -0.055f), P(0.14f, -0.1f), 0.034f, 0.02f));
        pa.Shaded(moustache, Fur, FurShade);
        pa.Shaded(Circle(P(0f, -0.045f), 0.04f), Rgba32.Hex(0xF7A58A), Rgba32.Hex(0xD9786A));
        pa.Glint(Circle(P(-0.014f, -0.03f), 0.012f), Shine);
        Eyes(pa, 0.07f, 0.03f, 0.026f, 0.034f);
        pa.OutlineWidth = 0.014f;
        foreach (var s in new[] { -1f, 1f })
            pa.Outlined(Curve(P(s * 0.04f, 0.09f), P(s * 0.075f, 0.105f), P(s * 0.11f, 0.085f), 0.014f, 0.009f), Fur);
        // Back to the heavier line before the hat, which would otherwise be drawn with the fine
        // one used for the eyebrows.
        pa.OutlineWidth = 0.035f;
        // Drawn last so that the brim covers the top edge of the head.
        SantaHat(pa, P(0f, 0.2f), 0.22f, 1f);
    }

    /// <summary>The red hat with a white brim; its tip flops to the right and ends in a pompom.</summary>
    private static void SantaHat(Painter pa, Vector2 brim, float halfWidth, float size)
    {
        // Places a point relative to the middle of the brim, in hat units scaled by size.
        Vector2 Q(float x, float y) => brim + new Vector2(x, y) * size;
        // Dividing by size cancels the scaling inside Q, so the base depends on halfWidth alone
        // while the height follows size. For the cat, 0.11 / 0.55 * 0.92 * 0.55 gives a half-width
        // of about 0.101. Size must not be zero.
        var cone = Polygon(Q(-halfWidth / size * 0.92f, 0.02f), Q(halfWidth / size * 0.92f, 0.02f), Q(0.1f, 0.27f), Q(-0.02f, 0.3f))
            .Blend(Curve(Q(0.02f, 0.25f), Q(0.2f, 0.34f), Q(0.3f, 0.12f), 0.06f * size, 0.025f * size), 0.04f * size);
        pa.Shaded(cone.Grow(0.01f * size), SuitRed, SuitShade);
        // The ends are pulled in by less than the capsule's radius, so the brim overhangs the
        // cone: for Santa it reaches 0.22 - 0.04 + 0.055 = 0.235 on either side.
        pa.Shaded(Capsule(brim + P(-halfWidth + 0.04f * size, 0f), brim + P(halfWidth - 0.04f * size, 0f), 0.055f * size), Fur, FurShade);
        pa.Shaded(Circle(Q(0.31f, 0.1f), 0.062f * size), Fur, FurShade);
    }

    private static void DeerHead(Painter pa)
    {
        foreach (var s in new[] { -1f, 1f })
        {
            // The three branches are joined into one shape so that the outline runs round the
            // whole antler and not across each fork. Antlers and ears are painted before the head,
            // which hides their roots.
            var antler = Shape.Union(
                Curve(P(s * 0.08f, 0.14f), P(s * 0.3f, 0.2f), P(s * 0.3f, 0.5f), 0.04f, 0.026f),
                Curve(P(s * 0.24f, 0.28f), P(s * 0.16f, 0.36f), P(s * 0.16f, 0.46f), 0.03f, 0.022f),
                Curve(P(s * 0.29f, 0.38f), P(s * 0.38f, 0.4f), P(s * 0.42f, 0.48f), 0.027f, 0.02f));
            pa.Shaded(antler, Antler, AntlerShade);
            var ear = Ellipse(P(s * 0.22f, 0.06f), 0.1f, 0.045f);
            pa.Shaded(ear, DeerBrown, DeerShade);
            pa.Fill(Ellipse(P(s * 0.23f, 0.058f), 0.06f, 0.022f), Pink);
        }
        pa.Shaded(Ellipse(P(0f, 0.0f), 0.19f, 0.2f), DeerBrown, DeerShade);
        pa.ShadeOnly(Ellipse(P(0f, -0.1f), 0.14f, 0.09f), DeerTan, DeerTanShade);
        pa.Fill(Ellipse(P(0f, 0.13f), 0.06f, 0.04f), Rgba32.Hex(0xD49A5A, 200));
        Eyes(pa, 0.075f, 0.055f, 0.03f, 0.04f);
        pa.Fill(Curve(P(-0.05f, -0.14f), P(0f, -0.17f), P(0.05f, -0.14f), 0.01f, 0.01f), Ink);
        pa.Shaded(Circle(P(0f, -0.065f), 0.055f), NoseRed, NoseShade);
        pa.Glint(Ellipse(P(-0.018f, -0.045f), 0.02f, 0.014f), Shine);
        Scarf(pa, ScarfGreen, ScarfGreenShade, SuitRed);
    }

    /// <summary>A scarf wrapped at the neck with one end hanging over the chest, striped.</summary>
    private static void Scarf(Painter pa, Rgba32 wool, Rgba32 woolShade, Rgba32 stripe)
    {
        // The hanging end is painted before the wrap. Its top at y -0.2 lies under the wrap, which
        // reaches down to -0.24, so the seam is hidden.
        var end = Box(P(0.1f, -0.3f), P(0.05f, 0.1f), 0.025f);
        pa.Shaded(end, wool, woolShade);
        foreach (var y in new[] { -0.27f, -0.34f })
            pa.Marking(end, Band(P(0f, y), P(0f, 1f), 0.015f), stripe);
        var wrap = Capsule(P(-0.15f, -0.19f), P(0.15f, -0.19f), 0.05f);
        pa.Shaded(wrap, wool, woolShade);
        // The bands slant, and x is where each crosses y = 0, not where it shows. At the wrap's
        // height of -0.19 they have moved left by 0.057, so the stripes appear at about -0.147,
        // -0.057 and 0.033.
        foreach (var x in new[] { -0.09f, 0f, 0.09f })
            pa.Marking(wrap, Band(P(x, 0f), P(1f, -0.3f), 0.014f), stripe);
    }

    private static void SnowHead(Painter pa)
    {
        pa.Shaded(Circle(P(0f, 0f), 0.2f), Snow, SnowShade);
        pa.Glint(Ellipse(P(-0.12f, -0.04f), 0.04f, 0.026f), Cheek);
        pa.Glint(Ellipse(P(0.12f, -0.04f), 0.04f, 0.026f), Cheek);
        foreach (var s in new[] { -1f, 1f })
        {
            pa.Fill(Circle(P(s * 0.07f, 0.05f), 0.03f), Coal);
            pa.Glint(Circle(P(s * 0.07f - 0.01f, 0.062f), 0.01f), Shine);
        }
        for (int i = 0; i < 5; i++)
        {
            // Runs over -1, -0.5, 0, 0.5 and 1, and the parabola on the next line bends the row
            // into a smile: the outer coals sit at y -0.1, the next at -0.1225, the middle one at
            // -0.13. The float divisor matters, as integer division would lose the halves.
            float t = (i - 2) / 2f;
            pa.Fill(Circle(P(t * 0.08f, -0.1f - (1 - t * t) * 0.03f), 0.016f), Coal);
        }
        var carrot = Taper(P(0f, -0.02f), P(0.2f, -0.06f), 0.036f, 0.01f);
        pa.Shaded(carrot, Carrot, CarrotShade);
        foreach (var x in new[] { 0.06f, 0.12f })
            pa.Marking(carrot, Band(P(x, 0f), P(1f, 0.15f), 0.005f), CarrotShade, Darken(CarrotShade, 0.2f));
        // Top hat, tipped a little to the right.
        var crown = Polygon(P(-0.11f, 0.16f), P(0.15f, 0.18f), P(0.16f, 0.43f), P(-0.09f, 0.41f));
        pa.Shaded(crown, HatBlack, HatShade);
        // The ribbon is drawn wider than the crown and cut to it, and its slope follows the hat's
        // tilt. The brim comes next and covers the crown's lower edge.
        pa.Marking(crown, Polygon(P(-0.2f, 0.18f), P(0.3f, 0.2f), P(0.3f, 0.26f), P(-0.2f, 0.24f)), SuitRed, SuitShade);
        pa.Shaded(Box(P(0.02f, 0.16f), P(0.2f, 0.025f), 0.025f), HatBlack, HatShade);
        foreach (var s in new[] { -1f, 1f })
            pa.Shaded(Ellipse(P(-0.07f + s * 0.035f, 0.235f), 0.035f, 0.018f), ScarfGreen, ScarfGreenShade);
        pa.Shaded(Circle(P(-0.07f, 0.24f), 0.018f), NoseRed, NoseShade);
        Scarf(pa, SuitRed, SuitShade, Fur);
    }

    private static void CatHead(Painter pa)
    {
        // Ears go down before the head so that their bases disappear behind it.
        foreach (var s in new[] { -1f, 1f })
        {
            var ear = Polygon(P(s * 0.06f, 0.13f), P(s * 0.2f, 0.05f), P(s * 0.24f, 0.25f)).Grow(0.02f);
            pa.Shaded(ear, Ginger, GingerShade);
            pa.Fill(Polygon(P(s * 0.11f, 0.12f), P(s * 0.19f, 0.08f), P(s * 0.215f, 0.2f)), Pink);
        }
        var head = Circle(P(0f, 0.01f), 0.18f).Blend(Ellipse(P(0f, -0.06f), 0.22f, 0.12f), 0.05f);
        pa.Shaded(head, Ginger, GingerShade);
        foreach (var x in new[] { -0.06f, 0f, 0.06f })
            pa.Marking(head, Taper(P(x, 0.2f), P(x * 1.2f, 0.12f), 0.02f, 0.008f), Tabby, TabbyShade);
        foreach (var s in new[] { -1f, 1f })
            foreach (var y in new[] { -0.02f, -0.08f })
                pa.Marking(head, Taper(P(s * 0.24f, y), P(s * 0.16f, y + 0.01f), 0.018f, 0.006f), Tabby, TabbyShade);
        pa.ShadeOnly(Shape.Union(Ellipse(P(-0.05f, -0.09f), 0.065f, 0.05f), Ellipse(P(0.05f, -0.09f), 0.065f, 0.05f), Ellipse(P(0f, -0.13f), 0.05f, 0.04f)), Cream, CreamShade);
        foreach (var s in new[] { -1f, 1f })
        {
            pa.Outlined(Ellipse(P(s * 0.08f, 0.03f), 0.045f, 0.05f), CatEye);
            pa.Fill(Ellipse(P(s * 0.08f, 0.03f), 0.014f, 0.04f), Ink);
            pa.Glint(Circle(P(s * 0.08f - 0.018f, 0.05f), 0.012f), Shine);
        }
        pa.Outlined(Polygon(P(-0.03f, -0.045f), P(0.03f, -0.045f), P(0f, -0.075f)), Pink);
        pa.Fill(Shape.Union(
            Curve(P(0f, -0.08f), P(-0.01f, -0.11f), P(-0.04f, -0.105f), 0.008f, 0.008f),
            Curve(P(0f, -0.08f), P(0.01f, -0.11f), P(0.04f, -0.105f), 0.008f, 0.008f)), Ink);
        // One dy spreads the whiskers into a fan by counting more along their length: 0.3 at the
        // root, 1 in the middle, 1.8 at the tip. For dy = -0.04 the heights are -0.092, -0.11 and
        // -0.162.
        foreach (var s in new[] { -1f, 1f })
            foreach (var dy in new[] { 0.02f, -0.01f, -0.04f })
                pa.Fill(Curve(P(s * 0.1f, -0.08f + dy * 0.3f), P(s * 0.22f, -0.07f + dy), P(s * 0.34f, -0.09f + dy * 1.8f), 0.007f, 0.004f), Rgba32.Hex(0xFFFFFF, 235));
        SantaHat(pa, P(-0.01f, 0.17f), 0.11f, 0.55f);
    }

    // ---- arms ----

    private static Sprite PaintArm(int skin, int side)
    {
        // The shoulder sits at the origin, so the left arm's canvas is the right one's with its x
        // range negated. Side must be 1 or -1, because M also multiplies by it and another value
        // would stretch the arm.
        var pa = side > 0 ? Canvas(-0.18f, 0.88f, -0.19f, 0.5f) : Canvas(-0.88f, 0.18f, -0.19f, 0.5f);
        Vector2 M(Vector2 v) => new(side * v.X, v.Y);
        Vector2 sh = Vector2.Zero, el = M(Elbow), wr = M(Wrist), hand = M(Hand);
        // The unit direction of the forearm, about (0.74, 0.67) on the right. Used as a band's
        // normal, it makes cuffs and stripes cross the arm squarely at any joint position.
        var along = Vector2.Normalize(wr - el);
        var mitten = Shape.Union(Ellipse(hand, 0.085f, 0.1f), Capsule(hand + M(P(-0.05f, 0.03f)), hand + M(P(-0.085f, 0.095f)), 0.035f));
        var sleeve = Taper(sh, el, 0.1f, 0.088f).Blend(Taper(el, wr, 0.088f, 0.08f), 0.03f);
        // A slice of the slightly widened sleeve around the wrist. It is painted after the hand in
        // the skins that use it, to cover the join.
        var cuff = sleeve.Grow(0.014f).And(Band(wr, along, 0.04f));
        switch (skin)
        {
            case 0:
                pa.Shaded(sleeve, SuitRed, SuitShade);
                pa.Shaded(mitten, MittenGreen, MittenShade);
                pa.Shaded(cuff, Fur, FurShade);
                break;
            case 1:
            {
                pa.Shaded(sleeve, DeerBrown, DeerShade);
                var hoof = Ellipse(hand + P(0f, 0.045f), 0.08f, 0.06f).Blend(Ellipse(hand + P(0f, -0.045f), 0.08f, 0.06f), 0.01f);
                pa.Shaded(hoof, Hoof, HoofShade);
                pa.Glint(Ellipse(hand + M(P(0.02f, 0.06f)), 0.03f, 0.02f), Rgba32.Hex(0xFFFFFF, 90));
                pa.Shaded(cuff, DeerTan, DeerTanShade);
                break;
            }
            case 2:
            {
                var stick = Shape.Union(Taper(sh, el, 0.038f, 0.032f), Taper(el, wr, 0.032f, 0.026f),
                    Taper(M(P(0.26f, 0.01f)), M(P(0.33f, 0.12f)), 0.022f, 0.012f));
                pa.Shaded(stick, Twig, TwigShade);
                pa.Shaded(mitten, SuitRed, SuitShade);
                // The snowman has no sleeve, only twigs, yet his cuff is still cut from the
                // sleeve's shape, so it is as wide as a mitten's opening and not as thin as the
                // stick.
                pa.Shaded(sleeve.Grow(0.004f).And(Band(wr, along, 0.035f)), Fur, FurShade);
                break;
            }
            default:
            {
                pa.Shaded(sleeve, Ginger, GingerShade);
                var up = Vector2.Normalize(el - sh);
                foreach (var (at, dir) in new[] { (M(P(0.22f, 0.01f)), up), (M(P(0.33f, 0.02f)), up), (el + along * 0.12f, along) })
                    pa.Marking(sleeve, Band(at, dir, 0.022f), Tabby, TabbyShade);
                var paw = Ellipse(hand, 0.085f, 0.095f);
                pa.Shaded(paw, Cream, CreamShade);
                foreach (var dy in new[] { 0.035f, -0.02f })
                    pa.Fill(Capsule(hand + M(P(0.045f, dy)), hand + M(P(0.08f, dy)), 0.008f), Ink);
                break;
            }
        }
        return pa.ToSprite($"{SkinNames[skin]}-arm-{(side > 0 ? "right" : "left")}");
    }

    // ---- leg ----

    private static Sprite PaintLeg(int skin)
    {
        // The hip is at the origin and the canvas reaches right to take the foot. MirrorLeg copies
        // this whole area, so a part cut off here is missing from the left leg too.
        var pa = Canvas(-0.19f, 0.94f, -0.46f, 0.19f);
        Vector2 hip = Vector2.Zero;
        var trouser = Taper(hip, Knee, 0.115f, 0.1f).Blend(Taper(Knee, Ankle, 0.1f, 0.09f), 0.03f);
        var boot = Capsule(Ankle + P(0f, 0.03f), Ankle + P(0.02f, -0.05f), 0.09f).Blend(Ellipse(P(0.7f, -0.29f), 0.15f, 0.075f), 0.04f);
        // The part of the boot below y -0.33. As it is cut from the boot's own shape, it keeps to
        // the same edge, and it must be filled after the boot.
        var sole = boot.And(HalfPlane(P(0f, -0.33f), P(0f, 1f)));
        var cuff = Ellipse(Ankle + P(0f, 0.04f), 0.115f, 0.055f);
        switch (skin)
        {
            case 0:
                pa.Shaded(trouser, SuitRed, SuitShade);
                pa.Shaded(boot, BootBlack, BootShade);
                pa.Fill(sole, Rgba32.Hex(0x16131A));
                pa.Glint(Ellipse(P(0.74f, -0.25f), 0.05f, 0.018f), Rgba32.Hex(0xFFFFFF, 110));
                pa.Shaded(cuff, Fur, FurShade);
                break;
            case 1:
            {
                // The fur is extended down to the foot so that no gap opens behind the hoof, which
                // is narrower than the boots of the other skins.
                pa.Shaded(trouser.Blend(Ellipse(P(0.62f, -0.29f), 0.1f, 0.07f), 0.03f), DeerBrown, DeerShade);
                var hoof = Ellipse(P(0.7f, -0.3f), 0.13f, 0.07f).Blend(Capsule(Ankle + P(0.01f, -0.02f), Ankle + P(0.03f, -0.07f), 0.08f), 0.03f);
                pa.Shaded(hoof, Hoof, HoofShade);
                pa.Fill(Capsule(P(0.74f, -0.37f), P(0.76f, -0.3f), 0.008f), Ink);
                pa.Glint(Ellipse(P(0.72f, -0.26f), 0.04f, 0.015f), Rgba32.Hex(0xFFFFFF, 90));
                pa.Shaded(Ellipse(Ankle + P(0.005f, 0.02f), 0.105f, 0.045f), DeerTan, DeerTanShade);
                break;
            }
            case 2:
                pa.Shaded(Taper(hip, Knee, 0.12f, 0.105f).Blend(Taper(Knee, Ankle, 0.105f, 0.095f), 0.04f), Snow, SnowShade);
                pa.Shaded(boot, WellyBlue, WellyShade);
                pa.Fill(sole, Rgba32.Hex(0x1F3260));
                pa.Glint(Ellipse(P(0.74f, -0.25f), 0.05f, 0.018f), Rgba32.Hex(0xFFFFFF, 130));
                pa.Shaded(Ellipse(Ankle + P(0f, 0.035f), 0.105f, 0.04f), Lighten(WellyBlue, 0.25f), WellyBlue);
                break;
            default:
            {
                pa.Shaded(trouser, Ginger, GingerShade);
                // The hip is at (0, 0), so Knee is itself the direction of the thigh. With the hip
                // elsewhere this would have to be Knee - hip, as the shin's is Ankle - Knee.
                var thigh = Vector2.Normalize(Knee);
                var shin = Vector2.Normalize(Ankle - Knee);
                foreach (var (at, dir) in new[] { (P(0.2f, -0.02f), thigh), (P(0.32f, -0.04f), thigh), (Knee + shin * 0.12f, shin) })
                    pa.Marking(trouser, Band(at, dir, 0.024f), Tabby, TabbyShade);
                var paw = Ellipse(P(0.7f, -0.3f), 0.14f, 0.07f).Blend(Circle(Ankle + P(0.01f, -0.04f), 0.08f), 0.04f);
                pa.Shaded(paw, Cream, CreamShade);
                foreach (var x in new[] { 0.74f, 0.8f })
                    pa.Fill(Capsule(P(x, -0.3f), P(x + 0.01f, -0.355f), 0.008f), Ink);
                break;
            }
        }
        return pa.ToSprite($"{SkinNames[skin]}-leg");
    }

    // ---- worry marks ----

    private static Sprite PaintSweatDrop()
    {
        var pa = Canvas(-0.12f, 0.12f, -0.13f, 0.14f);
        // Blending a triangle into the circle rounds the join, which gives the drop its pointed
        // top without a crease.
        var drop = Circle(P(0f, -0.03f), 0.052f).Blend(Polygon(P(0f, 0.085f), P(-0.035f, 0f), P(0.035f, 0f)), 0.03f);
        pa.Shaded(drop, Rgba32.Hex(0x9EDCFF), Rgba32.Hex(0x4C9EE0));
        pa.Glint(Ellipse(P(-0.018f, -0.02f), 0.012f, 0.02f), Shine);
        return pa.ToSprite("sweat-drop");
    }

    private static Sprite PaintAlarmMark()
    {
        var pa = Canvas(-0.11f, 0.11f, -0.2f, 0.23f);
        // The mark is only a few hundredths of a unit thick, so the line is set finer before
        // anything is drawn.
        pa.OutlineWidth = 0.03f;
        var mark = Shape.Union(Taper(P(0f, 0.12f), P(0f, -0.03f), 0.05f, 0.028f), Circle(P(0f, -0.11f), 0.036f));
        pa.Shaded(mark, Rgba32.Hex(0xFFE14D), Rgba32.Hex(0xF28A1E));
        pa.Glint(Ellipse(P(-0.018f, 0.1f), 0.012f, 0.025f), Shine);
        return pa.ToSprite("alarm-mark");
    }
}

using System.Numerics;
using UpTheFlue.Platform;
using static UpTheFlue.Scene.Art.Painter;
using static UpTheFlue.Scene.Art.Shapes;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// The kid in pyjamas and nightcap who lights the fire in the intro: about 1.3 units tall, facing right
/// (flip to face left), every frame the same size with the pivot between the feet.
/// </summary>
public static class KidArt
{
    private static readonly Sprite[] frames = Enum.GetValues<KidFrame>()
        .Select(f => Sprite.Later(() => Paint(f)))
        .ToArray();

    public static Sprite Frame(KidFrame f) =>
        (uint)f < (uint)frames.Length ? frames[(int)f] : throw new ArgumentOutOfRangeException(nameof(f));

    private enum Face { Calm, Sneaky, Focus, Happy }

    private enum Prop { None, Spark, Flame }

    /// <summary>Joint positions in units from the feet; back limbs are the ones farther from us.</summary>
    private sealed record Pose
    {
        public float Lift { get; init; }
        public Vector2 Head { get; init; } = new(0.02f, 0.93f);
        public Vector2 Chest { get; init; } = new(0f, 0.57f);
        public float ChestTilt { get; init; }
        public float ChestStretch { get; init; }
        public Vector2 BackHip { get; init; } = new(-0.05f, 0.42f);
        public Vector2 BackKnee { get; init; } = new(-0.06f, 0.25f);
        public Vector2 BackFoot { get; init; } = new(-0.07f, 0.08f);
        public float BackToe { get; init; }
        public Vector2 FrontHip { get; init; } = new(0.05f, 0.42f);
        public Vector2 FrontKnee { get; init; } = new(0.06f, 0.25f);
        public Vector2 FrontFoot { get; init; } = new(0.07f, 0.08f);
        public float FrontToe { get; init; }
        public bool FrontLegOverChest { get; init; }
        public Vector2 BackShoulder { get; init; } = new(-0.1f, 0.69f);
        public Vector2 BackElbow { get; init; } = new(-0.16f, 0.57f);
        public Vector2 BackHand { get; init; } = new(-0.17f, 0.45f);
        public Vector2 FrontShoulder { get; init; } = new(0.1f, 0.69f);
        public Vector2 FrontElbow { get; init; } = new(0.15f, 0.57f);
        public Vector2 FrontHand { get; init; } = new(0.16f, 0.45f);
        public bool Shush { get; init; }
        public Face Face { get; init; }
        public Prop Prop { get; init; }
        public bool HoldsBox { get; init; }
    }

    private static readonly Pose Standing = new();

    private static readonly Pose Crouched = new()
    {
        Head = new(0.1f, 0.71f),
        Chest = new(0.0f, 0.4f),
        ChestTilt = -0.25f,
        BackHip = new(-0.07f, 0.26f), BackKnee = new(0.1f, 0.33f), BackFoot = new(0.0f, 0.08f),
        FrontHip = new(0.01f, 0.25f), FrontKnee = new(0.19f, 0.32f), FrontFoot = new(0.1f, 0.08f),
        FrontLegOverChest = true,
        BackShoulder = new(-0.02f, 0.5f), BackElbow = new(0.12f, 0.42f), BackHand = new(0.26f, 0.4f),
        FrontShoulder = new(0.1f, 0.5f), FrontElbow = new(0.24f, 0.4f), FrontHand = new(0.35f, 0.39f),
        Face = Face.Focus,
    };

    private static Pose PoseOf(KidFrame f) => f switch
    {
        KidFrame.Idle0 => Standing,
        KidFrame.Idle1 => Standing with
        {
            Head = Standing.Head + new Vector2(0f, 0.016f),
            Chest = Standing.Chest + new Vector2(0f, 0.006f),
            ChestStretch = 0.008f,
            BackShoulder = Standing.BackShoulder + new Vector2(0f, 0.014f),
            FrontShoulder = Standing.FrontShoulder + new Vector2(0f, 0.014f),
            BackElbow = Standing.BackElbow + new Vector2(0f, 0.01f),
            FrontElbow = Standing.FrontElbow + new Vector2(0f, 0.01f),
            BackHand = Standing.BackHand + new Vector2(-0.005f, 0.006f),
            FrontHand = Standing.FrontHand + new Vector2(0.005f, 0.006f),
        },
        KidFrame.Tiptoe0 => Tiptoe(backLifted: false),
        KidFrame.Tiptoe1 => Tiptoe(backLifted: true),
        KidFrame.Crouch => Crouched,
        KidFrame.StrikeMatch0 => Crouched with
        {
            BackElbow = new(0.16f, 0.36f), BackHand = new(0.3f, 0.33f),
            FrontElbow = new(0.22f, 0.47f), FrontHand = new(0.33f, 0.5f),
            HoldsBox = true, Prop = Prop.Spark,
        },
        KidFrame.StrikeMatch1 => Crouched with
        {
            Head = Crouched.Head + new Vector2(-0.01f, 0.02f),
            BackElbow = new(0.15f, 0.36f), BackHand = new(0.29f, 0.33f),
            FrontElbow = new(0.24f, 0.46f), FrontHand = new(0.33f, 0.55f),
            HoldsBox = true, Prop = Prop.Flame, Face = Face.Happy,
        },
        KidFrame.Cheer0 => Standing with
        {
            BackElbow = new(-0.2f, 0.83f), BackHand = new(-0.25f, 0.98f),
            FrontElbow = new(0.2f, 0.83f), FrontHand = new(0.26f, 0.98f),
            Face = Face.Happy,
        },
        KidFrame.Cheer1 => Standing with
        {
            Lift = 0.07f,
            BackKnee = new(-0.1f, 0.25f), BackFoot = new(-0.13f, 0.1f), BackToe = -0.35f,
            FrontKnee = new(0.1f, 0.25f), FrontFoot = new(0.12f, 0.1f), FrontToe = -0.35f,
            BackElbow = new(-0.23f, 0.85f), BackHand = new(-0.31f, 1.02f),
            FrontElbow = new(0.23f, 0.85f), FrontHand = new(0.32f, 1.02f),
            Head = Standing.Head + new Vector2(0f, 0.01f),
            Face = Face.Happy,
        },
        _ => throw new ArgumentOutOfRangeException(nameof(f)),
    };

    private static Pose Tiptoe(bool backLifted)
    {
        // On the balls of the feet, leaning in, one finger to the lips.
        var planted = (Hip: new Vector2(0f, 0.45f), Knee: new Vector2(-0.03f, 0.28f), Foot: new Vector2(-0.06f, 0.11f), Toe: -0.55f);
        var lifted = (Hip: new Vector2(0f, 0.45f), Knee: new Vector2(0.15f, 0.34f), Foot: new Vector2(0.12f, 0.18f), Toe: -0.7f);
        var back = backLifted ? lifted : planted;
        var front = backLifted ? planted : lifted;
        var bob = new Vector2(0f, backLifted ? -0.01f : 0f);
        return Standing with
        {
            Head = new Vector2(0.07f, 0.96f) + bob,
            Chest = new Vector2(0.02f, 0.6f) + bob,
            ChestTilt = -0.08f,
            BackHip = back.Hip + new Vector2(-0.03f, 0f), BackKnee = back.Knee + new Vector2(-0.03f, 0f), BackFoot = back.Foot + new Vector2(-0.03f, 0f), BackToe = back.Toe,
            FrontHip = front.Hip + new Vector2(0.05f, 0f), FrontKnee = front.Knee + new Vector2(0.05f, 0f), FrontFoot = front.Foot + new Vector2(0.05f, 0f), FrontToe = front.Toe,
            BackShoulder = new Vector2(-0.07f, 0.72f) + bob, BackElbow = new Vector2(-0.04f, 0.57f) + bob, BackHand = new Vector2(0.08f, 0.6f) + bob,
            FrontShoulder = new Vector2(0.13f, 0.72f) + bob, FrontElbow = new Vector2(0.26f, 0.66f) + bob, FrontHand = new Vector2(0.24f, 0.82f) + bob,
            Shush = true,
            Face = Face.Sneaky,
        };
    }

    // ---- palette ----
    private static readonly Rgba32 Pyjama = Rgba32.Hex(0x7DB6F5), PyjamaShade = Rgba32.Hex(0x4A7FCC);
    private static readonly Rgba32 PyjamaBack = Rgba32.Hex(0x5E95DC), PyjamaBackShade = Rgba32.Hex(0x3A63AE);
    private static readonly Rgba32 Dot = Rgba32.Hex(0xFFF0A0);
    private static readonly Rgba32 Collar = Rgba32.Hex(0xFFFFFF), CollarShade = Rgba32.Hex(0xC9D6EA);
    private static readonly Rgba32 Skin = Rgba32.Hex(0xFBD0B0), SkinShade = Rgba32.Hex(0xE3A488);
    private static readonly Rgba32 Hair = Rgba32.Hex(0x9A5A2E), HairShade = Rgba32.Hex(0x6A3A1C);
    private static readonly Rgba32 Cap = Rgba32.Hex(0x3DBA78), CapShade = Rgba32.Hex(0x25855A);
    private static readonly Rgba32 CapStripe = Rgba32.Hex(0xFFF6E8);
    private static readonly Rgba32 Slipper = Rgba32.Hex(0xD8435A), SlipperShade = Rgba32.Hex(0x9C2A40);
    private static readonly Rgba32 Cheek = Rgba32.Hex(0xFF7F8A, 130);
    private static readonly Rgba32 Shine = new(255, 255, 255, 230);
    private static readonly Rgba32 Mouth = Rgba32.Hex(0x8E2E3C), Tongue = Rgba32.Hex(0xFF8A9A);

    private static Sprite Paint(KidFrame f)
    {
        var pose = PoseOf(f);
        var pa = Canvas(-0.6f, 0.6f, 0f, 1.48f);
        var up = new Vector2(0f, pose.Lift);
        Vector2 L(Vector2 v) => v + up;

        if (pose.Prop == Prop.Flame)
        {
            var glow = L(pose.FrontHand + new Vector2(0.02f, 0.15f));
            pa.Fill(Circle(glow, 0.24f), RadialGradient(glow, 0.24f, Rgba32.Hex(0xFFC861, 110), Rgba32.Hex(0xFFC861, 0)));
        }

        Arm(pa, L(pose.BackShoulder), L(pose.BackElbow), L(pose.BackHand), PyjamaBack, PyjamaBackShade);
        Leg(pa, L(pose.BackHip), L(pose.BackKnee), L(pose.BackFoot), pose.BackToe, PyjamaBack, PyjamaBackShade);
        if (!pose.FrontLegOverChest) Leg(pa, L(pose.FrontHip), L(pose.FrontKnee), L(pose.FrontFoot), pose.FrontToe, Pyjama, PyjamaShade);
        Chest(pa, L(pose.Chest), pose.ChestTilt, pose.ChestStretch);
        if (pose.FrontLegOverChest) Leg(pa, L(pose.FrontHip), L(pose.FrontKnee), L(pose.FrontFoot), pose.FrontToe, Pyjama, PyjamaShade);
        Head(pa, L(pose.Head), pose.Face);
        Arm(pa, L(pose.FrontShoulder), L(pose.FrontElbow), L(pose.FrontHand), Pyjama, PyjamaShade);
        // The box is held out in front, where the striking shows.
        if (pose.HoldsBox) Matchbox(pa, L(pose.BackHand));
        if (pose.Shush)
            pa.Shaded(Capsule(L(pose.FrontHand) + new Vector2(-0.005f, 0.02f), L(pose.FrontHand) + new Vector2(-0.02f, 0.085f), 0.018f), Skin, SkinShade);
        if (pose.Prop != Prop.None) Match(pa, L(pose.FrontHand), pose.Prop);
        return pa.ToSprite($"kid-{f.ToString().ToLowerInvariant()}");
    }

    private static void Arm(Painter pa, Vector2 shoulder, Vector2 elbow, Vector2 hand, Rgba32 cloth, Rgba32 clothShade)
    {
        var sleeve = Taper(shoulder, elbow, 0.058f, 0.052f).Blend(Taper(elbow, hand, 0.052f, 0.048f), 0.02f);
        pa.Shaded(sleeve, cloth, clothShade);
        pa.Shaded(Circle(hand, 0.047f), Skin, SkinShade);
    }

    private static void Leg(Painter pa, Vector2 hip, Vector2 knee, Vector2 foot, float toe, Rgba32 cloth, Rgba32 clothShade)
    {
        var ankle = foot + new Vector2(0f, 0.035f);
        var trouser = Taper(hip, knee, 0.075f, 0.068f).Blend(Taper(knee, ankle, 0.068f, 0.064f), 0.02f);
        pa.Shaded(trouser, cloth, clothShade);
        pa.Marking(trouser, Dots(0.09f, 0.014f), Dot);
        var slipper = Ellipse(foot + new Vector2(0.035f, 0f), 0.09f, 0.044f).Turn(foot, toe);
        pa.Shaded(slipper, Slipper, SlipperShade);
        var tip = foot + new Vector2(MathF.Cos(toe), MathF.Sin(toe)) * 0.08f;
        pa.Shaded(Circle(tip + new Vector2(0f, 0.03f), 0.026f), Collar, CollarShade);
    }

    /// <summary>A scatter of little polka dots on a staggered grid.</summary>
    private static Shape Dots(float spacing, float r) => Shape.Of((px, py) =>
    {
        float row = MathF.Floor(py / spacing);
        float x = px / spacing + (row % 2 == 0 ? 0f : 0.5f);
        var q = new Vector2((x - MathF.Round(x)) * spacing, (py / spacing - row - 0.5f) * spacing);
        return q.Length() - r;
    }, Bounds.Everywhere);

    private static void Chest(Painter pa, Vector2 c, float tilt, float stretch)
    {
        var top = Box(c + new Vector2(0f, 0.02f), new Vector2(0.15f, 0.15f + stretch), 0.1f)
            .Blend(Ellipse(c + new Vector2(0f, -0.09f), 0.17f, 0.08f), 0.04f).Turn(c, tilt);
        pa.Shaded(top, Pyjama, PyjamaShade);
        pa.Marking(top, Dots(0.09f, 0.015f), Dot);
        var neck = c + RotateBy(new Vector2(0.03f, 0.16f + stretch), tilt);
        foreach (var s in new[] { -1f, 1f })
            pa.Shaded(Polygon(neck, neck + new Vector2(s * 0.1f, 0.01f), neck + new Vector2(s * 0.07f, -0.07f)).Turn(neck, tilt), Collar, CollarShade);
        for (int i = 0; i < 3; i++)
        {
            var b = c + RotateBy(new Vector2(0.05f, 0.06f - i * 0.07f), tilt);
            pa.Outlined(Circle(b, 0.014f), Collar);
        }
    }

    private static Vector2 RotateBy(Vector2 v, float a) =>
        new(v.X * MathF.Cos(a) - v.Y * MathF.Sin(a), v.X * MathF.Sin(a) + v.Y * MathF.Cos(a));

    private static void Head(Painter pa, Vector2 h, Face face)
    {
        Vector2 H(float x, float y) => h + new Vector2(x, y);
        pa.Shaded(Ellipse(H(-0.15f, 0.05f), 0.07f, 0.08f), Hair, HairShade);
        var skull = Circle(h, 0.2f).Blend(Circle(H(0.18f, -0.04f), 0.03f), 0.02f);
        pa.Shaded(skull, Skin, SkinShade);
        pa.OutlineWidth = 0.016f;
        pa.Shaded(Ellipse(H(-0.1f, -0.03f), 0.032f, 0.042f), Skin, SkinShade);
        pa.OutlineWidth = 0.035f;
        pa.Fill(Curve(H(-0.09f, 0.0f), H(-0.118f, -0.03f), H(-0.09f, -0.055f), 0.007f, 0.007f), SkinShade);
        pa.Shaded(Ellipse(H(0.11f, 0.12f), 0.08f, 0.045f).Blend(Ellipse(H(0.03f, 0.13f), 0.07f, 0.04f), 0.02f), Hair, HairShade);
        pa.Glint(Ellipse(H(0.11f, -0.07f), 0.04f, 0.026f), Cheek);
        pa.Glint(Ellipse(H(-0.01f, -0.07f), 0.03f, 0.022f), Cheek);
        FaceFeatures(pa, h, face);
        NightCap(pa, h);
    }

    private static void FaceFeatures(Painter pa, Vector2 h, Face face)
    {
        Vector2 H(float x, float y) => h + new Vector2(x, y);
        var eyes = new[] { H(0.045f, 0.01f), H(0.135f, 0.01f) };
        switch (face)
        {
            case Face.Happy:
                foreach (var e in eyes)
                    pa.Fill(Curve(e + new Vector2(-0.025f, -0.01f), e + new Vector2(0f, 0.035f), e + new Vector2(0.025f, -0.01f), 0.01f, 0.01f), Painter.Ink);
                var open = Ellipse(H(0.09f, -0.09f), 0.055f, 0.05f).And(HalfPlane(H(0f, -0.08f), new Vector2(0f, 1f)));
                pa.OutlineWidth = 0.018f;
                pa.Outlined(open, Mouth);
                pa.Fill(open.And(Circle(H(0.09f, -0.15f), 0.035f)), Tongue);
                pa.OutlineWidth = 0.035f;
                break;
            case Face.Sneaky:
                foreach (var e in eyes)
                {
                    pa.Fill(Ellipse(e + new Vector2(0.006f, 0f), 0.021f, 0.028f), Painter.Ink);
                    pa.Fill(Circle(e + new Vector2(0f, 0.01f), 0.008f), Shine);
                    // Heavy lid: a sly, half-closed look.
                    pa.Fill(Circle(e, 0.034f).And(HalfPlane(e + new Vector2(0f, 0.006f), new Vector2(0.15f, -1f))), Skin);
                    pa.Line(e + new Vector2(-0.028f, 0.008f), e + new Vector2(0.028f, 0.002f), 0.012f, Painter.Ink);
                }
                pa.Fill(Curve(H(0.06f, -0.1f), H(0.1f, -0.12f), H(0.14f, -0.09f), 0.009f, 0.009f), Painter.Ink);
                break;
            default:
                foreach (var e in eyes)
                {
                    pa.Fill(Ellipse(e, 0.022f, face == Face.Focus ? 0.032f : 0.03f), Painter.Ink);
                    pa.Fill(Circle(e + new Vector2(-0.007f, 0.011f), 0.009f), Shine);
                }
                if (face == Face.Focus)
                {
                    pa.OutlineWidth = 0.015f;
                    pa.Outlined(Ellipse(H(0.1f, -0.1f), 0.018f, 0.022f), Mouth);
                    pa.OutlineWidth = 0.035f;
                }
                else
                {
                    pa.Fill(Curve(H(0.05f, -0.085f), H(0.1f, -0.13f), H(0.15f, -0.085f), 0.01f, 0.01f), Painter.Ink);
                }
                break;
        }
    }

    /// <summary>A striped nightcap flopping backwards with a pompom on the tip.</summary>
    private static void NightCap(Painter pa, Vector2 h)
    {
        Vector2 H(float x, float y) => h + new Vector2(x, y);
        var cap = Polygon(H(-0.2f, 0.08f), H(0.19f, 0.12f), H(0.12f, 0.25f), H(-0.05f, 0.32f))
            .Blend(Curve(H(-0.02f, 0.28f), H(-0.22f, 0.42f), H(-0.35f, 0.14f), 0.07f, 0.03f, 14), 0.05f);
        pa.Shaded(cap, Cap, CapShade);
        foreach (var (x, y) in new[] { (0.02f, 0.2f), (-0.16f, 0.3f), (-0.3f, 0.24f) })
            pa.Marking(cap, Band(H(x, y), new Vector2(1f, 0.9f), 0.025f), CapStripe, Rgba32.Hex(0xC8D8C8));
        pa.Shaded(Capsule(H(-0.19f, 0.095f), H(0.18f, 0.125f), 0.045f), CapStripe, Rgba32.Hex(0xC8D8C8));
        pa.Shaded(Circle(H(-0.35f, 0.12f), 0.055f), CapStripe, Rgba32.Hex(0xC8D8C8));
    }

    private static void Matchbox(Painter pa, Vector2 hand)
    {
        var box = Box(hand + new Vector2(0.075f, 0f), new Vector2(0.075f, 0.042f), 0.012f);
        pa.Outlined(box, Rgba32.Hex(0xF2C94C));
        pa.Marking(box, HalfPlane(hand + new Vector2(0f, 0.02f), new Vector2(0f, -1f)), Rgba32.Hex(0xFFE58A), Rgba32.Hex(0xFFE58A));
        pa.Marking(box, HalfPlane(hand + new Vector2(0.125f, 0f), new Vector2(-1f, 0f)), Rgba32.Hex(0xB5452E), Rgba32.Hex(0xB5452E));
        pa.Fill(Star(hand + new Vector2(0.085f, 0f), 0.026f, 0.012f), Rgba32.Hex(0xE0402E));
        pa.Shaded(Circle(hand, 0.047f), Skin, SkinShade);
    }

    private static void Match(Painter pa, Vector2 hand, Prop prop)
    {
        var tipAt = prop == Prop.Spark ? hand + new Vector2(0.1f, -0.12f) : hand + new Vector2(0.02f, 0.11f);
        pa.OutlineWidth = 0.022f;
        pa.Shaded(Capsule(hand, tipAt, 0.012f), Rgba32.Hex(0xF5DEB0), Rgba32.Hex(0xC9A46A));
        pa.Shaded(Ellipse(tipAt, 0.02f, 0.022f), Rgba32.Hex(0xE8453C), Rgba32.Hex(0xA82A2A));
        pa.OutlineWidth = 0.035f;
        pa.Shaded(Circle(hand, 0.047f), Skin, SkinShade);
        if (prop == Prop.Spark)
        {
            pa.OutlineWidth = 0.016f;
            pa.Outlined(Star(tipAt + new Vector2(0.01f, 0.01f), 0.065f, 0.02f, 4, 0.2f), Rgba32.Hex(0xFFF6C8));
            foreach (var (dx, dy, r) in new[] { (0.09f, 0.05f, 0.026f), (0.03f, 0.1f, 0.022f), (0.1f, -0.04f, 0.02f) })
                pa.Outlined(Star(tipAt + new Vector2(dx, dy), r, r * 0.4f, 4, 0.5f), Rgba32.Hex(0xFFE27A));
            pa.OutlineWidth = 0.035f;
        }
        else
        {
            var flameBase = tipAt + new Vector2(0f, 0.01f);
            var flame = Circle(flameBase + new Vector2(0f, 0.02f), 0.035f)
                .Blend(Polygon(flameBase + new Vector2(-0.03f, 0.03f), flameBase + new Vector2(0.03f, 0.03f), flameBase + new Vector2(0.01f, 0.13f)), 0.02f);
            pa.Fill(flame.Grow(0.02f), Rgba32.Hex(0xC2401E));
            pa.Fill(flame, VerticalGradient(flameBase.Y, Rgba32.Hex(0xFFD04A), flameBase.Y + 0.13f, Rgba32.Hex(0xFF7A2A)));
            pa.Fill(Circle(flameBase + new Vector2(0f, 0.02f), 0.018f)
                .Blend(Polygon(flameBase + new Vector2(-0.015f, 0.03f), flameBase + new Vector2(0.015f, 0.03f), flameBase + new Vector2(0.006f, 0.085f)), 0.01f),
                Rgba32.Hex(0xFFF4B0));
        }
    }
}

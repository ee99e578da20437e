using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using static UpTheFlue.Scene.WorldLayout;

namespace UpTheFlue.Scene;

/// <summary>The world of the climb: chimney, hearth, fire, ice, rats, the kid and Santa.</summary>
public static class LevelScene
{
    // Santa's body. A force of 360 for one 0.02 s step gives v0 = 360 * 0.02 / 0.5 = 14.4 u/s; under a gravity
    // of 37.7 u/s² that climbs v0² / 2g ≈ 2.75 u (about 2.6 u with the fixed step). 330 gives 13.2 u/s and
    // about 2.2 u. The apex comes after about 0.38 s, so the climb feels quick and the grab takes timing.
    public const float SantaMass = 0.5f;
    public const float Gravity = 37.7f;

    // The trigger spans the shaft between the rats (x = ±0.94) so a live rat on either wall is touched in
    // passing. Only his middle counts (0.5 tall) against the solid block of the ice (0.3), because recycled
    // ice comes 1 unit apart as often as 2 and no jump clears two of them: 2 units apart the hanging Santa
    // fits while his centre is within ±0.6 of the middle of the gap (about 0.2 s on the way up and again on
    // the way down of a jump from the gap below); 1 unit apart within ±0.1, a squeeze that takes exact timing.
    public static readonly Vector2 SantaCollider = new(1.5f, 0.5f);
    public static readonly Vector2 IceCollider = new(0.8f, 0.3f);
    public static readonly Vector2 RatCollider = new(0.5f, 0.4f);

    // The living room below the chimney, seen during the intro (camera at y = -16.5, view down to -21.5).
    // It hangs two brick courses (0.86) below the shaft's bottom edge, so its flue's bricks stay in line with
    // the shaft's and its floor reaches past the bottom of the view.
    public const float HearthDrop = 0.86f;
    /// <summary>Where the kid waits by the hearth: its own spot, or nearer the hearth where a narrow view would cut it off.</summary>
    public static float KidHome(GameWorld world)
    {
        var camera = world.MainCamera;
        if (camera == null) return KidHomeX;
        float left = camera.Owner.Position.X - camera.OrthographicSize * camera.Aspect;
        return MathF.Min(KidHearthX, MathF.Max(KidHomeX, left + KidHalfWidth + 0.04f));
    }

    /// <summary>Half the width of the kid's picture, in units.</summary>
    public const float KidHalfWidth = 0.6f;

    public const float HearthY = -Chimney.DISTANCE / 2 - HearthDrop, FloorY = -20.3f, KidHomeX = -2.3f, KidHearthX = -0.7f,
        FireplaceTopY = -15.9f - HearthDrop, GrateY = -17.9f - HearthDrop;

    public const int Segments = 8;
    public const int IcePool = 15;
    // the blocks beyond the first layout's, and how far below the view the ones he has passed stay for a
    // fall back: enough for the kept shaft, the view and the column ahead
    public const int IceReserve = 33;
    public const float IceFallBack = 32f;
    public const int RatPool = 5;

    // drawing order, back to front; the hint arrow stays bright above the view's dark edges
    public const int OrderHearth = 24, OrderFlue = -18, OrderSegment = -20, OrderSide = -19, OrderIce = 0, OrderRat = 2, OrderKid = 28,
        OrderTrail = 0, OrderSanta = 10, OrderDrops = 15, OrderFire = 20, OrderOverlay = 40, OrderArrow = 45,
        OrderReach = OrderSide + 3, OrderHangMark = OrderSanta + 5;

    // the top of the view at the intro's camera, and the hearth picture's pixels to a unit
    private const float IntroViewTop = -16.5f + 5f, HearthPpu = 64f;

    // the fire picture's coals end 10.5 below its flame front; the deep coals start a hair above that
    private const float FireDepthTop = -10.45f;

    public sealed class Refs
    {
        public required Santa Santa { get; init; }
        public required Fire Fire { get; init; }
        public required Kid Kid { get; init; }
        /// <summary>The parts of the climber's figure, for the looks laid over his poses.</summary>
        public required Animations.FigureParts Figure { get; init; }
    }

    // The trail fades by age on its own, and each piece of it is drawn with the whole picture: take only the
    // strip's opaque end (soft across, even along) so the pieces join into one streak instead of a ladder.
    private static readonly Lazy<Sprite> TrailCore = new(() =>
    {
        var strip = EnvironmentArt.TrailStrip.Image;
        var img = new PixelImage(2, strip.Height);
        for (int y = 0; y < strip.Height; y++)
            for (int x = 0; x < img.Width; x++) img.SetPixel(x, y, strip.GetPixel(0, y));
        img.Touch();
        return new Sprite("trail-core", img, strip.Width);
    });

    /// <summary>A warm light on the wall behind a sprite, so it stands out from the brick at any skin.</summary>
    private static Thing Backlight(Func<SpriteRenderer> subject, Vector2 size, int order, byte strength, Func<SceneObject>? fire = null) =>
        new("Backlight", scale: size / 2, look: CharacterArt.Backlight, order: order, additive: true)
        {
            Has(o => new Backlit { light = o.GetComponent<SpriteRenderer>()!, subject = subject(), strength = strength, fire = fire?.Invoke() }),
        };

    /// <summary>One wall segment with its two side pieces, at a height.</summary>
    private static (Thing Middle, Thing Left, Thing Right) Wall((string Middle, string Left, string Right) names, float y, Sprite middle) =>
        (new(names.Middle, at: new(0, y), look: middle, order: OrderSegment),
         new(names.Left, at: new(-Chimney.SideWallX, y), look: EnvironmentArt.ChimneySideLeft, order: OrderSide),
         new(names.Right, at: new(Chimney.SideWallX, y), look: EnvironmentArt.ChimneySideLeft, order: OrderSide, flip: true));

    public static Refs Build(GameWorld world)
    {
        world.Physics.Gravity = new Vector2(0, -Gravity);

        SceneObject segments = null!, lefts = null!, rights = null!, fireObj = null!, kidObj = null!, santaObj = null!;
        SceneObject gradUp = null!, gradDown = null!, arrow = null!, arrowLook = null!;
        SpriteRenderer flames = null!, fireGlow = null!, kidLook = null!, rat = null!, hangMark = null!;
        ParticleEmitter chimneyDrops = null!, chimneyFire = null!, sparks = null!, snow = null!, dropsL = null!, dropsR = null!;
        SpriteRenderer grateGlow = null!, grateFlame = null!;
        var lights = new SpriteRenderer[HearthArt.LightSets];
        var soot = new SpriteRenderer[8];
        var signs = new SpriteRenderer[2];
        var figures = new SpriteRenderer[signs.Length * WallMarks.FiguresPerSign];
        var signEnds = new SpriteRenderer[signs.Length * 2];
        SpriteRenderer bestLine = null!;
        Fire fire = null!;
        Kid kid = null!;
        Santa santa = null!;
        TrailRenderer trail = null!;
        SceneObject figureObj = null!, sweat = null!, alarm = null!;
        Animations.FigureParts parts = null!;
        // the parts of his figure in drawing order, each with the sprite that shows it
        var figure = new (string Name, Func<int, Sprite> Look, int Order, bool Flip)[]
        {
            ("LeftLeg", CharacterArt.Leg, OrderSanta, true), ("RightLeg", CharacterArt.Leg, OrderSanta, false),
            ("LeftArm", CharacterArt.LeftArm, OrderSanta + 1, false), ("RightArm", CharacterArt.RightArm, OrderSanta + 1, false),
            ("Body", CharacterArt.Body, OrderSanta + 2, false), ("Head", CharacterArt.Head, OrderSanta + 3, false),
        };
        var figureObjects = new SceneObject[figure.Length];
        var figureLooks = new SpriteRenderer[figure.Length];

        // The picture is cut where the intro's view ends: the flue above stands behind the fire, so the
        // flames show rising up it from the room; the room below stays in front.
        int cut = (int)((HearthY - IntroViewTop) * HearthPpu);
        var (flueLook, roomLook) = HearthArt.SplitHearth(cut);
        var walls = Enumerable.Range(0, Segments).Select(i => Wall(("Segment" + i, "SideLeft" + i, "SideRight" + i), i * Chimney.DISTANCE, EnvironmentArt.ChimneySegment(i % EnvironmentArt.SegmentVariants))).ToArray();
        var chimneyBase = Wall(("ChimneyBase", "ChimneyBaseLeft", "ChimneyBaseRight"), -Chimney.DISTANCE, EnvironmentArt.ChimneySegment(1));
        // the flakes start and end inside the glass: none lives long enough to reach the sill
        var (x0, y0, x1, _) = EnvironmentArt.WindowGlass;
        static float Wx(float px) => px / 64f - 4f;
        static float Wy(float py) => HearthY - py / 64f;

        Part[] scene =
        [
            // the chimney: segments with their two side pieces, laid out by the chimney at each game
            new Thing("Chimney")
            {
                new Thing("Segments", o => segments = o) { walls.Select(w => w.Middle) },
                new Thing("SidesLeft", o => lefts = o) { walls.Select(w => w.Left) },
                new Thing("SidesRight", o => rights = o) { walls.Select(w => w.Right) },
                Has(_ => new Chimney { chimney = segments, chimneyLeftBackground = lefts, chimneyRightBackground = rights }),
            },
            // signs, soot and the best-height line on the back wall, over the bricks and under everything else
            new Thing("WallMarks")
            {
                Enumerable.Range(0, soot.Length).Select(i => new Thing("Soot" + i, look: WallArt.SootBlotch, order: OrderSegment + 2, off: true, seen: r => soot[i] = r)),
                Enumerable.Range(0, signs.Length).Select(i => new Thing("Sign" + i, scale: new(0.75f), look: WallArt.SignBand, order: OrderSide + 1, off: true, seen: r => signs[i] = r)),
                Enumerable.Range(0, signEnds.Length).Select(i => new Thing("SignEnd" + i, scale: new(0.75f), look: WallArt.SignBandEnd, order: OrderSide + 1, off: true, seen: r => signEnds[i] = r)),
                // every figure painted now: none is painted in the middle of a climb
                Enumerable.Range(0, figures.Length).Select(i => new Thing("Figure" + i, scale: new(0.75f), look: WallArt.Figure(i % 11), order: OrderSide + 2, off: true, seen: r => figures[i] = r)),
                new Thing("BestLine", look: WallArt.BestLine, order: OrderSegment + 3, off: true, seen: r => bestLine = r),
                Has(_ => new WallMarks { walls = [segments, lefts, rights], signs = signs, signEnds = signEnds, figures = figures, soot = soot, bestLine = bestLine }),
            },
            // the living room at the bottom, where the kid lights the fire; one more wall segment with its side
            // pieces stands behind its fading flue, outside the stack that the chimney recycles
            new Thing("Hearth", at: new(0, HearthY), look: flueLook, order: OrderFlue)
            {
                new Thing("HearthRoom", local: new(0, -cut / HearthPpu), look: roomLook, order: OrderHearth),
            },
            chimneyBase.Middle, chimneyBase.Left, chimneyBase.Right,
            // the fire: flames over a glowing mass, its trigger area under the flame tips
            new Thing("Fire", o => fireObj = o, tag: "Fire", look: EnvironmentArt.FireFrame(0), order: OrderFire, seen: r => flames = r)
            {
                new Thing("Glow", look: EnvironmentArt.FireGlow, order: OrderFire + 1, additive: true, seen: r => fireGlow = r),
                new Thing("Coals", local: new(0, EnvironmentArt.FireCoalsTop), look: EnvironmentArt.FireCoals, order: OrderFire),
                Has(new BoxCollider2D { Size = new Vector2(8f, 10f), Offset = new Vector2(0, -4.8f) }),
                // coals go on below the picture, so the rising fire fills the shaft down to the hearth
                new Thing("Depths", local: new(0, FireDepthTop), look: HearthArt.FireDepths, order: OrderFire),
                Has(_ => new Animator(Animations.Flicker(flames, fireGlow))),
                Has(new Fire(), f => fire = f),
                new Thing("Embers", local: new(0, 0.4f))
                {
                    Has(new ParticleEmitter(48)
                    {
                        Sprite = EnvironmentArt.Ember, SortingOrder = OrderFire + 2, Additive = true, Rate = 14, LifeMin = 0.6f, LifeMax = 1.4f,
                        VelocityMin = new Vector2(-0.5f, 0.8f), VelocityMax = new Vector2(0.5f, 2.2f), SpawnBox = new Vector2(2.4f, 0.3f),
                        SizeMin = 0.06f, SizeMax = 0.14f,
                    }),
                },
            },
            new Thing("IcePool")
            {
                Enumerable.Range(0, IcePool + IceReserve).Select(i => new Thing("Ice" + i, tag: "Ice", at: new(0, 7 + 2 * i), look: EnvironmentArt.Ice, order: OrderIce)
                {
                    Has(new BoxCollider2D { Size = IceCollider }),
                    // where hanging next to it kills, frosted over the wall behind
                    new Thing("Reach", local: Vector2.Zero, look: DangerArt.Reach, order: OrderReach),
                }),
                Has(new Ice { layoutCount = IcePool, fallBack = IceFallBack }),
            },
            // rats on the walls
            new Thing("Rats")
            {
                Enumerable.Range(0, RatPool).Select(i => new Thing("Rat" + i, tag: "Rat", at: new(0.94f, 10 + 10 * i), look: RatArt.Frame(RatFrame.Alive0), order: OrderRat, seen: r => rat = r)
                {
                    Backlight(() => rat, new Vector2(0.95f, 0.8f), OrderRat - 1, 200),
                    Has(_ => new Animator(Animations.Rat(rat))),
                    Has(new BoxCollider2D { Size = RatCollider }),
                    Has(new Rat()),
                }),
                Has(new RatsController()),
            },
            // the kid at the hearth, with the fireplace's soot and fire
            new Thing("Kid", o => kidObj = o, at: new(KidHomeX, FloorY), look: KidArt.Frame(KidFrame.Idle0), order: OrderKid, seen: r => kidLook = r)
            {
                Has(o => new Animator(Animations.Kid(o, kidLook, () => KidHome(world), KidHearthX))),
            },
            new Thing("ChimneyDrops", at: new(0, FireplaceTopY))
            {
                Has(new ParticleEmitter(40)
                {
                    Sprite = EnvironmentArt.SootDrop, SortingOrder = OrderKid - 1, Rate = 10, LifeMin = 0.8f, LifeMax = 1.3f,
                    VelocityMin = new Vector2(-0.1f, -1.5f), VelocityMax = new Vector2(0.1f, -0.6f), Gravity = new Vector2(0, -3f),
                    SpawnBox = new Vector2(1.6f, 0.2f), SizeMin = 0.08f, SizeMax = 0.16f,
                }, e => chimneyDrops = e),
            },
            new Thing("ChimneyFire", at: new(0, GrateY))
            {
                Has(new ParticleEmitter(60)
                {
                    Sprite = EnvironmentArt.Ember, SortingOrder = OrderKid - 2, Additive = true, Rate = 24, LifeMin = 0.5f, LifeMax = 1.1f,
                    VelocityMin = new Vector2(-0.4f, 0.6f), VelocityMax = new Vector2(0.4f, 2.0f), SpawnBox = new Vector2(1.2f, 0.2f),
                    SizeMin = 0.08f, SizeMax = 0.2f,
                }, e => chimneyFire = e),
            },
            new Then(_ => kid = kidObj.AddComponent(new Kid { particleChimneyDrops = chimneyDrops, particleChimneyFire = chimneyFire })),
            // the twinkling tree, the breathing grate and its flames once the match is struck, snow past the window
            new Thing("HearthLife")
            {
                Enumerable.Range(0, lights.Length).Select(i => new Thing("TreeLights" + i, at: new(0, HearthY), look: HearthArt.TreeLights(i), order: OrderHearth + 1, additive: true, seen: r => lights[i] = r)),
                new Thing("GrateGlow", at: new(0, GrateY + 0.2f), look: EnvironmentArt.FireGlow, order: OrderHearth + 1, additive: true, seen: r => grateGlow = r),
                new Thing("GrateFlame", at: new(0, GrateY + 0.3f), look: HearthArt.HearthFlame(0), order: OrderHearth + 2, off: true, seen: r => grateFlame = r),
                new Thing("GrateSparks", at: new(0, GrateY + 0.15f))
                {
                    Has(new ParticleEmitter(16)
                    {
                        Sprite = EnvironmentArt.Ember, SortingOrder = OrderHearth + 2, Additive = true, Rate = 3, LifeMin = 0.8f, LifeMax = 1.6f,
                        VelocityMin = new Vector2(-0.15f, 0.25f), VelocityMax = new Vector2(0.15f, 0.6f), SpawnBox = new Vector2(1.4f, 0.1f),
                        SizeMin = 0.05f, SizeMax = 0.1f,
                    }, e => sparks = e),
                },
                new Thing("WindowSnow", at: new((Wx(x0) + Wx(x1)) / 2, Wy(y0) - 0.6f))
                {
                    Has(new ParticleEmitter(40)
                    {
                        Sprite = HearthArt.Snowflake, SortingOrder = OrderHearth + 1, Rate = 12, LifeMin = 2f, LifeMax = 3.2f,
                        VelocityMin = new Vector2(-0.05f, -0.5f), VelocityMax = new Vector2(0.05f, -0.3f),
                        SpawnBox = new Vector2(Wx(x1) - Wx(x0) - 0.2f, 1.0f), SizeMin = 0.05f, SizeMax = 0.11f,
                    }, e => snow = e),
                },
                Has(_ => new HearthLife { lights = lights, flame = grateFlame, grateGlow = grateGlow, snow = snow, sparks = sparks, kid = kidObj.GetComponent<Animator>()! }),
            },
            // Santa: a body, a trigger, the trail, and the six parts of his figure
            new Thing("Santa", o => santaObj = o)
            {
                new Thing("Figure", o => figureObj = o)
                {
                    figure.Select((p, i) => new Thing(p.Name, o => figureObjects[i] = o, look: p.Look(0), order: p.Order, flip: p.Flip, seen: r => figureLooks[i] = r)),
                    new Thing("Sweat", o => sweat = o, look: CharacterArt.SweatDrop, order: OrderSanta + 4),
                    new Thing("Alarm", o => alarm = o, look: CharacterArt.AlarmMark, order: OrderSanta + 4),
                    Backlight(() => figureLooks[4], new Vector2(2.6f, 2.3f), OrderSanta - 1, 235, () => fireObj),
                },
                // his hanging point, across him and out past his sides
                new Thing("HangMark", local: Vector2.Zero, look: DangerArt.HangMark, order: OrderHangMark, seen: r => hangMark = r),
                Has(new Body2D { BodyType = BodyType.Static, Mass = SantaMass }),
                Has(new BoxCollider2D { Size = SantaCollider }),
                Has(_ => new Animator(Animations.Santa(parts = new Animations.FigureParts
                {
                    Figure = figureObj, LeftLeg = figureObjects[0], RightLeg = figureObjects[1], LeftArm = figureObjects[2], RightArm = figureObjects[3],
                    Body = figureObjects[4], Head = figureObjects[5], Sweat = sweat, Alarm = alarm,
                }))),
                // a faint soft streak behind him that fades within a third of a second
                Has(new TrailRenderer { Sprite = TrailCore.Value, Width = 0.4f, Time = 0.3f, Color = new Rgba32(255, 240, 200, 90) }, t => trail = t),
                Drops("DropsLeft", -1.1f, e => dropsL = e),
                Drops("DropsRight", 1.1f, e => dropsR = e),
            },
            new Thing("GradientUp", o => gradUp = o, look: EnvironmentArt.GradientTop, order: OrderOverlay),
            new Thing("GradientDown", o => gradDown = o, look: EnvironmentArt.GradientBottom, order: OrderOverlay),
            new Thing("TutorialArrow", o => arrow = o)
            {
                new Thing("ArrowLook", o => arrowLook = o, look: EnvironmentArt.TutorialArrow, order: OrderArrow),
                // turned round it stands 1.05 above the first ice (at 7, or 26 on a rewarded start): point at it from the right
                Has(_ => new Animator(Animations.TutorialArrow(arrow, arrowLook, 0.08f, new Vector2(-0.95f, -1.05f)))),
                new Then(o => o!.SetActive(false)),
            },
            new Then(_ => santa = santaObj.AddComponent(new Santa
            {
                viewGradientBorderUp = gradUp,
                viewGradientBorderDown = gradDown,
                tutorialArrow = arrow,
                trailSanta = trail,
                leftDropsParticles = dropsL,
                rightDropsparticles = dropsR,
                bodies = Enumerable.Range(0, 4).Select(CharacterArt.Body).ToArray(),
                heads = Enumerable.Range(0, 4).Select(CharacterArt.Head).ToArray(),
                legs = Enumerable.Range(0, 4).Select(CharacterArt.Leg).ToArray(),
                leftArms = Enumerable.Range(0, 4).Select(CharacterArt.LeftArm).ToArray(),
                rightArms = Enumerable.Range(0, 4).Select(CharacterArt.RightArm).ToArray(),
                leftLeg = figureLooks[0], rightLeg = figureLooks[1], leftArm = figureLooks[2], righArm = figureLooks[3], body = figureLooks[4], head = figureLooks[5],
            })),
            new Then(_ => santaObj.AddComponent(new HangMark { mark = hangMark, santa = santa })),
        ];
        foreach (var part in scene) part.Build(world, null);
        return new Refs { Santa = santa, Fire = fire, Kid = kid, Figure = parts };
    }

    /// <summary>Soot that flies off a wall when he grabs it.</summary>
    private static Thing Drops(string name, float x, Action<ParticleEmitter> to) => new(name, local: new(x, 0.25f))
    {
        Has(new ParticleEmitter(24)
        {
            Sprite = EnvironmentArt.SootDrop, SortingOrder = OrderDrops, Burst = 6, Rate = 0, Duration = 0.05f,
            LifeMin = 0.35f, LifeMax = 0.7f, VelocityMin = new Vector2(-0.6f * MathF.Sign(x), -0.5f), VelocityMax = new Vector2(0.2f * MathF.Sign(x), 0.6f),
            Gravity = new Vector2(0, -9f), SpawnBox = new Vector2(0.1f, 0.3f), SizeMin = 0.05f, SizeMax = 0.1f,
        }, to),
    };
}

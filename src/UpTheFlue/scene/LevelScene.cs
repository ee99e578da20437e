using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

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
    public const float HearthY = -Chimney.DISTANCE / 2 - HearthDrop, FloorY = -20.3f, KidHomeX = -2.3f, KidHearthX = -0.7f,
        FireplaceTopY = -15.9f - HearthDrop, GrateY = -17.9f - HearthDrop;

    public const int Segments = 8;
    public const int IcePool = 15;
    public const int RatPool = 5;

    // drawing order, back to front; the hint arrow stays bright above the view's dark edges
    public const int OrderHearth = 24, OrderFlue = -18, OrderSegment = -20, OrderSide = -19, OrderIce = 0, OrderRat = 2, OrderKid = 28,
        OrderTrail = 0, OrderSanta = 10, OrderDrops = 15, OrderFire = 20, OrderOverlay = 40, OrderArrow = 45;

    // the top of the view at the intro's camera, and the hearth picture's pixels to a unit
    private const float IntroViewTop = -16.5f + 5f, HearthPpu = 64f;

    // the fire picture's coals end 10.5 below its flame front; the deep coals start a hair above that
    private const float FireDepthTop = -10.45f;

    /// <summary>The twinkling tree, the breathing grate and its flames once the match is struck, snow past the window.</summary>
    private static void BuildHearthLife(GameWorld world, SceneObject hearth, Animator kid)
    {
        var life = world.CreateObject("HearthLife");
        var lights = new SpriteRenderer[HearthArt.LightSets];
        for (int i = 0; i < lights.Length; i++)
        {
            var set = world.CreateObject("TreeLights" + i, life);
            set.Position = hearth.Position;
            lights[i] = Sprite(set, HearthArt.TreeLights(i), OrderHearth + 1);
            lights[i].Additive = true;
        }
        var glowObj = world.CreateObject("GrateGlow", life);
        glowObj.Position = new Vector3(0, GrateY + 0.2f, 0);
        var glow = Sprite(glowObj, EnvironmentArt.FireGlow, OrderHearth + 1);
        glow.Additive = true;
        var flameObj = world.CreateObject("GrateFlame", life);
        flameObj.Position = new Vector3(0, GrateY + 0.3f, 0);
        var flame = Sprite(flameObj, HearthArt.HearthFlame(0), OrderHearth + 2);
        flame.Enabled = false;
        var sparksObj = world.CreateObject("GrateSparks", life);
        sparksObj.Position = new Vector3(0, GrateY + 0.15f, 0);
        var sparks = sparksObj.AddComponent(new ParticleEmitter(16)
        {
            Sprite = EnvironmentArt.Ember, SortingOrder = OrderHearth + 2, Additive = true, Rate = 3, LifeMin = 0.8f, LifeMax = 1.6f,
            VelocityMin = new Vector2(-0.15f, 0.25f), VelocityMax = new Vector2(0.15f, 0.6f), SpawnBox = new Vector2(1.4f, 0.1f),
            SizeMin = 0.05f, SizeMax = 0.1f,
        });
        // the flakes start and end inside the glass: none lives long enough to reach the sill
        var (x0, y0, x1, _) = EnvironmentArt.WindowGlass;
        float Wx(float px) => px / 64f - 4f;
        float Wy(float py) => hearth.Position.Y - py / 64f;
        var snowObj = world.CreateObject("WindowSnow", life);
        float top = Wy(y0);
        snowObj.Position = new Vector3((Wx(x0) + Wx(x1)) / 2, top - 0.6f, 0);
        var snow = snowObj.AddComponent(new ParticleEmitter(40)
        {
            Sprite = HearthArt.Snowflake, SortingOrder = OrderHearth + 1, Rate = 12, LifeMin = 2f, LifeMax = 3.2f,
            VelocityMin = new Vector2(-0.05f, -0.5f), VelocityMax = new Vector2(0.05f, -0.3f),
            SpawnBox = new Vector2(Wx(x1) - Wx(x0) - 0.2f, 1.0f), SizeMin = 0.05f, SizeMax = 0.11f,
        });
        life.AddComponent(new HearthLife { lights = lights, flame = flame, grateGlow = glow, snow = snow, sparks = sparks, kid = kid });
    }

    /// <summary>A warm light on the wall behind a sprite, so it stands out from the brick at any skin.</summary>
    private static void Backlight(GameWorld world, SceneObject parent, SpriteRenderer subject, Vector2 size, int order, byte strength,
        SceneObject? fire = null)
    {
        var o = world.CreateObject("Backlight", parent);
        o.LocalScale = new Vector3(size.X / 2, size.Y / 2, 1);
        var light = Sprite(o, CharacterArt.Backlight, order);
        light.Additive = true;
        o.AddComponent(new Backlit { light = light, subject = subject, strength = strength, fire = fire });
    }

    /// <summary>Signs, soot and the best-height line on the back wall, over the bricks and under everything else.</summary>
    private static void BuildWallMarks(GameWorld world, SceneObject[] walls)
    {
        var marks = world.CreateObject("WallMarks");
        SpriteRenderer Mark(string name, Sprite look, int order)
        {
            var r = Sprite(world.CreateObject(name, marks), look, order);
            r.Enabled = false;
            return r;
        }
        var soot = Enumerable.Range(0, 8).Select(i => Mark("Soot" + i, WallArt.SootBlotch, OrderSegment + 2)).ToArray();
        var signs = Enumerable.Range(0, 2).Select(i => Mark("Sign" + i, WallArt.SignBand, OrderSide + 1)).ToArray();
        // every figure painted now: none is painted in the middle of a climb
        var figures = Enumerable.Range(0, signs.Length * WallMarks.FiguresPerSign).Select(i => Mark("Figure" + i, WallArt.Figure(i % 11), OrderSide + 2)).ToArray();
        foreach (var look in signs.Concat(figures)) look.Owner.LocalScale = new Vector3(0.75f, 0.75f, 1);
        var best = Mark("BestLine", WallArt.BestLine, OrderSegment + 3);
        marks.AddComponent(new WallMarks { walls = walls, signs = signs, figures = figures, soot = soot, bestLine = best });
    }

    public sealed class Refs
    {
        public required Santa Santa { get; init; }
        public required Fire Fire { get; init; }
        public required Kid Kid { get; init; }
        /// <summary>The parts of the climber's figure, for the looks laid over his poses.</summary>
        public required Animations.FigureParts Figure { get; init; }
    }

    private static SpriteRenderer Sprite(SceneObject o, Sprite s, int order, bool flip = false)
    {
        var r = o.AddComponent(new SpriteRenderer { Sprite = s, SortingOrder = order, FlipX = flip });
        return r;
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

    public static Refs Build(GameWorld world)
    {
        world.Physics.Gravity = new Vector2(0, -Gravity);

        // the chimney: segments with their two side pieces, laid out by the chimney at each game
        var chimneyObj = world.CreateObject("Chimney");
        var segments = world.CreateObject("Segments", chimneyObj);
        var lefts = world.CreateObject("SidesLeft", chimneyObj);
        var rights = world.CreateObject("SidesRight", chimneyObj);
        for (int i = 0; i < Segments; i++)
        {
            var seg = world.CreateObject("Segment" + i, segments);
            seg.Position = new Vector3(0, i * Chimney.DISTANCE, 0);
            Sprite(seg, EnvironmentArt.ChimneySegment(i % EnvironmentArt.SegmentVariants), OrderSegment);
            var l = world.CreateObject("SideLeft" + i, lefts);
            l.Position = new Vector3(-Chimney.SideWallX, i * Chimney.DISTANCE, 0);
            Sprite(l, EnvironmentArt.ChimneySideLeft, OrderSide);
            var r = world.CreateObject("SideRight" + i, rights);
            r.Position = new Vector3(Chimney.SideWallX, i * Chimney.DISTANCE, 0);
            Sprite(r, EnvironmentArt.ChimneySideLeft, OrderSide, flip: true);
        }
        var chimney = chimneyObj.AddComponent(new Chimney { chimney = segments, chimneyLeftBackground = lefts, chimneyRightBackground = rights });
        _ = chimney;
        BuildWallMarks(world, [segments, lefts, rights]);

        // the living room at the bottom, where the kid lights the fire; one more wall segment with its side
        // pieces stands behind its fading flue, outside the stack that the chimney recycles
        // The picture is cut where the intro's view ends: the flue above stands behind the fire, so the
        // flames show rising up it from the room; the room below stays in front.
        var hearth = world.CreateObject("Hearth");
        hearth.Position = new Vector3(0, HearthY, 0);
        int cut = (int)((HearthY - IntroViewTop) * HearthPpu);
        var (flueLook, roomLook) = HearthArt.SplitHearth(cut);
        Sprite(hearth, flueLook, OrderFlue);
        var room = world.CreateObject("HearthRoom", hearth);
        room.LocalPosition = new Vector3(0, -cut / HearthPpu, 0);
        Sprite(room, roomLook, OrderHearth);
        var below = world.CreateObject("ChimneyBase");
        below.Position = new Vector3(0, -Chimney.DISTANCE, 0);
        Sprite(below, EnvironmentArt.ChimneySegment(1), OrderSegment);
        var belowLeft = world.CreateObject("ChimneyBaseLeft");
        belowLeft.Position = new Vector3(-Chimney.SideWallX, -Chimney.DISTANCE, 0);
        Sprite(belowLeft, EnvironmentArt.ChimneySideLeft, OrderSide);
        var belowRight = world.CreateObject("ChimneyBaseRight");
        belowRight.Position = new Vector3(Chimney.SideWallX, -Chimney.DISTANCE, 0);
        Sprite(belowRight, EnvironmentArt.ChimneySideLeft, OrderSide, flip: true);

        // the fire: flames over a glowing mass, its trigger area under the flame tips
        var fireObj = world.CreateObject("Fire");
        fireObj.Tag = "Fire";
        var flames = Sprite(fireObj, EnvironmentArt.FireFrame(0), OrderFire);
        var glowObj = world.CreateObject("Glow", fireObj);
        var glow = Sprite(glowObj, EnvironmentArt.FireGlow, OrderFire + 1);
        glow.Additive = true;
        fireObj.AddComponent(new BoxCollider2D { Size = new Vector2(8f, 10f), Offset = new Vector2(0, -4.8f) });
        // coals go on below the picture, so the rising fire fills the shaft down to the hearth
        var depths = world.CreateObject("Depths", fireObj);
        depths.LocalPosition = new Vector3(0, FireDepthTop, 0);
        Sprite(depths, HearthArt.FireDepths, OrderFire);
        fireObj.AddComponent(new Animator(Animations.Flicker(flames, glow)));
        var fire = fireObj.AddComponent(new Fire());
        var embers = world.CreateObject("Embers", fireObj);
        embers.LocalPosition = new Vector3(0, 0.4f, 0);
        var emberFx = embers.AddComponent(new ParticleEmitter(48)
        {
            Sprite = EnvironmentArt.Ember, SortingOrder = OrderFire + 2, Additive = true, Rate = 14, LifeMin = 0.6f, LifeMax = 1.4f,
            VelocityMin = new Vector2(-0.5f, 0.8f), VelocityMax = new Vector2(0.5f, 2.2f), SpawnBox = new Vector2(2.4f, 0.3f),
            SizeMin = 0.06f, SizeMax = 0.14f,
        });
        _ = emberFx;

        // ice obstacles
        var iceObj = world.CreateObject("IcePool");
        for (int i = 0; i < IcePool; i++)
        {
            var ice = world.CreateObject("Ice" + i, iceObj);
            ice.Tag = "Ice";
            ice.Position = new Vector3(0, 7 + 2 * i, 0);
            Sprite(ice, EnvironmentArt.Ice, OrderIce);
            ice.AddComponent(new BoxCollider2D { Size = IceCollider });
        }
        iceObj.AddComponent(new Ice());

        // rats on the walls
        var ratsObj = world.CreateObject("Rats");
        for (int i = 0; i < RatPool; i++)
        {
            var rat = world.CreateObject("Rat" + i, ratsObj);
            rat.Tag = "Rat";
            rat.Position = new Vector3(0.94f, 10 + 10 * i, 0);
            var look = Sprite(rat, RatArt.Frame(RatFrame.Alive0), OrderRat);
            Backlight(world, rat, look, new Vector2(0.95f, 0.8f), OrderRat - 1, 200);
            rat.AddComponent(new Animator(Animations.Rat(look)));
            rat.AddComponent(new BoxCollider2D { Size = RatCollider });
            rat.AddComponent(new Rat());
        }
        ratsObj.AddComponent(new RatsController());

        // the kid at the hearth, with the fireplace's soot and fire
        var kidObj = world.CreateObject("Kid");
        kidObj.Position = new Vector3(KidHomeX, FloorY, 0);
        var kidLook = Sprite(kidObj, KidArt.Frame(KidFrame.Idle0), OrderKid);
        kidObj.AddComponent(new Animator(Animations.Kid(kidObj, kidLook, KidHomeX, KidHearthX)));
        var dropsObj = world.CreateObject("ChimneyDrops");
        dropsObj.Position = new Vector3(0, FireplaceTopY, 0);
        var chimneyDrops = dropsObj.AddComponent(new ParticleEmitter(40)
        {
            Sprite = EnvironmentArt.SootDrop, SortingOrder = OrderKid - 1, Rate = 10, LifeMin = 0.8f, LifeMax = 1.3f,
            VelocityMin = new Vector2(-0.1f, -1.5f), VelocityMax = new Vector2(0.1f, -0.6f), Gravity = new Vector2(0, -3f),
            SpawnBox = new Vector2(1.6f, 0.2f), SizeMin = 0.08f, SizeMax = 0.16f,
        });
        var fireFxObj = world.CreateObject("ChimneyFire");
        fireFxObj.Position = new Vector3(0, GrateY, 0);
        var chimneyFire = fireFxObj.AddComponent(new ParticleEmitter(60)
        {
            Sprite = EnvironmentArt.Ember, SortingOrder = OrderKid - 2, Additive = true, Rate = 24, LifeMin = 0.5f, LifeMax = 1.1f,
            VelocityMin = new Vector2(-0.4f, 0.6f), VelocityMax = new Vector2(0.4f, 2.0f), SpawnBox = new Vector2(1.2f, 0.2f),
            SizeMin = 0.08f, SizeMax = 0.2f,
        });
        var kid = kidObj.AddComponent(new Kid { particleChimneyDrops = chimneyDrops, particleChimneyFire = chimneyFire });
        BuildHearthLife(world, hearth, kidObj.GetComponent<Animator>()!);

        // Santa: a body, a trigger, the trail, and the six parts of his figure
        var santaObj = world.CreateObject("Santa");
        var figure = world.CreateObject("Figure", santaObj);
        SceneObject Part(string name) => world.CreateObject(name, figure);
        var leftLeg = Part("LeftLeg"); var rightLeg = Part("RightLeg");
        var leftArm = Part("LeftArm"); var rightArm = Part("RightArm");
        var bodyObj = Part("Body"); var headObj = Part("Head");
        var sweat = Part("Sweat"); var alarm = Part("Alarm");
        var leftLegR = Sprite(leftLeg, CharacterArt.Leg(0), OrderSanta, flip: true);
        var rightLegR = Sprite(rightLeg, CharacterArt.Leg(0), OrderSanta);
        var leftArmR = Sprite(leftArm, CharacterArt.LeftArm(0), OrderSanta + 1);
        var rightArmR = Sprite(rightArm, CharacterArt.RightArm(0), OrderSanta + 1);
        var bodyR = Sprite(bodyObj, CharacterArt.Body(0), OrderSanta + 2);
        var headR = Sprite(headObj, CharacterArt.Head(0), OrderSanta + 3);
        Backlight(world, figure, bodyR, new Vector2(2.6f, 2.3f), OrderSanta - 1, 235, fireObj);
        Sprite(sweat, CharacterArt.SweatDrop, OrderSanta + 4);
        Sprite(alarm, CharacterArt.AlarmMark, OrderSanta + 4);
        var parts = new Animations.FigureParts
        {
            Figure = figure, Body = bodyObj, Head = headObj, LeftArm = leftArm, RightArm = rightArm,
            LeftLeg = leftLeg, RightLeg = rightLeg, Sweat = sweat, Alarm = alarm,
        };
        santaObj.AddComponent(new Body2D { BodyType = BodyType.Static, Mass = SantaMass });
        santaObj.AddComponent(new BoxCollider2D { Size = SantaCollider });
        santaObj.AddComponent(new Animator(Animations.Santa(parts)));
        // a faint soft streak behind him that fades within a third of a second
        var trail = santaObj.AddComponent(new TrailRenderer { Sprite = TrailCore.Value, Width = 0.4f, Time = 0.3f, Color = new Rgba32(255, 240, 200, 90) });
        ParticleEmitter Drops(string name, float x)
        {
            var o = world.CreateObject(name, santaObj);
            o.LocalPosition = new Vector3(x, 0.25f, 0);
            return o.AddComponent(new ParticleEmitter(24)
            {
                Sprite = EnvironmentArt.SootDrop, SortingOrder = OrderDrops, Burst = 6, Rate = 0, Duration = 0.05f,
                LifeMin = 0.35f, LifeMax = 0.7f, VelocityMin = new Vector2(-0.6f * MathF.Sign(x), -0.5f), VelocityMax = new Vector2(0.2f * MathF.Sign(x), 0.6f),
                Gravity = new Vector2(0, -9f), SpawnBox = new Vector2(0.1f, 0.3f), SizeMin = 0.05f, SizeMax = 0.1f,
            });
        }
        var dropsL = Drops("DropsLeft", -1.1f);
        var dropsR = Drops("DropsRight", 1.1f);

        var gradUp = world.CreateObject("GradientUp");
        Sprite(gradUp, EnvironmentArt.GradientTop, OrderOverlay);
        var gradDown = world.CreateObject("GradientDown");
        Sprite(gradDown, EnvironmentArt.GradientBottom, OrderOverlay);

        var arrow = world.CreateObject("TutorialArrow");
        var arrowLook = world.CreateObject("ArrowLook", arrow);
        Sprite(arrowLook, EnvironmentArt.TutorialArrow, OrderArrow);
        // turned round it stands 1.05 above the first ice (at 7, or 26 on a rewarded start): point at it from the right
        arrow.AddComponent(new Animator(Animations.TutorialArrow(arrow, arrowLook, 0.08f, new Vector2(-0.95f, -1.05f))));
        arrow.SetActive(false);

        var santa = santaObj.AddComponent(new Santa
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
            body = bodyR, head = headR, leftLeg = leftLegR, rightLeg = rightLegR, leftArm = leftArmR, righArm = rightArmR,
        });

        return new Refs { Santa = santa, Fire = fire, Kid = kid, Figure = parts };
    }
}

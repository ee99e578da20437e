using UpTheFlue.Services;
using System.Numerics;
using UpTheFlue.Gameplay;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>
/// How the climb's big moments look: Santa's death by each cause (frozen by ice, singed by the fire,
/// bitten by a rat) with a flash and a short freeze, the killing ice in front of him, the soot of his fall
/// and the dust of his landing; a rat got rid of in a poof of stars; the level-up's halo. It only looks
/// at the game and draws over it: it runs after the animators and changes nothing the game decides.
/// </summary>
public sealed class ImpactEffects : Component
{
    /// <summary>How long the hit holds him still, and how long the view flashes.</summary>
    public const float HitStop = 0.1f, FlashTime = 0.16f;

    public enum Cause { None, Ice, Fire, Rat }

    // lifts his parts over the fire (and its glow and embers) for a death by fire
    private const int InFrontOfFire = LevelScene.OrderFire + 6 - LevelScene.OrderSanta;

    public required Santa santa;
    public required Animations.FigureParts figure;
    public required SpriteRenderer[] santaLooks;
    public required TrailRenderer trail;
    public required FxPool fx;
    public required SpriteRenderer flash;
    public required Level.Rat[] rats;

    private SpriteRenderer[] ratLooks = Array.Empty<SpriteRenderer>();
    private bool[] ratWasDead = Array.Empty<bool>();
    private Rgba32 trailColor;

    private bool wasEnd, wasShaking;
    private int lastLevelUp;
    private float since, puffDebt, smokeDebt;
    private Vector2 hitAt;
    private SpriteRenderer? frontIce;
    private int frontIceOrder;

    /// <summary>The cause of the death being shown; None while he lives.</summary>
    public Cause Showing { get; private set; }

    public override void Started()
    {
        // every effect's picture in hand before play: one still being painted at the first impact would hold that frame up
        EffectArt.PaintAll();
        ratLooks = rats.Select(r => r.Owner.GetComponent<SpriteRenderer>()!).ToArray();
        ratWasDead = new bool[rats.Length];
        trailColor = trail.Color;
        flash.Enabled = false;
    }

    public override void LateStep()
    {
        var gc = GameController.Instance;
        bool running = gc.GameStatus == GameStatusCode.Game;
        float dt = running ? World.DeltaTime : 0;
        // a pause holds what is in flight; the results may come up over the dust still settling
        fx.Held = gc.GameStatus == GameStatusCode.Pause;
        Death(dt);
        RatKills();
        if (gc.LevelUp > lastLevelUp && running && gc.GameStarted) LevelUpMoment();
        lastLevelUp = gc.LevelUp;
    }

    private static Cause CauseOf(SceneObject? killer) => killer?.Tag switch
    {
        "Ice" => Cause.Ice,
        "Fire" => Cause.Fire,
        "Rat" => Cause.Rat,
        _ => Cause.None,
    };

    private Vector2 SantaAt => santa.Owner.Position2D;

    private void Death(float dt)
    {
        bool end = santa.IsEnd;
        if (end && !wasEnd) Hit();
        else if (!end && wasEnd) Recover();
        wasEnd = end;
        if (!end) return;

        since += dt;
        // the freeze: he hangs where he was struck, and what flew off him waits
        bool held = since < HitStop;
        fx.Held |= held;
        if (held) figure.Figure.Position = new Vector3(hitAt, 0);
        else figure.Figure.LocalPosition = Vector3.Zero;
        Pose();
        Flash();

        // his fall leaves a streak of soot (smoke from the fire) down the shaft to the bottom of the view
        var cam = World.MainCamera!.Owner.Position;
        var at = SantaAt;
        if (!held && at.Y > cam.Y - 6f && dt > 0)
        {
            puffDebt += dt * 28;
            while (puffDebt >= 1)
            {
                puffDebt -= 1;
                var tint = Showing == Cause.Fire ? new Rgba32(70, 64, 62, 210) : new Rgba32(48, 38, 34, 190);
                fx.Spawn(new FxPool.Bit
                {
                    Sprite = EffectArt.Puff, Position = at + new Vector2(fx.Range(-0.25f, 0.25f), fx.Range(0f, 0.4f)),
                    Velocity = new Vector2(fx.Range(-0.3f, 0.3f), fx.Range(0.2f, 0.8f)), Drag = 1.5f, Life = fx.Range(0.6f, 0.9f),
                    From = new Vector2(0.35f), To = new Vector2(0.9f), Color = tint, Order = LevelScene.OrderSanta - 1,
                });
            }
        }

        // a singed Santa smokes where the flames took him, above them
        if (Showing == Cause.Fire && since < 1.4f && dt > 0)
        {
            smokeDebt += dt * 26;
            while (smokeDebt >= 1)
            {
                smokeDebt -= 1;
                fx.Spawn(new FxPool.Bit
                {
                    // from him as he falls, not from where he was struck: it rises, spreads and thins away
                    Sprite = EffectArt.Puff, Position = at + new Vector2(fx.Range(-0.3f, 0.3f), fx.Range(0f, 0.4f)),
                    Velocity = new Vector2(fx.Range(-0.25f, 0.25f), fx.Range(1.4f, 2.4f)), Drag = 0.6f, Life = fx.Range(0.6f, 0.9f),
                    From = new Vector2(0.45f), To = new Vector2(1.5f), Color = new Rgba32(70, 66, 64, 150), Order = LevelScene.OrderFire + 12, FadeIn = 0.08f,
                });
            }
        }

        // the landing, off the bottom of the view: dust billows up into it and soot rains from the walls
        bool shaking = CameraShake.Instance.IsShake();
        if (shaking && !wasShaking) Landing(cam.Y);
        wasShaking = shaking;
    }

    private void Hit()
    {
        Showing = CauseOf(santa.Killer);
        since = 0;
        puffDebt = 0;
        smokeDebt = 0;
        hitAt = SantaAt;
        trail.Color = trailColor.WithAlpha(0);
        figure.Sweat.SetActive(false);
        figure.Alarm.SetActive(false);
        switch (Showing)
        {
            case Cause.Ice:
                // the block that got him stands in front of him, and bursts
                frontIce = santa.Killer!.GetComponent<SpriteRenderer>();
                if (frontIce != null)
                {
                    frontIceOrder = frontIce.SortingOrder;
                    frontIce.SortingOrder = LevelScene.OrderSanta + 8;
                }
                // frozen in a block that goes down with him
                fx.Spawn(new FxPool.Bit
                {
                    Sprite = EffectArt.Frozen, Position = hitAt + new Vector2(0, 0.05f), Life = 2.5f, From = new Vector2(1.25f), To = new Vector2(1f),
                    Color = Rgba32.White, Order = LevelScene.OrderSanta + 7, Follow = figure.Figure,
                });
                // the shards burst from round him, so he stays in sight inside the block
                Burst(EffectArt.Shard, 14, hitAt, 3f, 7f, new Vector2(0, -9f), 0.55f, 0.9f, Rgba32.White, LevelScene.OrderSanta + 9, 1.2f, 1.1f, from: 0.55f);
                Burst(EffectArt.Glint, 5, hitAt, 0.8f, 2f, Vector2.Zero, 0.25f, 0.45f, new Rgba32(200, 240, 255), LevelScene.OrderSanta + 9, 0.8f, 1.6f,
                    additive: true, from: 0.5f);
                break;
            case Cause.Fire:
                // singed, he shows in front of the flames that took him
                foreach (var l in santaLooks) l.SortingOrder += InFrontOfFire;
                Burst(EffectArt.Puff, 10, hitAt + new Vector2(0, -0.2f), 0.6f, 1.6f, new Vector2(0, 1.5f), 0.8f, 1.3f, new Rgba32(90, 84, 80, 230),
                    LevelScene.OrderFire + 12, 0.5f, 1.4f);
                Burst(EffectArt.Glint, 10, hitAt + new Vector2(0, -0.3f), 1f, 3f, new Vector2(0, 2f), 0.4f, 0.8f, new Rgba32(255, 170, 60), LevelScene.OrderFire + 12,
                    0.3f, 0.6f, additive: true);
                break;
            case Cause.Rat:
                Bite(santa.Killer!);
                break;
        }
        fx.Held = true;
    }

    private void Recover()
    {
        if (frontIce != null) frontIce.SortingOrder = frontIceOrder;
        frontIce = null;
        foreach (var l in santaLooks) l.Color = Rgba32.White;
        if (Showing == Cause.Fire)
            foreach (var l in santaLooks) l.SortingOrder -= InFrontOfFire;
        Showing = Cause.None;
        figure.Figure.LocalPosition = Vector3.Zero;
        figure.Figure.LocalScale = Vector3.One;
        trail.Color = trailColor;
        flash.Enabled = false;
        fx.Held = false;
        // a continue puts him back alive: the ice he froze in stays behind
        fx.Drop(figure.Figure);
        wasShaking = false;
    }

    /// <summary>His pose and colour for the cause, over the animator's slump.</summary>
    private void Pose()
    {
        var rig = CharacterArt.Rig;
        float t = since;
        // struck: squashed at the hit, springing back as the freeze ends
        float k = MathF.Max(0, 1 - t / 0.25f);
        figure.Figure.LocalScale = new Vector3(1 + 0.18f * k, 1 - 0.16f * k, 1);
        FigurePose p;
        Rgba32 tint;
        switch (Showing)
        {
            case Cause.Ice:
                // frozen stiff, spread as he was braced, blue-white with frost
                p = rig.Brace;
                tint = Rgba32.Lerp(new Rgba32(255, 255, 255), new Rgba32(205, 228, 255), MathF.Min(1, t / 0.12f));
                break;
            case Cause.Fire:
                // singed: arms flung up, legs kicking, blackened
                float kick = 0.05f * MathF.Sin(t * 38f);
                p = rig.Tuck with
                {
                    LeftArm = new Vector2(-0.22f, 0.36f), RightArm = new Vector2(0.22f, 0.36f),
                    LeftLeg = new Vector2(-0.22f, -0.22f + kick), RightLeg = new Vector2(0.22f, -0.22f - kick),
                };
                tint = Rgba32.Lerp(new Rgba32(255, 220, 190), new Rgba32(105, 80, 70), MathF.Min(1, t / 0.25f));
                break;
            case Cause.Rat:
                // bitten: he jerks away from the rat, limp, flushed
                float away = santa.Killer != null && santa.Killer.Position.X > santa.Owner.Position.X ? -1 : 1;
                var lean = new Vector2(0.08f * away, 0);
                var s = rig.Slump;
                p = new FigurePose(s.Body + lean, s.Head + lean * 1.6f, s.LeftArm + lean, s.RightArm + lean, s.LeftLeg, s.RightLeg);
                tint = Rgba32.Lerp(new Rgba32(255, 170, 170), new Rgba32(255, 225, 220), MathF.Min(1, t / 0.4f));
                break;
            default:
                return;
        }
        Animations.Place(figure, p, Vector2.Zero);
        figure.Sweat.SetActive(false);
        figure.Alarm.SetActive(false);
        // the first frames of the hit he is lit white
        if (t < 0.05f && FlashOn) tint = new Rgba32(255, 255, 255);
        foreach (var l in santaLooks) l.Color = tint;
    }

    // the player may switch the flashes of a hit off (the view's and Santa's white) and keep the rest
    private static bool FlashOn => PlayerOptions.Instance is not { HitFlash: false };

    private void Flash()
    {
        float a = FlashOn ? 1 - since / FlashTime : 0;
        if (a <= 0) { flash.Enabled = false; return; }
        var cam = World.MainCamera!.Owner.Position;
        flash.Owner.Position = new Vector3(cam.X, cam.Y, 0);
        var c = Showing switch
        {
            Cause.Ice => new Rgba32(215, 240, 255),
            Cause.Fire => new Rgba32(255, 190, 120),
            _ => new Rgba32(255, 215, 215),
        };
        flash.Color = c.WithAlpha((byte)(150 * a * a));
        flash.Enabled = true;
    }

    /// <summary>The rat's jaws snap shut on his side.</summary>
    private void Bite(SceneObject rat)
    {
        var ratAt = rat.Position2D;
        var at = Vector2.Lerp(hitAt, ratAt, 0.4f);
        float side = ratAt.X > hitAt.X ? 1 : -1;
        fx.Spawn(new FxPool.Bit
        {
            Sprite = EffectArt.Teeth, Position = at + new Vector2(0, 0.45f), Velocity = new Vector2(0, -4.6f), Drag = 9f, Life = 0.45f,
            From = new Vector2(side * 1.6f, 1.6f), To = new Vector2(side * 1.4f, 1.4f), Color = Rgba32.White, Order = LevelScene.OrderSanta + 8,
            // the jaws hold on to him as he drops, and let go
            Follow = figure.Figure,
        });
        fx.Spawn(new FxPool.Bit
        {
            Sprite = EffectArt.Teeth, Position = at + new Vector2(0, -0.45f), Velocity = new Vector2(0, 4.6f), Drag = 9f, Life = 0.45f,
            From = new Vector2(side * 1.6f, -1.6f), To = new Vector2(side * 1.4f, -1.4f), Color = Rgba32.White, Order = LevelScene.OrderSanta + 8,
            Follow = figure.Figure,
        });
        Burst(EffectArt.Star, 5, at, 1.5f, 3f, new Vector2(0, -4f), 0.4f, 0.55f, Rgba32.White, LevelScene.OrderSanta + 7, 0.7f, 0.5f, delay: 0.08f);
    }

    /// <summary>He lands in the fire below the view: sparks fly up out of it and a dark smoke rises and thins.</summary>
    private void Landing(float camY)
    {
        float bottom = camY - 5.2f;
        for (int i = 0; i < 18; i++)
        {
            float x = fx.Range(-1.6f, 1.6f);
            fx.Spawn(new FxPool.Bit
            {
                Sprite = EffectArt.Glint, Position = new Vector2(x, bottom + fx.Range(-0.3f, 0.2f)),
                Velocity = new Vector2(x * fx.Range(0.2f, 0.7f), fx.Range(3f, 7f)), Gravity = new Vector2(0, -5f), Drag = 1.2f,
                Life = fx.Range(0.6f, 1.0f), From = new Vector2(fx.Range(0.6f, 1f)), To = new Vector2(0.2f),
                Color = new Rgba32(255, fx.Next() < 0.5f ? (byte)150 : (byte)200, 70), Order = LevelScene.OrderOverlay + 1, Additive = true,
            });
        }
        for (int i = 0; i < 8; i++)
        {
            float x = fx.Range(-1.4f, 1.4f);
            fx.Spawn(new FxPool.Bit
            {
                Sprite = EffectArt.Puff, Position = new Vector2(x, bottom + fx.Range(-0.4f, 0f)),
                Velocity = new Vector2(x * 0.2f, fx.Range(1.5f, 2.8f)), Drag = 0.8f, Life = fx.Range(0.8f, 1.1f),
                From = new Vector2(0.6f), To = new Vector2(1.8f), Color = new Rgba32(46, 40, 38, 150), Order = LevelScene.OrderOverlay + 1, FadeIn = 0.1f,
            });
        }
        // soot and grit shaken from the walls
        for (int i = 0; i < 16; i++)
        {
            float x = (i % 2 == 0 ? -1 : 1) * fx.Range(0.9f, 1.7f);
            fx.Spawn(new FxPool.Bit
            {
                Sprite = EffectArt.Puff, Position = new Vector2(x, camY + fx.Range(-2f, 5f)),
                Velocity = new Vector2(0, fx.Range(-1f, -0.3f)), Gravity = new Vector2(0, -7f), Life = fx.Range(0.7f, 1.2f),
                From = new Vector2(0.12f), To = new Vector2(0.16f), Color = new Rgba32(40, 30, 26, 230), Order = LevelScene.OrderSanta - 2,
                Delay = fx.Range(0f, 0.15f),
            });
        }
    }

    private void Burst(Sprite sprite, int n, Vector2 at, float speedMin, float speedMax, Vector2 gravity, float lifeMin, float lifeMax, Rgba32 color,
        int order, float size, float grow, bool additive = false, float delay = 0, float from = 0.15f)
    {
        for (int i = 0; i < n; i++)
        {
            float a = fx.Range(0, MathF.Tau);
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float s = size * fx.Range(0.75f, 1.2f);
            fx.Spawn(new FxPool.Bit
            {
                Sprite = sprite, Position = at + dir * from, Velocity = dir * fx.Range(speedMin, speedMax), Gravity = gravity, Drag = 1.2f,
                Life = fx.Range(lifeMin, lifeMax), From = new Vector2(fx.Next() < 0.5f ? -s : s, s), To = new Vector2(s * grow), Color = color,
                Order = order, Additive = additive, Delay = delay,
            });
        }
    }

    /// <summary>A rat tapped away: it squashes flat, vanishes in a white poof, stars fly off.</summary>
    private void RatKills()
    {
        for (int i = 0; i < rats.Length; i++)
        {
            bool dead = rats[i].IsDead;
            var look = ratLooks[i];
            if (dead && !ratWasDead[i])
            {
                var o = rats[i].Owner;
                var at = o.Position2D;
                float facing = MathF.Sign(o.LossyScale.X);
                fx.Spawn(new FxPool.Bit
                {
                    Sprite = look.Sprite!, Position = at + new Vector2(0, -0.06f), Life = 0.22f, From = new Vector2(facing * 1.25f, 0.7f),
                    To = new Vector2(facing * 1.6f, 0.15f), Color = Rgba32.White, Order = LevelScene.OrderRat,
                });
                Burst(EffectArt.Puff, 8, at, 0.8f, 2f, Vector2.Zero, 0.3f, 0.5f, new Rgba32(255, 255, 255, 245), LevelScene.OrderRat + 1, 0.6f, 2f);
                Burst(EffectArt.Star, 6, at, 2.2f, 3.6f, new Vector2(0, -7f), 0.5f, 0.75f, Rgba32.White, LevelScene.OrderRat + 2, 0.8f, 0.6f);
            }
            ratWasDead[i] = dead;
            if (!dead) continue;
            // the squash and the poof stand in for it
            look.Color = Rgba32.White.WithAlpha(0);
        }
    }

    /// <summary>Faster fire from here on: a golden ring spreads from him and sparks rise.</summary>
    private void LevelUpMoment()
    {
        var at = SantaAt + new Vector2(0, 0.2f);
        fx.Spawn(new FxPool.Bit
        {
            Sprite = EffectArt.Halo, Position = at, Life = 0.6f, From = new Vector2(0.5f), To = new Vector2(3.4f),
            Color = new Rgba32(255, 214, 90, 255), Order = LevelScene.OrderSanta + 6, Additive = true,
        });
        fx.Spawn(new FxPool.Bit
        {
            Sprite = EffectArt.Halo, Position = at, Life = 0.5f, From = new Vector2(0.3f), To = new Vector2(2.2f),
            Color = new Rgba32(255, 250, 210, 220), Order = LevelScene.OrderSanta + 6, Additive = true, Delay = 0.1f,
        });
        for (int i = 0; i < 12; i++)
        {
            float x = fx.Range(-0.9f, 0.9f);
            fx.Spawn(new FxPool.Bit
            {
                Sprite = EffectArt.Glint, Position = at + new Vector2(x, fx.Range(-0.6f, 0.2f)), Velocity = new Vector2(x * 0.4f, fx.Range(1.5f, 3f)),
                Drag = 0.8f, Life = fx.Range(0.5f, 0.9f), From = new Vector2(0.9f), To = new Vector2(0.4f), Color = new Rgba32(255, 226, 120),
                Order = LevelScene.OrderSanta + 6, Additive = true, Delay = fx.Range(0, 0.2f),
            });
        }
    }
}

using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>The animation controllers of the scene: their parameters, states, what each state shows, and how they change.</summary>
public static class Animations
{
    /// <summary>The parts of the climber's figure that poses move.</summary>
    public sealed class FigureParts
    {
        public required SceneObject Figure { get; init; }
        public required SceneObject Body { get; init; }
        public required SceneObject Head { get; init; }
        public required SceneObject LeftArm { get; init; }
        public required SceneObject RightArm { get; init; }
        public required SceneObject LeftLeg { get; init; }
        public required SceneObject RightLeg { get; init; }
        public required SceneObject Sweat { get; init; }
        public required SceneObject Alarm { get; init; }
    }

    private static Vector3 V(Vector2 v) => new(v, 0);

    internal static void Place(FigureParts f, FigurePose p, Vector2 lift)
    {
        f.Body.LocalPosition = V(p.Body + lift);
        f.Head.LocalPosition = V(p.Head + lift);
        f.LeftArm.LocalPosition = V(p.LeftArm + lift);
        f.RightArm.LocalPosition = V(p.RightArm + lift);
        f.LeftLeg.LocalPosition = V(p.LeftLeg);
        f.RightLeg.LocalPosition = V(p.RightLeg);
    }

    private static Vector2 Blend(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, t);

    private static FigurePose Mix(FigurePose a, FigurePose b, float t) => new(
        Blend(a.Body, b.Body, t), Blend(a.Head, b.Head, t), Blend(a.LeftArm, b.LeftArm, t),
        Blend(a.RightArm, b.RightArm, t), Blend(a.LeftLeg, b.LeftLeg, t), Blend(a.RightLeg, b.RightLeg, t));

    /// <summary>
    /// The climber: IdleFirst (calm, braced) and Idle1..3 (calm, watchful, alarmed as the fire nears), Jump
    /// (tucked), Dead (slumped). "isJump" leaves any idle pose for Jump; "backToIdle" = n returns from Jump to
    /// Idle n on a grab; "goToIdle" = n moves between idle poses; "isDead" leads to Dead from anywhere.
    /// </summary>
    public static AnimatorController Santa(FigureParts f)
    {
        var rig = CharacterArt.Rig;
        void Idle(float t, float breathe, bool sweat, bool alarm, float shake)
        {
            float s = MathF.Sin(t * MathF.Tau);
            var lift = new Vector2(0, s * breathe);
            Place(f, rig.Brace, lift);
            float jitter = shake * MathF.Sin(t * MathF.Tau * 9f);
            f.Figure.LocalPosition = new Vector3(jitter, 0, 0);
            f.Sweat.SetActive(sweat);
            f.Sweat.LocalPosition = V(rig.SweatDrop + new Vector2(0, -0.08f * (t * 2 % 1)));
            f.Alarm.SetActive(alarm);
            f.Alarm.LocalPosition = V(rig.AlarmMark + new Vector2(0, 0.03f * s));
        }
        void Jump(float t)
        {
            f.Figure.LocalPosition = Vector3.Zero;
            Place(f, Mix(rig.Brace, rig.Tuck, MathF.Min(1, t * 4)), Vector2.Zero);
            f.Sweat.SetActive(false);
            f.Alarm.SetActive(false);
        }
        void Dead(float t)
        {
            f.Figure.LocalPosition = Vector3.Zero;
            Place(f, Mix(rig.Tuck, rig.Slump, MathF.Min(1, t * 3)), Vector2.Zero);
            f.Sweat.SetActive(true);
            f.Sweat.LocalPosition = V(rig.SweatDrop);
            f.Alarm.SetActive(true);
            f.Alarm.LocalPosition = V(rig.AlarmMark);
        }

        var c = new AnimatorController()
            .Param("isJump", ParamKind.Trigger)
            .Param("backToIdle", ParamKind.Int)
            .Param("goToIdle", ParamKind.Int)
            .Param("isDead", ParamKind.Bool)
            .State(new AnimState("IdleFirst", 1.8f, true, (a, t) => Idle(t, 0.015f, false, false, 0)), isDefault: true)
            .State(new AnimState("Idle1", 1.6f, true, (a, t) => Idle(t, 0.02f, false, false, 0)))
            .State(new AnimState("Idle2", 1.0f, true, (a, t) => Idle(t, 0.025f, true, false, 0)))
            .State(new AnimState("Idle3", 0.5f, true, (a, t) => Idle(t, 0.02f, true, true, 0.025f)))
            .State(new AnimState("Jump", 0.5f, false, (a, t) => Jump(t)))
            .State(new AnimState("Dead", 0.6f, false, (a, t) => Dead(t)));
        c.Transition(new AnimTransition(null, "Dead", null, new Condition("isDead", Compare.IsTrue)));
        c.Transition(new AnimTransition("Dead", "IdleFirst", null, new Condition("isDead", Compare.IsFalse)));
        string[] idles = { "IdleFirst", "Idle1", "Idle2", "Idle3" };
        foreach (var from in idles)
        {
            c.Transition(new AnimTransition(from, "Jump", null, new Condition("isJump", Compare.IsTrue)));
            for (int n = 1; n <= 3; n++)
                if (from != "Idle" + n)
                    c.Transition(new AnimTransition(from, "Idle" + n, null, new Condition("goToIdle", Compare.Equals, n), new Condition("isDead", Compare.IsFalse)));
        }
        for (int n = 1; n <= 3; n++)
            c.Transition(new AnimTransition("Jump", "Idle" + n, null, new Condition("backToIdle", Compare.Equals, n), new Condition("isDead", Compare.IsFalse)));
        return c;
    }

    /// <summary>
    /// The kid's intro: Idle while no game runs; with "isStart" the kid tiptoes to the hearth, crouches,
    /// strikes a match and cheers (IdleFireDone, the intro's last state). Without "isStart" it goes back to Idle.
    /// </summary>
    public static AnimatorController Kid(SceneObject kid, SpriteRenderer look, Func<float> home, float hearthX)
    {
        // every frame in hand now: a frame still being painted when the intro reaches it would stop the game to wait
        var frames = Enum.GetValues<KidFrame>().Select(KidArt.Frame).ToArray();
        void Show(KidFrame frame, float x)
        {
            look.Sprite = frames[(int)frame];
            kid.LocalPosition = new Vector3(x, kid.LocalPosition.Y, 0);
        }
        var c = new AnimatorController()
            .Param("isStart", ParamKind.Bool)
            .State(new AnimState("Idle", 1.4f, true, (a, t) => Show(t < 0.5f ? KidFrame.Idle0 : KidFrame.Idle1, home())), isDefault: true)
            .State(new AnimState("Tiptoe", 1.4f, false, (a, t) =>
            {
                float homeX = home();
                Show(((int)(t * 8)) % 2 == 0 ? KidFrame.Tiptoe0 : KidFrame.Tiptoe1, homeX + (hearthX - homeX) * t);
            }))
            .State(new AnimState("Crouch", 0.5f, false, (a, t) => Show(KidFrame.Crouch, hearthX)))
            .State(new AnimState("Strike", 1.0f, false, (a, t) => Show(t < 0.45f ? KidFrame.StrikeMatch0 : KidFrame.StrikeMatch1, hearthX)))
            .State(new AnimState("IdleFireDone", 1.0f, true, (a, t) => Show(t < 0.5f ? KidFrame.Cheer0 : KidFrame.Cheer1, hearthX)));
        c.Transition(new AnimTransition("Idle", "Tiptoe", null, new Condition("isStart", Compare.IsTrue)));
        c.Transition(new AnimTransition("Tiptoe", "Crouch", 1f));
        c.Transition(new AnimTransition("Crouch", "Strike", 1f));
        c.Transition(new AnimTransition("Strike", "IdleFireDone", 1f));
        foreach (var s in new[] { "Tiptoe", "Crouch", "Strike", "IdleFireDone" })
            c.Transition(new AnimTransition(s, "Idle", null, new Condition("isStart", Compare.IsFalse)));
        return c;
    }

    /// <summary>A rat: Alive (twitching), "scary" startles it (Scared), "kill" squashes it (Killed, within a second).</summary>
    public static AnimatorController Rat(SpriteRenderer look)
    {
        // every frame in hand now, so that no rat of a game waits for its picture to be painted
        var frames = Enum.GetValues<RatFrame>().Select(RatArt.Frame).ToArray();
        Sprite Frame(RatFrame f) => frames[(int)f];
        var c = new AnimatorController()
            .Param("kill", ParamKind.Trigger)
            .Param("scary", ParamKind.Trigger)
            .State(new AnimState("Alive", 1.2f, true, (a, t) => { look.Sprite = Frame(t < 0.75f ? RatFrame.Alive0 : RatFrame.Alive1); look.Color = Rgba32.White; }), isDefault: true)
            .State(new AnimState("Scared", 0.8f, true, (a, t) => { look.Sprite = Frame(RatFrame.Scared); look.Color = Rgba32.White; }))
            .State(new AnimState("Killed", 0.9f, false, (a, t) =>
            {
                look.Sprite = Frame(t < 0.3f ? RatFrame.Killed0 : t < 0.6f ? RatFrame.Killed1 : RatFrame.Killed2);
                look.Color = Rgba32.White.WithAlpha((byte)(255 * Math.Clamp(1.6f - t * 1.6f, 0f, 1f)));
            }));
        c.Transition(new AnimTransition("Alive", "Killed", null, new Condition("kill", Compare.IsTrue)));
        c.Transition(new AnimTransition("Scared", "Killed", null, new Condition("kill", Compare.IsTrue)));
        c.Transition(new AnimTransition("Alive", "Scared", null, new Condition("scary", Compare.IsTrue)));
        return c;
    }

    /// <summary>The fire's flicker: one looping state through its frames.</summary>
    public static AnimatorController Flicker(SpriteRenderer look, SpriteRenderer glow)
    {
        var frames = Enumerable.Range(0, EnvironmentArt.FireFrames).Select(EnvironmentArt.FireFrame).ToArray();
        return new AnimatorController()
            .State(new AnimState("Burn", 0.6f, true, (a, t) =>
            {
                int i = Math.Min(EnvironmentArt.FireFrames - 1, (int)(t * EnvironmentArt.FireFrames));
                look.Sprite = frames[i];
                glow.Color = Rgba32.White.WithAlpha((byte)(170 + 60 * MathF.Sin(t * MathF.Tau * 2)));
            }), isDefault: true);
    }

    /// <summary>
    /// The tutorial arrow's look: a gentle nudge back and forth where it points. Turned round (the ice hint),
    /// the look moves by <paramref name="turned"/> in the arrow's own frame, beside the first ice, because the
    /// arrow's own spot is where the hint text stands by then.
    /// </summary>
    public static AnimatorController TutorialArrow(SceneObject arrow, SceneObject look, float amount, Vector2 turned)
    {
        return new AnimatorController()
            .State(new AnimState("Nudge", 0.7f, true, (a, t) =>
            {
                var at = arrow.LocalScale.X < 0 ? turned : Vector2.Zero;
                look.LocalPosition = new Vector3(at.X + amount * MathF.Sin(t * MathF.Tau), at.Y, 0);
            }), isDefault: true);
    }
}

using System.Diagnostics;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Bench;

/// <summary>
/// How long each painter takes to paint all of its pictures, one painter after the other in a fresh
/// process (every picture is painted once and kept, so a second go would only read the cache).
/// </summary>
public static class PaintTime
{
    public static int Run()
    {
        (string Name, Action Paint)[] painters =
        [
            ("segments", () => { for (int i = 0; i < EnvironmentArt.SegmentVariants; i++) _ = EnvironmentArt.ChimneySegment(i); }),
            ("side walls", () => { _ = EnvironmentArt.ChimneySideLeft; _ = EnvironmentArt.ChimneySideRight; }),
            ("room", () => _ = EnvironmentArt.Hearth),
            ("fire", () => { for (int i = 0; i < EnvironmentArt.FireFrames; i++) _ = EnvironmentArt.FireFrame(i); _ = EnvironmentArt.FireGlow; }),
            ("chimney bits", () =>
            {
                _ = EnvironmentArt.Ice; _ = EnvironmentArt.GradientTop; _ = EnvironmentArt.GradientBottom;
                _ = EnvironmentArt.TutorialArrow; _ = EnvironmentArt.SootDrop; _ = EnvironmentArt.Ember; _ = EnvironmentArt.Smoke;
                _ = EnvironmentArt.TrailStrip; _ = EnvironmentArt.BrickTile;
            }),
            ("wall", () => { for (int i = 0; i <= 10; i++) _ = WallArt.Figure(i); _ = WallArt.SignBand; _ = WallArt.BestLine; _ = WallArt.SootBlotch; }),
            ("hearth", () =>
            {
                for (int i = 0; i < HearthArt.LightSets; i++) _ = HearthArt.TreeLights(i);
                for (int i = 0; i < HearthArt.FlameFrames; i++) _ = HearthArt.HearthFlame(i);
                _ = HearthArt.Snowflake; _ = HearthArt.FireDepths;
            }),
            ("ui", () =>
            {
                _ = UiArt.ButtonRed; _ = UiArt.ButtonGreen; _ = UiArt.ButtonBlue; _ = UiArt.ButtonDark; _ = UiArt.RoundButton;
                _ = UiArt.RoundButtonDark; _ = UiArt.Panel; _ = UiArt.PanelSmall; _ = UiArt.SelectionMarker; _ = UiArt.CaptionPlate;
                _ = UiArt.MissionBadge; _ = UiArt.Snowflake; _ = UiArt.TitleBanner; _ = UiArt.Pause; _ = UiArt.Promotion(0);
            }),
            ("characters", () =>
            {
                for (int s = 0; s < CharacterArt.SkinCount; s++)
                {
                    _ = CharacterArt.Body(s); _ = CharacterArt.Head(s); _ = CharacterArt.Leg(s);
                    _ = CharacterArt.LeftArm(s); _ = CharacterArt.RightArm(s); _ = CharacterArt.LeftLeg(s);
                }
                _ = CharacterArt.SweatDrop; _ = CharacterArt.AlarmMark; _ = CharacterArt.Backlight;
            }),
            ("kid", () => { foreach (var f in Enum.GetValues<KidFrame>()) _ = KidArt.Frame(f); }),
            ("rat", () => { foreach (var f in Enum.GetValues<RatFrame>()) _ = RatArt.Frame(f); }),
            ("effects", () => _ = EffectArt.PaintAll()),
            ("icon", () => _ = GameIcon.Paint(256)),
        ];
        double total = 0;
        foreach (var (name, paint) in painters)
        {
            var clock = Stopwatch.StartNew();
            paint();
            double ms = clock.Elapsed.TotalMilliseconds;
            total += ms;
            Console.WriteLine($"{name,-12} {ms,8:F1} ms");
        }
        Console.WriteLine($"{"total",-12} {total,8:F1} ms");
        return 0;
    }
}

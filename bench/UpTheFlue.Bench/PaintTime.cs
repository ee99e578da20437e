/*
 * Times the game's art painters by running a table of named actions in order, each of which reads
 * its pictures and throws the results away. The loop at the end puts a fresh stopwatch around each
 * action, prints its milliseconds and adds them to a total. Nothing is warmed up first, so a row
 * also holds the one-time work, such as JIT compilation, that its painter is the first to set off.
 * The order of the table can therefore move cost from one row to another.
 */
using System.Diagnostics;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Bench;

/// <summary>
/// How long each painter takes to paint all of its pictures, one painter after the other in a fresh
/// process (every picture is painted once and kept, so a second go would only read the cache). A sprite is
/// handed out before it is painted: reading its picture is what paints it.
/// </summary>
public static class PaintTime
{
    /// <summary>
    /// Building the table paints nothing, since each entry is a lambda that runs only inside the
    /// timed loop. Art is timed only if one of these entries reaches it.
    /// </summary>
    public static int Run()
    {
        (string Name, Action Paint)[] painters =
        [
            ("segments", () => { for (int i = 0; i < EnvironmentArt.SegmentVariants; i++) _ = EnvironmentArt.ChimneySegment(i).Image; }),
            ("side wall", () => _ = EnvironmentArt.ChimneySideLeft.Image),
            ("room", () => _ = EnvironmentArt.Hearth.Image),
            ("fire", () => { for (int i = 0; i < EnvironmentArt.FireFrames; i++) _ = EnvironmentArt.FireFrame(i).Image; _ = EnvironmentArt.FireGlow.Image; }),
            ("chimney bits", () =>
            {
                _ = EnvironmentArt.Ice.Image; _ = EnvironmentArt.GradientTop.Image; _ = EnvironmentArt.GradientBottom.Image;
                _ = EnvironmentArt.TutorialArrow.Image; _ = EnvironmentArt.SootDrop.Image; _ = EnvironmentArt.Ember.Image; _ = EnvironmentArt.Smoke.Image;
                _ = EnvironmentArt.TrailStrip.Image; _ = EnvironmentArt.BrickTile.Image;
            }),
            ("wall", () => { for (int i = 0; i <= 10; i++) _ = WallArt.Figure(i).Image; _ = WallArt.SignBand.Image; _ = WallArt.BestLine.Image; _ = WallArt.SootBlotch.Image; }),
            ("hearth", () =>
            {
                // Both bounds come from HearthArt, so a change in the number of light sets or
                // flame frames is followed here without an edit.
                for (int i = 0; i < HearthArt.LightSets; i++) _ = HearthArt.TreeLights(i).Image;
                for (int i = 0; i < HearthArt.FlameFrames; i++) _ = HearthArt.HearthFlame(i).Image;
                _ = HearthArt.Snowflake.Image; _ = HearthArt.FireDepths.Image;
            }),
            ("ui", () =>
            {
                _ = UiArt.ButtonRed.Image; _ = UiArt.ButtonGreen.Image; _ = UiArt.ButtonBlue.Image; _ = UiArt.ButtonDark.Image; _ = UiArt.RoundButton.Image;
                _ = UiArt.RoundButtonDark.Image; _ = UiArt.Panel.Image; _ = UiArt.PanelSmall.Image; _ = UiArt.SelectionMarker.Image; _ = UiArt.CaptionPlate.Image;
                _ = UiArt.MissionBadge.Image; _ = UiArt.Snowflake.Image; _ = UiArt.TitleBanner.Image; _ = UiArt.Pause.Image; _ = UiArt.Promotion(0).Image;
            }),
            ("characters", () =>
            {
                // Six parts are read for each skin, so this row grows with SkinCount; the three
                // sprites after the loop take no skin and are read once.
                for (int s = 0; s < CharacterArt.SkinCount; s++)
                {
                    _ = CharacterArt.Body(s).Image; _ = CharacterArt.Head(s).Image; _ = CharacterArt.Leg(s).Image;
                    _ = CharacterArt.LeftArm(s).Image; _ = CharacterArt.RightArm(s).Image; _ = CharacterArt.LeftLeg(s).Image;
                }
                _ = CharacterArt.SweatDrop.Image; _ = CharacterArt.AlarmMark.Image; _ = CharacterArt.Backlight.Image;
            }),
            ("kid", () => { foreach (var f in Enum.GetValues<KidFrame>()) _ = KidArt.Frame(f).Image; }),
            ("rat", () => { foreach (var f in Enum.GetValues<RatFrame>()) _ = RatArt.Frame(f).Image; }),
            ("effects", () => { foreach (var s in EffectArt.PaintAll()) _ = s.Image; }),
            ("icon", () => _ = GameIcon.Paint(256)),
        ];
        double total = 0;
        foreach (var (name, paint) in painters)
        {
            // The clock is read before the row is printed, so console output counts neither in the
            // row nor in the total.
            var clock = Stopwatch.StartNew();
            paint();
            double ms = clock.Elapsed.TotalMilliseconds;
            // The sum takes the unrounded times, so it can differ from the printed rows: two
            // painters of 1.04 ms each show 1.0, and their total shows 2.1.
            total += ms;
            Console.WriteLine($"{name,-12} {ms,8:F1} ms");
        }
        Console.WriteLine($"{"total",-12} {total,8:F1} ms");
        return 0;
    }
}

using UpTheFlue.Platform.Text;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>
/// Paints the pictures, builds the font and synthesises the sounds on every core at once as the game
/// starts, so the scene (which asks for them one by one) mostly finds them ready, then hands the scratch memory back.
/// </summary>
public static class Warmup
{
    public static void Begin()
    {
        Action[] jobs =
        {
            () => _ = GameFont.Shared.Atlas,
            () => _ = SoundBank.MenuMusic,
            () => _ = SoundBank.GameMusic,
            () => _ = SoundBank.FireLoop,
            () => _ = SoundBank.Cues,
            () => _ = EnvironmentArt.Hearth,
            () => _ = KidArt.Frame(KidFrame.Idle0),
            () => _ = UiArt.ButtonRed,
            () => _ = UiArt.Pause,
            () => _ = UiArt.Promotion(0),
            () => _ = UiArt.TitleBanner,
            () => _ = UiArt.Panel,
            () => _ = UiArt.SelectionMarker,
            () => _ = EnvironmentArt.ChimneySegment(0),
            () => _ = EnvironmentArt.ChimneySegment(1),
            () => _ = EnvironmentArt.ChimneySegment(2),
            () => _ = EnvironmentArt.ChimneySideLeft,
            () => _ = EnvironmentArt.FireFrame(0),
            () => { _ = EnvironmentArt.FireGlow; _ = EnvironmentArt.Ice; _ = EnvironmentArt.GradientTop; _ = EnvironmentArt.GradientBottom; },
            () => { _ = EnvironmentArt.TutorialArrow; _ = EnvironmentArt.SootDrop; _ = EnvironmentArt.Ember; _ = EnvironmentArt.TrailStrip; },
            () => _ = RatArt.Frame(RatFrame.Alive0),
            () => { _ = CharacterArt.Body(0); _ = CharacterArt.Head(0); _ = CharacterArt.Leg(0); _ = CharacterArt.LeftArm(0); _ = CharacterArt.RightArm(0); },
            () => { _ = CharacterArt.Body(1); _ = CharacterArt.Head(1); _ = CharacterArt.Leg(1); _ = CharacterArt.LeftArm(1); _ = CharacterArt.RightArm(1); },
            () => { _ = CharacterArt.Body(2); _ = CharacterArt.Head(2); _ = CharacterArt.Leg(2); _ = CharacterArt.LeftArm(2); _ = CharacterArt.RightArm(2); },
            () => { _ = CharacterArt.Body(3); _ = CharacterArt.Head(3); _ = CharacterArt.Leg(3); _ = CharacterArt.LeftArm(3); _ = CharacterArt.RightArm(3); },
            () => { _ = CharacterArt.SweatDrop; _ = CharacterArt.AlarmMark; },
            () => _ = EffectArt.PaintAll(),
        };
        var all = new List<Action>(jobs);
        // the later frames of the kid's intro and of the rats, so that no frame of play stops to paint one
        foreach (var f in Enum.GetValues<KidFrame>()) all.Add(() => _ = KidArt.Frame(f));
        foreach (var f in Enum.GetValues<RatFrame>()) all.Add(() => _ = RatArt.Frame(f));
        // the wall's painted figures, the grate's flames and the character screen's left legs
        all.Add(() => { for (int i = 0; i <= 10; i++) _ = WallArt.Figure(i); _ = WallArt.SignBand; _ = WallArt.BestLine; _ = WallArt.SootBlotch; _ = EnvironmentArt.BrickTile; });
        all.Add(() => { _ = HearthArt.HearthFlame(0); _ = HearthArt.FireDepths; _ = HearthArt.Snowflake; _ = CharacterArt.Backlight; });
        for (int s = 0; s < CharacterArt.SkinCount; s++) { int skin = s; all.Add(() => _ = CharacterArt.LeftLeg(skin)); }
        int left = all.Count;
        foreach (var job in all)
            ThreadPool.UnsafeQueueUserWorkItem(j =>
            {
                j();
                if (Interlocked.Decrement(ref left) == 0) HandBackScratch();
            }, job, preferLocal: false);
    }

    /// <summary>
    /// Painting and synthesis leave some hundred megabytes of scratch behind within a few hundred milliseconds,
    /// far quicker than the collector's own pace, and the heap would keep that room for good: one full
    /// collection as the last job ends gives it back to the system before the first frames of play.
    /// </summary>
    private static void HandBackScratch() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}

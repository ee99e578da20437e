using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;

namespace UpTheFlue.Scene;

/// <summary>
/// Paints the pictures, builds the font and synthesises the sounds on a few worker threads as the game
/// starts. The scene is built with them before they are made (see <see cref="Sprite.Later"/> and
/// <see cref="AudioClip.Later"/>). Before the menu's first frame the workers make only what that frame shows,
/// the longest first so that they end together; after it, the rest in the order the game reaches it: the
/// menu's title and tune, the cues, the climb, the other screens. Once the last is made the scratch memory
/// goes back to the system.
/// </summary>
public static class Warmup
{
    // the scene is built with sprites that are not painted yet: a job here paints them by reading their pictures
    private static void Paint(params Sprite[] sprites)
    {
        foreach (var s in sprites) _ = s.Image;
    }

    private static void Make(params AudioClip[] clips)
    {
        foreach (var c in clips) _ = c.Frames;
    }

    private static readonly Action[] FirstFrame =
    {
        // the longest first
        () => _ = GameFont.Shared.Atlas,
        () => Paint(EnvironmentArt.FireFrame(0)),
        () => Paint(EnvironmentArt.Hearth),
        () => Paint(HearthArt.TreeLights(0)),
        () => Paint(HearthArt.TreeLights(1)),
        () => Paint(HearthArt.TreeLights(2)),
        () => Paint(UiArt.Pause),
        () => Paint(HearthArt.FireDepths),
        () => Paint(EnvironmentArt.ChimneySideLeft),
        () => Paint(EnvironmentArt.ChimneySegment(1)),
        () => Paint(UiArt.PanelSmall, UiArt.ButtonGreen, UiArt.ButtonDark),
        () => Paint(KidArt.Frame(KidFrame.Idle0), EnvironmentArt.FireGlow),
        // the menu's title and red buttons, which fade in from the second frame on
        () => Paint(UiArt.TitleBanner, UiArt.ButtonRed, UiArt.RoundButtonDark),
        // in the scene but out of the menu's view: the first frame places them, so it reads their sizes
        () => Paint(EnvironmentArt.ChimneySegment(0), EnvironmentArt.Ice, EnvironmentArt.GradientTop),
        () => Paint(EnvironmentArt.ChimneySegment(2), RatArt.Frame(RatFrame.Alive0), EnvironmentArt.GradientBottom),
        () => Paint(CharacterArt.Body(0), CharacterArt.Head(0), CharacterArt.Leg(0), CharacterArt.LeftArm(0), CharacterArt.RightArm(0), CharacterArt.LeftLeg(0), CharacterArt.Backlight),
    };

    // after the first frame, in the order the game reaches them: the menu, the intro a tap on play starts, the climb
    private static readonly Action[] Later =
    {
        // the menu's tune waits for itself in silence
        () => Make(SoundBank.MenuMusic),
        () => Paint(HearthArt.HearthFlame(0), HearthArt.Snowflake, EnvironmentArt.Ember),
        () => Make(SoundBank.Cues[SoundCue.Click], SoundBank.Cues[SoundCue.IntroStart]),
        () => Paint([.. Enum.GetValues<KidFrame>().Select(KidArt.Frame)]),
        () => Make([.. SoundBank.Cues]),
        () => Make([.. SoundBank.Moments, .. SoundBank.Deaths]),
        () => Make([.. SoundBank.Takes(SoundCue.JumpUp)!, .. SoundBank.Takes(SoundCue.Grab)!]),
        () => Make(SoundBank.GameMusic),
        () => Make(SoundBank.FireLoop),
        () => Paint(EnvironmentArt.TutorialArrow),
        () => Paint(EnvironmentArt.SootDrop, EnvironmentArt.Smoke, EnvironmentArt.TrailStrip, EnvironmentArt.BrickTile),
        () => Paint(CharacterArt.SweatDrop, CharacterArt.AlarmMark),
        () => { for (int i = 0; i <= 10; i++) Paint(WallArt.Figure(i)); Paint(WallArt.SignBand, WallArt.BestLine, WallArt.SootBlotch); },
        () => Paint(EffectArt.PaintAll()),
        () => Paint(UiArt.Panel, UiArt.SelectionMarker, UiArt.CaptionPlate, UiArt.MissionBadge, UiArt.Snowflake, UiArt.ButtonBlue, UiArt.RoundButton),
        () => Paint(UiArt.Promotion(0)),
    };

    // the sweep for what the lists left out waits for the scene, which makes some of the sprites it holds as it is built
    private static readonly ManualResetEventSlim built = new();

    /// <summary>The scene is built: every sprite it holds has been handed out.</summary>
    public static void SceneBuilt() => built.Set();

    // the rest waits for the first frame, so that the window's opening and the menu's own painting have the processor
    private static readonly ManualResetEventSlim shown = new();

    /// <summary>The menu's first frame is on the screen: the workers go on to what the game shows later.</summary>
    public static void FirstFrameShown() => shown.Set();

    private static readonly ManualResetEventSlim done = new();

    /// <summary>Waits for everything to be painted and made, and the scratch handed back.</summary>
    public static void WaitForAll() => done.Wait();

    public static void Begin()
    {
        Sprite.PaintingAhead = true;
        // the workers make every sound: the mixer need not wait for one
        foreach (var clip in SoundBank.All) clip.MakeAhead();
        var all = new List<Action>(FirstFrame);
        all.AddRange(Later);
        // the rats' frames and the other characters, so that no frame of play finds one unpainted
        foreach (var f in Enum.GetValues<RatFrame>()) all.Add(() => Paint(RatArt.Frame(f)));
        for (int s = 1; s < CharacterArt.SkinCount; s++)
        {
            int skin = s;
            all.Add(() => Paint(CharacterArt.Body(skin), CharacterArt.Head(skin), CharacterArt.Leg(skin), CharacterArt.LeftArm(skin), CharacterArt.RightArm(skin), CharacterArt.LeftLeg(skin)));
        }
        // two workers, not one a core: on a busy machine every thread of the game's shares the processor with
        // the window's opening, the longest step of the start, and two make what the first frame shows well within it
        const int workers = 2;
        int next = -1, running = workers;
        for (int w = 0; w < workers; w++)
        {
            var thread = new Thread(() =>
            {
                long handedBackAt = GC.GetAllocatedBytesForCurrentThread();
                for (int k; (k = Interlocked.Increment(ref next)) < all.Count;)
                {
                    if (k >= FirstFrame.Length) shown.Wait();
                    // what the first frame's painting left behind goes back before the rest is painted beside its textures
                    if (k == FirstFrame.Length) HandBackScratch();
                    all[k]();
                    // what is painted now waits for its screen, which may be minutes away
                    if (k >= FirstFrame.Length) Sprite.PackWaiting();
                    // the heap would otherwise grow to hold the whole start's scratch at once
                    long allocated = GC.GetAllocatedBytesForCurrentThread();
                    if (allocated - handedBackAt >= ScratchStep)
                    {
                        HandBackScratch();
                        handedBackAt = allocated;
                    }
                }
                built.Wait();
                while (Sprite.NextUnpainted() is { } left) _ = left.Image;
                if (Interlocked.Decrement(ref running) == 0)
                {
                    Sprite.PackWaiting();
                    Sprite.PaintingAhead = false;
                    HandBackScratch();
                    done.Set();
                }
            }) { IsBackground = true, Name = "painter" };
            thread.Start();
        }
    }

    // scratch a worker may leave behind before it hands it back
    private const long ScratchStep = 6L << 20;

    /// <summary>
    /// Painting and synthesis leave some hundred megabytes of scratch behind within a few hundred milliseconds,
    /// far quicker than the collector's own pace, and the heap would keep that room for good: one full
    /// collection as the last job ends gives it back to the system before the first frames of play.
    /// </summary>
    private static void HandBackScratch() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
}

using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>The effects of the game's moments, made after the level so they draw over its animators' work.</summary>
public static class EffectsScene
{
    public const int PoolSize = 128;

    public static ImpactEffects Build(GameWorld world, LevelScene.Refs level)
    {
        var root = world.CreateObject("Effects");
        var fx = FxPool.Build(world, root, PoolSize);
        var flashObj = world.CreateObject("HitFlash", root);
        // far larger than any view: it only ever shows for a few frames
        flashObj.LocalScale = new Vector3(60, 60, 1);
        var flash = flashObj.AddComponent(new SpriteRenderer { Sprite = EffectArt.Flash, SortingOrder = LevelScene.OrderOverlay + 5 });

        var santa = level.Santa;
        var rats = world.AllComponents.OfType<Rat>().ToArray();
        return root.AddComponent(new ImpactEffects
        {
            santa = santa, figure = level.Figure, santaLooks = [santa.body, santa.head, santa.leftArm, santa.righArm, santa.leftLeg, santa.rightLeg],
            trail = santa.trailSanta, fx = fx, flash = flash, rats = rats,
        });
    }

    public const int ConfettiPieces = 48;

    /// <summary>How high the reward line stands over the view's bottom edge: above the mission panel.</summary>
    public const float MomentLineY = 250;

    /// <summary>The interface's moments, made after every screen so they run after the screens' animators.</summary>
    public static RewardEffects BuildRewards(GameWorld world, InterfaceScene.Refs refs)
    {
        var ui = refs.UI;
        var stats = ui.statsUI;

        // the counting score stands exactly where the results' own score is, looking the same
        var result = ui.resultScoreText;
        var twin = world.CreateObject("CountingScore", stats);
        twin.LocalPosition = result.Owner.LocalPosition;
        var rect = result.Owner.GetComponent<UiRect>()!;
        twin.AddComponent(new UiRect { Size = rect.Size, Anchor = rect.Anchor });
        var counting = twin.AddComponent(new Label
        {
            FontSize = result.FontSize, MinFontSize = result.MinFontSize, Color = result.Color, Outline = result.Outline, Align = result.Align,
            Wrap = result.Wrap, Bold = result.Bold,
        });

        // confetti over the whole results screen, last so it falls in front of the panel
        var shower = world.CreateObject("Confetti", stats);
        shower.AddComponent(new UiRect { Size = Vector2.Zero });
        var pieces = new UiImage[ConfettiPieces];
        for (int i = 0; i < pieces.Length; i++)
        {
            var o = world.CreateObject("Piece" + i, shower);
            o.AddComponent(new UiRect { Size = new Vector2(26, 16) });
            pieces[i] = o.AddComponent(new UiImage { Sprite = EffectArt.Confetti, PreserveAspect = false });
        }

        // the climb's rewards are told low in the view, under Santa, where the shaft ahead stays clear
        var line = world.CreateObject("MomentLine", ui.gameUI);
        line.LocalPosition = new Vector3(0, MomentLineY, 0);
        line.AddComponent(new UiRect { Size = new Vector2(560, 80), Anchor = UiBuilder.Bottom });
        var moment = line.AddComponent(new Label
        {
            FontSize = 50, MinFontSize = 24, Color = InterfaceScene.Gold, Outline = new Rgba32(60, 24, 6, 235), Bold = true, Wrap = false,
        });

        var doneMark = ui.missionsUI.FindChild("Box")!.FindChild("Done")!.GetComponent<UiImage>()!;
        doneMark.Sprite = EffectArt.Stamp;
        // stamped over the mission's badge: the words and the goal's number stay readable beside it
        doneMark.Owner.LocalPosition = new Vector3(-180, -4, 0);
        var root = world.CreateObject("RewardEffects");
        SceneObject[] screens = [ui.menuUI, ui.gameUI, ui.continueUI, ui.statsUI, ui.pauseUI, ui.settingsUI, ui.quitUI, ui.customizeUI];
        foreach (var s in screens) s.AddComponent(new UiFade());
        root.AddComponent(new ScreenTransitions { screens = screens });
        root.AddComponent(new HintPlacement { ui = ui });
        return root.AddComponent(new RewardEffects
        {
            ui = ui, egoAnimator = ui.animatorEgoText, missionAnimator = refs.MissionAnimator, doneMark = doneMark,
            countingScore = counting, confetti = pieces, momentLine = moment, momentSounds = [.. SoundBank.Moments],
        });
    }
}

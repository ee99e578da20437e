using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using static UpTheFlue.Scene.UiLayout;

namespace UpTheFlue.Scene;

/// <summary>The player-options screen on the canvas: two volumes with a step down and up each, and two switches.</summary>
public static class OptionsScene
{
    /// <summary>What goes on the screen's panel, filling its component.</summary>
    internal static IEnumerable<Part> Parts(OptionsScreen o, UIController c)
    {
        o.shakeSprites = new List<Sprite> { UiArt.ShakeOff, UiArt.ShakeOn };
        o.fullscreenSprites = new List<Sprite> { UiArt.FullscreenOff, UiArt.FullscreenOn };

        // each option has its name above it; a volume then has a step down, the value and a step up
        Words Caption(string name, float y, Action<Label> to) =>
            new(name + "Caption", 0, y + 70, 500, 56, 38, InterfaceScene.Gold) { Bold = true, To = to };
        IEnumerable<Part> Volume(string name, float y, Action down, Action up, Action<Label> caption, Action<Label> value) =>
        [
            Caption(name, y, caption),
            new RoundButton("options." + name + "Down", down, UiArt.RoundButtonDark, UiArt.Minus, -165, y, 100),
            new Words(name + "Value", 0, y, 200, 80, 56, InterfaceScene.Snow) { Bold = true, To = value },
            new RoundButton("options." + name + "Up", up, UiArt.RoundButtonDark, UiArt.Plus, 165, y, 100),
        ];
        // and a switch a button that shows its state
        IEnumerable<Part> Switch(string name, float y, Action handler, Sprite icon, Action<Label> caption, Action<Button, Label> state) =>
        [
            Caption(name, y, caption),
            new TextButton("options." + name, handler, UiArt.ButtonDark, 0, y, 340, 88, 40, icon, state),
        ];
        return
        [
            new Words("Title", 0, 350, InterfaceScene.TitleWidth, 100, 68, InterfaceScene.Snow) { Bold = true, To = l => o.titleText = l },
            .. Volume("Music", 195, o.OnClickMusicDown, o.OnClickMusicUp, l => o.musicText = l, l => o.musicValue = l),
            .. Volume("Effects", 35, o.OnClickEffectsDown, o.OnClickEffectsUp, l => o.effectsText = l, l => o.effectsValue = l),
            .. Switch("ScreenShake", -125, o.OnClickScreenShake, UiArt.ShakeOn, l => o.shakeCaption = l,
                (b, l) => (o.shakeText, o.shakeImage) = (l, IconOf(b))),
            .. Switch("Fullscreen", -275, o.OnClickFullscreen, UiArt.FullscreenOn, l => o.fullscreenCaption = l,
                (b, l) => (o.fullscreenText, o.fullscreenImage) = (l, IconOf(b))),
            new RoundButton("options.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100),
        ];
    }

    private static UiImage IconOf(Button b) => b.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;
}

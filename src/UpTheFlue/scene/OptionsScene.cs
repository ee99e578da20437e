using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;

namespace UpTheFlue.Scene;

/// <summary>The player-options screen on the canvas: two volumes with a step down and up each, and two switches.</summary>
public static class OptionsScene
{
    /// <summary>Makes a text button the way the other screens' are made.</summary>
    public delegate (Button Button, Label Label) TextButtonMaker(SceneObject parent, string control, Action handler,
        Sprite background, float x, float y, float w, float h, float textSize, Sprite? icon);

    /// <summary>Fills the screen's object (already made, with its backdrop) and returns its component.</summary>
    public static OptionsScreen Build(UiBuilder ui, SceneObject screen, UIController c, TextButtonMaker textButton)
    {
        var o = screen.AddComponent(new OptionsScreen());
        ui.Image(screen, "Panel", UiArt.Panel, 0, 20, 560, 880);
        o.titleText = ui.Text(screen, "Title", 0, 350, 500, 100, 68, InterfaceScene.Snow, bold: true);

        // a volume: its name above, then a step down, the value and a step up
        (Label Name, Label Value) Volume(string name, float y, Action down, Action up)
        {
            var caption = ui.Text(screen, name + "Caption", 0, y + 72, 500, 56, 38, InterfaceScene.Gold, bold: true);
            ui.IconButton(screen, "options." + name + "Down", down, UiArt.RoundButtonDark, UiArt.Minus, -165, y, 100);
            var value = ui.Text(screen, name + "Value", 0, y, 200, 80, 56, InterfaceScene.Snow, bold: true);
            ui.IconButton(screen, "options." + name + "Up", up, UiArt.RoundButtonDark, UiArt.Plus, 165, y, 100);
            return (caption, value);
        }
        (o.musicText, o.musicValue) = Volume("Music", 185, o.OnClickMusicDown, o.OnClickMusicUp);
        (o.effectsText, o.effectsValue) = Volume("Effects", 5, o.OnClickEffectsDown, o.OnClickEffectsUp);

        var (shake, shakeLabel) = textButton(screen, "options.ScreenShake", o.OnClickScreenShake, UiArt.ButtonDark, 0, -130, 480, 96, 36, UiArt.ShakeOn);
        o.shakeText = shakeLabel;
        o.shakeImage = shake.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;
        var (full, fullLabel) = textButton(screen, "options.Fullscreen", o.OnClickFullscreen, UiArt.ButtonDark, 0, -250, 480, 96, 36, UiArt.FullscreenOn);
        o.fullscreenText = fullLabel;
        o.fullscreenImage = full.Owner.FindChild("Icon")!.GetComponent<UiImage>()!;
        o.shakeSprites = new List<Sprite> { UiArt.ShakeOff, UiArt.ShakeOn };
        o.fullscreenSprites = new List<Sprite> { UiArt.FullscreenOff, UiArt.FullscreenOn };

        ui.IconButton(screen, "options.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100);
        return o;
    }
}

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

    /// <summary>Fills the screen's object (already made, with its backdrop and panel) and returns its component.</summary>
    public static OptionsScreen Build(UiBuilder ui, SceneObject screen, UIController c, TextButtonMaker textButton)
    {
        var o = screen.AddComponent(new OptionsScreen());
        o.titleText = ui.Text(screen, "Title", 0, 350, InterfaceScene.TitleWidth, 100, 68, InterfaceScene.Snow, bold: true);

        // each option has its name above it; a volume then has a step down, the value and a step up
        Label Caption(string name, float y) => ui.Text(screen, name + "Caption", 0, y + 70, 500, 56, 38, InterfaceScene.Gold, bold: true);
        (Label Name, Label Value) Volume(string name, float y, Action down, Action up)
        {
            var caption = Caption(name, y);
            ui.IconButton(screen, "options." + name + "Down", down, UiArt.RoundButtonDark, UiArt.Minus, -165, y, 100);
            var value = ui.Text(screen, name + "Value", 0, y, 200, 80, 56, InterfaceScene.Snow, bold: true);
            ui.IconButton(screen, "options." + name + "Up", up, UiArt.RoundButtonDark, UiArt.Plus, 165, y, 100);
            return (caption, value);
        }
        // and a switch a button that shows its state
        (Label Name, Label State, UiImage Icon) Switch(string name, float y, Action handler, Sprite icon)
        {
            var caption = Caption(name, y);
            var (b, state) = textButton(screen, "options." + name, handler, UiArt.ButtonDark, 0, y, 340, 88, 40, icon);
            return (caption, state, b.Owner.FindChild("Icon")!.GetComponent<UiImage>()!);
        }
        (o.musicText, o.musicValue) = Volume("Music", 195, o.OnClickMusicDown, o.OnClickMusicUp);
        (o.effectsText, o.effectsValue) = Volume("Effects", 35, o.OnClickEffectsDown, o.OnClickEffectsUp);
        (o.shakeCaption, o.shakeText, o.shakeImage) = Switch("ScreenShake", -125, o.OnClickScreenShake, UiArt.ShakeOn);
        (o.fullscreenCaption, o.fullscreenText, o.fullscreenImage) = Switch("Fullscreen", -275, o.OnClickFullscreen, UiArt.FullscreenOn);
        o.shakeSprites = new List<Sprite> { UiArt.ShakeOff, UiArt.ShakeOn };
        o.fullscreenSprites = new List<Sprite> { UiArt.FullscreenOff, UiArt.FullscreenOn };

        ui.IconButton(screen, "options.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100);
        return o;
    }
}

using UpTheFlue.Interface;
using UpTheFlue.Scene.Art;
using static UpTheFlue.Scene.UiLayout;

namespace UpTheFlue.Scene;

/// <summary>The credits on the canvas: the title, the version, who made the game, the parts it is built with and their licences.</summary>
public static class CreditsScene
{
    private const float RowTop = 72, RowStep = 34;

    /// <summary>What goes on the screen's panel, filling its component.</summary>
    internal static IEnumerable<Part> Parts(CreditsScreen o, UIController c)
    {
        float width = InterfaceScene.TitleWidth;
        return
        [
            new Words("Title", 0, 350, width, 100, 68, InterfaceScene.Snow) { Bold = true, To = l => o.titleText = l },
            new Words("Version", 0, 265, width, 54, 40, InterfaceScene.Gold) { Bold = true, To = l => o.versionText = l },
            new Words("Made", 0, 208, width, 42, 30, InterfaceScene.Snow) { To = l => o.madeText = l },
            new Words("Own", 0, 166, width, 40, 26, InterfaceScene.Soft) { To = l => o.ownText = l },
            new Words("Built", 0, 114, width, 46, 32, InterfaceScene.Gold) { Bold = true, To = l => o.builtText = l },
            .. CreditsScreen.Parts.Select((_, i) =>
                new Words("Part." + i, 0, RowTop - RowStep * i, width, 32, 24, InterfaceScene.Snow) { To = o.partTexts.Add }),
            new Words("Notices", 0, RowTop - RowStep * CreditsScreen.Parts.Length - 10, width, 40, 24, InterfaceScene.Soft) { To = l => o.noticesText = l },
            new RoundButton("credits.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100),
        ];
    }
}

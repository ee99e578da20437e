using UpTheFlue.Interface;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using UpTheFlue.Services;
using static UpTheFlue.Scene.UiLayout;

namespace UpTheFlue.Scene;

/// <summary>
/// The player-options screen on the canvas, laid out from the options' table: a stack of rows (a number has
/// a step down, its value and a step up; a switch is a button that shows its state), then the progress
/// reset, on pages of as many rows as fit between the title and the back button.
/// </summary>
public static class OptionsScene
{
    /// <summary>Height of one row: its caption above its control.</summary>
    public const float RowHeight = 150;

    /// <summary>The centre of the first row's control, under the title.</summary>
    public const float FirstRowY = 200;

    /// <summary>The height of the page's number and its buttons.</summary>
    public const float PagesY = -350;

    /// <summary>Rows on a page: as many as the room between the title and the page's buttons takes.</summary>
    public const int RowsPerPage = 4;

    /// <summary>The pictures of a switch that has them (off, on), by option key.</summary>
    private static readonly Dictionary<string, Func<Sprite[]>> switchIcons = new()
    {
        ["screenshake"] = () => [UiArt.ShakeOff, UiArt.ShakeOn],
        ["fullscreen"] = () => [UiArt.FullscreenOff, UiArt.FullscreenOn],
    };

    /// <summary>What goes on the screen's panel, filling its component; <paramref name="table"/> is the options' table.</summary>
    internal static IEnumerable<Part> Parts(OptionsScreen o, UIController c, IReadOnlyList<PlayerOption>? table = null)
    {
        table ??= PlayerOptions.All;
        var rows = new List<Func<float, IEnumerable<Part>>>();
        foreach (var option in table.Where(x => x.HasRow))
        {
            var row = new OptionsScreen.Row { Option = option, Icons = switchIcons.TryGetValue(option.Key, out var icons) ? icons() : null };
            o.rows.Add(row);
            rows.Add(y => Row(o, row, y));
        }
        rows.Add(y =>
        [
            new TextButton("options.Controls", c.OnClickControls, UiArt.ButtonBlue, 0, y, 460, 88, 36, to: (_, l) => o.controlsText = l),
        ]);
        rows.Add(y =>
        [
            new TextButton("options.ResetProgress", o.OnClickResetProgress, UiArt.ButtonRed, 0, y, 460, 88, 36, to: (_, l) => o.resetText = l),
        ]);

        var parts = new List<Part>
        {
            new Words("Title", 0, 350, InterfaceScene.TitleWidth, 100, 68, InterfaceScene.Snow) { Bold = true, To = l => o.titleText = l },
        };
        for (int first = 0, page = 0; first < rows.Count; first += RowsPerPage, page++)
        {
            var box = new Box("Page" + page, to: p => o.pages.Add(p));
            for (int i = first; i < Math.Min(rows.Count, first + RowsPerPage); i++)
                foreach (var part in rows[i](FirstRowY - (i - first) * RowHeight)) box.Add(part);
            parts.Add(box);
        }
        // the pages are turned between the rows and the back button, which stays alone at the bottom
        parts.Add(new Box("Turning", 0, PagesY, to: b => o.pageButtons.Add(b))
        {
            new Words("PageNumber", 0, 0, 180, 44, 30, InterfaceScene.Soft) { To = l => o.pageText = l },
            new RoundButton("options.PagePrevious", () => o.OnClickPage(-1), UiArt.RoundButtonDark, UiArt.PagePrevious, -150, 0, 80),
            new RoundButton("options.PageNext", () => o.OnClickPage(1), UiArt.RoundButtonDark, UiArt.PageNext, 150, 0, 80),
        });
        parts.Add(new RoundButton("options.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100));
        return parts;
    }

    /// <summary>One option: its caption above, then its control at <paramref name="y"/>.</summary>
    private static IEnumerable<Part> Row(OptionsScreen o, OptionsScreen.Row row, float y)
    {
        var option = row.Option;
        var name = option.Control;
        yield return new Words(name + "Caption", 0, y + 62, 500, 50, 34, InterfaceScene.Gold) { Bold = true, To = l => row.Caption = l };
        if (option.Kind == OptionKind.Switch)
        {
            yield return new TextButton("options." + name, () => o.OnClickChange(option.Key, 1), UiArt.ButtonDark, 0, y, 360, 88, 40, row.Icons?[1],
                (b, l) =>
                {
                    row.Value = l;
                    if (row.Icons != null) row.Icon = b.Owner.FindChild("Icon")!.GetComponent<UiImage>();
                });
            yield break;
        }
        yield return new RoundButton("options." + name + "Down", () => o.OnClickChange(option.Key, -1), UiArt.RoundButtonDark, UiArt.Minus, -165, y, 96);
        yield return new Words(name + "Value", 0, y, 200, 80, 56, InterfaceScene.Snow) { Bold = true, To = l => row.Value = l };
        yield return new RoundButton("options." + name + "Up", () => o.OnClickChange(option.Key, 1), UiArt.RoundButtonDark, UiArt.Plus, 165, y, 96);
    }

    /// <summary>The controls screen: a heading over the keys and the buttons, a row for each action, the word of the last press, DEFAULTS.</summary>
    internal static IEnumerable<Part> Controls(ControlsScreen s, UIController c)
    {
        const float top = 200, step = 96, keyX = -15, padX = 170;
        var parts = new List<Part>
        {
            new Words("Title", 0, 350, InterfaceScene.TitleWidth, 100, 68, InterfaceScene.Snow) { Bold = true, To = l => s.titleText = l },
            new Words("KeyHeading", keyX, top + 62, 180, 40, 28, InterfaceScene.Soft) { To = l => s.keyHeading = l },
            new Words("PadHeading", padX, top + 62, 160, 40, 28, InterfaceScene.Soft) { To = l => s.padHeading = l },
        };
        for (int i = 0; i < ControlsScreen.Actions.Length; i++)
        {
            var action = ControlsScreen.Actions[i];
            var row = new ControlsScreen.Row { Action = action };
            s.rows.Add(row);
            float y = top - i * step;
            var name = action.ToString();
            parts.Add(new Words("Caption" + name, -185, y, 130, 70, 30, InterfaceScene.Gold) { Bold = true, To = l => row.Caption = l });
            parts.Add(new TextButton("controls." + name + "Key", () => s.OnClickKey(action), UiArt.ButtonDark, keyX, y, 180, 72, 30, to: (_, l) => row.Key = l)
                { ClearOfEnds = false });
            parts.Add(new TextButton("controls." + name + "Pad", () => s.OnClickPad(action), UiArt.ButtonDark, padX, y, 160, 72, 30, to: (_, l) => row.Pad = l)
                { ClearOfEnds = false });
        }
        parts.Add(new Words("Note", 0, top - ControlsScreen.Actions.Length * step + 20, InterfaceScene.TitleWidth, 44, 30, InterfaceScene.Snow) { To = l => s.noteText = l });
        parts.Add(new TextButton("controls.Defaults", s.OnClickDefaults, UiArt.ButtonBlue, 0, -312, 360, 80, 36, to: (_, l) => s.defaultsText = l));
        parts.Add(new RoundButton("controls.Back", c.OnClickBack, UiArt.RoundButton, UiArt.Back, 0, -420, 100));
        return parts;
    }
}

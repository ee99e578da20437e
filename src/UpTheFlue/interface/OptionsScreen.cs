using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>
/// The player-options screen, opened from the settings: a row for each option of
/// <see cref="PlayerOptions.All"/> that has one, then the controls and the progress reset, on as many pages
/// as the rows need. Its words come from its own tables (content/options), in the game's current language;
/// while it is up its labels follow the options every frame, so F11 shows at once.
/// </summary>
public sealed class OptionsScreen : Component
{
    [field: ThreadStatic] public static OptionsScreen Instance { get; private set; } = null!;

    /// <summary>The screen's texts, one table a language in the order of the game's languages.</summary>
    public List<Dictionary<string, string>> tables = new();

    /// <summary>One option's row: its caption, the label that shows its value, and a switch's pictures where it has them.</summary>
    public sealed class Row
    {
        public required PlayerOption Option { get; init; }
        public Label Caption { get; set; } = null!;
        public Label Value { get; set; } = null!;
        public UiImage? Icon { get; set; }
        /// <summary>Off and on pictures of a switch.</summary>
        public Sprite[]? Icons { get; init; }
    }

    public List<Row> rows = new();

    /// <summary>The screen's pages, each a box of rows; one shows at a time.</summary>
    public List<SceneObject> pages = new();

    public Label titleText = null!;
    public Label pageText = null!;
    public Label resetText = null!;
    public Label controlsText = null!;

    /// <summary>The page's number and buttons, shown only when the rows take more than one page.</summary>
    public List<SceneObject> pageButtons = new();

    /// <summary>Clears the progress, once the player has pressed the reset a second time (the scene fills it).</summary>
    public Action? resetProgress;

    /// <summary>The texts of the screen besides its options' captions and states. A number goes between the
    /// _start and _end texts; a switch's states are worded to agree with its caption.</summary>
    public static readonly string[] ScreenKeys =
    [
        "options_title", "options_volume_start", "options_volume_end", "options_page_start", "options_page_middle", "options_page_end",
        "options_reset", "options_reset_confirm", "options_reset_done", "options_assisted_start", "options_assisted_end", "options_controls",
    ];

    /// <summary>Every key of the screen's tables: its own and those of every option with a row.</summary>
    public static readonly string[] TextKeys = KeysOf(PlayerOptions.All);

    /// <summary>The keys a screen made from this table of options needs.</summary>
    public static string[] KeysOf(IEnumerable<PlayerOption> table) =>
        [.. ScreenKeys, .. ControlsScreen.TextKeys, .. table.Where(o => o.HasRow).SelectMany(o => o.Kind == OptionKind.Switch ? new[] { o.Label, o.OnText, o.OffText } : [o.Label])];

    public int Page { get; private set; }

    /// <summary>The screen comes back on the page it was left on (the controls it opened have closed).</summary>
    public bool KeepPage { get; set; }

    /// <summary>Where the reset stands: 0 not asked, 1 asked to press again, 2 done.</summary>
    public int ResetStage { get; private set; }

    private long lastStep = -2;
    private double armedAt;

    /// <summary>The second press counts from this long after the first: a double click or a bouncing key is not a second thought.</summary>
    public const double ConfirmAfter = 0.3;

    private static PlayerOptions Options => PlayerOptions.Instance;

    public override void Created() => Instance = this;

    // the labels hold real words from the start, not only once the screen has been opened
    public override void Started()
    {
        ShowPage(0);
        Refresh();
    }

    public override void Step()
    {
        // the screen opens again: back to its first page (unless the controls it opened close), and a reset
        // asked for before is asked again
        if (World.Frame > lastStep + 1)
        {
            ResetStage = 0;
            if (!KeepPage) ShowPage(0);
            KeepPage = false;
        }
        lastStep = World.Frame;
        Refresh();
    }

    /// <summary>A key's text in the game's current language; a key the table lacks comes back as itself.</summary>
    public string TextOf(string key) => TextTables.Lookup(tables, key);

    public Row RowOf(string key) => rows.Find(r => r.Option.Key == key) ?? throw new ArgumentException("no row for " + key, nameof(key));

    /// <summary>Writes every label from the options and the language.</summary>
    public void Refresh()
    {
        titleText.Text = TextOf("options_title");
        foreach (var row in rows)
        {
            var o = row.Option;
            row.Caption.Text = TextOf(o.Label);
            int v = Options.Read(o.Key);
            if (o.Kind == OptionKind.Switch)
            {
                row.Value.Text = TextOf(v == 1 ? o.OnText : o.OffText);
                if (row.Icon != null && row.Icons != null) row.Icon.Sprite = row.Icons[v];
            }
            else row.Value.Compose().Add(TextOf("options_volume_start")).Add(v).Add(TextOf("options_volume_end")).Done();
        }
        pageText.Compose().Add(TextOf("options_page_start")).Add(Page + 1).Add(TextOf("options_page_middle")).Add(pages.Count)
            .Add(TextOf("options_page_end")).Done();
        controlsText.Text = TextOf("options_controls");
        resetText.Text = TextOf(ResetStage switch { 1 => "options_reset_confirm", 2 => "options_reset_done", _ => "options_reset" });
    }

    private void ShowPage(int page)
    {
        Page = pages.Count == 0 ? 0 : (page % pages.Count + pages.Count) % pages.Count;
        for (int i = 0; i < pages.Count; i++) pages[i].SetActive(i == Page);
        foreach (var b in pageButtons) b.SetActive(pages.Count > 1);
    }

    // ---- handlers of the screen's controls; each confirms with a click, heard at the new levels ----

    /// <summary>A step down (-1) or up (+1) of a number, or a switch flipped.</summary>
    public void OnClickChange(string key, int direction)
    {
        var o = Options.Find(key);
        Options.Set(key, o.Next(Options.Read(key), direction));
        Refresh();
        Music.Instance.PlaySound(SoundCue.Click);
    }

    /// <summary>The next page (+1) or the one before (-1), round from the last to the first.</summary>
    public void OnClickPage(int direction)
    {
        ShowPage(Page + direction);
        ResetStage = ResetStage == 2 ? 2 : 0;
        Refresh();
        Music.Instance.PlaySound(SoundCue.Click);
    }

    /// <summary>The first press asks; a second press, a moment later, clears the progress.</summary>
    public void OnClickResetProgress()
    {
        Music.Instance.PlaySound(SoundCue.Click);
        if (ResetStage == 1)
        {
            if (World.Time - armedAt < ConfirmAfter) return;
            resetProgress?.Invoke();
            ResetStage = 2;
        }
        else
        {
            ResetStage = 1;
            armedAt = World.Time;
        }
        Refresh();
    }
}

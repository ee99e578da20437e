using UpTheFlue.Platform;
using UpTheFlue.Services;

namespace UpTheFlue.Interface;

/// <summary>
/// The player-options screen, opened from the settings: music and effects volume in steps, screen shake
/// and fullscreen. Its words come from its own tables (content/options), in the game's current language;
/// while it is up its labels follow the options every frame, so F11 shows at once.
/// </summary>
public sealed class OptionsScreen : Component
{
    [field: ThreadStatic] public static OptionsScreen Instance { get; private set; } = null!;

    /// <summary>The screen's texts, one table a language in the order of the game's languages.</summary>
    public List<Dictionary<string, string>> tables = new();

    public Label titleText = null!;
    public Label musicText = null!;
    public Label musicValue = null!;
    public Label effectsText = null!;
    public Label effectsValue = null!;
    public Label shakeCaption = null!;
    public Label shakeText = null!;
    public Label fullscreenCaption = null!;
    public Label fullscreenText = null!;
    public UiImage shakeImage = null!;
    public UiImage fullscreenImage = null!;

    /// <summary>Off and on pictures of the two switches.</summary>
    public List<Sprite> shakeSprites = new();
    public List<Sprite> fullscreenSprites = new();

    /// <summary>Every key of the screen's tables. The volume goes between the _start and _end texts; a
    /// switch has its name and its two states, each state worded to agree with its name.</summary>
    public static readonly string[] TextKeys =
    [
        "options_title", "options_music", "options_effects", "options_volume_start", "options_volume_end",
        "options_shake", "options_shake_on", "options_shake_off", "options_fullscreen", "options_fullscreen_on", "options_fullscreen_off",
    ];

    private static PlayerOptions Options => PlayerOptions.Instance;

    public override void Created() => Instance = this;

    // the labels hold real words from the start, not only once the screen has been opened
    public override void Started() => Refresh();

    public override void Step() => Refresh();

    /// <summary>A key's text in the game's current language; a key the table lacks comes back as itself.</summary>
    public string TextOf(string key) => TextTables.Lookup(tables, key);

    /// <summary>Writes every label from the options and the language.</summary>
    public void Refresh()
    {
        titleText.Text = TextOf("options_title");
        musicText.Text = TextOf("options_music");
        effectsText.Text = TextOf("options_effects");
        shakeCaption.Text = TextOf("options_shake");
        fullscreenCaption.Text = TextOf("options_fullscreen");
        Volume(musicValue, Options.MusicVolume);
        Volume(effectsValue, Options.EffectsVolume);
        bool shake = Options.ScreenShake, full = Options.Fullscreen;
        shakeText.Text = TextOf(shake ? "options_shake_on" : "options_shake_off");
        fullscreenText.Text = TextOf(full ? "options_fullscreen_on" : "options_fullscreen_off");
        shakeImage.Sprite = shakeSprites[shake ? 1 : 0];
        fullscreenImage.Sprite = fullscreenSprites[full ? 1 : 0];
    }

    private void Volume(Label label, int percent) =>
        label.Compose().Add(TextOf("options_volume_start")).Add(percent).Add(TextOf("options_volume_end")).Done();

    // ---- handlers of the screen's controls; each confirms with a click, heard at the new levels ----

    public void OnClickMusicDown() => Change(() => Options.MusicVolume -= PlayerOptions.VolumeStep);

    public void OnClickMusicUp() => Change(() => Options.MusicVolume += PlayerOptions.VolumeStep);

    public void OnClickEffectsDown() => Change(() => Options.EffectsVolume -= PlayerOptions.VolumeStep);

    public void OnClickEffectsUp() => Change(() => Options.EffectsVolume += PlayerOptions.VolumeStep);

    public void OnClickScreenShake() => Change(() => Options.ScreenShake = !Options.ScreenShake);

    public void OnClickFullscreen() => Change(() => Options.Fullscreen = !Options.Fullscreen);

    private void Change(Action change)
    {
        change();
        Refresh();
        Music.Instance.PlaySound(SoundCue.Click);
    }
}

using System.Text.Json;
using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Services;

/// <summary>
/// The player's own options, declared once in <see cref="All"/>: the options screen makes a row of each,
/// the file keeps each under its key, the trace shows each. They live in a store of their own (options.json
/// beside the preferences, written the same safe way), so the game's ten preferences stay as they are. The
/// volumes sit under the sound setting, which still switches everything off.
/// </summary>
public sealed class PlayerOptions : Component
{
    [field: ThreadStatic] public static PlayerOptions Instance { get; private set; } = null!;

    public const int VolumeStep = 10;
    public const int MaxVolume = 100;

    /// <summary>Every player option, in the order of the options screen.</summary>
    public static readonly PlayerOption[] All =
    [
        new("musicvolume", OptionKind.Steps, MaxVolume, "Music", "options_music", OptionScope.Sound) { Max = MaxVolume, Step = VolumeStep },
        new("effectsvolume", OptionKind.Steps, MaxVolume, "Effects", "options_effects", OptionScope.Sound) { Max = MaxVolume, Step = VolumeStep },
        // 1: the sound plays on while the window is in the background; 0: it fades out until the window is back
        new("backgroundsound", OptionKind.Switch, 0, "BackgroundSound", "options_backgroundsound", OptionScope.Sound),
        new("screenshake", OptionKind.Switch, 1, "ScreenShake", "options_shake", OptionScope.Picture),
        new("hitflash", OptionKind.Switch, 1, "HitFlash", "options_hitflash", OptionScope.Picture),
        new("textsize", OptionKind.Steps, 100, "TextSize", "options_textsize", OptionScope.Text) { Min = 100, Max = 150, Step = 25 },
        new("gamespeed", OptionKind.Steps, 100, "GameSpeed", "options_gamespeed", OptionScope.Play) { Min = 70, Max = 100, Step = 10 },
        new("fullscreen", OptionKind.Switch, 0, "Fullscreen", "options_fullscreen", OptionScope.Window),
        // the faint figure of the best run in play
        new("ghost", OptionKind.Switch, 1, "Ghost", "options_ghost", OptionScope.Picture),
        // the language the player picked on the settings, by its English name; without one the system's
        new("language", OptionKind.Name, 0, "", "", OptionScope.Language),
        // the keys and gamepad buttons the player gave the actions, set on the controls screen
        new("bindings", OptionKind.Table, 0, "", "", OptionScope.Input),
    ];

    /// <summary>The options' numbers in the file with their defaults.</summary>
    public static readonly (string Key, int Default)[] Keys = All.Where(o => o.IsNumber).Select(o => (o.Key, o.Default)).ToArray();

    /// <summary>The keys whose value in the file is not a number.</summary>
    public static readonly IReadOnlySet<string> RawKeys = All.Where(o => !o.IsNumber).Select(o => o.Key).ToHashSet();

    /// <summary>An option by its key.</summary>
    public static PlayerOption Option(string key) => byKey.TryGetValue(key, out var o) ? o : throw new ArgumentException("no option " + key, nameof(key));

    private static readonly Dictionary<string, PlayerOption> byKey = All.ToDictionary(o => o.Key, StringComparer.Ordinal);

    /// <summary>The options' file, which also keeps names and objects.</summary>
    public static KeyValueStore OpenFile(string path, TextWriter log) => new(path, log, RawKeys);

    /// <summary>The options' own store (in memory unless the scene gives it a file).</summary>
    public KeyValueStore store = new();

    /// <summary>The options this game has: <see cref="All"/> (a test may give another table).</summary>
    public IReadOnlyList<PlayerOption> table = All;

    private Dictionary<string, PlayerOption>? lookup;

    /// <summary>An option of this game's table by its key.</summary>
    public PlayerOption Find(string key)
    {
        lookup ??= table.ToDictionary(o => o.Key, StringComparer.Ordinal);
        return lookup.TryGetValue(key, out var o) ? o : throw new ArgumentException("no option " + key, nameof(key));
    }

    /// <summary>The music's sources and the effects' (cues and the fire), each with its place in the mix at full volume.</summary>
    public List<(AudioSource Source, float Level)> musicSources = new();
    public List<(AudioSource Source, float Level)> effectSources = new();

    /// <summary>The mixer whose whole sound fades while the window is in the background.</summary>
    public AudioMixer? mixer;

    private int musicApplied = -1, effectsApplied = -1;
    private bool inBackground;

    public int MusicVolume
    {
        get => Read("musicvolume");
        set => Set("musicvolume", Math.Clamp(value, 0, MaxVolume));
    }

    public int EffectsVolume
    {
        get => Read("effectsvolume");
        set => Set("effectsvolume", Math.Clamp(value, 0, MaxVolume));
    }

    public bool ScreenShake
    {
        get => Read("screenshake") == 1;
        set => Set("screenshake", value ? 1 : 0);
    }

    public bool HitFlash
    {
        get => Read("hitflash") == 1;
        set => Set("hitflash", value ? 1 : 0);
    }

    public bool BackgroundSound
    {
        get => Read("backgroundsound") == 1;
        set => Set("backgroundsound", value ? 1 : 0);
    }

    /// <summary>Text size in percent of the usual.</summary>
    public int TextSize => Read("textsize");

    /// <summary>How fast the game's clock runs in play, in percent.</summary>
    public int GameSpeed => Read("gamespeed");

    /// <summary>As stored; the window follows <see cref="GameWorld.Fullscreen"/>, which this keeps in step with.</summary>
    public bool Fullscreen
    {
        get => Read("fullscreen") == 1;
        set
        {
            Set("fullscreen", value ? 1 : 0);
            World.Fullscreen = value;
        }
    }

    /// <summary>The language the player picked (an English name of <see cref="LanguageController.LanguageNames"/>), or null.</summary>
    public string? PickedLanguage
    {
        get => picked;
        set
        {
            if (value == picked) return;
            WriteAll();
            store.SetRaw("language", value == null ? null : JsonSerializer.Serialize(value, GameJson.Default.String));
            picked = value;
            store.SaveInBackground();
        }
    }

    private string? picked;

    /// <summary>An option that is not a number as it is in force, as JSON, or null while it has none.</summary>
    public string? RawOf(string key) => key == "language" ? (picked == null ? null : store.GetRaw("language")) : store.GetRaw(key);

    private static string? LanguageIn(string? raw)
    {
        if (raw == null) return null;
        using var doc = JsonDocument.Parse(raw);
        if (doc.RootElement.ValueKind != JsonValueKind.String) return null;
        var name = doc.RootElement.GetString();
        foreach (var n in LanguageController.LanguageNames)
            if (string.Equals(n, name, StringComparison.OrdinalIgnoreCase)) return n;
        return null;
    }

    public override void Created()
    {
        Instance = this;
        picked = LanguageIn(store.GetRaw("language"));
        LoadBindings();
        World.Fullscreen = Fullscreen;
        World.TextScale = TextSize / 100f;
        // a value edited by hand out of its range is said once; the file is left as it is until the player changes something
        foreach (var o in table)
        {
            if (!store.HasKey(o.Key)) continue;
            if (o.IsNumber && !store.Values.ContainsKey(o.Key))
                store.Log.WriteLine($"up-the-flue: options.json: \"{o.Key}\" is not a number; {o.Default} is used");
            else if (o.IsNumber && !o.InRange(store.GetInt(o.Key)))
                store.Log.WriteLine($"up-the-flue: options.json: \"{o.Key}\" {store.GetInt(o.Key)} is out of its range {o.Min} to {o.Max}; {o.Default} is used");
            else if (o.Kind == OptionKind.Name && PickedLanguage == null)
                store.Log.WriteLine($"up-the-flue: options.json: \"{o.Key}\" {store.GetRaw(o.Key)} is not one of the game's languages; the system's is used");
        }
    }

    /// <summary>
    /// An option as it is in force: its default while the file has none, and also for a value edited by
    /// hand out of its range; a number between steps counts as the nearest step. Nothing is written for
    /// that: the file is only written when the player changes something.
    /// </summary>
    public int Read(string key)
    {
        var o = Find(key);
        if (!store.Values.TryGetValue(key, out var v)) return o.Default;
        return o.Take(v);
    }

    /// <summary>Sets an option to a value in its range (others are held at its ends) and keeps it in the file at once.</summary>
    public void Set(string key, int value)
    {
        var o = Find(key);
        value = o.Take(Math.Clamp(value, o.Kind == OptionKind.Switch ? 0 : o.Min, o.Max));
        if (Read(key) == value) return;
        WriteAll();
        store.SetInt(key, value);
        if (key == "fullscreen") World.Fullscreen = value == 1;
        // a choice is rare: it goes to the file's writer at once, which keeps the frame free of disk work
        store.SaveInBackground();
        // heard from the next cue on, so a click right after a change already sounds at the new level
        Apply();
    }

    // the file holds every option, as it is in force, once it is written at all
    private void WriteAll()
    {
        foreach (var o in table)
            if (o.IsNumber) store.SetInt(o.Key, Read(o.Key));
    }

    /// <summary>
    /// The actions' keys and buttons from the file: {"tap": {"key": "k", "pad": "y"}, ...}; an action left out keeps
    /// its own, and one the game does not know, a name it does not know or a key another action has is said once
    /// and left as it came.
    /// </summary>
    private void LoadBindings()
    {
        if (store.GetRaw("bindings") is not { } raw) return;
        using var doc = JsonDocument.Parse(raw);
        var bind = World.Bindings;
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            store.Log.WriteLine("up-the-flue: options.json: \"bindings\" is not an object of actions; the defaults are used");
            return;
        }
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            string? Half(string name) =>
                p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
            bool known = Bindings.TryParse(p.Name, out var action) && p.Value.ValueKind == JsonValueKind.Object;
            var (key, pad) = (bind.KeyOf(action), bind.PadOf(action));
            if (!known || !bind.Apply(p.Name, Half("key"), Half("pad")))
            {
                store.Log.WriteLine($"up-the-flue: options.json: \"bindings\": \"{p.Name}\" is not an action with key and pad names the game knows; its defaults are used");
                continue;
            }
            if (Interface.ControlsScreen.HolderOf(bind, action, bind.KeyOf(action).Key) != null
                || (bind.PadOf(action) is { } b && Interface.ControlsScreen.HolderOf(bind, action, pad: b) != null))
            {
                bind.SetKey(action, key);
                bind.SetPad(action, pad);
                store.Log.WriteLine($"up-the-flue: options.json: \"bindings\": \"{p.Name}\" has a key or button another action has; its defaults are used");
            }
        }
    }

    /// <summary>Keeps the actions that differ from the game's own keys and buttons in the file at once (none: no "bindings").</summary>
    public void SaveBindings()
    {
        var text = new System.Text.StringBuilder();
        foreach (var (action, key, pad) in World.Bindings.Changed())
        {
            var bind = World.Bindings;
            Bindings.TryParse(action, out var a);
            text.Append(text.Length == 0 ? "{" : ", ").Append(JsonSerializer.Serialize(action, GameJson.Default.String)).Append(": {\"key\": ")
                .Append(JsonSerializer.Serialize(bind.KeyOf(a).Key == Key.None ? "" : bind.KeyOf(a).Name, GameJson.Default.String))
                .Append(", \"pad\": ").Append(JsonSerializer.Serialize(bind.PadOf(a) is { } p ? KeyNames.Name(p) : "", GameJson.Default.String)).Append('}');
        }
        var json = text.Length == 0 ? null : text.Append('}').ToString();
        if (json == store.GetRaw("bindings")) return;
        WriteAll();
        store.SetRaw("bindings", json);
        store.SaveInBackground();
    }

    public override void Started() => Apply();

    public override void Step()
    {
        // F11 flips the window without asking the options: remember what the player chose
        if (World.Fullscreen != Fullscreen) Fullscreen = World.Fullscreen;
        Apply();
    }

    private void Apply()
    {
        if (musicApplied != MusicVolume)
        {
            musicApplied = MusicVolume;
            foreach (var (source, level) in musicSources) source.Level = level * musicApplied / MaxVolume;
        }
        if (effectsApplied != EffectsVolume)
        {
            effectsApplied = EffectsVolume;
            foreach (var (source, level) in effectSources) source.Level = level * effectsApplied / MaxVolume;
        }
        World.TextScale = TextSize / 100f;
        if (mixer != null) mixer.Fade = inBackground && !BackgroundSound ? 0f : 1f;
    }

    public override void OnBackground(bool background)
    {
        inBackground = background;
        Apply();
        if (background) store.Save();
    }

    public override void OnQuit() => store.Save();
}

using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// The player's own options: how loud the music and the effects are, whether the camera shakes, and
/// whether the window fills the screen. They live in a store of their own (options.json beside the
/// preferences, written the same safe way), so the game's ten preferences stay as they are. The volumes
/// sit under the sound setting, which still switches everything off.
/// </summary>
public sealed class PlayerOptions : Component
{
    [field: ThreadStatic] public static PlayerOptions Instance { get; private set; } = null!;

    public const int VolumeStep = 10;
    public const int MaxVolume = 100;

    /// <summary>The keys of the options' file with their defaults.</summary>
    public static readonly (string Key, int Default)[] Keys =
    {
        ("musicvolume", MaxVolume),
        ("effectsvolume", MaxVolume),
        ("screenshake", 1),
        ("fullscreen", 0),
    };

    /// <summary>The options' own store (in memory unless the scene gives it a file).</summary>
    public KeyValueStore store = new();

    /// <summary>The music's sources and the effects' (cues and the fire), each with its place in the mix at full volume.</summary>
    public List<(AudioSource Source, float Level)> musicSources = new();
    public List<(AudioSource Source, float Level)> effectSources = new();

    private int musicApplied = -1, effectsApplied = -1;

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

    public override void Created()
    {
        Instance = this;
        World.Fullscreen = Fullscreen;
    }

    /// <summary>
    /// An option as it is in force: its default while the file has none, and also for a value edited by
    /// hand out of its range; a volume between steps counts as the nearest step. Nothing is written for
    /// that: the file is only written when the player changes something.
    /// </summary>
    public int Read(string key)
    {
        int def = 0;
        foreach (var (k, d) in Keys) if (k == key) def = d;
        if (!store.HasKey(key)) return def;
        int v = store.GetInt(key);
        if (def != MaxVolume) return v is 0 or 1 ? v : def;
        return v is < 0 or > MaxVolume ? def : (v + VolumeStep / 2) / VolumeStep * VolumeStep;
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
    }

    private void Set(string key, int value)
    {
        if (Read(key) == value) return;
        // the file holds every option, as it is in force, once it is written at all
        foreach (var (k, _) in Keys) store.SetInt(k, Read(k));
        store.SetInt(key, value);
        // a choice is rare: it goes to the file's writer at once, which keeps the frame free of disk work
        store.SaveInBackground();
        // heard from the next cue on, so a click right after a change already sounds at the new level
        Apply();
    }

    public override void OnBackground(bool background)
    {
        if (background) store.Save();
    }

    public override void OnQuit() => store.Save();
}

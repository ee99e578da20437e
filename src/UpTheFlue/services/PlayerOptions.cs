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
    public static PlayerOptions Instance { get; private set; } = null!;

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
        get => store.GetInt("musicvolume");
        set => Set("musicvolume", Math.Clamp(value, 0, MaxVolume));
    }

    public int EffectsVolume
    {
        get => store.GetInt("effectsvolume");
        set => Set("effectsvolume", Math.Clamp(value, 0, MaxVolume));
    }

    public bool ScreenShake
    {
        get => store.GetInt("screenshake") == 1;
        set => Set("screenshake", value ? 1 : 0);
    }

    /// <summary>As stored; the window follows <see cref="GameWorld.Fullscreen"/>, which this keeps in step with.</summary>
    public bool Fullscreen
    {
        get => store.GetInt("fullscreen") == 1;
        set
        {
            Set("fullscreen", value ? 1 : 0);
            World.Fullscreen = value;
        }
    }

    public override void Created()
    {
        Instance = this;
        // a value edited by hand out of its range goes back to its default; a volume between steps to the nearest step
        foreach (var (key, def) in Keys)
        {
            int v = store.GetInt(key);
            bool volume = def == MaxVolume;
            if (!store.HasKey(key) || (volume ? v is < 0 or > MaxVolume : v is not (0 or 1))) store.SetInt(key, def);
            else if (volume) store.SetInt(key, (v + VolumeStep / 2) / VolumeStep * VolumeStep);
        }
        World.Fullscreen = Fullscreen;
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
        if (store.GetInt(key) == value) return;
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

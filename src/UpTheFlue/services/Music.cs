using UpTheFlue.Gameplay;
using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// The one audio component: menu and game music that cross-fade, the fire loop whose loudness follows the
/// fire's distance, and the one-shot cues. The "sound" setting switches all of it.
/// </summary>
public sealed class Music : Component
{
    [field: ThreadStatic] public static Music Instance { get; private set; } = null!;

    public AudioSource musicMenuSource = null!;
    public AudioSource musicGameSource = null!;
    public AudioSource soundSource = null!;
    public AudioSource fireSource = null!;
    public List<AudioClip> sounds = new();
    /// <summary>For a cue heard often, several takes of it, one played at a time, never the same twice running.</summary>
    public AudioClip[]?[] takes = [];
    /// <summary>The death's figure by what killed him: ice, the fire, a rat (the cue's own clip otherwise).</summary>
    public AudioClip[] deathFigures = [];

    /// <summary>Each cue's place under the others (1 where none is given): the taps, heard most, sit lowest.</summary>
    public float[] cueScales = [];
    private readonly int[] lastTake = new int[16];
    private uint takeSeed = 0x7A3F19C5u;

    /// <summary>Plays the climb's reward moments, which are no cue of the game's own list.</summary>
    public AudioSource? momentSource;

    private bool isMenuMusic;
    private bool isGameMusic;
    private float fireVolume;

    public float FireVolume { get => fireVolume; set => fireVolume = value; }

    public override void Created() => Instance = this;

    public override void Started()
    {
        isMenuMusic = true;
        musicMenuSource.Volume = 1;
        musicMenuSource.Play();
        isGameMusic = false;
        musicGameSource.Volume = 0;
        musicGameSource.Play();
    }

    public void PlaySound(int index)
    {
        if (GamePreferences.Instance.Sound != 1) return;
        soundSource.PlayOneShot(Take(index), index < cueScales.Length ? cueScales[index] : 1f);
        World.Events.Sounds.Add(index);
    }

    private AudioClip Take(int index)
    {
        if (index == SoundCue.Death && deathFigures.Length == 3)
        {
            int cause = Santa.Instance?.Killer?.Tag switch { "Ice" => 0, "Fire" => 1, "Rat" => 2, _ => -1 };
            if (cause >= 0) return deathFigures[cause];
        }
        var set = index < takes.Length ? takes[index] : null;
        if (set == null || set.Length < 2) return sounds[index];
        // a take of its own random source (the game's must not move with the sound), never the last one again
        takeSeed ^= takeSeed << 13; takeSeed ^= takeSeed >> 17; takeSeed ^= takeSeed << 5;
        int k = (int)(takeSeed % (uint)(set.Length - 1));
        if (k >= lastTake[index]) k++;
        lastTake[index] = k;
        return set[k];
    }

    /// <summary>A reward moment's sound, under the same sound switch as the cues.</summary>
    public void PlayMoment(AudioClip clip)
    {
        if (GamePreferences.Instance.Sound != 1 || momentSource == null) return;
        momentSource.PlayOneShot(clip, 1f);
    }

    public void PlayFire()
    {
        if (fireSource.IsPlaying) return;
        fireVolume = 0;
        fireSource.Volume = 0;
        fireSource.Play();
    }

    public void StopFire() => fireSource.Stop();

    public void PauseMusic()
    {
        musicMenuSource.Pause();
        musicGameSource.Pause();
        fireSource.Pause();
    }

    public void UnPauseMusic() => fireSource.UnPause();

    public override void Step()
    {
        if (GamePreferences.Instance.Sound != 1)
        {
            PauseMusic();
            return;
        }
        PlayMusic();
        UpdateMenuMusic();
        UpdateGameMusic();
        UpdateFire();
    }

    public void PlayMusic()
    {
        var gc = GameController.Instance;
        if (gc.GameStatus == GameStatusCode.Game && gc.GameStarted)
        {
            isMenuMusic = false;
            isGameMusic = true;
            musicGameSource.UnPause();
        }
        else
        {
            isMenuMusic = true;
            isGameMusic = false;
            musicMenuSource.UnPause();
        }
    }

    public void UpdateMenuMusic() => Fade(musicMenuSource, isMenuMusic);

    public void UpdateGameMusic() => Fade(musicGameSource, isGameMusic);

    private void Fade(AudioSource source, bool wanted)
    {
        float v = source.Volume, dt = World.DeltaTime;
        if (wanted)
        {
            if (v < 1) source.Volume = v + dt;
        }
        else if (v > 0) source.Volume = v - dt;
        else source.Pause();
    }

    public void UpdateFire()
    {
        float v = fireSource.Volume, dt = World.DeltaTime;
        fireSource.Volume = v < fireVolume ? v + dt : v - dt;
    }
}

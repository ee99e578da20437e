using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Platform;

/// <summary>A sound source on a scene object: one channel of the game's mixer.</summary>
public sealed class AudioSource : Component
{
    private readonly MixerChannel channel;

    public AudioSource(AudioMixer mixer, AudioClip? clip = null, bool loop = false, float level = 1f)
    {
        channel = mixer.CreateChannel();
        channel.Clip = clip;
        channel.Loop = loop;
        channel.Level = level;
    }

    public AudioClip? Clip { get => channel.Clip; set => channel.Clip = value; }
    public bool Loop { get => channel.Loop; set => channel.Loop = value; }

    /// <summary>0..1: where the source sits in the mix, under its volume (the player's volume options move it).</summary>
    public float Level { get => channel.Level; set => channel.Level = value; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume { get => channel.Volume; set => channel.Volume = value; }

    public bool IsPlaying => channel.IsPlaying;
    public bool IsPaused => channel.IsPaused;

    public void Play() => channel.Play();
    public void PlayOneShot(AudioClip clip, float volumeScale = 1f) => channel.PlayOneShot(clip, volumeScale);
    public void Pause() => channel.Pause();
    public void UnPause() => channel.UnPause();
    public void Stop() => channel.Stop();
}

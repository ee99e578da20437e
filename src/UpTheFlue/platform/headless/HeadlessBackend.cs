using System.Diagnostics;
using System.Numerics;
using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Platform.Headless;

/// <summary>No window and no sound device: the same frame loop, as fast as it can go. The mix can go to a WAV file.</summary>
public sealed class HeadlessBackend : IBackend
{
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly WavWriter? wav;
    private float[] buffer = new float[4096];
    private double audioDebt;

    /// <param name="log">where a sound file that cannot be written any more is said, once</param>
    public HeadlessBackend(int width, int height, string? audioOut, TextWriter? log = null)
    {
        ViewPixels = new Vector2(width, height);
        if (audioOut != null) wav = new WavWriter(audioOut, log);
    }

    public Vector2 ViewPixels { get; }
    public double Now => clock.Elapsed.TotalSeconds;
    public bool CloseRequested => false;
    public bool InBackground => false;
    public bool Suspended => false;

    public void Poll(InputState input) { }

    public void Present(GameWorld world) { }

    public void Screenshot(string path) { }

    public void ToggleFullscreen() { }

    /// <summary>Mixes exactly the frame's share of samples, so the file's time matches the game's.</summary>
    public void Audio(AudioMixer mixer, float frameSeconds)
    {
        if (wav == null) return;
        audioDebt += frameSeconds * AudioClip.SampleRate;
        int frames = (int)audioDebt;
        audioDebt -= frames;
        if (frames <= 0) return;
        if (buffer.Length < frames * 2) buffer = new float[frames * 2];
        var span = buffer.AsSpan(0, frames * 2);
        mixer.Mix(span);
        wav.Write(span);
    }

    public void Dispose() => wav?.Dispose();
}

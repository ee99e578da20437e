using System.Diagnostics;
using System.Numerics;
using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Platform.Headless;

/// <summary>
/// No window and no sound device: the same frame loop, as fast as it can go. The mix can go to a WAV file.
/// Its poll delivers the input queued on <see cref="Queue"/>, and a test can take the window's focus away
/// or minimise it.
/// </summary>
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
    public bool InBackground => !Focused || Minimised;
    public bool Suspended => Minimised;

    /// <summary>Input for the next polls: touches, keys and gamepad buttons.</summary>
    public InputQueue Queue { get; } = new();

    /// <summary>Whether the pretend window has the focus.</summary>
    public bool Focused { get; set; } = true;

    /// <summary>Whether the pretend window is minimised.</summary>
    public bool Minimised { get; set; }

    public void Poll(InputState input) => Queue.Deliver(input);

    public void Present(GameWorld world) { }

    public void Screenshot(string path) { }

    /// <summary>The pretend window fills the screen: each toggle flips it, as the real window's does.</summary>
    public bool Fullscreen { get; private set; }

    public void ToggleFullscreen() => Fullscreen = !Fullscreen;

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

namespace UpTheFlue.Platform;

/// <summary>
/// A sound synthesised by the game's own code, at <see cref="SampleRate"/>. It is kept as 16-bit samples
/// (as the sound leaves the game anyway), and as one channel when both sides are the same: half or a quarter
/// of the memory of float stereo, with the rounding far below anything heard. A clip can be handed out before
/// it is made (<see cref="Later"/>): while the start's workers are making it the mixer does not wait for it
/// (see <see cref="Pending"/>). A long tune is instead made as it plays (<see cref="Audio.IClipStream"/>):
/// its clip keeps only the way to make it, and each channel playing it reads it with a reader of its own.
/// </summary>
public sealed class AudioClip
{
    public const int SampleRate = 44100;

    /// <summary>From a stored sample to -1..1.</summary>
    internal const float ToFloat = 1f / short.MaxValue;

    private readonly string? name;
    private readonly int channels;
    private readonly short[]? pcm;
    private readonly Audio.IClipStream? stream;
    private readonly int streamFrames;
    private readonly Lazy<AudioClip>? making;

    private AudioClip(Func<AudioClip> make) => making = new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>A clip made by <paramref name="make"/> the first time anything reads its samples.</summary>
    public static AudioClip Later(Func<AudioClip> make) => new(make);

    /// <summary>Whether the samples are made: reading them now does not wait.</summary>
    public bool Ready => making == null || making.IsValueCreated;

    private AudioClip Made => making == null ? this : making.Value;

    private volatile bool ahead;

    /// <summary>
    /// Someone makes this clip ahead of its first playing (the start's workers): until it is made, the
    /// mixer does not wait for it. A clip nobody makes ahead is made where it is first played.
    /// </summary>
    public void MakeAhead() => ahead = true;

    /// <summary>Still being made ahead: a tune waits for it in silence, a cue is skipped.</summary>
    public bool Pending => ahead && !Ready;

    public string Name => Made.name!;

    /// <summary>1 when left and right are the same, else 2.</summary>
    public int Channels => Made.channels;

    /// <summary>The samples, interleaved (left, right, ...) when there are two channels.</summary>
    internal short[] Pcm => Made.pcm ?? throw new InvalidOperationException($"{Name} is made as it plays: it has no stored samples");

    /// <summary>Made as it plays: read through <see cref="Open"/>, not <see cref="Pcm"/>.</summary>
    internal bool Streamed => Made.stream != null;

    /// <summary>A reader at the first frame of a clip made as it plays.</summary>
    internal Audio.ClipReader Open(bool ahead = false) => (Made.stream ?? throw new InvalidOperationException($"{Name} has stored samples")).Open(ahead);

    public int Frames => Made.stream != null ? Made.streamFrames : Pcm.Length / Channels;

    public double Seconds => Frames / (double)SampleRate;

    /// <summary>From interleaved stereo floats (left, right, ...) within -1..1; values beyond are clamped.</summary>
    public AudioClip(string name, ReadOnlySpan<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("stereo samples come in pairs", nameof(interleavedStereo));
        this.name = name;
        int frames = interleavedStereo.Length / 2;
        bool same = true;
        for (int f = 0; f < frames && same; f++)
            same = Quantise(interleavedStereo[2 * f]) == Quantise(interleavedStereo[2 * f + 1]);
        channels = same ? 1 : 2;
        var pcm = new short[frames * channels];
        if (same)
            for (int f = 0; f < frames; f++) pcm[f] = Quantise(interleavedStereo[2 * f]);
        else
            for (int i = 0; i < pcm.Length; i++) pcm[i] = Quantise(interleavedStereo[i]);
        this.pcm = pcm;
    }

    /// <summary>A sound of the given length made as it plays.</summary>
    internal AudioClip(string name, int frames, Audio.IClipStream stream)
    {
        this.name = name;
        channels = 2;
        streamFrames = frames;
        this.stream = stream;
    }

    private static short Quantise(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * short.MaxValue);

    /// <summary>One stored sample as the mixer hears it (channel 0 is the left).</summary>
    public float Sample(int frame, int channel) => Pcm[frame * Channels + (Channels - 1) * channel] * ToFloat;

    /// <summary>A float copy, interleaved stereo, for looking at the sound outside the mixer.</summary>
    public float[] ToStereo()
    {
        var s = new float[Frames * 2];
        if (Streamed)
        {
            Open().Read(s);
            return s;
        }
        for (int f = 0; f < Frames; f++)
        {
            s[2 * f] = Sample(f, 0);
            s[2 * f + 1] = Sample(f, 1);
        }
        return s;
    }
}

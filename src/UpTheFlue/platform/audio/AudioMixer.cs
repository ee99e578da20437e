namespace UpTheFlue.Platform.Audio;

/// <summary>
/// The game's own mixer: sums every channel into interleaved stereo at 44100 Hz, applies the master
/// volume and a soft limiter so a pile-up of cues over the music stays under full scale without clipping.
/// Everything runs on the game thread; nothing here allocates once channels exist.
/// </summary>
public sealed class AudioMixer
{
    public const int SampleRate = AudioClip.SampleRate;

    internal const int BlockFrames = 256;

    // Limiter: the envelope pulls the gain down once the sum passes Threshold; the saturator above Knee
    // rounds off whatever slips through during the envelope's short attack.
    private const float Threshold = 0.9f;
    private const float Knee = 0.8f;
    private static readonly float attack = 1f - MathF.Exp(-1f / (0.002f * SampleRate));
    private static readonly float release = MathF.Exp(-1f / (0.15f * SampleRate));

    private readonly List<MixerChannel> channels = new();
    private float masterVolume = 1f;
    private float masterGain = 1f;
    private float envelope;
    private float fade = 1f, fadeGain = 1f;
    // a fade out or in takes about half a second
    private static readonly float fadeStep = 1f / (0.5f * SampleRate);

    /// <summary>0..1, default 1: the whole sound fades to it over half a second (the window in the background).</summary>
    public float Fade
    {
        get => fade;
        set => fade = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Where the fade has got to.</summary>
    public float FadeLevel => fadeGain;

    /// <summary>0..1, default 1; changes are ramped.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>
    /// Whether the tunes made as they play have their blocks made ahead on a worker thread (for a device that
    /// plays in real time), rather than where they are read. The sound is the same either way.
    /// </summary>
    public bool MakesAhead { get; init; }

    public MixerChannel CreateChannel()
    {
        var channel = new MixerChannel(MakesAhead);
        channels.Add(channel);
        return channel;
    }

    /// <summary>Fills the span (left, right, left, ...) with the next frames, advancing every channel.</summary>
    public void Mix(Span<float> interleavedStereo)
    {
        if (interleavedStereo.Length % 2 != 0) throw new ArgumentException("stereo samples come in pairs", nameof(interleavedStereo));
        Span<float> scratch = stackalloc float[BlockFrames * 2];
        for (int start = 0; start < interleavedStereo.Length; start += BlockFrames * 2)
        {
            Span<float> block = interleavedStereo.Slice(start, Math.Min(BlockFrames * 2, interleavedStereo.Length - start));
            block.Clear();
            for (int i = 0; i < channels.Count; i++) channels[i].MixInto(block, scratch);
            Master(block);
        }
    }

    private void Master(Span<float> block)
    {
        float g = masterGain, target = masterVolume, env = envelope, f = fadeGain, toward = fade;
        for (int s = 0; s < block.Length; s += 2)
        {
            if (g != target) g = g < target ? Math.Min(g + MixerChannel.RampPerFrame, target) : Math.Max(g - MixerChannel.RampPerFrame, target);
            if (f != toward) f = f < toward ? Math.Min(f + fadeStep, toward) : Math.Max(f - fadeStep, toward);
            float l = block[s] * g * f, r = block[s + 1] * g * f;
            float peak = Math.Max(Math.Abs(l), Math.Abs(r));
            env = peak > env ? env + (peak - env) * attack : env * release;
            if (env > Threshold)
            {
                float reduce = Threshold / env;
                l *= reduce;
                r *= reduce;
            }
            block[s] = Saturate(l);
            block[s + 1] = Saturate(r);
        }
        masterGain = g;
        fadeGain = f;
        envelope = env;
    }

    /// <summary>Straight below the knee, then bends smoothly towards (never past) full scale.</summary>
    internal static float Saturate(float x)
    {
        float a = Math.Abs(x);
        if (a <= Knee) return x;
        if (float.IsNaN(a)) return 0f;
        float over = (a - Knee) / (1f - Knee);
        float y = Knee + (1f - Knee) * (1f - 1f / (1f + over));
        return x < 0 ? -y : y;
    }
}

using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>Final levels: music sits well under the cues, and nothing reaches full scale.</summary>
internal static class Mastering
{
    public static readonly float CuePeak = Dsp.Db(-3f);
    public static readonly float MusicRms = Dsp.Db(-9.5f);
    public static readonly float MusicCeiling = Dsp.Db(-1f);

    // Only the odd transient (a tine's strike, a kick) goes past the knee, a few percent of samples.
    private const float MusicKnee = 0.7f;

    /// <summary>Brings a tune to its loudness, rounding off the odd peak rather than letting it clip.</summary>
    public static AudioClip Music(Track track, string name)
    {
        Finish(track.Samples, MusicGain(track.Rms()));
        return track.ToClip(name);
    }

    /// <summary>The gain that brings a tune of this loudness (RMS over its loop) to the music's.</summary>
    public static float MusicGain(double rms) => rms > 0 ? (float)(MusicRms / rms) : 1f;

    /// <summary>A stretch of a tune scaled by its gain, the odd peak rounded off under the ceiling.</summary>
    public static void Finish(Span<float> samples, float gain) => SoftCeiling(samples, gain, MusicKnee, MusicCeiling);

    /// <summary>
    /// Brings a cue to the loudness of the others, judged by its loudest 50 ms, so a dense tone and a sparse
    /// tick sound alike in the game; a cue whose spikes would pass the peak stays under it instead.
    /// </summary>
    public static AudioClip Cue(Track track, string name)
    {
        Clean(track);
        float peak = track.Peak();
        double loudest = Loudest(track.Samples, Dsp.Frames(0.05));
        if (peak > 0 && loudest > 0) track.Scale(MathF.Min(CuePeak / peak, (float)(CueLoudness / loudest)));
        return track.ToClip(name);
    }

    /// <summary>Below this the effects carry nothing: no drift, no rumble a speaker turns into mud.</summary>
    public const double EffectsFloorHz = 25;

    /// <summary>How long the end of a one-shot cue takes to die away, so no cue stops dead on a ring.</summary>
    public const double TailSeconds = 0.03;

    /// <summary>
    /// Every effect goes through a high-pass that blocks any offset and the inaudible lows; a one-shot's
    /// last stretch dies away smoothly instead of stopping on whatever is still ringing.
    /// </summary>
    private static void Clean(Track track)
    {
        var s = track.Samples;
        HighPass.Apply(s, 0, EffectsFloorHz, track.Loops);
        HighPass.Apply(s, 1, EffectsFloorHz, track.Loops);
        if (track.Loops) return;
        int frames = s.Length / 2, tail = Math.Min(frames / 4, Dsp.Frames(TailSeconds));
        for (int i = 0; i < tail; i++)
        {
            // a raised-cosine fall to silence on the very last frame
            float k = (float)(0.5 - 0.5 * Math.Cos(Math.PI * i / tail));
            s[2 * (frames - 1 - i)] *= k;
            s[2 * (frames - 1 - i) + 1] *= k;
        }
    }

    /// <summary>The loudest 50 ms window of a cue, stepping by 5 ms.</summary>
    public static readonly float CueLoudness = Dsp.Db(-12f);

    internal static double Loudest(float[] interleaved, int window)
    {
        int frames = interleaved.Length / 2, step = Math.Max(1, window / 10);
        window = Math.Min(window, frames);
        double top = 0;
        for (int at = 0; at + window <= frames; at += step)
        {
            double sum = 0;
            for (int i = 2 * at; i < 2 * (at + window); i++) sum += (double)interleaved[i] * interleaved[i];
            top = Math.Max(top, sum / (2 * window));
        }
        return Math.Sqrt(top);
    }

    /// <summary>
    /// Scales by <paramref name="gain"/>, straight up to the knee, then bending towards the ceiling without
    /// ever reaching it. Most stretches never come near the knee and take the quick way through.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void SoftCeiling(Span<float> samples, float gain, float knee, float ceiling)
    {
        Span<Vector<float>> v = MemoryMarshal.Cast<float, Vector<float>>(samples);
        var g = new Vector<float>(gain);
        var k = new Vector<float>(knee);
        for (int i = 0; i < v.Length; i++)
        {
            Vector<float> x = v[i] * g;
            v[i] = x;
            if (Vector.GreaterThanAny(Vector.Abs(x), k))
            {
                Span<float> lanes = samples.Slice(i * Vector<float>.Count, Vector<float>.Count);
                for (int j = 0; j < lanes.Length; j++) lanes[j] = Bend(lanes[j], knee, ceiling);
            }
        }
        for (int i = v.Length * Vector<float>.Count; i < samples.Length; i++) samples[i] = Bend(samples[i] * gain, knee, ceiling);
    }

    private static float Bend(float x, float knee, float ceiling)
    {
        float a = Math.Abs(x);
        if (a <= knee) return x;
        float room = ceiling - knee;
        float y = knee + room * (1f - 1f / (1f + (a - knee) / room));
        return x < 0 ? -y : y;
    }
}

using System.Buffers.Binary;
using System.Text.Json;
using UpTheFlue.Platform;

namespace UpTheFlue.Tests;

/// <summary>Reads a 16-bit stereo WAV at the game's rate (ours, or a recorder's) as interleaved floats.</summary>
public static class Wav
{
    public static float[] Read(string path)
    {
        byte[] b = File.ReadAllBytes(path);
        if (b.Length < 12 || BinaryPrimitives.ReadUInt32BigEndian(b) != 0x52494646 /* RIFF */)
            throw new InvalidDataException($"{path} is not a WAV file");
        bool format = false;
        for (int at = 12; at + 8 <= b.Length;)
        {
            string id = System.Text.Encoding.ASCII.GetString(b, at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(b.AsSpan(at + 4));
            int body = at + 8;
            if (id == "fmt ")
            {
                var f = b.AsSpan(body);
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(f), channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                int rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]), bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (tag != 1 || channels != 2 || rate != AudioClip.SampleRate || bits != 16)
                    throw new InvalidDataException($"{path}: format {tag}, {channels} channels, {rate} Hz, {bits} bits");
                format = true;
            }
            else if (id == "data")
            {
                if (!format) throw new InvalidDataException($"{path}: data before format");
                // a recorder stopped by a signal may leave the size unwritten: read to the end
                long end = size == 0 || size == uint.MaxValue || body + size > b.Length ? b.Length : body + size;
                int n = (int)((end - body) / 4) * 2;
                var s = new float[n];
                for (int i = 0; i < n; i++) s[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(body + 2 * i)) / 32768f;
                return s;
            }
            at = body + (int)size + (int)(size & 1);
        }
        throw new InvalidDataException($"{path} has no samples");
    }
}

/// <summary>Measures on a mix: loudness of stretches and how much of a known clip is in them.</summary>
public static class Listen
{
    public const int Rate = AudioClip.SampleRate;

    /// <summary>RMS of the stereo frames [from, from + frames).</summary>
    public static double Rms(float[] mix, long from, int frames)
    {
        long a = Math.Max(0, from) * 2, z = Math.Min(mix.Length, (from + frames) * 2);
        double sum = 0;
        for (long i = a; i < z; i++) sum += (double)mix[i] * mix[i];
        return z > a ? Math.Sqrt(sum / (z - a)) : 0;
    }

    public static double Db(double amplitude) => 20 * Math.Log10(amplitude + 1e-12);

    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<AudioClip, AudioClip> stored = new();

    /// <summary>The clip's samples to look at one by one: a tune made as it plays is rendered once, a loop of it, as the mixer reads it.</summary>
    public static AudioClip Stored(AudioClip clip) => !clip.Streamed ? clip : stored.GetValue(clip, c => new AudioClip(c.Name, c.ToStereo()));

    /// <summary>
    /// A recording with its runs of digital silence (at least <paramref name="run"/> frames) cut out: what a
    /// device plays while the game falls behind in feeding it, and before the game starts. What is left is
    /// the game's own mix, sample for sample. Also the length cut between the first and last sound, in
    /// frames, and the number of those cuts.
    /// </summary>
    public static (float[] Mix, long Cut, int Cuts) WithoutDropouts(float[] rec, int run = 32)
    {
        var kept = new List<float>(rec.Length);
        long cut = 0;
        int cuts = 0, zeros = 0, frames = rec.Length / 2;
        for (int f = 0; f <= frames; f++)
        {
            bool silent = f < frames && rec[2 * f] == 0 && rec[2 * f + 1] == 0;
            if (silent) { zeros++; continue; }
            if (zeros >= run)
            {
                if (kept.Count > 0 && f < frames) { cut += zeros; cuts++; }
            }
            else for (int z = f - zeros; z < f; z++) { kept.Add(0); kept.Add(0); }
            zeros = 0;
            if (f < frames) { kept.Add(rec[2 * f]); kept.Add(rec[2 * f + 1]); }
        }
        return (kept.ToArray(), cut, cuts);
    }

    /// <summary>
    /// Normalised correlation of the mix's frames [from, from + frames) with the looping clip started at
    /// mix frame <paramref name="clipStart"/>: about 1 when the clip alone plays there, about 0 when it is absent.
    /// </summary>
    public static double Correlation(float[] mix, long from, int frames, AudioClip clip, long clipStart)
    {
        var (dot, mm, cc) = Sums(mix, from, frames, clip, clipStart);
        return mm > 0 && cc > 0 ? dot / Math.Sqrt(mm * cc) : 0;
    }

    /// <summary>How loud the clip is in that stretch, as a scale of the clip (least squares).</summary>
    public static double Amount(float[] mix, long from, int frames, AudioClip clip, long clipStart)
    {
        var (dot, _, cc) = Sums(mix, from, frames, clip, clipStart);
        return cc > 0 ? dot / cc : 0;
    }

    /// <summary>The clip start, within <paramref name="search"/> frames of a guess, that matches the mix best.</summary>
    public static long BestStart(float[] mix, long from, int frames, AudioClip clip, long guess, int search)
    {
        long best = guess;
        double top = double.MinValue;
        for (long s = guess - search; s <= guess + search; s++)
        {
            double c = Correlation(mix, from, frames, clip, s);
            if (c > top) { top = c; best = s; }
        }
        return best;
    }

    /// <summary>
    /// Where a clip starts in a recording whose delay is known only roughly: the start s in
    /// [earliest, latest] at which the mix's frames [s + clipFrom, + frames) best match the clip's. A pass at an
    /// eighth of the rate finds the likely places, the full rate settles them; returns the start and the
    /// correlation there. With <paramref name="enough"/>, the earliest place that matches at least that well
    /// wins (for a cue heard several times), else the best.
    /// </summary>
    public static (long Start, double Correlation) Locate(float[] mix, AudioClip clip, int clipFrom, int frames, long earliest, long latest,
        double enough = 2)
    {
        const int Step = 8;
        earliest = Math.Max(earliest, -clipFrom);
        latest = Math.Min(latest, mix.Length / 2 - clipFrom - frames);
        if (latest < earliest) return (earliest, 0);
        int n = frames / Step;
        float[] want = Eighth(clip.ToStereo(), clipFrom, n);
        int lags = (int)((latest - earliest) / Step) + 1;
        float[] have = Eighth(mix, earliest + clipFrom, lags + n);
        var likeness = new double[lags];
        for (int k = 0; k < lags; k++) likeness[k] = Normalised(have.AsSpan(2 * k, 2 * n), want);
        var places = Enumerable.Range(0, lags)
            .Where(k => likeness[k] > 0.3 && (k == 0 || likeness[k] >= likeness[k - 1]) && (k == lags - 1 || likeness[k] >= likeness[k + 1]))
            .OrderByDescending(k => likeness[k]).Take(12).ToList();
        if (places.Count == 0) places.Add(Array.IndexOf(likeness, likeness.Max()));
        var found = new List<(long Start, double Correlation)>();
        foreach (int k in places)
        {
            long guess = earliest + (long)k * Step, best = guess;
            double fine = double.MinValue;
            for (long s = Math.Max(earliest, guess - 2 * Step); s <= Math.Min(latest, guess + 2 * Step); s++)
            {
                double c = Correlation(mix, s + clipFrom, frames, clip, s);
                if (c > fine) { fine = c; best = s; }
            }
            found.Add((best, fine));
        }
        var good = found.Where(p => p.Correlation >= enough).ToList();
        return good.Count > 0 ? good.MinBy(p => p.Start) : found.MaxBy(p => p.Correlation);
    }

    /// <summary>Stereo frames from a frame on, each the mean of eight (silence past either end).</summary>
    private static float[] Eighth(float[] interleaved, long fromFrame, int count)
    {
        var q = new float[2 * count];
        for (int i = 0; i < count; i++)
            for (int ch = 0; ch < 2; ch++)
            {
                float sum = 0;
                for (long f = fromFrame + 8L * i; f < fromFrame + 8L * i + 8; f++)
                    if (f >= 0 && 2 * f + 1 < interleaved.Length) sum += interleaved[2 * f + ch];
                q[2 * i + ch] = sum / 8;
            }
        return q;
    }

    private static double Normalised(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (double)a[i] * b[i];
            aa += (double)a[i] * a[i];
            bb += (double)b[i] * b[i];
        }
        return aa > 0 && bb > 0 ? ab / Math.Sqrt(aa * bb) : 0;
    }

    private static (double Dot, double Mix, double Clip) Sums(float[] mix, long from, int frames, AudioClip clip, long clipStart)
    {
        double dot = 0, mm = 0, cc = 0;
        clip = Stored(clip);
        int n = clip.Frames;
        long f = Math.Max(Math.Max(from, clipStart), 0), end = Math.Min(from + frames, mix.Length / 2);
        int p = f < end ? (int)((f - clipStart) % n) * 2 : 0;
        for (long i = 2 * f; i < 2 * end; i++)
        {
            double m = mix[i], v = clip.Sample(p >> 1, p & 1);
            dot += m * v;
            mm += m * m;
            cc += v * v;
            if (++p == 2 * n) p = 0;
        }
        return (dot, mm, cc);
    }
}

/// <summary>One frame of a game's trace, with the mix frame at which its sound begins.</summary>
public sealed record TracedFrame(long Frame, double T, long MixStart, int Status, bool GameStarted, bool GameOver, int[] Sounds)
{
    /// <summary>The trace's complete lines; it may still be being written.</summary>
    public static List<TracedFrame> Load(string path)
    {
        var list = new List<TracedFrame>();
        string text = GameProcess.ReadGrowing(path);
        double before = 0;
        foreach (var line in text.Split('\n'))
        {
            if (!line.EndsWith('}')) continue;
            using var d = JsonDocument.Parse(line);
            var r = d.RootElement;
            double t = r.GetProperty("t").GetDouble();
            // the frame's sound is mixed after it runs, from where the previous frame's time ended
            list.Add(new TracedFrame(r.GetProperty("frame").GetInt64(), t, (long)Math.Round(before * Listen.Rate),
                r.GetProperty("status").GetInt32(), r.GetProperty("gameStarted").GetBoolean(), r.GetProperty("gameOver").GetBoolean(),
                r.GetProperty("sounds").EnumerateArray().Select(e => e.GetInt32()).ToArray()));
            before = t;
        }
        return list;
    }
}

using UpTheFlue.Platform;
using UpTheFlue.Platform.Audio;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// A looping tune kept as its score (which note plays where, how loud, where between the speakers) and made
/// a block at a time as it plays: the notes sounding in a block are rendered into it, the room runs on over
/// it with its state carried from block to block and round the loop, and the mastering's gain and ceiling
/// finish it. What is kept is the score, a few short hits and the room as it stands at the loop's start.
/// </summary>
internal sealed class Tune : IClipStream
{
    /// <summary>Frames made at a time.</summary>
    internal const int Block = 256;

    private const int Step = Room.Step;

    public readonly int Frames;
    private readonly double roomSeconds;
    private readonly float damping, wet;
    private readonly List<(Voice Voice, int Start, float Gain, float Pan)> score = new();

    // the score sorted by start, once finished
    private Voice[] voices = [];
    private int[] starts = [];
    private float[] lefts = [], rights = [];
    private int longest;
    private Room atStart = null!;
    private float gain = 1f;

    public Tune(int frames, double roomSeconds, float damping, float wet)
    {
        Frames = frames;
        this.roomSeconds = roomSeconds;
        this.damping = damping;
        this.wet = wet;
    }

    private int Steps => Frames / Step;

    /// <summary>A note at a frame of the loop, panned -1 (left) .. 1 (right); one that runs past the end carries on at the start.</summary>
    public void Add(Voice voice, int start, float gain, float pan = 0) => score.Add((voice, ((start % Frames) + Frames) % Frames, gain, pan));

    /// <summary>
    /// The finished tune: the room is run once over the loop's end so that its start carries the tail, and
    /// one pass over the loop finds the gain for its loudness; neither keeps anything of the sound.
    /// </summary>
    public AudioClip Finish(string name)
    {
        var sorted = score.OrderBy(e => e.Start).ToArray();
        voices = sorted.Select(e => e.Voice).ToArray();
        starts = sorted.Select(e => e.Start).ToArray();
        lefts = new float[sorted.Length];
        rights = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++)
        {
            var (pl, pr) = Dsp.Pan(sorted[i].Pan);
            lefts[i] = sorted[i].Gain * pl;
            rights[i] = sorted[i].Gain * pr;
        }
        longest = voices.Length == 0 ? 0 : voices.Max(v => v.Length);
        if (longest >= Frames) throw new InvalidOperationException($"{name}: a note is longer than the loop");

        atStart = new Room(roomSeconds, damping, wet);
        var dry = new float[2 * Block];
        var mono = new float[Block];
        for (int f = Step * (Steps - atStart.WarmupSteps(Steps)), end = Step * Steps; f < end; f += Block)
        {
            int k = Math.Min(Block, end - f);
            Span<float> d = dry.AsSpan(0, 2 * k);
            d.Clear();
            Dry(f, d, mono);
            for (int s = 0; s < k; s += Step) atStart.Run(d.Slice(2 * s, 2 * Step), default);
        }

        var player = new Reader(this, mastered: false, ahead: false);
        double sum = 0;
        for (int at = 0; at < Frames; at += Block)
        {
            Span<float> d = dry.AsSpan(0, 2 * Math.Min(Block, Frames - at));
            player.Read(d);
            foreach (float v in d) sum += (double)v * v;
        }
        gain = Mastering.MusicGain(Math.Sqrt(sum / (2.0 * Frames)));
        score.Clear();
        score.TrimExcess();
        return new AudioClip(name, Frames, this);
    }

    public ClipReader Open(bool ahead) => new Reader(this, mastered: true, ahead);

    /// <summary>
    /// The tune made the way a whole loop is: every note rendered whole into one track, the room over all of
    /// it, then the mastering from the whole loop's loudness. To hold the made-as-it-plays tune against.
    /// </summary>
    public AudioClip Whole(string name)
    {
        var track = new Track(Frames, loops: true);
        var rendered = new Dictionary<Voice, float[]>();
        for (int i = 0; i < voices.Length; i++)
        {
            if (!rendered.TryGetValue(voices[i], out float[]? note)) rendered[voices[i]] = note = voices[i].Whole();
            track.AddScaled(note, starts[i], lefts[i], rights[i]);
        }
        Reverb.Apply(track, roomSeconds, damping, wet);
        return Mastering.Music(track, name);
    }

    /// <summary>Sums every note sounding in the loop's frames [from, from + dst.Length / 2) into dst, left and right.</summary>
    private void Dry(int from, Span<float> dst, float[] mono)
    {
        int to = from + dst.Length / 2;
        // the notes started within the longest note's length before, and those that ran on past the loop's end
        Sum(from, to, LowerBound(from - longest + 1), LowerBound(to), 0, dst, mono);
        if (from < longest) Sum(from, to, LowerBound(Frames + from - longest + 1), voices.Length, Frames, dst, mono);
    }

    private void Sum(int from, int to, int first, int end, int shift, Span<float> dst, float[] mono)
    {
        for (int i = first; i < end; i++)
        {
            int s = starts[i] - shift;
            int a = Math.Max(from, s), b = Math.Min(to, s + voices[i].Length);
            if (a >= b) continue;
            Span<float> note = mono.AsSpan(0, b - a);
            note.Clear();
            voices[i].Render(a - s, note);
            Track.MulAddStereo(dst.Slice(2 * (a - from), 2 * (b - a)), note, lefts[i], rights[i]);
        }
    }

    /// <summary>The first note starting at or after the frame.</summary>
    private int LowerBound(int frame)
    {
        int lo = 0, hi = starts.Length;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (starts[mid] < frame) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    /// <summary>
    /// A way through the tune with its own room. Blocks are made into a ring as they are read, or (for a
    /// sound device) ahead of that by the tunes' worker while it keeps up: the same blocks either way. A
    /// block's frames are ready once the room has added the wet of their steps, which waits for the step
    /// after each (so the last few frames made wait for the next block).
    /// </summary>
    internal sealed class Reader : ClipReader
    {
        private const int RingFrames = 8192;

        /// <summary>How far ahead of the reading the worker makes: twice what a sound device asks for at once.</summary>
        private const int Ahead = 4096;

        private readonly Tune tune;
        private readonly bool mastered, ahead;
        private readonly Room room;
        private readonly float[] ring = new float[2 * RingFrames];
        private readonly float[] dry = new float[2 * Block];
        private readonly float[] mono = new float[Block];
        private readonly float[] straddle = new float[2 * Step];

        // whoever makes a block holds it: the worker for one block at a time, the reader only when it has
        // caught up with the worker (or has none) and makes its next block itself. A spin lock never allocates.
        private SpinLock making = new(enableThreadOwnerTracking: false);

        // frames counted from the start: made into the ring, ready to read (published to the reader), read
        // (published to the worker); the ring's frames below ready are the reader's alone
        private long made, ready, read;
        private long lastStep; // where the last step the room ran begins; -1 before the first
        private int next; // the loop frame the next block begins at

        public Reader(Tune tune, bool mastered, bool ahead)
        {
            this.tune = tune;
            this.mastered = mastered;
            this.ahead = ahead;
            room = new Room(tune.roomSeconds, tune.damping, tune.wet);
            Restart();
            if (ahead) TuneWorker.Add(this);
        }

        public override void Restart()
        {
            bool taken = false;
            try
            {
                making.Enter(ref taken);
                room.CopyFrom(tune.atStart);
                made = 0;
                lastStep = -1;
                next = 0;
                Volatile.Write(ref ready, 0);
                Volatile.Write(ref read, 0);
            }
            finally
            {
                if (taken) making.Exit();
            }
            if (ahead) TuneWorker.Wake();
        }

        public override void Read(Span<float> stereo)
        {
            int frames = stereo.Length / 2;
            for (int at = 0; at < frames;)
            {
                long have = Volatile.Read(ref ready);
                if (have == read)
                {
                    MakeOne(always: true);
                    continue;
                }
                int k = (int)Math.Min(frames - at, have - read);
                int r = (int)(read % RingFrames), first = Math.Min(k, RingFrames - r);
                ring.AsSpan(2 * r, 2 * first).CopyTo(stereo.Slice(2 * at));
                ring.AsSpan(0, 2 * (k - first)).CopyTo(stereo.Slice(2 * (at + first)));
                Volatile.Write(ref read, read + k);
                at += k;
            }
            if (ahead) TuneWorker.Wake();
        }

        /// <summary>The worker's turn: one more block, while the ring is short of its lead. False once it has it.</summary>
        public bool MakeAhead() => MakeOne(always: false);

        private bool MakeOne(bool always)
        {
            bool taken = false;
            try
            {
                making.Enter(ref taken);
                // the reader needs a block only if nobody made one while it waited
                if (always ? Volatile.Read(ref ready) != read : made - Volatile.Read(ref read) >= Ahead) return false;
                Make();
                return true;
            }
            finally
            {
                if (taken) making.Exit();
            }
        }

        private void Make()
        {
            int from = next, k = Math.Min(Block, tune.Frames - from);
            Span<float> d = dry.AsSpan(0, 2 * k);
            d.Clear();
            tune.Dry(from, d, mono);
            int w = (int)(made % RingFrames), first = Math.Min(k, RingFrames - w);
            d[..(2 * first)].CopyTo(ring.AsSpan(2 * w));
            d[(2 * first)..].CopyTo(ring);

            // the room reads each step's dry frames from the block and adds the step before's wet into the ring
            for (int f = from, steps = Step * tune.Steps; f < from + k && f + Step <= steps; f += Step)
            {
                Span<float> stepDry = d.Slice(2 * (f - from), 2 * Step);
                if (lastStep < 0) room.Run(stepDry, default);
                else
                {
                    int at = (int)(lastStep % RingFrames);
                    if (at + Step <= RingFrames) room.Run(stepDry, ring.AsSpan(2 * at, 2 * Step));
                    else
                    {
                        int head = RingFrames - at;
                        ring.AsSpan(2 * at, 2 * head).CopyTo(straddle);
                        ring.AsSpan(0, 2 * (Step - head)).CopyTo(straddle.AsSpan(2 * head));
                        room.Run(stepDry, straddle);
                        straddle.AsSpan(0, 2 * head).CopyTo(ring.AsSpan(2 * at));
                        straddle.AsSpan(2 * head).CopyTo(ring);
                    }
                }
                lastStep = made + (f - from);
            }
            made += k;
            next = from + k == tune.Frames ? 0 : from + k;

            // what the room has finished with is mastered where it lies
            long done = tune.Steps == 0 ? made : Math.Max(ready, lastStep);
            if (mastered)
            {
                int r = (int)(ready % RingFrames), n = (int)(done - ready), head = Math.Min(n, RingFrames - r);
                Mastering.Finish(ring.AsSpan(2 * r, 2 * head), tune.gain);
                Mastering.Finish(ring.AsSpan(0, 2 * (n - head)), tune.gain);
            }
            Volatile.Write(ref ready, done);
        }
    }
}

/// <summary>
/// One background thread that makes the playing tunes' blocks ahead of their reading, so that mixing only
/// copies them. It wakes when a tune has been read or started again, and goes round every tune it has,
/// a block each in turn, until each is far enough ahead.
/// </summary>
internal static class TuneWorker
{
    private static readonly List<WeakReference<Tune.Reader>> readers = new();
    private static readonly AutoResetEvent wake = new(false);
    private static Thread? thread;

    public static void Add(Tune.Reader reader)
    {
        lock (readers)
        {
            readers.Add(new WeakReference<Tune.Reader>(reader));
            if (thread == null)
            {
                thread = new Thread(Run) { IsBackground = true, Name = "tunes" };
                thread.Start();
            }
        }
        wake.Set();
    }

    public static void Wake() => wake.Set();

    private static void Run()
    {
        var live = new List<Tune.Reader>();
        while (true)
        {
            wake.WaitOne();
            lock (readers)
            {
                live.Clear();
                // a reader its channel has let go of is dropped
                readers.RemoveAll(w => !w.TryGetTarget(out _));
                foreach (var w in readers)
                    if (w.TryGetTarget(out var r)) live.Add(r);
            }
            for (bool more = true; more;)
            {
                more = false;
                foreach (var r in live) more |= r.MakeAhead();
            }
            live.Clear();
        }
    }
}

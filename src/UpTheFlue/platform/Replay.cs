namespace UpTheFlue.Platform;

/// <summary>One thing that reached the game in a frame of a replay.</summary>
public enum ReplayEventKind : byte
{
    Touch = 1,
    Key = 2,
    Pad = 3,
    Pointer = 4,
    PointerNone = 5,
    PointerMoved = 6,
    Background = 7,
    Foreground = 8,
    View = 9,
    HeldKey = 10,
    HeldPad = 11,
    Device = 12,
}

/// <summary>
/// An event of a replay's frame: a touch (phase in <see cref="Code"/>, its id, its place), a key that went down
/// (the key, with its modifiers in <see cref="Id"/>), a pad button, a key or button held, the device last
/// pressed, a pointer or a view size (X, Y).
/// </summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, int Code, int Id, float X, float Y);

/// <summary>
/// A whole game as it can be played again: how it started (the state a fresh scene needs to be in at the
/// game's first frame), each frame's time and what reached the game in it, and the score it claims. Also
/// the path of the climber, sampled in play time, which the ghost follows.
/// </summary>
public sealed class Replay
{
    public static ReadOnlySpan<byte> Magic => "UpTheFlue replay\n"u8;
    public const int Format = 2;

    /// <summary>One unit of a window's frame time: frames of a window are whole numbers of it, so they stay short.</summary>
    public const int TimeQuantum = 16384;

    /// <summary>Play time between two points of the climber's path.</summary>
    public const float PathStep = 0.05f;

    /// <summary>Units of the path's points per world unit.</summary>
    public const float PathScale = 128f;

    public string GameVersion = "";
    public int Score;
    public string Language = "English";
    public float ViewWidth = 540, ViewHeight = 960;
    public uint[] Random = new uint[4];
    public bool Reward;
    /// <summary>How the game began: 0 the play button (or play again), 1 from the sponsor card's close.</summary>
    public int StartKind;
    /// <summary>Where in its frame the game began: -1 while the interface read the input, else the scene index of the stepping component.</summary>
    public int StartPlace = -1;
    public float Accumulator;
    public List<int> BackStack = new(16);
    public bool FocusVisible = true;
    public bool VideoAvailable, VideoLoaded;
    public float VideoLoading = -1;
    public List<(string Key, int Value)> Prefs = new(32);
    public List<(string Key, int Value)> Options = new(32);
    /// <summary>The options that are not whole numbers (the keys' bindings, a picked language), as their JSON text.</summary>
    public List<(string Key, string Json)> OptionTexts = new(8);

    /// <summary>The texts the game's labels held as it began (what the last game left in them), as written: a count, then each.</summary>
    public ReplayBytes LabelTexts = new(256);
    public List<string> Labels = new();

    /// <summary>Each frame's time.</summary>
    public float[] Dt = [];
    /// <summary>Per frame, the index of its first event in <see cref="Events"/>; one more entry closes the last frame.</summary>
    public int[] FirstEvent = [0];
    public ReplayEvent[] Events = [];

    /// <summary>The climber's path: x and y at every <see cref="PathStep"/> of play time.</summary>
    public float[] PathX = [], PathY = [];

    public int FrameCount => Dt.Length;

    public ReadOnlySpan<ReplayEvent> EventsOf(int frame) => Events.AsSpan(FirstEvent[frame], FirstEvent[frame + 1] - FirstEvent[frame]);

    /// <summary>The game's play time the replay covers.</summary>
    public double Seconds
    {
        get
        {
            double s = 0;
            foreach (var d in Dt) s += d;
            return s;
        }
    }

    /// <summary>
    /// Reads a replay file: a <see cref="FormatException"/> for anything that is not a whole replay of this
    /// format (wrong start, damaged, cut short, a check sum that does not match); the game version is read, not judged.
    /// </summary>
    public static Replay Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < Magic.Length + 5 || !file.StartsWith(Magic)) throw new FormatException("it is not a replay of this game");
        var body = file[..^4];
        uint sum = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(file[^4..]);
        var r = new ReplayReader(body[Magic.Length..]);
        int format = r.Byte();
        if (format != Format) throw new FormatException($"it is a replay of format {format}, this game reads format {Format}");
        if (PngFile.Crc(body) != sum) throw new FormatException("it is damaged (its check sum does not match)");
        var p = new Replay
        {
            GameVersion = r.Text(64),
            Score = r.Int(int.MinValue, int.MaxValue),
            Language = r.Text(64),
            ViewWidth = Positive(r.Float()),
            ViewHeight = Positive(r.Float()),
        };
        for (int i = 0; i < 4; i++) p.Random[i] = r.UInt32();
        p.Reward = r.Byte() != 0;
        p.StartKind = r.Int(0, 1);
        p.StartPlace = r.Int(-1, 1 << 20);
        p.Accumulator = r.Float();
        int stack = r.Count(64);
        for (int i = 0; i < stack; i++) p.BackStack.Add(r.Int(0, 64));
        int flags = r.Byte();
        p.FocusVisible = (flags & 1) != 0;
        p.VideoAvailable = (flags & 2) != 0;
        p.VideoLoaded = (flags & 4) != 0;
        p.VideoLoading = r.Float();
        ReadValues(ref r, p.Prefs);
        ReadValues(ref r, p.Options);
        int texts = r.Count(256);
        for (int i = 0; i < texts; i++) p.OptionTexts.Add((r.Text(64), r.Text(16384)));
        var labels = new ReplayReader(r.Part());
        int count = labels.Count(64);
        for (int i = 0; i < count; i++) p.Labels.Add(labels.Text(4096));
        if (!labels.AtEnd) throw new FormatException("its labels have more than they count");

        int frames = r.Count(1 << 26);
        var times = r.Part();
        var escapes = r.Part();
        var events = r.Part();
        var path = r.Part();
        if (!r.AtEnd) throw new FormatException("there is more after its end");
        p.DecodeTimes(frames, times, escapes);
        p.DecodeEvents(frames, events);
        p.DecodePath(path);
        return p;
    }

    private static float Positive(float f) => f is > 0 and < 1 << 16 ? f : throw new FormatException("a size is out of range");

    private static void ReadValues(ref ReplayReader r, List<(string, int)> into)
    {
        int n = r.Count(256);
        for (int i = 0; i < n; i++) into.Add((r.Text(64), r.Int(int.MinValue, int.MaxValue)));
    }

    private void DecodeTimes(int frames, ReadOnlySpan<byte> times, ReadOnlySpan<byte> escapes)
    {
        if (times.Length != (frames + 1) / 2) throw new FormatException("its frame times do not match its frames");
        Dt = new float[frames];
        var e = new ReplayReader(escapes);
        float last = 0;
        int k = -1;
        for (int i = 0; i < frames; i++)
        {
            int n = (times[i >> 1] >> ((i & 1) * 4)) & 15;
            if (n == 15)
            {
                // 0: the float itself; 1: a whole number of units; 2 and up: a step from the last one, folded
                ulong v = e.Unsigned();
                if (v == 0)
                {
                    last = e.Float();
                    k = -1;
                }
                else
                {
                    if (v == 1) k = (int)Math.Min(e.Unsigned(), int.MaxValue);
                    else if (k < 0) throw new FormatException("a frame time has nothing to follow");
                    else k += (int)((long)((v - 2) >> 1) ^ -(long)((v - 2) & 1));
                    if (k <= 0 || k > ushort.MaxValue) throw new FormatException("a frame time is out of range");
                    last = k / (float)TimeQuantum;
                }
            }
            else if (n != 0)
            {
                if (k < 0) throw new FormatException("a frame time has nothing to follow");
                k += n < 8 ? n - 8 : n - 7;
                if (k <= 0) throw new FormatException("a frame time is out of range");
                last = k / (float)TimeQuantum;
            }
            else if (i == 0) throw new FormatException("the first frame has no time");
            if (!(last > 0) || last > 1) throw new FormatException("a frame time is out of range");
            Dt[i] = last;
        }
        if (!e.AtEnd) throw new FormatException("its frame times have more than its frames");
    }

    private void DecodeEvents(int frames, ReadOnlySpan<byte> bytes)
    {
        FirstEvent = new int[frames + 1];
        var list = new List<ReplayEvent>();
        var r = new ReplayReader(bytes);
        int frame = 0;
        bool first = true;
        while (!r.AtEnd)
        {
            int gap = r.Count(frames);
            int at = first ? gap : frame + gap;
            if (!first && gap == 0) throw new FormatException("a frame's events come twice");
            first = false;
            if (at >= frames) throw new FormatException("an event is after the last frame");
            for (int f = frame + 1; f <= at; f++) FirstEvent[f] = list.Count;
            frame = at;
            int n = r.Count(1024);
            if (n == 0) throw new FormatException("a frame's events are empty");
            for (int i = 0; i < n; i++) list.Add(ReadEvent(ref r));
        }
        for (int f = frame + 1; f <= frames; f++) FirstEvent[f] = list.Count;
        Events = list.ToArray();
    }

    private static ReplayEvent ReadEvent(ref ReplayReader r)
    {
        var kind = (ReplayEventKind)r.Byte();
        switch (kind)
        {
            case ReplayEventKind.Touch:
                {
                    int phase = r.Int(0, 4);
                    int id = r.Int(-1000, 1000);
                    return new ReplayEvent(kind, phase, id, r.Coordinate(), r.Coordinate());
                }
            case ReplayEventKind.Key: return new ReplayEvent(kind, r.Int(0, 1024), r.Int(0, 3), 0, 0);
            case ReplayEventKind.Pad:
            case ReplayEventKind.HeldKey:
            case ReplayEventKind.HeldPad:
                return new ReplayEvent(kind, r.Int(0, 1024), 0, 0, 0);
            case ReplayEventKind.Device: return new ReplayEvent(kind, r.Int(0, 2), 0, 0, 0);
            case ReplayEventKind.Pointer: return new ReplayEvent(kind, 0, 0, r.Coordinate(), r.Coordinate());
            case ReplayEventKind.View: return new ReplayEvent(kind, 0, 0, Positive(r.Float()), Positive(r.Float()));
            case ReplayEventKind.PointerNone:
            case ReplayEventKind.PointerMoved:
            case ReplayEventKind.Background:
            case ReplayEventKind.Foreground:
                return new ReplayEvent(kind, 0, 0, 0, 0);
            default: throw new FormatException($"an event of an unknown kind ({(int)kind})");
        }
    }

    private void DecodePath(ReadOnlySpan<byte> bytes)
    {
        var r = new ReplayReader(bytes);
        var xs = new List<float>();
        var ys = new List<float>();
        long x = 0, y = 0;
        while (!r.AtEnd)
        {
            ulong v = r.Unsigned();
            ulong dy = v >> 1;
            y += (long)(dy >> 1) ^ -(long)(dy & 1);
            if ((v & 1) != 0) x += r.Signed();
            if (Math.Abs(x) > 1 << 28 || Math.Abs(y) > 1 << 28) throw new FormatException("the path is out of range");
            xs.Add(x / PathScale);
            ys.Add(y / PathScale);
        }
        PathX = xs.ToArray();
        PathY = ys.ToArray();
    }

    /// <summary>The replay as a file, in the way <see cref="ReplayRecorder"/> writes one (for tests and tools).</summary>
    public byte[] Encode()
    {
        var rec = new ReplayRecorder();
        LabelTexts.Clear();
        LabelTexts.Unsigned((ulong)Labels.Count);
        foreach (var l in Labels) LabelTexts.Text(l);
        rec.Begin(this);
        for (int f = 0; f < FrameCount; f++) rec.Frame(Dt[f], EventsOf(f));
        for (int i = 0; i < PathX.Length; i++) rec.PathPoint(PathX[i], PathY[i]);
        var file = new ReplayBytes();
        rec.Write(file, GameVersion, Score);
        return file.Span.ToArray();
    }

    /// <summary>A short description for the player: the score and how long the game was.</summary>
    public override string ToString() => $"score {Score}, {Seconds:0.0} s, {FrameCount} frames, version {GameVersion}";
}

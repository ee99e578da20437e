namespace UpTheFlue.Platform;

/// <summary>
/// Records one game while it is played: each frame's time and what reached the game in it, into buffers
/// kept from game to game (a frame adds half a byte when nothing happened and its time is the last one's,
/// or within a few units of it). Allocates nothing once the buffers have grown.
/// </summary>
public sealed class ReplayRecorder
{
    // half a byte a frame: 0 the last frame's time, 1..14 the last one's +-1..7 units, 15 a new time in `escapes`
    // (a larger step, a number of units, or the float itself)
    // room for a game of a quarter of an hour or more, so that no frame of a long game grows them
    private readonly ReplayBytes times = new(32 * 1024);
    private readonly ReplayBytes escapes = new(32 * 1024);
    private readonly ReplayBytes events = new(32 * 1024);
    private readonly ReplayBytes path = new(32 * 1024);
    private readonly ReplayEvent[] scratch = new ReplayEvent[256];
    private readonly ReplayEvent[] noted = new ReplayEvent[16];
    private int notedCount;
    private int frames;
    private float lastDt;
    private int lastK = -1;
    private int lastEventFrame;
    private bool anyEvents;
    private long pathX, pathY;
    private System.Numerics.Vector2? pointer;
    // the device last pressed as a replay has it (none yet: its first frame says it)
    private int lastDevice = -1;

    /// <summary>How the game began; filled by whoever begins the recording, kept between games.</summary>
    public Replay Header { get; private set; } = new();

    public bool Recording { get; private set; }
    public int Frames => frames;
    public int PathPoints { get; private set; }
    private float[] pathXs = new float[16384], pathYs = new float[16384];

    /// <summary>The path so far, as the file keeps it.</summary>
    public ReadOnlySpan<float> PathX => pathXs.AsSpan(0, PathPoints);
    public ReadOnlySpan<float> PathY => pathYs.AsSpan(0, PathPoints);

    /// <summary>Starts a new game's recording with the given header (the one held here, filled, or another).</summary>
    public void Begin(Replay header, System.Numerics.Vector2? pointerAtStart = null)
    {
        Header = header;
        times.Clear();
        escapes.Clear();
        events.Clear();
        path.Clear();
        frames = 0;
        lastK = -1;
        lastDt = 0;
        lastEventFrame = 0;
        anyEvents = false;
        pathX = pathY = 0;
        PathPoints = 0;
        notedCount = 0;
        pointer = pointerAtStart;
        lastDevice = -1;
        Recording = true;
    }

    /// <summary>Ends the recording; what was recorded stays until the next <see cref="Begin"/>.</summary>
    public void Stop() => Recording = false;

    /// <summary>Something that reached the game outside the frame's input (sent to the background, a new view size): it goes with the next frame.</summary>
    public void Note(ReplayEvent e)
    {
        if (!Recording || notedCount == noted.Length) return;
        noted[notedCount++] = e;
    }

    /// <summary>A frame of the game: its time and its input as the frame will see it.</summary>
    public void Frame(float dt, InputState input)
    {
        if (!Recording) return;
        int n = 0;
        for (int i = 0; i < notedCount && n < scratch.Length; i++) scratch[n++] = noted[i];
        notedCount = 0;
        // the pointer as a replay would have it after the touches: it follows the last touch
        var after = pointer;
        for (int i = 0; i < input.TouchCount && n < scratch.Length; i++)
        {
            var t = input.GetTouch(i);
            scratch[n++] = new ReplayEvent(ReplayEventKind.Touch, (int)t.Phase, t.Id, t.Position.X, t.Position.Y);
            after = t.Position;
        }
        // the device a replay would take as the last pressed: the touches, then the keys, then the pads
        int device = lastDevice;
        for (int i = 0; i < input.TouchCount; i++)
            if (input.GetTouch(i).Phase == TouchPhase.Began) device = (int)InputDevice.Pointer;
        for (int i = 0; i < input.KeyPressCount && n < scratch.Length; i++)
        {
            var k = input.GetKeyPress(i);
            scratch[n++] = new ReplayEvent(ReplayEventKind.Key, (int)k.Key, (int)k.Mods, 0, 0);
            device = (int)InputDevice.Keyboard;
        }
        var pads = input.PadsDown;
        while (pads.MoveNext() && n < scratch.Length)
        {
            scratch[n++] = new ReplayEvent(ReplayEventKind.Pad, (int)pads.Current, 0, 0, 0);
            device = (int)InputDevice.Gamepad;
        }
        var heldKeys = input.KeysHeld;
        while (heldKeys.MoveNext() && n < scratch.Length) scratch[n++] = new ReplayEvent(ReplayEventKind.HeldKey, (int)heldKeys.Current, 0, 0, 0);
        var heldPads = input.PadsHeld;
        while (heldPads.MoveNext() && n < scratch.Length) scratch[n++] = new ReplayEvent(ReplayEventKind.HeldPad, (int)heldPads.Current, 0, 0, 0);
        if ((int)input.LastDevice != device && n < scratch.Length) scratch[n++] = new ReplayEvent(ReplayEventKind.Device, (int)input.LastDevice, 0, 0, 0);
        lastDevice = (int)input.LastDevice;
        if (input.Pointer != after && n < scratch.Length)
            scratch[n++] = input.Pointer is { } p
                ? new ReplayEvent(ReplayEventKind.Pointer, 0, 0, p.X, p.Y)
                : new ReplayEvent(ReplayEventKind.PointerNone, 0, 0, 0, 0);
        pointer = input.Pointer;
        if (input.PointerMoved && n < scratch.Length) scratch[n++] = new ReplayEvent(ReplayEventKind.PointerMoved, 0, 0, 0, 0);
        Add(dt, scratch.AsSpan(0, n));
    }

    /// <summary>A frame given as events (a decoded replay written again).</summary>
    public void Frame(float dt, ReadOnlySpan<ReplayEvent> frameEvents)
    {
        if (!Recording) return;
        Add(dt, frameEvents);
    }

    private void Add(float dt, ReadOnlySpan<ReplayEvent> frameEvents)
    {
        Time(dt);
        if (frameEvents.Length > 0)
        {
            events.Unsigned((ulong)(anyEvents ? frames - lastEventFrame : frames));
            events.Unsigned((ulong)frameEvents.Length);
            foreach (var e in frameEvents) Write(e);
            lastEventFrame = frames;
            anyEvents = true;
        }
        frames++;
    }

    private void Time(float dt)
    {
        int code;
        float units = dt * TimeQuantum;
        int k = units >= 1 && units <= ushort.MaxValue && units == MathF.Floor(units) ? (int)units : -1;
        if (frames > 0 && BitConverter.SingleToUInt32Bits(dt) == BitConverter.SingleToUInt32Bits(lastDt)) code = 0;
        else if (k > 0 && lastK > 0 && Math.Abs(k - lastK) <= 7) code = k < lastK ? k - lastK + 8 : k - lastK + 7;
        else
        {
            code = 15;
            if (k > 0 && lastK > 0)
            {
                long step = k - lastK;
                escapes.Unsigned(2 + (ulong)((step << 1) ^ (step >> 63)));
            }
            else if (k > 0)
            {
                escapes.Unsigned(1);
                escapes.Unsigned((ulong)k);
            }
            else
            {
                escapes.Unsigned(0);
                escapes.Float(dt);
            }
        }
        lastDt = dt;
        lastK = k;
        if ((frames & 1) == 0) times.Byte(code);
        else times.PatchByte(times.Length - 1, times.Span[^1] | code << 4);
    }

    private const int TimeQuantum = Replay.TimeQuantum;

    private void Write(in ReplayEvent e)
    {
        events.Byte((int)e.Kind);
        switch (e.Kind)
        {
            case ReplayEventKind.Touch:
                events.Signed(e.Code);
                events.Signed(e.Id);
                events.Coordinate(e.X);
                events.Coordinate(e.Y);
                break;
            case ReplayEventKind.Key:
                events.Signed(e.Code);
                events.Signed(e.Id);
                break;
            case ReplayEventKind.Pad:
            case ReplayEventKind.HeldKey:
            case ReplayEventKind.HeldPad:
            case ReplayEventKind.Device:
                events.Signed(e.Code);
                break;
            case ReplayEventKind.Pointer:
                events.Coordinate(e.X);
                events.Coordinate(e.Y);
                break;
            case ReplayEventKind.View:
                events.Float(e.X);
                events.Float(e.Y);
                break;
        }
    }

    /// <summary>The climber's place at the next step of play time.</summary>
    public void PathPoint(float x, float y)
    {
        if (!Recording) return;
        long qx = (long)MathF.Round(x * Replay.PathScale), qy = (long)MathF.Round(y * Replay.PathScale);
        // the climber keeps to the shaft's middle nearly always: a step up or down alone is one number
        long dy = qy - pathY, dx = qx - pathX;
        path.Unsigned((ulong)((dy << 1) ^ (dy >> 63)) << 1 | (dx != 0 ? 1UL : 0));
        if (dx != 0) path.Signed(dx);
        pathX = qx;
        pathY = qy;
        if (PathPoints == pathXs.Length)
        {
            Array.Resize(ref pathXs, pathXs.Length * 2);
            Array.Resize(ref pathYs, pathYs.Length * 2);
        }
        pathXs[PathPoints] = qx / Replay.PathScale;
        pathYs[PathPoints] = qy / Replay.PathScale;
        PathPoints++;
    }

    /// <summary>The whole file: the mark and format, the header, the frames, the path, and a check sum of it all.</summary>
    public void Write(ReplayBytes file, string gameVersion, int score)
    {
        var h = Header;
        file.Clear();
        file.Bytes(Replay.Magic);
        file.Byte(Replay.Format);
        file.Text(gameVersion);
        file.Signed(score);
        file.Text(h.Language);
        file.Float(h.ViewWidth);
        file.Float(h.ViewHeight);
        for (int i = 0; i < 4; i++) file.UInt32(h.Random[i]);
        file.Byte(h.Reward ? 1 : 0);
        file.Signed(h.StartKind);
        file.Signed(h.StartPlace);
        file.Float(h.Accumulator);
        file.Unsigned((ulong)h.BackStack.Count);
        foreach (var s in h.BackStack) file.Signed(s);
        file.Byte((h.FocusVisible ? 1 : 0) | (h.VideoAvailable ? 2 : 0) | (h.VideoLoaded ? 4 : 0));
        file.Float(h.VideoLoading);
        Values(file, h.Prefs);
        Values(file, h.Options);
        file.Unsigned((ulong)h.OptionTexts.Count);
        foreach (var (k, json) in h.OptionTexts)
        {
            file.Text(k);
            file.Text(json);
        }
        file.Part(h.LabelTexts);
        file.Unsigned((ulong)frames);
        file.Part(times);
        file.Part(escapes);
        file.Part(events);
        file.Part(path);
        file.UInt32(PngFile.Crc(file.Span));
    }

    private static void Values(ReplayBytes file, List<(string Key, int Value)> values)
    {
        file.Unsigned((ulong)values.Count);
        foreach (var (k, v) in values)
        {
            file.Text(k);
            file.Signed(v);
        }
    }
}

using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// What the player did this frame: touches in the order they happened (a quick click brings its press and
/// its release in the same frame), the keys and gamepad buttons that went down, and the pointer.
/// </summary>
public sealed class InputState
{
    // room made at the start, and the key comparers asked for now (each is made on its first use): the
    // first touch or key of a game must not allocate
    private readonly List<Touch> touches = new(16);
    private readonly HashSet<Key> down = new(16, EqualityComparer<Key>.Default);
    private readonly HashSet<PadButton> padDown = new(16, EqualityComparer<PadButton>.Default);

    public int TouchCount => touches.Count;
    public Touch GetTouch(int i) => touches[i];

    /// <summary>
    /// The first touch that began this frame while no other finger was down (a touch that ended earlier in
    /// the frame does not count as down): the one a tap on the game counts.
    /// </summary>
    public bool TryGetBegan(out Touch touch)
    {
        for (int i = 0; i < touches.Count; i++)
        {
            var phase = touches[i].Phase;
            if (phase is TouchPhase.Moved or TouchPhase.Stationary) break;
            if (phase != TouchPhase.Began) continue;
            touch = touches[i];
            return true;
        }
        touch = default;
        return false;
    }

    /// <summary>The key went down in this frame.</summary>
    public bool KeyDown(Key k) => down.Contains(k);

    /// <summary>The gamepad button went down in this frame.</summary>
    public bool PadDown(PadButton b) => padDown.Contains(b);

    /// <summary>The keys that went down in this frame (a replay records them).</summary>
    public HashSet<Key>.Enumerator KeysDown => down.GetEnumerator();

    /// <summary>The gamepad buttons that went down in this frame.</summary>
    public HashSet<PadButton>.Enumerator PadsDown => padDown.GetEnumerator();

    /// <summary>The device back key (Escape, or the gamepad's B) went down in this frame.</summary>
    public bool BackKeyDown => down.Contains(Key.Escape) || padDown.Contains(PadButton.B);

    /// <summary>Any key or gamepad button went down this frame.</summary>
    public bool AnyButtonDown => down.Count > 0 || padDown.Count > 0;

    /// <summary>Where the pointer is, for hover; null when unknown.</summary>
    public Vector2? Pointer { get; set; }

    /// <summary>The mouse moved this frame (a player who uses it needs no focus ring).</summary>
    public bool PointerMoved { get; set; }

    public void BeginFrame()
    {
        touches.Clear();
        down.Clear();
        padDown.Clear();
        PointerMoved = false;
    }

    public void AddTouch(Touch t)
    {
        touches.Add(t);
        Pointer = t.Position;
    }

    public void PressKey(Key k) => down.Add(k);

    public void PressPad(PadButton b) => padDown.Add(b);
}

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
    private readonly List<KeyChord> down = new(16);
    private readonly HashSet<PadButton> padDown = new(16, EqualityComparer<PadButton>.Default);
    // held at the frame's look at the devices (a press quicker than that is down but was never held)
    private readonly HashSet<Key> held = new(16, EqualityComparer<Key>.Default);
    private readonly HashSet<PadButton> padHeld = new(16, EqualityComparer<PadButton>.Default);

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

    /// <summary>The key went down in this frame (with any modifiers).</summary>
    public bool KeyDown(Key k)
    {
        for (int i = 0; i < down.Count; i++)
            if (down[i].Key == k) return true;
        return false;
    }

    /// <summary>The keys that went down in this frame, in order, each with the modifiers held then.</summary>
    public int KeyPressCount => down.Count;
    public KeyChord GetKeyPress(int i) => down[i];

    /// <summary>The gamepad button went down in this frame.</summary>
    public bool PadDown(PadButton b) => padDown.Contains(b);

    /// <summary>The key is held down now.</summary>
    public bool KeyHeld(Key k) => held.Contains(k);

    /// <summary>The gamepad button is held down now.</summary>
    public bool PadHeld(PadButton b) => padHeld.Contains(b);

    /// <summary>The device the player last pressed something on: a window's hints name its controls.</summary>
    public InputDevice LastDevice { get; private set; } = InputDevice.Pointer;

    /// <summary>The gamepad buttons that went down in this frame (a replay records them).</summary>
    public HashSet<PadButton>.Enumerator PadsDown => padDown.GetEnumerator();

    /// <summary>The keys and the gamepad buttons held at the frame's look at the devices.</summary>
    public HashSet<Key>.Enumerator KeysHeld => held.GetEnumerator();
    public HashSet<PadButton>.Enumerator PadsHeld => padHeld.GetEnumerator();

    /// <summary>Puts the device last pressed as a recorded frame had it.</summary>
    public void SetLastDevice(InputDevice device) => LastDevice = device;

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
        held.Clear();
        padHeld.Clear();
        PointerMoved = false;
    }

    public void AddTouch(Touch t)
    {
        touches.Add(t);
        Pointer = t.Position;
        if (t.Phase == TouchPhase.Began) LastDevice = InputDevice.Pointer;
    }

    public void PressKey(KeyChord k)
    {
        down.Add(k);
        LastDevice = InputDevice.Keyboard;
    }

    public void PressPad(PadButton b)
    {
        padDown.Add(b);
        LastDevice = InputDevice.Gamepad;
    }

    /// <summary>The frame's key and button presses are taken (a control that waits for a new key has them): nothing else sees them.</summary>
    public void Swallow()
    {
        down.Clear();
        padDown.Clear();
    }

    public void HoldKey(Key k) => held.Add(k);

    public void HoldPad(PadButton b) => padHeld.Add(b);
}

/// <summary>Where the player's presses come from.</summary>
public enum InputDevice
{
    /// <summary>The mouse or a touch screen.</summary>
    Pointer,
    Keyboard,
    Gamepad,
}

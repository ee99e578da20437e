using System.Numerics;
using Raylib_cs;

namespace UpTheFlue.Platform.Raylib;

/// <summary>
/// Turns looks at the devices into a frame's input. The window looks several times a frame (each time its
/// events are read), so a click, a key or a gamepad button that goes down and up again between two frames
/// still counts: its press and its release reach the frame in order, and the canvas and the game count them
/// as one press. A click that goes down and up between two looks the window cannot see at all; the
/// system's own account of the button (<see cref="IDevices.NextRawButton"/>) tells of it, and each press
/// there that the window did not show by the time its release came is given as a click of its own.
/// </summary>
public sealed class DeviceReader
{
    private readonly List<(TouchPhase Phase, Vector2 At)> mouse = new();
    private readonly List<KeyChord> keys = new();
    // the keys held at the last look, with the window library's name for each
    private readonly List<(Key Key, KeyboardKey Raw)> heldKeys = new(16);
    private readonly List<PadButton> pads = new();
    private readonly bool[] padHeld = new bool[Enum.GetValues<PadButton>().Length];
    private bool mouseHeld;
    private Vector2 lastMouse = new(float.NaN);
    private bool moved;
    // frames in which the pointer's place in the window may jump with the window itself, not the mouse
    private int rebaseFrames;

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    // the system's presses not yet settled, oldest first: still down, released at this look, or before it
    private readonly byte[] raw = new byte[RawRoom];
    private int rawCount;
    private const byte Down = 0, Released = 1, Over = 2;
    // presses the window showed that no press of the system's has answered yet
    private int shown;
    private const int RawRoom = 16;

    /// <summary>Reads what changed since the last look.</summary>
    public void Look(IDevices d)
    {
        var at = d.Mouse;
        if (at != lastMouse && !float.IsNaN(lastMouse.X) && rebaseFrames == 0) moved = true;
        lastMouse = at;
        bool down = d.MouseDown;
        int pressed = 0;
        if (mouseHeld)
        {
            // held at the last look: now up, or up and down again
            if (d.MouseReleased || !down)
            {
                mouse.Add((TouchPhase.Ended, at));
                if (d.MousePressed) { Press(at, down); pressed++; }
            }
        }
        else if (d.MousePressed || down) { Press(at, down); pressed++; }
        mouseHeld = down;
        Settle(d, at, pressed);

        for (int i = heldKeys.Count - 1; i >= 0; i--)
            if (!d.KeyHeld(heldKeys[i].Raw)) heldKeys.RemoveAt(i);
        for (var k = d.NextKey(); k != KeyboardKey.Null; k = d.NextKey())
        {
            if (GameKey(k) is not Key key) continue;
            keys.Add(new KeyChord(key, Mods(d, key)));
            // a key down and up again between two looks is a press that was never held
            if (d.KeyHeld(k) && !IsHeld(key)) heldKeys.Add((key, k));
        }

        for (int i = 0; i < PadButtons.Length; i++)
        {
            bool now = d.PadDown(PadButtons[i]);
            if (now && !padHeld[i]) pads.Add(PadButtons[i]);
            padHeld[i] = now;
        }
    }

    private bool IsHeld(Key key)
    {
        for (int i = 0; i < heldKeys.Count; i++)
            if (heldKeys[i].Key == key) return true;
        return false;
    }

    // Shift and Alt held with a key (a modifier key's own press is a plain press)
    private static KeyMods Mods(IDevices d, Key key)
    {
        var mods = KeyMods.None;
        if (key is not (Key.LeftShift or Key.RightShift) && (d.KeyHeld(KeyboardKey.LeftShift) || d.KeyHeld(KeyboardKey.RightShift))) mods |= KeyMods.Shift;
        if (key is not (Key.LeftAlt or Key.RightAlt) && (d.KeyHeld(KeyboardKey.LeftAlt) || d.KeyHeld(KeyboardKey.RightAlt))) mods |= KeyMods.Alt;
        return mods;
    }

    /// <summary>
    /// Matches the system's presses with the ones the window showed, oldest first, and gives each press
    /// that is over without the window having shown it as a click, at the look after its release (by then
    /// the window has had the pointer's moves that came before it). Both tell of the same press at the
    /// same look, or the window a look before the system; so a press of the window's that finds none of
    /// the system's waits one look for it, and a click is never counted twice.
    /// </summary>
    private void Settle(IDevices d, Vector2 at, int pressed)
    {
        for (var e = d.NextRawButton(); e != null; e = d.NextRawButton())
        {
            if (e.Value)
            {
                if (rawCount == RawRoom) Drop(0);
                raw[rawCount++] = Down;
            }
            else
            {
                int i = 0;
                while (i < rawCount && raw[i] != Down) i++;
                if (i < rawCount) raw[i] = Released;
            }
        }
        shown += pressed;
        while (shown > 0 && rawCount > 0) { Drop(0); shown--; }
        for (int i = 0; i < rawCount;)
        {
            if (raw[i] == Released) raw[i++] = Over;
            else if (raw[i] == Over)
            {
                Drop(i);
                Press(at, down: false);
            }
            else i++;
        }
        // only this look's may still be waiting for theirs
        shown = Math.Min(shown, pressed);
    }

    private void Drop(int i)
    {
        Array.Copy(raw, i + 1, raw, i, rawCount - i - 1);
        rawCount--;
    }

    // a press, and its release too when the button is up again already (a click quicker than a look)
    private void Press(Vector2 at, bool down)
    {
        mouse.Add((TouchPhase.Began, at));
        if (!down) mouse.Add((TouchPhase.Ended, at));
    }

    /// <summary>
    /// The window changed its size or filled the screen: the pointer's place in it moves though the mouse did
    /// not, which is no sign of a player on the mouse (the focus ring stays). Holds for this frame and the next.
    /// </summary>
    public void Rebase() => rebaseFrames = 2;

    /// <summary>Hands everything since the last frame to this frame's input; positions relative to the view's corner.</summary>
    public void Deliver(InputState input, Vector2 viewCorner)
    {
        if (rebaseFrames > 0) rebaseFrames--;
        var pointer = lastMouse - viewCorner;
        if (!float.IsNaN(lastMouse.X)) input.Pointer = pointer;
        input.PointerMoved = moved;
        moved = false;
        for (int i = 0; i < mouse.Count; i++) input.AddTouch(new Touch(0, mouse[i].Phase, mouse[i].At - viewCorner));
        // a button held through the whole frame is a touch that stays or moves
        if (mouse.Count == 0 && mouseHeld) input.AddTouch(new Touch(0, input.PointerMoved ? TouchPhase.Moved : TouchPhase.Stationary, pointer));
        mouse.Clear();
        for (int i = 0; i < keys.Count; i++) input.PressKey(keys[i]);
        keys.Clear();
        for (int i = 0; i < pads.Count; i++) input.PressPad(pads[i]);
        pads.Clear();
        for (int i = 0; i < heldKeys.Count; i++) input.HoldKey(heldKeys[i].Key);
        for (int i = 0; i < PadButtons.Length; i++)
            if (padHeld[i]) input.HoldPad(PadButtons[i]);
    }

    /// <summary>The game's name for a key of the keyboard, or null for one it does not read.</summary>
    public static Key? GameKey(KeyboardKey k)
    {
        if (k >= KeyboardKey.A && k <= KeyboardKey.Z) return Key.A + (k - KeyboardKey.A);
        if (k >= KeyboardKey.Zero && k <= KeyboardKey.Nine) return Key.D0 + (k - KeyboardKey.Zero);
        if (k >= KeyboardKey.F1 && k <= KeyboardKey.F10) return Key.F1 + (k - KeyboardKey.F1);
        return k switch
        {
            KeyboardKey.Space => Key.Space,
            KeyboardKey.Escape => Key.Escape,
            KeyboardKey.F11 => Key.F11,
            KeyboardKey.F12 => Key.F12,
            KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
            KeyboardKey.Tab => Key.Tab,
            KeyboardKey.Up => Key.Up,
            KeyboardKey.Down => Key.Down,
            KeyboardKey.Left => Key.Left,
            KeyboardKey.Right => Key.Right,
            KeyboardKey.Backspace => Key.Backspace,
            KeyboardKey.Insert => Key.Insert,
            KeyboardKey.Delete => Key.Delete,
            KeyboardKey.Home => Key.Home,
            KeyboardKey.End => Key.End,
            KeyboardKey.PageUp => Key.PageUp,
            KeyboardKey.PageDown => Key.PageDown,
            KeyboardKey.LeftShift => Key.LeftShift,
            KeyboardKey.RightShift => Key.RightShift,
            KeyboardKey.LeftControl => Key.LeftCtrl,
            KeyboardKey.RightControl => Key.RightCtrl,
            KeyboardKey.LeftAlt => Key.LeftAlt,
            KeyboardKey.RightAlt => Key.RightAlt,
            _ => null,
        };
    }
}

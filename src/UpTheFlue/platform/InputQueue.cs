using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// Input waiting for the next poll: what a script, the built-in player or a test puts in, delivered into the
/// frame's <see cref="InputState"/> the same way a window's events are.
/// </summary>
public sealed class InputQueue
{
    // room made at the start: a list's first growth in the middle of a game would be garbage
    private List<Touch> next = new(8);
    private List<Touch> after = new(8);
    private readonly List<KeyChord> keys = new(8);
    private readonly List<PadButton> pads = new(8);
    private readonly HashSet<Key> holding = new();
    private readonly HashSet<PadButton> holdingPads = new();
    private Vector2? pointer;

    public const int TouchId = 1;

    /// <summary>A tap: the touch goes down at the next poll and up at the one after.</summary>
    public void Tap(Vector2 viewPixel)
    {
        next.Add(new Touch(TouchId, TouchPhase.Began, viewPixel));
        after.Add(new Touch(TouchId, TouchPhase.Ended, viewPixel));
    }

    /// <summary>A click quicker than a frame: down and up both arrive at the next poll.</summary>
    public void Click(Vector2 viewPixel)
    {
        next.Add(new Touch(TouchId, TouchPhase.Began, viewPixel));
        next.Add(new Touch(TouchId, TouchPhase.Ended, viewPixel));
    }

    /// <summary>The release, at the next poll, of a touch that went down already.</summary>
    public void Release(Vector2 viewPixel) => next.Add(new Touch(TouchId, TouchPhase.Ended, viewPixel));

    /// <summary>The mouse moves to a view pixel without a button down (hover).</summary>
    public void MovePointer(Vector2 viewPixel) => pointer = viewPixel;

    /// <summary>A key that goes down and up again before the next poll.</summary>
    public void Key(KeyChord k) => keys.Add(k);

    /// <summary>A gamepad button that goes down and up again before the next poll.</summary>
    public void Pad(PadButton b) => pads.Add(b);

    /// <summary>A key that goes down at the next poll and stays down until <see cref="LetGo(Platform.Key)"/>.</summary>
    public void Hold(KeyChord k)
    {
        if (holding.Add(k.Key)) keys.Add(k);
    }

    public void LetGo(Key k) => holding.Remove(k);

    /// <summary>A gamepad button that goes down at the next poll and stays down until <see cref="LetGo(PadButton)"/>.</summary>
    public void Hold(PadButton b)
    {
        if (holdingPads.Add(b)) pads.Add(b);
    }

    public void LetGo(PadButton b) => holdingPads.Remove(b);

    /// <summary>Hands what is due to this frame's input; a tap's release waits for the next delivery.</summary>
    public void Deliver(InputState input)
    {
        if (pointer is Vector2 p)
        {
            input.Pointer = p;
            input.PointerMoved = true;
            pointer = null;
        }
        for (int i = 0; i < next.Count; i++) input.AddTouch(next[i]);
        next.Clear();
        (next, after) = (after, next);
        for (int i = 0; i < keys.Count; i++) input.PressKey(keys[i]);
        keys.Clear();
        for (int i = 0; i < pads.Count; i++) input.PressPad(pads[i]);
        pads.Clear();
        foreach (var k in holding) input.HoldKey(k);
        foreach (var b in holdingPads) input.HoldPad(b);
    }
}

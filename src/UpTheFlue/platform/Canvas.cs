using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// The interface canvas: lays out every element's rectangle in canvas units for the current view,
/// answers the pointer-over-interface test and routes clicks to buttons.
/// </summary>
public sealed class Canvas : Component
{
    private readonly Dictionary<SceneObject, (Vector2 Centre, Vector2 Size, Vector2 Scale)> rects = new();
    private readonly List<Button> buttons = new();
    private Button? pressed;
    private int pressedId;

    public CanvasScaler? Scaler { get; set; }

    /// <summary>View pixels per canvas unit for the current view.</summary>
    public float Scale { get; private set; } = 0.75f;

    /// <summary>The canvas size in its own units for the current view.</summary>
    public Vector2 Size { get; private set; } = new(720, 1280);

    public IReadOnlyList<Button> Buttons => buttons;

    public override void Created()
    {
        Scaler ??= Owner.GetComponent<CanvasScaler>();
        Collect(Owner);
    }

    /// <summary>The names of the screens' main controls, marked <see cref="Button.Primary"/> when the canvas is made.</summary>
    public IReadOnlyCollection<string> MainControls { get; set; } = Array.Empty<string>();

    private void Collect(SceneObject o)
    {
        var b = o.GetComponent<Button>();
        if (b != null)
        {
            buttons.Add(b);
            if (MainControls.Contains(b.ControlName)) b.Primary = true;
        }
        for (int i = 0; i < o.ChildCount; i++) Collect(o.GetChild(i));
    }

    /// <summary>Recomputes the canvas size for a view of the given pixels.</summary>
    public void Resize(Vector2 viewPixels)
    {
        Scale = Scaler?.ScaleFactor(viewPixels) ?? 1f;
        Size = viewPixels / Scale;
    }

    /// <summary>Rectangle of an element: centre in canvas units from the canvas centre (y up), size, and lossy scale.</summary>
    public (Vector2 Centre, Vector2 Size, Vector2 Scale) RectOf(SceneObject o)
    {
        if (o == Owner || o.Parent == null) return (Vector2.Zero, Size, Vector2.One);
        var (pc, ps, pscale) = RectOf(o.Parent);
        var rect = o.GetComponent<UiRect>();
        var ls = new Vector2(o.LocalScale.X, o.LocalScale.Y);
        var scale = pscale * ls;
        var anchor = rect?.Anchor ?? new Vector2(0.5f, 0.5f);
        var local = new Vector2(o.LocalPosition.X, o.LocalPosition.Y) * pscale;
        var centre = pc + (anchor - new Vector2(0.5f, 0.5f)) * ps + local;
        var size = rect != null ? rect.Size * new Vector2(MathF.Abs(scale.X), MathF.Abs(scale.Y)) : ps;
        if (rect is { GrowsWithText: true }) size.Y *= World.TextScale;
        return (centre, size, scale);
    }

    /// <summary>View pixel (top left 0,0, y down) to canvas units from the centre (y up).</summary>
    public Vector2 ViewToCanvas(Vector2 pixel, Vector2 viewPixels) =>
        new((pixel.X - viewPixels.X / 2) / Scale, (viewPixels.Y / 2 - pixel.Y) / Scale);

    public Vector2 CanvasToView(Vector2 canvas, Vector2 viewPixels) =>
        new(canvas.X * Scale + viewPixels.X / 2, viewPixels.Y / 2 - canvas.Y * Scale);

    private bool Hit(SceneObject o, Vector2 canvasPoint)
    {
        var (c, s, _) = RectOf(o);
        if (s.X <= 0 || s.Y <= 0) return false;
        return MathF.Abs(canvasPoint.X - c.X) <= s.X / 2 && MathF.Abs(canvasPoint.Y - c.Y) <= s.Y / 2;
    }

    /// <summary>The topmost available button under a canvas point.</summary>
    public Button? ButtonAt(Vector2 canvasPoint)
    {
        for (int i = buttons.Count - 1; i >= 0; i--)
        {
            var b = buttons[i];
            if (b.Available && b.Owner.GetComponent<UiRect>() != null && Hit(b.Owner, canvasPoint)) return b;
        }
        return null;
    }

    /// <summary>Whether a canvas point lies over a button or a pointer-catching image that is on screen.</summary>
    public bool IsOverInterface(Vector2 canvasPoint) => Over(Owner, canvasPoint);

    private bool Over(SceneObject o, Vector2 p)
    {
        if (!o.ActiveSelf) return false;
        if (o != Owner && o.GetComponent<UiRect>() != null)
        {
            var img = o.GetComponent<UiImage>();
            var btn = o.GetComponent<Button>();
            if (((img != null && img.RaycastTarget) || (btn != null && btn.Interactable)) && Hit(o, p)) return true;
        }
        for (int i = 0; i < o.ChildCount; i++)
            if (Over(o.GetChild(i), p)) return true;
        return false;
    }

    public Button? FindControl(string name)
    {
        foreach (var b in buttons)
            if (b.ControlName == name) return b;
        return null;
    }

    /// <summary>
    /// Pointer handling for this frame, touch by touch in order: a press arms the button under it, a release
    /// over the same button clicks it (both may come in one frame).
    /// </summary>
    internal void Pointer(InputState input, Vector2 viewPixels)
    {
        TookTouch = false;
        if (input.TouchCount == 0) { Disarm(); return; }
        for (int i = 0; i < input.TouchCount; i++)
        {
            var t = input.GetTouch(i);
            if (t.Phase == TouchPhase.Began)
            {
                if (pressed != null && t.Id != pressedId) continue; // a second finger while one holds a button
                // a screen that just came up under a tap at the game ignores the pointer a moment
                if (PointerGuarded)
                {
                    Disarm();
                    TookTouch = true;
                    continue;
                }
                pressed = ButtonAt(ViewToCanvas(t.Position, viewPixels));
                pressedId = t.Id;
                if (pressed == null) continue;
                pressed.Held = true;
                TookTouch = true;
            }
            else if ((t.Phase == TouchPhase.Ended || t.Phase == TouchPhase.Canceled) && pressed != null && t.Id == pressedId)
            {
                var b = pressed;
                Disarm();
                if (t.Phase == TouchPhase.Ended && b.Available && ButtonAt(ViewToCanvas(t.Position, viewPixels)) == b) Click(b);
            }
        }
    }

    /// <summary>
    /// A touch of this frame went down on a button: it is not a tap on the game, also when the click closed
    /// the screen the button was on.
    /// </summary>
    public bool TookTouch { get; private set; }

    private void Disarm()
    {
        if (pressed != null) pressed.Held = false;
        pressed = null;
    }

    // ---- keyboard and gamepad ----

    private readonly List<Button> focusable = new();
    private Button? focused;

    /// <summary>The control the keys and the gamepad work on; null where there is none (a game in play).</summary>
    public Button? Focused => focused;

    /// <summary>Whether the focus ring shows: from the start and after any key or gamepad button, not after the mouse moved.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>Shows or hides the ring as a recorded game had it (a replay's first frame).</summary>
    internal void SetFocusVisible(bool shown) => FocusVisible = shown;

    /// <summary>The name of the control with the visible focus, or null.</summary>
    public string? FocusName => FocusVisible ? focused?.ControlName : null;

    // ---- the guard against a tap that goes on through the end of a game ----

    // until this game time a press of the pointer on the canvas is ignored
    private double pointerGuardUntil = double.NegativeInfinity;
    // the tap's and the press's keys are ignored until they have been left alone this long
    private bool keyGuard;
    private double quietSince;

    /// <summary>Seconds a screen that came up under a tap ignores the pointer, and that the tap's keys must rest before they press.</summary>
    public const double GuardSeconds = 0.4;

    /// <summary>
    /// A screen came up while the player may still be tapping at the game (the continue offer, the results):
    /// for <see cref="GuardSeconds"/> no press of the pointer counts, and the keys and the button that tap or
    /// press click nothing until they have been let go and left alone that long.
    /// </summary>
    public void HoldOff()
    {
        double now = World.Time;
        pointerGuardUntil = now + GuardSeconds;
        keyGuard = true;
        quietSince = now;
    }

    /// <summary>Takes the frame's keys and buttons first while set; true when it took them.</summary>
    public Func<InputState, bool>? Capture { get; set; }

    /// <summary>Whether the tap's keys are held back (for tests and the trace).</summary>
    public bool KeysHeldBack => keyGuard;

    /// <summary>Whether a press of the pointer or of the tap's keys would be held back now.</summary>
    public bool Guarded => keyGuard || PointerGuarded;

    private bool PointerGuarded => World.Time < pointerGuardUntil;

    // the guard on the keys: still on while any tap or press key is down or was pressed this frame
    private void UpdateKeyGuard(InputState input, Bindings bind)
    {
        if (!keyGuard) return;
        double now = World.Time;
        bool busy = bind.Held(input, GameAction.Tap) || bind.Held(input, GameAction.Press)
            || bind.Down(input, GameAction.Tap) || bind.Down(input, GameAction.Press);
        // after a long enough rest even this frame's press counts
        if (now - quietSince >= GuardSeconds - 1e-9) keyGuard = false;
        else if (busy) quietSince = now;
    }

    /// <summary>
    /// Keys and gamepad buttons for this frame: a control's own action first (back closes a box, the tap is
    /// the tap on Santa in a game); then, on a screen without such a tap, the focus moves and the press
    /// clicks the focused control.
    /// </summary>
    internal void Keys(InputState input)
    {
        var bind = World.Bindings;
        // a control that waits for a new key takes the frame's presses before anything else sees them
        if (Capture != null && Capture(input))
        {
            input.Swallow();
            return;
        }
        if (input.PointerMoved || input.TryGetBegan(out _)) FocusVisible = false;
        UpdateKeyGuard(input, bind);
        RefreshFocus();
        foreach (var b in buttons)
        {
            if (b.Hotkey is not { } action || !b.Available || !bind.Down(input, action)) continue;
            // with a control in play focused (the intro's skip) the keys work the focus, not the tap
            if (action == GameAction.Tap && (focused != null || keyGuard)) continue;
            Click(b);
            return;
        }
        if (!input.AnyButtonDown) return;
        // a switch to full screen and back is no key for the focus: the ring stays as it was
        if (bind.Down(input, GameAction.Fullscreen) && input.KeyPressCount == 1 && !AnyPadDown(input)) return;
        // a player on the keys or the gamepad sees the ring from now on
        bool shown = FocusVisible;
        FocusVisible = true;
        if (focused == null) return;
        Collect();

        if (bind.Down(input, GameAction.Press))
        {
            if (keyGuard) return;
            // with no ring showing, the key presses the screen's main control (Play on the menu)
            var b = shown ? focused : focusable.Find(f => f.Primary) ?? focused;
            if (b != null) Click(b);
            return;
        }
        var step = Direction(input, bind);
        // the first key after the mouse only shows where the focus is
        if (step != null && shown) focused = Move(focused, step.Value) ?? focused;
    }

    private static bool AnyPadDown(InputState input)
    {
        foreach (var b in PadButtons)
            if (input.PadDown(b)) return true;
        return false;
    }

    private static readonly PadButton[] PadButtons = Enum.GetValues<PadButton>();

    /// <summary>Puts the focus on a control: where a screen closes, on the one that opened it.</summary>
    public void FocusOn(Button b) => focused = b;

    // the control last clicked, and the one the focus goes back to when it is on screen again
    private Button? lastClicked, returnTo;

    private void Click(Button b)
    {
        lastClicked = b;
        b.OnClick();
    }

    /// <summary>
    /// The control just clicked opens a box over its screen (achievements, leaderboard): when the box has
    /// gone and the control is on screen again, the focus goes back to it.
    /// </summary>
    public void ReturnFocusLater() => returnTo = lastClicked;

    /// <summary>After the frame's steps, so that the focus (and the trace) follow a screen that changed in them.</summary>
    public override void LateStep() => RefreshFocus();

    // the focus stays while its control is on screen; otherwise it goes to the main control of what is shown
    private void RefreshFocus()
    {
        bool inPlay = false, focusInPlay = false;
        foreach (var b in buttons)
        {
            if (!b.Available) continue;
            // a screen with a key-only tap control is a game in play: the keys are the tap, not a focus
            if (b.Hotkey == GameAction.Tap) inPlay = true;
            if (b.FocusInPlay && b.HasRect) focusInPlay = true;
        }
        if (inPlay && !focusInPlay)
        {
            focused = null;
            return;
        }
        if (focused != null && focused.Available && focused.HasRect) return;
        if (returnTo != null && returnTo.Available && returnTo.HasRect)
        {
            focused = returnTo;
            returnTo = null;
            return;
        }
        Collect();
        focused = focusable.Count > 0 ? Main() : null;
    }

    // a step through the controls: a direction on the canvas (y up), or zero for the next in reading order
    // and NaN for the one before
    private static Vector2? Direction(InputState input, Bindings bind)
    {
        if (bind.Down(input, GameAction.Up)) return new Vector2(0, 1);
        if (bind.Down(input, GameAction.Down)) return new Vector2(0, -1);
        if (bind.Down(input, GameAction.Left)) return new Vector2(-1, 0);
        if (bind.Down(input, GameAction.Right)) return new Vector2(1, 0);
        if (bind.Down(input, GameAction.Previous)) return Backwards;
        if (bind.Down(input, GameAction.Next)) return Vector2.Zero;
        return null;
    }

    private static readonly Vector2 Backwards = new(float.NaN, 0);

    // the controls on screen that have a place, in reading order: rows from the top, left to right in a row
    private void Collect()
    {
        focusable.Clear();
        foreach (var b in buttons)
            if (b.Available && b.HasRect) focusable.Add(b);
        readingOrder ??= ReadingOrder;
        focusable.Sort(readingOrder);
    }

    private Comparison<Button>? readingOrder;

    private int ReadingOrder(Button a, Button b)
    {
        var ca = RectOf(a.Owner).Centre;
        var cb = RectOf(b.Owner).Centre;
        if (MathF.Abs(ca.Y - cb.Y) > SameRow) return cb.Y.CompareTo(ca.Y);
        return ca.X.CompareTo(cb.X);
    }

    // canvas units: controls whose centres are this close in height sit in one row
    private const float SameRow = 20f;

    private Button Main() => focusable.Find(b => b.Primary) ?? focusable[0];

    /// <summary>
    /// The nearest control in a direction (distance along it, with the distance across it counting double),
    /// wrapping round from the last to the first row and back; Tab goes to the next in reading order.
    /// </summary>
    private Button? Move(Button? from, Vector2 dir)
    {
        if (from == null) return Main();
        int at = focusable.IndexOf(from);
        if (float.IsNaN(dir.X)) return focusable[(at - 1 + focusable.Count) % focusable.Count];
        if (dir == Vector2.Zero) return focusable[(at + 1) % focusable.Count];
        var (c, size, _) = RectOf(from.Owner);
        Button? best = null;
        float bestCost = float.MaxValue;
        // in reading order, so that of equal steps the first in its row wins
        foreach (var b in focusable)
        {
            if (b == from) continue;
            var (bc, bs, _) = RectOf(b.Owner);
            var d = bc - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float offset = MathF.Abs(dir.X * d.Y - dir.Y * d.X);
            // the gap between the two controls' sides across the way, none where they overlap
            float gap = MathF.Max(0, offset - (dir.X != 0 ? size.Y + bs.Y : size.X + bs.X) / 2);
            // left and right stay in the row, and go to the control most level with this one; up and down
            // go to the nearest that overlaps the way, the first of a row below a wide button
            if (dir.X != 0 && gap > SameRow) continue;
            float across = dir.X != 0 ? offset : gap;
            float cost = along + across * 2;
            if (cost < bestCost) { bestCost = cost; best = b; }
        }
        if (best != null || dir.X != 0) return best;
        // past the bottom row to the top one and back
        return dir.Y < 0 ? focusable[0] : focusable[^1];
    }

}

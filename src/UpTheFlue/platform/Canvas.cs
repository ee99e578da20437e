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
                if (t.Phase == TouchPhase.Ended && b.Available && ButtonAt(ViewToCanvas(t.Position, viewPixels)) == b) b.OnClick();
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

    /// <summary>
    /// Keys and gamepad buttons for this frame: a control's own key first (Escape or B closes a box, Space,
    /// Enter or A is the tap on Santa in a game); then, on a screen without such a tap, the arrows, Tab, the
    /// D-pad and the stick move the focus and Enter, Space or A press the focused control.
    /// </summary>
    internal void Keys(InputState input)
    {
        if (input.PointerMoved || input.TryGetBegan(out _)) FocusVisible = false;
        foreach (var b in buttons)
        {
            if (b.Hotkey == Key.None || !b.Available || !HotkeyDown(input, b.Hotkey)) continue;
            b.OnClick();
            return;
        }
        RefreshFocus();
        if (!input.AnyButtonDown) return;
        // a player on the keys or the gamepad sees the ring from now on
        bool shown = FocusVisible;
        FocusVisible = true;
        if (focused == null) return;
        Collect();

        if (Activate(input))
        {
            // with no ring showing, the key presses the screen's main control (Play on the menu)
            var b = shown ? focused : focusable.Find(f => f.Primary);
            b?.OnClick();
            return;
        }
        var step = Direction(input);
        // the first key after the mouse only shows where the focus is
        if (step != null && shown) focused = Move(focused, step.Value) ?? focused;
    }

    /// <summary>Puts the focus on a control: where a screen closes, on the one that opened it.</summary>
    public void FocusOn(Button b) => focused = b;

    /// <summary>After the frame's steps, so that the focus (and the trace) follow a screen that changed in them.</summary>
    public override void LateStep() => RefreshFocus();

    // the focus stays while its control is on screen; otherwise it goes to the main control of what is shown
    private void RefreshFocus()
    {
        foreach (var b in buttons)
        {
            // a screen with a key-only tap control is a game in play: the keys are the tap, not a focus
            if (b.Hotkey != Key.Space || !b.Available) continue;
            focused = null;
            return;
        }
        if (focused != null && focused.Available && focused.HasRect) return;
        Collect();
        focused = focusable.Count > 0 ? Main() : null;
    }

    private static bool HotkeyDown(InputState input, Key k) => input.KeyDown(k) || k switch
    {
        Key.Escape => input.PadDown(PadButton.B),
        Key.Space => input.KeyDown(Key.Enter) || input.PadDown(PadButton.A),
        _ => false,
    };

    private static bool Activate(InputState input) =>
        input.KeyDown(Key.Enter) || input.KeyDown(Key.Space) || input.PadDown(PadButton.A);

    // a step through the controls: a direction on the canvas (y up), or zero for the next in reading order
    private static Vector2? Direction(InputState input)
    {
        if (input.KeyDown(Key.Up) || input.PadDown(PadButton.Up)) return new Vector2(0, 1);
        if (input.KeyDown(Key.Down) || input.PadDown(PadButton.Down)) return new Vector2(0, -1);
        if (input.KeyDown(Key.Left) || input.PadDown(PadButton.Left)) return new Vector2(-1, 0);
        if (input.KeyDown(Key.Right) || input.PadDown(PadButton.Right)) return new Vector2(1, 0);
        if (input.KeyDown(Key.Tab)) return Vector2.Zero;
        return null;
    }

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

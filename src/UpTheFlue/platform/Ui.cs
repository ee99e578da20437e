using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>
/// Scales the interface canvas to the view: the layout is made for <see cref="ReferenceResolution"/> and
/// follows the view's width (match 0), its height (match 1) or a blend between them.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(720, 1280);
    public float MatchWidthOrHeight { get; set; } = 0.5f;

    /// <summary>View pixels per canvas unit, blended in log space between the width and height ratios.</summary>
    public float ScaleFactor(Vector2 viewPixels)
    {
        float w = MathF.Log2(viewPixels.X / ReferenceResolution.X);
        float h = MathF.Log2(viewPixels.Y / ReferenceResolution.Y);
        return MathF.Pow(2f, w + (h - w) * MatchWidthOrHeight);
    }
}

/// <summary>
/// The rectangle of an interface element in canvas units: its centre sits at the anchor point of the
/// parent's rectangle (0..1 from the bottom left) plus the owner's local position.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 Size { get; set; }
    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
}

public enum TextAlignment
{
    Left,
    Center,
    Right,
}

/// <summary>A text label. &lt;b&gt; marks bold. Long texts wrap and shrink to fit their box.</summary>
public sealed class Label : Component
{
    // The text is a string when it was set as one; a composed text lives in the character buffer and
    // becomes a string only when something asks for one, so a score or a counter changes without garbage.
    private string? text = "";
    // room for a short text from the start, so the first count a label shows (a score, the sponsor card's
    // countdown) does not allocate in the middle of play
    private char[] chars = new char[32];
    private int length;
    private char[] composing = new char[32];
    private int composed;

    public string Text
    {
        get => text ??= new string(chars, 0, length);
        set
        {
            value ??= "";
            if (!Chars.SequenceEqual(value)) TextVersion++;
            text = value;
        }
    }

    /// <summary>The text without making a string of it.</summary>
    public ReadOnlySpan<char> Chars => text != null ? text.AsSpan() : chars.AsSpan(0, length);

    /// <summary>Bumped whenever the text changes, so a drawing cache knows to lay it out again.</summary>
    public int TextVersion { get; private set; }

    /// <summary>Starts a new text made of parts: <c>label.Compose().Add("Best: ").Add(best).Done()</c>.</summary>
    public LabelText Compose()
    {
        composed = 0;
        return new LabelText(this);
    }

    internal void Append(ReadOnlySpan<char> part)
    {
        if (composed + part.Length > composing.Length)
            Array.Resize(ref composing, Math.Max(32, Math.Max(composed + part.Length, composing.Length * 2)));
        part.CopyTo(composing.AsSpan(composed));
        composed += part.Length;
    }

    internal void FinishComposing()
    {
        var next = composing.AsSpan(0, composed);
        if (next.SequenceEqual(Chars)) return;
        (chars, composing) = (composing, chars);
        length = composed;
        text = null;
        TextVersion++;
    }

    public bool Enabled { get; set; } = true;
    public float FontSize { get; set; } = 40f;
    public float MinFontSize { get; set; } = 16f;

    /// <summary>The largest size the label may be drawn at; a stack of buttons sets it so its labels match.</summary>
    public float FontSizeCap { get; set; } = float.PositiveInfinity;

    /// <summary>The size the label is drawn at before any shrinking to fit.</summary>
    public float DrawnFontSize => MathF.Min(FontSize, FontSizeCap);
    public Rgba32 Color { get; set; } = Rgba32.White;
    public Rgba32? Outline { get; set; } = new Rgba32(40, 20, 10, 200);

    /// <summary>The outline runs all round the letters, not only below them: for text over a busy picture.</summary>
    public bool OutlineAround { get; set; }
    public TextAlignment Align { get; set; } = TextAlignment.Center;
    public bool Wrap { get; set; } = true;
    public bool Bold { get; set; }

    /// <summary>Cache slot for the backend's laid-out text.</summary>
    public object? LayoutCache { get; set; }
}

/// <summary>An image on the canvas. With <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public sealed class UiImage : Component
{
    public Sprite? Sprite { get; set; }
    public Rgba32 Color { get; set; } = Rgba32.White;
    public bool RaycastTarget { get; set; }
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Sprite pixels at the left and right ends kept unstretched when the image is wider than its sprite.</summary>
    public float SliceBorder { get; set; }
}

/// <summary>A clickable control bound to a handler, named "screen.Handler[.argument]".</summary>
public sealed class Button : Component
{
    public string ControlName { get; }
    public Action OnClick { get; }
    public bool Interactable { get; set; } = true;

    /// <summary>
    /// A key that clicks the control while it is on screen: Escape (also the gamepad's B) closes a box; Space
    /// (also Enter and A) makes the control the screen's tap, and its screen has no focus ring.
    /// </summary>
    public Key Hotkey { get; set; }

    /// <summary>The screen's main control: the keyboard's and the gamepad's focus starts on it.</summary>
    public bool Primary { get; set; }

    /// <summary>Drawn a little smaller while the pointer holds it.</summary>
    public bool Held { get; internal set; }

    public Button(string controlName, Action onClick)
    {
        ControlName = controlName;
        OnClick = onClick;
    }

    /// <summary>On screen and clickable.</summary>
    public bool Available => Interactable && Owner.ActiveInHierarchy;

    /// <summary>Whether it has a place on the canvas (a control that only a key reaches has none).</summary>
    public bool HasRect => Owner.GetComponent<UiRect>() is { Size: { X: > 0, Y: > 0 } };
}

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

/// <summary>A label's text being put together from parts; <see cref="Done"/> shows it.</summary>
public readonly struct LabelText
{
    private readonly Label label;

    internal LabelText(Label label) => this.label = label;

    public LabelText Add(ReadOnlySpan<char> part)
    {
        label.Append(part);
        return this;
    }

    public LabelText Add(long number)
    {
        Span<char> digits = stackalloc char[20];
        number.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        label.Append(digits[..n]);
        return this;
    }

    public void Done() => label.FinishComposing();
}

namespace UpTheFlue.Platform;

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
    public float DrawnFontSize => MathF.Min(FontSize * TextScale, FontSizeCap);

    /// <summary>The least size it may shrink to: a text too long for the player's larger size shrinks, but never below its usual least.</summary>
    public float DrawnMinFontSize => MathF.Min(MinFontSize, DrawnFontSize);

    private float TextScale => IsAttached ? World.TextScale : 1f;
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

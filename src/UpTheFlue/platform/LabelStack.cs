using UpTheFlue.Platform.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// Labels of one stack of buttons drawn at one size: the smallest size at which every one of them fits
/// its box. Worked out again whenever one of the texts changes.
/// </summary>
public sealed class LabelStack : Component
{
    private readonly Label[] labels;
    private readonly TextBlock block = new();
    private int seen = -1;

    public LabelStack(params Label[] labels) => this.labels = labels;

    public IReadOnlyList<Label> Labels => labels;

    /// <summary>The shared size in canvas units (each label's own scale taken in), after the last fit.</summary>
    public float Size { get; private set; }

    public override void Started() => Fit();

    public override void LateStep()
    {
        int version = 0;
        foreach (var l in labels) version = unchecked(version * 31 + l.TextVersion);
        version = unchecked(version * 31 + World.TextScale.GetHashCode());
        if (version != seen) Fit();
    }

    /// <summary>Lays every label out at its own size, shrunk to fit, and caps them all at the smallest.</summary>
    public void Fit()
    {
        var canvas = World.Canvas;
        if (canvas == null) return;
        int version = 0;
        float shared = float.PositiveInfinity;
        foreach (var l in labels)
        {
            version = unchecked(version * 31 + l.TextVersion);
            var (_, box, scale) = canvas.RectOf(l.Owner);
            float k = MathF.Abs(scale.Y);
            float t = World.TextScale;
            TextLayout.Layout(l.Chars, l.FontSize * t * k, box.X, box.Y, l.Align, l.Wrap, true, MathF.Min(l.MinFontSize, l.FontSize * t) * k, block, l.Bold);
            shared = MathF.Min(shared, block.SizePx);
        }
        foreach (var l in labels)
        {
            float k = MathF.Abs(canvas.RectOf(l.Owner).Scale.Y);
            l.FontSizeCap = shared / k;
        }
        Size = shared;
        seen = unchecked(version * 31 + World.TextScale.GetHashCode());
    }
}

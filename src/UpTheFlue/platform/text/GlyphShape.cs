namespace UpTheFlue.Platform.Text;

/// <summary>A glyph ready to rasterise: strokes placed with the pen origin at x = 0 on the baseline.</summary>
internal sealed class GlyphShape(List<Stroke> strokes, float advance)
{
    public List<Stroke> Strokes { get; } = strokes;
    public float Advance { get; } = advance;
}

namespace UpTheFlue.Platform.Text;

/// <summary>Laid-out text. Keep one per label and hand it back to <see cref="TextLayout.Layout"/> to reuse its buffer.</summary>
public sealed class TextBlock
{
    PlacedGlyph[] glyphs = new PlacedGlyph[16];

    public int Count { get; private set; }
    public ReadOnlySpan<PlacedGlyph> Glyphs => glyphs.AsSpan(0, Count);
    /// <summary>The size the text was set at, after any shrinking.</summary>
    public float SizePx { get; internal set; }
    /// <summary>True when every line fits the box and no word had to be split.</summary>
    public bool Fits { get; internal set; }
    public int LineCount { get; internal set; }
    /// <summary>Width of the widest line and height of all lines, in pixels.</summary>
    public float Width { get; internal set; }
    public float Height { get; internal set; }

    internal void Clear() => Count = 0;

    internal void Add(in PlacedGlyph g)
    {
        if (Count == glyphs.Length) Array.Resize(ref glyphs, glyphs.Length * 2);
        glyphs[Count++] = g;
    }
}

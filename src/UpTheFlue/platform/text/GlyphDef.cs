namespace UpTheFlue.Platform.Text;

/// <summary>
/// One character of the font: its own strokes, and/or a base letter it is built on, glyphs drawn inside it
/// and one diacritic mark. Spacing and mark anchors are in font units (1000 to the em, y up).
/// </summary>
internal sealed class GlyphDef
{
    public string Path { get; init; } = "";
    public Band Band { get; init; } = Band.Lower;
    public char Base { get; init; }
    public char Mark { get; init; }
    public GlyphRef[] Refs { get; init; } = [];
    public float Lsb { get; init; } = float.NaN;
    public float Rsb { get; init; } = float.NaN;
    /// <summary>Fixed advance with the ink centred (figures, spaces); 0 means ink width plus side bearings.</summary>
    public float Advance { get; init; }
    public float TopX { get; init; } = float.NaN;
    public float BottomX { get; init; } = float.NaN;
    public float OgonekX { get; init; } = float.NaN;
    public float ApostropheX { get; init; } = float.NaN;
}

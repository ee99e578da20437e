namespace UpTheFlue.Platform.Text;

/// <summary>A glyph drawn again inside another one: scaled about its own middle, then moved.</summary>
internal readonly record struct GlyphRef(char Char, float Sx, float Sy, float Dx, float Dy, float WidthMul = 1f);

namespace UpTheFlue.Platform.Text;

/// <summary>Coverage of one glyph: Left and Top are pixel offsets of the bitmap from the pen origin (y up).</summary>
internal readonly record struct GlyphBitmap(int Left, int Top, int Width, int Height, byte[] Alpha);

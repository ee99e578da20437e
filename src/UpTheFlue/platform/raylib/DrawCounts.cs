namespace UpTheFlue.Platform.Raylib;

/// <summary>Textured quads, glyphs and flat fills drawn, and the pixels of the view they cover.</summary>
internal struct DrawCounts
{
    public long Sprites, Glyphs, Fills;
    public double SpritePixels, GlyphPixels, FillPixels;
}

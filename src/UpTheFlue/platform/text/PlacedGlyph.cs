namespace UpTheFlue.Platform.Text;

/// <summary>One glyph of laid-out text: its atlas rectangle and where it goes, in box pixels (top-left origin, y down).</summary>
public readonly record struct PlacedGlyph(int AtlasX, int AtlasY, int AtlasWidth, int AtlasHeight,
                                          float X, float Y, float Width, float Height);

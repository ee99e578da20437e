namespace UpTheFlue.Platform.Text;

/// <summary>
/// Where a glyph sits in the atlas (pixels) and how to place it: offsets from the pen on the baseline to the
/// bitmap's top-left corner (y down) and the advance, all in em.
/// </summary>
public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height,
                                    float OffsetX, float OffsetY, float Advance);

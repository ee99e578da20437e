namespace UpTheFlue.Platform.Text;

/// <summary>
/// The vertical band a glyph is drawn in. Its outline coordinates give where the outer edge of the
/// stroke should land (baseline, x-height, cap height); the band pulls the stroke centre inside by half
/// the stroke width, so regular and bold both sit on the same lines. Free glyphs use centre lines as written.
/// </summary>
internal enum Band
{
    Free,
    Lower,
    Cap,
    Tall,
}

namespace UpTheFlue.Platform.Text;

/// <summary>
/// The pen a face is drawn with: half its width and height in font units, how much wider the letters are
/// drawn, and the size and pen factor of diacritic marks.
/// </summary>
internal readonly record struct Pen(float HalfWidth, float HalfHeight, float Spread, float MarkSize, float MarkPen);

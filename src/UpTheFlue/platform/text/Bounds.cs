/*
 * Grows a box around strokes, thickness included: Of starts from Empty and adds each stroke, and
 * the width and centres read zero while the box is empty.
 */
using System.Numerics;

namespace UpTheFlue.Platform.Text;

internal struct Bounds
{
    public float MinX, MinY, MaxX, MaxY;

    /// <summary>
    /// The extremes are inverted so that the first point added replaces all four.
    /// </summary>
    public static Bounds Empty => new() { MinX = float.MaxValue, MinY = float.MaxValue, MaxX = float.MinValue, MaxY = float.MinValue };
    public readonly bool IsEmpty => MinX > MaxX;
    public readonly float Width => IsEmpty ? 0 : MaxX - MinX;
    public readonly float CenterX => IsEmpty ? 0 : (MinX + MaxX) / 2;
    public readonly Vector2 Center => IsEmpty ? Vector2.Zero : new((MinX + MaxX) / 2, (MinY + MaxY) / 2);

    public void Add(Stroke s)
    {
        foreach (var p in s.Points)
        {
            MinX = MathF.Min(MinX, p.X - s.Radius);
            MaxX = MathF.Max(MaxX, p.X + s.Radius);
            // Aspect divides the vertical reach: radius 6 at aspect 2 reaches 3.
            MinY = MathF.Min(MinY, p.Y - s.Radius / s.Aspect);
            MaxY = MathF.Max(MaxY, p.Y + s.Radius / s.Aspect);
        }
    }

    public static Bounds Of(IEnumerable<Stroke> strokes)
    {
        var b = Empty;
        foreach (var s in strokes) b.Add(s);
        return b;
    }
}

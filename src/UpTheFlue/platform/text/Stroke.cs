using System.Numerics;

namespace UpTheFlue.Platform.Text;

/// <summary>A polyline swept by an elliptic pen, in font units (y up). A single point is a dot.
/// Radius is the pen's half width; its half height is Radius / Aspect.</summary>
internal sealed class Stroke(Vector2[] points, float radius, float aspect = 1f)
{
    public Vector2[] Points { get; } = points;
    public float Radius { get; } = radius;
    public float Aspect { get; } = aspect;
}

namespace UpTheFlue.Scene.Art;

/// <summary>An axis-aligned box, X0 and Y0 the smaller ends: the only place a shape can reach.</summary>
internal readonly record struct Bounds(float X0, float Y0, float X1, float Y1)
{
    public static readonly Bounds Everywhere = new(-1e6f, -1e6f, 1e6f, 1e6f);

    public Bounds Union(Bounds o) => new(MathF.Min(X0, o.X0), MathF.Min(Y0, o.Y0), MathF.Max(X1, o.X1), MathF.Max(Y1, o.Y1));
    public Bounds Intersect(Bounds o) => new(MathF.Max(X0, o.X0), MathF.Max(Y0, o.Y0), MathF.Min(X1, o.X1), MathF.Min(Y1, o.Y1));
    public Bounds Grow(float r) => new(X0 - r, Y0 - r, X1 + r, Y1 + r);
    public Bounds Move(float dx, float dy) => new(X0 + dx, Y0 + dy, X1 + dx, Y1 + dy);
}

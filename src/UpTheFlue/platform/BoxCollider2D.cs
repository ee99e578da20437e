using System.Numerics;

namespace UpTheFlue.Platform;

/// <summary>An axis-aligned box collider. Every collider in this game is a trigger area.</summary>
public sealed class BoxCollider2D : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    public bool IsTrigger { get; set; } = true;
    public bool Enabled { get; set; } = true;

    internal Body2D? Body;

    // whether it takes part and its box, each worked out once for every pair it is tested in
    private int inStamp = -1, boxStamp = -1;
    private bool cachedIn;
    internal Vector2 CachedMin, CachedMax;

    public override void Created() => Body = Owner.GetComponent<Body2D>();

    internal bool Participates => Enabled && Owner.ActiveInHierarchy;

    /// <summary>World box (min, max); a body's collider uses the body's physics pose.</summary>
    public (Vector2 Min, Vector2 Max) Bounds
    {
        get
        {
            // the position and the scale from one walk up the parents
            var (at, s) = Owner.WorldPlacement;
            var scale = new Vector2(MathF.Abs(s.X), MathF.Abs(s.Y));
            var centre = Body != null ? Body.PhysicsPosition : new Vector2(at.X, at.Y);
            centre += Offset * new Vector2(s.X, s.Y);
            var half = Size * scale * 0.5f;
            return (centre - half, centre + half);
        }
    }

    public bool Contains(Vector2 p)
    {
        var (min, max) = Bounds;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y;
    }

    /// <summary><see cref="Participates"/> as of the stamp: asked again only once the stamp has moved on.</summary>
    internal bool In(int stamp)
    {
        if (inStamp != stamp)
        {
            inStamp = stamp;
            cachedIn = Participates;
        }
        return cachedIn;
    }

    /// <summary>Whether the two boxes, as of the stamp, overlap; each box is worked out once a stamp.</summary>
    internal static bool Overlap(BoxCollider2D a, BoxCollider2D b, int stamp)
    {
        a.Box(stamp);
        b.Box(stamp);
        return a.CachedMin.X < b.CachedMax.X && b.CachedMin.X < a.CachedMax.X && a.CachedMin.Y < b.CachedMax.Y && b.CachedMin.Y < a.CachedMax.Y;
    }

    private void Box(int stamp)
    {
        if (boxStamp == stamp) return;
        boxStamp = stamp;
        (CachedMin, CachedMax) = Bounds;
    }
}

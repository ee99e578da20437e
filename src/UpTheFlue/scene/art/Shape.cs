using System.Numerics;
using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Art;

/// <summary>
/// A signed distance field, in the picture's own units (pixels for the interface and the chimney,
/// units for the characters): negative inside, positive outside. Distances of combined
/// shapes are only exact near their edges, which is all the edge smoothing needs. Distances are
/// asked for once a pixel per layer, so every kind is its own small class compiled for speed at once.
/// </summary>
internal abstract class Shape
{
    protected const MethodImplOptions Hot = MethodImplOptions.AggressiveOptimization;

    public Bounds Bounds { get; }

    protected Shape(Bounds bounds) => Bounds = bounds;

    public abstract float Distance(float x, float y);

    public float Distance(Vector2 p) => Distance(p.X, p.Y);

    /// <summary>Roughly how many primitive shapes one distance asks about.</summary>
    public virtual int Cost => 1;

    public static Shape Of(Func<float, float, float> distance, Bounds bounds) => new FuncShape(distance, bounds);

    public Shape Or(Shape o) => UnionShape.Of(this, o);

    public Shape And(Shape o) => new IntersectShape(this, o);

    public Shape Minus(Shape o) => new MinusShape(this, o);

    /// <summary>A blobby union, the seam rounded over about k pixels (snow, bodies).</summary>
    public Shape Blend(Shape o, float k) => BlendShape.Of(this, o, k);

    /// <summary>Grows (or with a negative r, shrinks) the shape; growing also rounds its corners.</summary>
    public Shape Grow(float r) => new GrowShape(this, r);

    /// <summary>A band of the given width along the edge.</summary>
    public Shape Stroke(float width) => new StrokeShape(this, width / 2);

    /// <summary>
    /// The same shape, worked out once for every pixel within margin of it, when that is cheaper
    /// than asking it again in each of the layers that follow.
    /// </summary>
    public Shape Baked(float margin) => Cost >= 4 && this is not BakedShape ? new BakedShape(this, margin) : this;

    public Shape Move(float dx, float dy) => new MoveShape(this, dx, dy);

    public Shape Rotate(float degrees, float cx, float cy) => new RotateShape(this, degrees, cx, cy);

    /// <summary>The same turn, by radians about a point: counter-clockwise with y up.</summary>
    public Shape Turn(Vector2 pivot, float radians) => Rotate(radians * 180f / MathF.PI, pivot.X, pivot.Y);

    /// <summary>The shape together with its mirror image about the vertical line x = cx.</summary>
    public Shape Mirrored(float cx) => new MirrorShape(this, cx);

    private sealed class FuncShape(Func<float, float, float> f, Bounds b) : Shape(b)
    {
        public override float Distance(float x, float y) => f(x, y);
    }

    /// <summary>All of the shapes at once: one union, however many there are.</summary>
    public static Shape Union(params Shape[] shapes) => shapes.Length == 1 ? shapes[0] : UnionShape.Of(shapes);

    // plain loops: these run as the first pictures are made, before anything is compiled for speed
    private static Bounds BoundsOf(Shape[] parts)
    {
        Bounds b = parts[0].Bounds;
        for (int i = 1; i < parts.Length; i++) b = b.Union(parts[i].Bounds);
        return b;
    }

    private static int CostOf(Shape[] parts)
    {
        int cost = 0;
        foreach (var p in parts) cost += p.Cost;
        return cost;
    }

    /// <summary>
    /// For a point outside the box, how far it is from it at least: a cheap lower bound on the
    /// distance to anything inside, which lets long unions (snow caps) skip parts far from the point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    protected static float Outside(Bounds b, float x, float y) =>
        MathF.Max(MathF.Max(b.X0 - x, x - b.X1), MathF.Max(b.Y0 - y, y - b.Y1));

    /// <summary>Many shapes at once; those whose box is farther than the nearest part so far are skipped.</summary>
    private sealed class UnionShape(Shape[] parts) : Shape(BoundsOf(parts))
    {
        public Shape[] Parts => parts;

        public static UnionShape Of(Shape a, Shape b) => new([.. PartsOf(a), .. PartsOf(b)]);

        public static UnionShape Of(Shape[] shapes)
        {
            var all = new List<Shape>(shapes.Length);
            foreach (var s in shapes) all.AddRange(PartsOf(s));
            return new([.. all]);
        }

        public override int Cost => CostOf(parts);

        private static Shape[] PartsOf(Shape s) => s is UnionShape u ? u.Parts : [s];

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float d = float.MaxValue;
            foreach (Shape p in parts)
            {
                float o = Outside(p.Bounds, x, y);
                if (o > 0 && o >= d) continue;
                d = MathF.Min(d, p.Distance(x, y));
            }
            return d;
        }
    }

    private sealed class IntersectShape(Shape a, Shape b) : Shape(a.Bounds.Intersect(b.Bounds))
    {
        public override int Cost => a.Cost + b.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), b.Distance(x, y));
    }

    private sealed class MinusShape(Shape a, Shape b) : Shape(a.Bounds)
    {
        public override int Cost => a.Cost + b.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Max(a.Distance(x, y), -b.Distance(x, y));
    }

    /// <summary>A smooth union taken part by part, in order; parts too far to round the seam are skipped.</summary>
    private sealed class BlendShape(Shape[] parts, float k) : Shape(BoundsOf(parts))
    {
        public static BlendShape Of(Shape a, Shape b, float k) =>
            a is BlendShape s && s.K == k ? new([.. s.Parts, b], k) : new([a, b], k);

        public Shape[] Parts => parts;

        public float K => k;

        public override int Cost => CostOf(parts) + 1;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float d = parts[0].Distance(x, y);
            for (int i = 1; i < parts.Length; i++)
            {
                Shape p = parts[i];
                float o = Outside(p.Bounds, x, y);
                if (o > 0 && o >= d + k) continue;
                float e = p.Distance(x, y);
                float h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
                d = e + (d - e) * h - k * h * (1 - h);
            }
            return d;
        }
    }

    /// <summary>
    /// The distances sampled once at every pixel centre near the shape and read back between them:
    /// for shapes asked about many times over (a candy surface paints its shape in six layers).
    /// Only within the margin of the edge are they exact; farther out they only keep their side
    /// and stay beyond the margin, so the margin must cover every grow, shift and soft edge used.
    /// </summary>
    private sealed class BakedShape : Shape
    {
        private readonly float[] grid;
        private readonly int w, h;
        private readonly float ox, oy, margin;
        private readonly Bounds box;

        public BakedShape(Shape s, float margin) : base(s.Bounds)
        {
            this.margin = margin;
            ox = MathF.Floor(s.Bounds.X0 - margin);
            oy = MathF.Floor(s.Bounds.Y0 - margin);
            w = (int)MathF.Ceiling(s.Bounds.X1 + margin - ox) + 1;
            h = (int)MathF.Ceiling(s.Bounds.Y1 + margin - oy) + 1;
            box = new Bounds(ox, oy, ox + w, oy + h);
            grid = new float[w * h];
            for (int j = 0; j < h; j++)
            {
                float y = oy + j + 0.5f;
                for (int i = 0; i < w; i++)
                {
                    float d = s.Distance(ox + i + 0.5f, y);
                    grid[j * w + i] = d;
                    // farther than the margin from the edge only the side matters: the samples
                    // that follow are at least this far minus their step, no need to ask
                    int far = (int)((MathF.Abs(d) - margin) * 0.85f);
                    for (int k = 1; k < far && i + 1 < w; k++)
                        grid[j * w + ++i] = d > 0 ? d - k : d + k;
                }
            }
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float u = x - ox - 0.5f, v = y - oy - 0.5f;
            // off the grid the shape is at least the margin away
            if (u < 0 || v < 0 || u >= w - 1 || v >= h - 1) return Outside(box, x, y) + margin;
            int i = (int)u, j = (int)v;
            float fu = u - i, fv = v - j;
            int k = j * w + i;
            float top = grid[k] + (grid[k + 1] - grid[k]) * fu;
            float bottom = grid[k + w] + (grid[k + w + 1] - grid[k + w]) * fu;
            return top + (bottom - top) * fv;
        }
    }

    private sealed class GrowShape(Shape a, float r) : Shape(r > 0 ? a.Bounds.Grow(r) : a.Bounds)
    {
        public override int Cost => a.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => a.Distance(x, y) - r;
    }

    private sealed class StrokeShape(Shape a, float half) : Shape(a.Bounds.Grow(half))
    {
        public override int Cost => a.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Abs(a.Distance(x, y)) - half;
    }

    private sealed class MoveShape(Shape a, float dx, float dy) : Shape(a.Bounds.Move(dx, dy))
    {
        public override int Cost => a.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => a.Distance(x - dx, y - dy);
    }

    private sealed class RotateShape : Shape
    {
        private readonly Shape a;
        private readonly float c, s, cx, cy;

        public override int Cost => a.Cost + 1;

        public RotateShape(Shape a, float degrees, float cx, float cy) : base(Turned(a.Bounds, degrees, cx, cy))
        {
            this.a = a;
            this.cx = cx;
            this.cy = cy;
            float rad = degrees * MathF.PI / 180f;
            c = MathF.Cos(rad);
            s = MathF.Sin(rad);
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            return a.Distance(cx + dx * c + dy * s, cy - dx * s + dy * c);
        }

        // corners of the old box, turned, give a box that still holds the shape
        private static Bounds Turned(Bounds b, float degrees, float cx, float cy)
        {
            float rad = degrees * MathF.PI / 180f, c = MathF.Cos(rad), s = MathF.Sin(rad);
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            foreach (var (px, py) in new[] { (b.X0, b.Y0), (b.X1, b.Y0), (b.X0, b.Y1), (b.X1, b.Y1) })
            {
                float rx = cx + (px - cx) * c - (py - cy) * s, ry = cy + (px - cx) * s + (py - cy) * c;
                x0 = MathF.Min(x0, rx); y0 = MathF.Min(y0, ry); x1 = MathF.Max(x1, rx); y1 = MathF.Max(y1, ry);
            }
            return new Bounds(x0, y0, x1, y1);
        }
    }

    private sealed class MirrorShape(Shape a, float cx)
        : Shape(a.Bounds.Union(new Bounds(2 * cx - a.Bounds.X1, a.Bounds.Y0, 2 * cx - a.Bounds.X0, a.Bounds.Y1)))
    {
        public override int Cost => 2 * a.Cost;

        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Min(a.Distance(x, y), a.Distance(2 * cx - x, y));
    }
}

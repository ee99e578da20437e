using System.Numerics;
using System.Runtime.CompilerServices;

namespace UpTheFlue.Scene.Art;

/// <summary>The primitive shapes every picture is built from.</summary>
internal static class Shapes
{
    // Any unit and either way up: the interface works in pixels down from the top, the characters in
    // units up from their pivot. Boxes and turns are the same shapes both ways; only the angles of a
    // star's or an arc's points, and above or below, name a way up.

    /// <summary>An empty shape to start a union from.</summary>
    public static readonly Shape Nothing = Shape.Of((_, _) => 1e6f, new Bounds(1e6f, 1e6f, -1e6f, -1e6f));

    public static Shape Circle(float cx, float cy, float r) => new CircleShape(cx, cy, r);

    public static Shape Ellipse(float cx, float cy, float rx, float ry, EllipseMeasure measure = EllipseMeasure.Exact) =>
        NewEllipse(cx, cy, rx, ry, measure);

    /// <summary>A rounded box from its top-left corner and size.</summary>
    public static BoxShape Box(float left, float top, float w, float h, float r = 0) => new(left, top, w, h, r);

    /// <summary>A line from a to b with round ends, r thick on each side.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => new CapsuleShape(ax, ay, bx, by, r);

    /// <summary>A closed polygon from x, y pairs.</summary>
    public static Shape Polygon(params float[] xy) => new PolygonShape(xy);

    /// <summary>A star with the first point at the given angle (degrees, -90 is straight up).</summary>
    public static Shape Star(float cx, float cy, float outer, float inner, int points, float firstDegrees = -90)
    {
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float a = (firstDegrees + i * 180f / points) * MathF.PI / 180f;
            float r = i % 2 == 0 ? outer : inner;
            xy[2 * i] = cx + MathF.Cos(a) * r;
            xy[2 * i + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(xy);
    }

    /// <summary>
    /// Part of a ring with round ends, swept clockwise on screen from one angle to another
    /// (degrees, 0 points right, 90 points down).
    /// </summary>
    public static Shape Arc(float cx, float cy, float r, float width, float fromDegrees, float toDegrees) =>
        new ArcShape(cx, cy, r, width / 2, fromDegrees, toDegrees);

    /// <summary>Everything above the line y (smaller y).</summary>
    public static Shape Above(float y0) => new HalfShape(0, 1, y0, Bounds.Everywhere with { Y1 = y0 });

    /// <summary>Everything below the line y (larger y).</summary>
    public static Shape Below(float y0) => new HalfShape(0, -1, -y0, Bounds.Everywhere with { Y0 = y0 });

    public static Shape Circle(Vector2 c, float r) => Circle(c.X, c.Y, r);

    /// <summary>An ellipse measured as the characters' ellipses are (see <see cref="EllipseMeasure.Gradient"/>).</summary>
    public static Shape Ellipse(Vector2 c, float rx, float ry, EllipseMeasure measure = EllipseMeasure.Gradient) =>
        measure == EllipseMeasure.Gradient && MathF.Abs(rx - ry) < 1e-5f ? Circle(c, rx) : NewEllipse(c.X, c.Y, rx, ry, measure);

    /// <summary>A rounded box from its centre and half-size.</summary>
    public static Shape Box(Vector2 c, Vector2 half, float r = 0) => Box(c.X - half.X, c.Y - half.Y, half.X * 2, half.Y * 2, r);

    public static Shape Capsule(Vector2 a, Vector2 b, float r) => Capsule(a.X, a.Y, b.X, b.Y, r);

    public static Shape Polygon(params Vector2[] v)
    {
        var xy = new float[v.Length * 2];
        for (int i = 0; i < v.Length; i++) (xy[2 * i], xy[2 * i + 1]) = (v[i].X, v[i].Y);
        return Polygon(xy);
    }

    /// <summary>A star with its first point along the angle (radians) from straight up (y up), toward +x.</summary>
    public static Shape Star(Vector2 c, float outer, float inner, int points = 5, float angle = 0f) =>
        // the points going the other way round are the same points
        Star(c.X, c.Y, outer, inner, points, 90f - angle * 180f / MathF.PI);

    /// <summary>A capsule whose radius runs from ra at a to rb at b (limbs, tails, horns).</summary>
    public static Shape Taper(Vector2 a, Vector2 b, float ra, float rb)
    {
        float h = (b - a).Length();
        if (h < 1e-5f) return Circle(a, MathF.Max(ra, rb));
        if (MathF.Abs(ra - rb) >= h * 0.999f) return Circle(a, ra).Or(Circle(b, rb));
        return new TaperShape(a, b, ra, rb);
    }

    /// <summary>A quadratic curve from a to b bent toward control, as a stroke whose radius runs ra to rb.</summary>
    public static Shape Curve(Vector2 a, Vector2 control, Vector2 b, float ra, float rb, int segments = 10)
    {
        var parts = new Shape[segments];
        Vector2 prev = a;
        for (int i = 1; i <= segments; i++)
        {
            float t = i / (float)segments;
            var pt = (1 - t) * (1 - t) * a + 2 * (1 - t) * t * control + t * t * b;
            float r0 = ra + (rb - ra) * (i - 1) / segments, r1 = ra + (rb - ra) * t;
            parts[i - 1] = Taper(prev, pt, r0, r1);
            prev = pt;
        }
        return Shape.Union(parts);
    }

    /// <summary>The side of the line through at that normal points away from.</summary>
    public static Shape HalfPlane(Vector2 at, Vector2 normal)
    {
        var n = Vector2.Normalize(normal);
        return new HalfShape(n.X, n.Y, Vector2.Dot(at, n), Bounds.Everywhere);
    }

    /// <summary>An endless strip of the given half-width through at, across normal (stripes, belts).</summary>
    public static Shape Band(Vector2 at, Vector2 normal, float halfWidth) => HalfPlane(at, normal).Stroke(halfWidth * 2);

    private sealed class CircleShape(float cx, float cy, float r) : Shape(new Bounds(cx - r, cy - r, cx + r, cy + r))
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    }

    private static Shape NewEllipse(float cx, float cy, float rx, float ry, EllipseMeasure measure) => measure switch
    {
        EllipseMeasure.Gradient => new GradientEllipseShape(cx, cy, rx, ry),
        EllipseMeasure.Scaled => new ScaledEllipseShape(cx, cy, rx, ry),
        _ => new EllipseShape(cx, cy, rx, ry),
    };

    private sealed class EllipseShape(float cx, float cy, float rx, float ry) : Shape(new Bounds(cx - rx, cy - ry, cx + rx, cy + ry))
    {
        /// <summary>
        /// The true distance, from the nearest point found by a few steps along the curve: the
        /// usual one-line estimates overshoot beside thin ellipses, and pixels get skipped by them.
        /// </summary>
        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float px = MathF.Abs(x - cx), py = MathF.Abs(y - cy);
            float tx = 0.70710678f, ty = 0.70710678f;
            for (int i = 0; i < 3; i++)
            {
                float ex = (rx * rx - ry * ry) * tx * tx * tx / rx;
                float ey = (ry * ry - rx * rx) * ty * ty * ty / ry;
                float dx = rx * tx - ex, dy = ry * ty - ey;
                float qx = px - ex, qy = py - ey;
                float r = MathF.Sqrt(dx * dx + dy * dy), q = MathF.Sqrt(qx * qx + qy * qy);
                if (q < 1e-6f) break;
                tx = Math.Clamp((qx * r / q + ex) / rx, 0f, 1f);
                ty = Math.Clamp((qy * r / q + ey) / ry, 0f, 1f);
                float t = MathF.Sqrt(tx * tx + ty * ty);
                tx /= t;
                ty /= t;
            }
            float ox = px - rx * tx, oy = py - ry * ty;
            float d = MathF.Sqrt(ox * ox + oy * oy);
            return (px * px) / (rx * rx) + (py * py) / (ry * ry) < 1 ? -d : d;
        }
    }

    private sealed class GradientEllipseShape(float cx, float cy, float rx, float ry) : Shape(new Bounds(cx - rx, cy - ry, cx + rx, cy + ry))
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float qx = (x - cx) / rx, qy = (y - cy) / ry;
            float k0 = MathF.Sqrt(qx * qx + qy * qy);
            if (k0 < 1e-5f) return -MathF.Min(rx, ry);
            float gx = qx / rx, gy = qy / ry;
            return k0 * (k0 - 1f) / MathF.Sqrt(gx * gx + gy * gy);
        }
    }

    private sealed class ScaledEllipseShape(float cx, float cy, float rx, float ry) : Shape(new Bounds(cx - rx, cy - ry, cx + rx, cy + ry))
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float qx = (x - cx) / rx, qy = (y - cy) / ry;
            return (MathF.Sqrt(qx * qx + qy * qy) - 1f) * MathF.Min(rx, ry);
        }
    }

    /// <summary>Its own type so that a loop over every pixel of a wall can ask it without a virtual call.</summary>
    internal sealed class BoxShape : Shape
    {
        private readonly float cx, cy, hx, hy, r;

        public BoxShape(float left, float top, float w, float h, float r) : base(new Bounds(left, top, left + w, top + h))
        {
            cx = left + w / 2;
            cy = top + h / 2;
            this.r = MathF.Min(r, MathF.Min(w, h) / 2);
            hx = w / 2 - this.r;
            hy = h / 2 - this.r;
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
            float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
            return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - r;
        }
    }

    private sealed class CapsuleShape(float ax, float ay, float bx, float by, float r)
        : Shape(new Bounds(MathF.Min(ax, bx) - r, MathF.Min(ay, by) - r, MathF.Max(ax, bx) + r, MathF.Max(ay, by) + r))
    {
        private readonly float ex = bx - ax, ey = by - ay, ee = MathF.Max((bx - ax) * (bx - ax) + (by - ay) * (by - ay), 1e-6f);

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float wx = x - ax, wy = y - ay;
            float t = Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f);
            float dx = wx - ex * t, dy = wy - ey * t;
            return MathF.Sqrt(dx * dx + dy * dy) - r;
        }
    }

    private sealed class PolygonShape : Shape
    {
        private readonly float[] px, py;

        public PolygonShape(float[] xy) : base(BoundsOf(xy))
        {
            int n = xy.Length / 2;
            px = new float[n];
            py = new float[n];
            for (int i = 0; i < n; i++) { px[i] = xy[2 * i]; py[i] = xy[2 * i + 1]; }
        }

        public override int Cost => 1 + px.Length / 3;

        private static Bounds BoundsOf(float[] xy)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < xy.Length; i += 2)
            {
                x0 = MathF.Min(x0, xy[i]); x1 = MathF.Max(x1, xy[i]);
                y0 = MathF.Min(y0, xy[i + 1]); y1 = MathF.Max(y1, xy[i + 1]);
            }
            return new Bounds(x0, y0, x1, y1);
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            int n = px.Length;
            float d = (x - px[0]) * (x - px[0]) + (y - py[0]) * (y - py[0]);
            float sign = 1;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float ex = px[j] - px[i], ey = py[j] - py[i];
                float wx = x - px[i], wy = y - py[i];
                float t = Math.Clamp((wx * ex + wy * ey) / (ex * ex + ey * ey), 0f, 1f);
                float bx = wx - ex * t, by = wy - ey * t;
                d = MathF.Min(d, bx * bx + by * by);
                bool c1 = y >= py[i], c2 = y < py[j], c3 = ex * wy > ey * wx;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) sign = -sign;
            }
            return sign * MathF.Sqrt(d);
        }
    }

    private sealed class ArcShape : Shape
    {
        private readonly float cx, cy, r, half, from, sweep, ax, ay, bx, by;

        public ArcShape(float cx, float cy, float r, float half, float fromDegrees, float toDegrees)
            : base(new Bounds(cx - r - half, cy - r - half, cx + r + half, cy + r + half))
        {
            this.cx = cx; this.cy = cy; this.r = r; this.half = half;
            from = fromDegrees;
            sweep = toDegrees - fromDegrees;
            float a0 = fromDegrees * MathF.PI / 180f, a1 = toDegrees * MathF.PI / 180f;
            ax = cx + MathF.Cos(a0) * r; ay = cy + MathF.Sin(a0) * r;
            bx = cx + MathF.Cos(a1) * r; by = cy + MathF.Sin(a1) * r;
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            float dx = x - cx, dy = y - cy;
            float a = MathF.Atan2(dy, dx) * 180f / MathF.PI - from;
            a = ((a % 360) + 360) % 360;
            if (a <= sweep) return MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - half;
            float da = MathF.Sqrt((x - ax) * (x - ax) + (y - ay) * (y - ay));
            float db = MathF.Sqrt((x - bx) * (x - bx) + (y - by) * (y - by));
            return MathF.Min(da, db) - half;
        }
    }

    private sealed class TaperShape : Shape
    {
        private readonly Vector2 a, along, across;
        private readonly float h, ra, rb, k, m;

        public TaperShape(Vector2 a, Vector2 b, float ra, float rb)
            : base(new Bounds(MathF.Min(a.X - ra, b.X - rb), MathF.Min(a.Y - ra, b.Y - rb), MathF.Max(a.X + ra, b.X + rb), MathF.Max(a.Y + ra, b.Y + rb)))
        {
            var axis = b - a;
            h = axis.Length();
            along = axis / h;
            across = new Vector2(along.Y, -along.X);
            k = (ra - rb) / h;
            m = MathF.Sqrt(1f - k * k);
            this.a = a;
            this.ra = ra;
            this.rb = rb;
        }

        [MethodImpl(Hot)]
        public override float Distance(float x, float y)
        {
            var d = new Vector2(x, y) - a;
            var q = new Vector2(MathF.Abs(Vector2.Dot(d, across)), Vector2.Dot(d, along));
            float s = -k * q.X + m * q.Y;
            if (s < 0f) return q.Length() - ra;
            if (s > m * h) return (q - new Vector2(0f, h)).Length() - rb;
            return m * q.X + k * q.Y - ra;
        }
    }

    /// <summary>The side of a line where nx * x + ny * y is below c.</summary>
    private sealed class HalfShape(float nx, float ny, float c, Bounds b) : Shape(b)
    {
        [MethodImpl(Hot)]
        public override float Distance(float x, float y) => nx * x + ny * y - c;
    }
}

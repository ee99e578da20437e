/*
 * Builds the strokes of a character for one pen and turns finished shapes into coverage bitmaps.
 * Shape asks Get for the character's outline; Get starts from the base letter, then adds the
 * parsed path, the referenced glyphs and the mark, and caches the result. Parse yields centre
 * lines in font units, and Map widens them and fits them to the letter's band. Outlines stay in
 * drawing coordinates so that others can build on them; only Shape moves a copy to the pen origin
 * and works out the advance. Rasterize is static and needs only a shape and a scale.
 */
using System.Globalization;
using System.Numerics;

namespace UpTheFlue.Platform.Text;

/// <summary>Turns the glyph drawings of <see cref="GlyphData"/> into placed strokes for one weight.</summary>
internal sealed class GlyphShaper(Pen pen)
{
    /// <summary>
    /// Widens x coordinates, anchors and horizontal offsets, but not heights or side bearings.
    /// </summary>
    readonly float spread = pen.Spread;

    sealed class Outline
    {
        public readonly List<Stroke> Strokes = [];
        /// <summary>
        /// Bounds of all strokes, marks included; the centre for scaling when this glyph is
        /// referenced.
        /// </summary>
        public Bounds Ink = Bounds.Empty;
        /// <summary>
        /// Bounds of the strokes that count towards the advance. An accent over a letter is left
        /// out.
        /// </summary>
        public Bounds Spacing = Bounds.Empty;
        public float Lsb, Rsb;
        public float TopX, BottomX, OgonekX, ApostropheX;
    }

    /// <summary>
    /// Points is the very list the parser keeps extending while the stroke is open.
    /// </summary>
    readonly record struct PathPart(List<Vector2> Points, float WidthMul, bool Dot);

    readonly Dictionary<char, Outline> outlines = [];

    /// <summary>
    /// A character without an entry throws KeyNotFoundException, so the caller has to choose a
    /// substitute first.
    /// </summary>
    public GlyphShape Shape(char c)
    {
        var def = GlyphData.Glyphs[c];
        var o = Get(c);
        float advance, shift;
        if (def.Advance > 0)
        {
            // Ink grows with the spread and with the pen on both sides, and the advance follows: a
            // figure gets 580 in regular and 580 * 1.1 + 2 * 24 = 686 in bold.
            advance = def.Advance * spread + 2 * (pen.HalfWidth - GlyphData.Regular.HalfWidth);
            // Regular 1 spans -4 to 254, so the shift is (580 - 258) / 2 + 4 = 165 and 161 units
            // stay free on each side.
            shift = o.Spacing.IsEmpty ? 0 : (advance - o.Spacing.Width) / 2 - o.Spacing.MinX;
        }
        else
        {
            // Regular n spans -44 to 424: its advance is 468 + 58 + 58 = 584 and its shift 58 + 44
            // = 102.
            advance = o.Spacing.Width + o.Lsb + o.Rsb;
            shift = o.Spacing.IsEmpty ? o.Lsb : o.Lsb - o.Spacing.MinX;
        }
        var placed = new List<Stroke>(o.Strokes.Count);
        // Move makes new strokes, so the cached outline keeps its drawing coordinates for
        // composites built later.
        foreach (var s in o.Strokes) placed.Add(Move(s, new Vector2(shift, 0)));
        return new GlyphShape(placed, advance);
    }

    /// <summary>
    /// The cache is filled only at the end, so a glyph that reached itself through bases or
    /// references would recurse without end.
    /// </summary>
    Outline Get(char c)
    {
        if (outlines.TryGetValue(c, out var done)) return done;
        var def = GlyphData.Glyphs[c];
        var o = new Outline();
        Outline? b = def.Base != '\0' ? Get(def.Base) : null;
        if (b != null)
        {
            o.Strokes.AddRange(b.Strokes);
            o.Spacing = b.Spacing;
        }
        o.Lsb = Pick(def.Lsb, b?.Lsb, GlyphData.SideBearing);
        o.Rsb = Pick(def.Rsb, b?.Rsb, GlyphData.SideBearing);
        // NaN times the spread is still NaN, so an unset anchor still falls through to the base.
        // The base's anchor is already widened and must not be scaled again.
        o.TopX = Pick(def.TopX * spread, b?.TopX, float.NaN);
        o.BottomX = Pick(def.BottomX * spread, b?.BottomX, float.NaN);
        o.OgonekX = Pick(def.OgonekX * spread, b?.OgonekX, float.NaN);
        o.ApostropheX = Pick(def.ApostropheX * spread, b?.ApostropheX, float.NaN);

        foreach (var part in Parse(def.Path))
            AddSpaced(o, Map(part, def.Band));
        foreach (var r in def.Refs)
        {
            var src = Get(r.Char);
            // Uses all the ink, so size and turn work about the visible middle; only the points
            // are scaled, the pen by WidthMul alone.
            var centre = src.Ink.Center;
            var scale = new Vector2(r.Sx, r.Sy);
            var move = new Vector2(r.Dx * spread, r.Dy);
            foreach (var s in src.Strokes)
            {
                var pts = new Vector2[s.Points.Length];
                for (int i = 0; i < pts.Length; i++) pts[i] = centre + (s.Points[i] - centre) * scale + move;
                AddSpaced(o, new Stroke(pts, s.Radius * r.WidthMul, s.Aspect));
            }
        }
        // The mark is placed against the base letter, not the strokes added above. Without a base
        // the outline itself is measured, before the mark joins it.
        if (def.Mark != '\0') AddMark(o, b ?? o, def.Mark);

        o.Ink = Bounds.Of(o.Strokes);
        outlines[c] = o;
        return o;
    }

    static float Pick(float own, float? inherited, float fallback) =>
        !float.IsNaN(own) ? own : inherited ?? fallback;

    static void AddSpaced(Outline o, Stroke s)
    {
        o.Strokes.Add(s);
        o.Spacing.Add(s);
    }

    void AddMark(Outline o, Outline b, char mark)
    {
        var baseInk = Bounds.Of(b.Strokes);
        // A mark on a space is a spacing accent and is measured like any ink.
        bool spacing = baseInk.IsEmpty;
        float baseTop = spacing ? GlyphData.XHeight : baseInk.MaxY;
        // Separates letters of x-height, about 508 at most when round, from capitals and
        // ascenders, which get flatter marks and a smaller gap.
        bool tall = baseTop > 600;
        var strokes = new List<Stroke>();
        foreach (var part in Parse(GlyphData.Marks[mark]))
        {
            // Marks over capitals and ascenders are flatter so the line stays short; a ring stays round.
            var squash = !tall || mark is ',' or 'c' or 'k' or 'q' ? Vector2.One
                : mark == 'o' ? new Vector2(0.9f) : new Vector2(1f, 0.8f);
            var pts = part.Points.ConvertAll(p => p * squash * pen.MarkSize);
            // Band.Free keeps the mark's own shape; heights are settled below from its measured
            // ink.
            strokes.Add(Map(part with { Points = pts, WidthMul = part.WidthMul * pen.MarkPen }, Band.Free));
        }
        var ink = Bounds.Of(strokes);
        float centre = spacing ? 0 : b.Spacing.CenterX;
        // Marks below keep their drawn height. The others rest their lowest edge on the letter
        // with a gap of 70, or 45 when tall: on regular a (top 508) the acute starts at 578, on E
        // at 745. The 'q' mark stands beside the letter and is aligned by its top instead.
        Vector2 at = mark switch
        {
            ',' or 'c' => new(Or(b.BottomX, centre), 0),
            'k' => new(Or(b.OgonekX, b.Spacing.MaxX - pen.HalfWidth), 0),
            'q' => new(Or(b.ApostropheX, b.Spacing.MaxX + 60), MathF.Max(baseTop, GlyphData.CapHeight) - ink.MaxY),
            _ => new(Or(b.TopX, centre), baseTop + (tall ? 45 : 70) - ink.MinY),
        };
        foreach (var s in strokes)
        {
            var moved = Move(s, at);
            // An accent over or under a letter adds no spacing, so é advances exactly like e. The
            // mark beside the letter and the accent standing alone do take room.
            if (mark == 'q' || spacing) AddSpaced(o, moved);
            else o.Strokes.Add(moved);
        }
    }

    static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    static Stroke Move(Stroke s, Vector2 by)
    {
        var pts = new Vector2[s.Points.Length];
        for (int i = 0; i < pts.Length; i++) pts[i] = s.Points[i] + by;
        return new Stroke(pts, s.Radius, s.Aspect);
    }

    /// <summary>Pulls the pen inside the band so its outer edge, not its centre, meets the lines.</summary>
    Stroke Map(PathPart part, Band band)
    {
        (float lo, float hi) = band switch
        {
            Band.Lower => (0f, GlyphData.XHeight),
            Band.Cap => (0f, GlyphData.CapHeight),
            Band.Tall => (0f, GlyphData.Ascender),
            _ => (float.NaN, float.NaN),
        };
        float inset = pen.HalfHeight;
        // Outside the band points shift by the inset; inside they are squeezed evenly. For the
        // regular pen in Band.Lower, 0 becomes 44, 250 stays, 500 becomes 456 and -210 becomes
        // -166. Both rules agree on the band's lines, so strokes do not break there.
        float MapY(float y)
        {
            if (band == Band.Free) return y;
            if (y <= lo) return y + inset;
            if (y >= hi) return y - inset;
            return lo + inset + (y - lo) * (hi - lo - 2 * inset) / (hi - lo);
        }
        var src = part.Points;
        var pts = new List<Vector2>(src.Count + 4) { src[0] };
        for (int i = 1; i < src.Count; i++)
        {
            Vector2 a = src[i - 1], b = src[i];
            if (band != Band.Free)
            {
                // Split where a line crosses a band edge, so joins that meet there still meet after mapping.
                float t1 = Cross(a.Y, b.Y, lo), t2 = Cross(a.Y, b.Y, hi);
                // Split points must follow the direction of travel: a downward line meets the
                // upper edge first.
                if (t1 > t2) (t1, t2) = (t2, t1);
                if (t1 is > 0 and < 1) pts.Add(Vector2.Lerp(a, b, t1));
                if (t2 is > 0 and < 1) pts.Add(Vector2.Lerp(a, b, t2));
            }
            pts.Add(b);
        }
        var mapped = new Vector2[pts.Count];
        for (int i = 0; i < mapped.Length; i++) mapped[i] = new Vector2(pts[i].X * spread, MapY(pts[i].Y));
        // Dots stay round whatever the pen.
        if (part.Dot) return new Stroke(mapped, pen.HalfWidth * part.WidthMul * GlyphData.DotScale);
        // Radius is the horizontal half width, and the aspect recovers the height: bold has 68 /
        // 50 = 1.36.
        return new Stroke(mapped, pen.HalfWidth * part.WidthMul, pen.HalfWidth / pen.HalfHeight);
    }

    /// <summary>
    /// Gives the fraction along the line where it strictly crosses k, or -1. Lines that only touch
    /// k, and level ones, never reach the division.
    /// </summary>
    static float Cross(float ya, float yb, float k) => (ya - k) * (yb - k) < 0 ? (k - ya) / (yb - ya) : -1f;

    static List<PathPart> Parse(string path)
    {
        var parts = new List<PathPart>();
        string[] t = path.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        int i = 0;
        float width = 1f;
        List<Vector2>? open = null;
        float N() => float.Parse(t[i++], CultureInfo.InvariantCulture);
        Vector2 P() => new(N(), N());
        // Called before a command's numbers are read, so t[i - 1] is still the command named in
        // the message.
        List<Vector2> Open()
        {
            if (open == null) throw new FormatException($"'{t[i - 1]}' needs an open stroke in \"{path}\"");
            return open;
        }
        void Join(List<Vector2> pts)
        {
            if (open == null)
            {
                open = [];
                parts.Add(new PathPart(open, width, false));
            }
            // Drops a first point that repeats the stroke's end; any other start is joined by a
            // straight line.
            int from = open.Count > 0 && Vector2.Distance(open[^1], pts[0]) < 0.5f ? 1 : 0;
            for (int k = from; k < pts.Count; k++) open.Add(pts[k]);
        }

        while (i < t.Length)
        {
            string cmd = t[i++];
            switch (cmd)
            {
                case "M":
                    open = [P()];
                    parts.Add(new PathPart(open, width, false));
                    break;
                case "L":
                    Open().Add(P());
                    break;
                case "A":
                    {
                        Vector2 c = P(), r = P();
                        float a0 = N(), a1 = N();
                        Join(Arc(c, r, a0, a1));
                        break;
                    }
                case "O":
                    {
                        Vector2 c = P(), r = P();
                        // Closed before and after, so the ellipse neither links to the previous
                        // stroke nor lets a later L continue it.
                        open = null;
                        Join(Arc(c, r, 0, 360));
                        open = null;
                        break;
                    }
                case "Q":
                    {
                        var from = Open()[^1];
                        Vector2 c = P(), to = P();
                        var pts = new List<Vector2>();
                        // Starts at 1 because the stroke already holds the curve's first point;
                        // the last step lands exactly on its end.
                        for (int k = 1; k <= 16; k++)
                        {
                            float s = k / 16f, u = 1 - s;
                            pts.Add(u * u * from + 2 * u * s * c + s * s * to);
                        }
                        open!.AddRange(pts);
                        break;
                    }
                case "C":
                    {
                        var from = Open()[^1];
                        Vector2 c1 = P(), c2 = P(), to = P();
                        var pts = new List<Vector2>();
                        for (int k = 1; k <= 24; k++)
                        {
                            float s = k / 24f, u = 1 - s;
                            pts.Add(u * u * u * from + 3 * u * u * s * c1 + 3 * u * s * s * c2 + s * s * s * to);
                        }
                        open!.AddRange(pts);
                        break;
                    }
                case "D":
                    parts.Add(new PathPart([P()], width, true));
                    open = null;
                    break;
                case "W":
                    // Strokes take the width when they start, so one already open keeps its own.
                    width = N();
                    break;
                default:
                    throw new FormatException($"unknown pen command '{cmd}' in \"{path}\"");
            }
        }
        return parts;
    }

    /// <summary>
    /// Angles are the ellipse's parameter, not true directions, unless both radii match. A negative
    /// sweep runs clockwise.
    /// </summary>
    static List<Vector2> Arc(Vector2 c, Vector2 r, float a0, float a1)
    {
        float sweep = (a1 - a0) * MathF.PI / 180f;
        // Fine enough that the chords stay within a quarter unit of the true curve.
        float step = 2 * MathF.Acos(1 - 0.25f / MathF.Max(MathF.Max(r.X, r.Y), 1f));
        // A full turn with radius 258 takes 72 chords. The sign of the sweep affects only the
        // direction, not the count.
        int n = Math.Max(2, (int)MathF.Ceiling(MathF.Abs(sweep) / step));
        var pts = new List<Vector2>(n + 1);
        for (int k = 0; k <= n; k++)
        {
            float a = a0 * MathF.PI / 180f + sweep * k / n;
            pts.Add(new Vector2(c.X + r.X * MathF.Cos(a), c.Y + r.Y * MathF.Sin(a)));
        }
        return pts;
    }

    /// <summary>Anti-aliased coverage from the distance to the nearest stroke: a one-pixel ramp across the edge.</summary>
    public static GlyphBitmap Rasterize(GlyphShape shape, float pxPerUnit)
    {
        // Spaces have no ink to measure and get an empty bitmap.
        if (shape.Strokes.Count == 0) return new GlyphBitmap(0, 0, 0, 0, []);
        var ink = Bounds.Of(shape.Strokes);
        // A hair of slack so ink that ends exactly on a pixel line does not gain a blank row.
        int left = (int)MathF.Floor(ink.MinX * pxPerUnit + 0.01f) - 1;
        int right = (int)MathF.Ceiling(ink.MaxX * pxPerUnit - 0.01f) + 1;
        int bottom = (int)MathF.Floor(ink.MinY * pxPerUnit + 0.01f) - 1;
        int top = (int)MathF.Ceiling(ink.MaxY * pxPerUnit - 0.01f) + 1;
        // Font y runs up but rows run down: row 0 lies just below top. The extra pixel on each
        // side leaves room for the soft edge.
        int w = right - left, h = top - bottom;
        var dist = new float[w * h];
        Array.Fill(dist, float.MaxValue);
        foreach (var s in shape.Strokes)
        {
            // An elliptic pen is a round one in a space stretched by the aspect in y.
            float r = s.Radius * pxPerUnit, k = s.Aspect, ry = r / k;
            var stretch = new Vector2(1f, k);
            // A dot has a single point and still needs one pass, as a segment of zero length.
            for (int i = 0; i < Math.Max(1, s.Points.Length - 1); i++)
            {
                Vector2 a = s.Points[i] * pxPerUnit;
                Vector2 b = s.Points[Math.Min(i + 1, s.Points.Length - 1)] * pxPerUnit;
                int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - r - 1) - left);
                int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + r + 1) - left);
                int y0 = Math.Max(0, top - (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + ry + 1));
                int y1 = Math.Min(h - 1, top - (int)MathF.Floor(MathF.Min(a.Y, b.Y) - ry - 1));
                // Stretched only now, because the pixel box above needs real pixel coordinates.
                a *= stretch;
                b *= stretch;
                Vector2 ab = b - a;
                float len2 = ab.LengthSquared();
                for (int y = y0; y <= y1; y++)
                {
                    float py = (top - y - 0.5f) * k;
                    for (int x = x0; x <= x1; x++)
                    {
                        var p = new Vector2(left + x + 0.5f, py);
                        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
                        // Negative inside the pen. Keeping the smallest value merges overlapping
                        // strokes instead of adding up their coverage.
                        float d = Vector2.Distance(p, a + ab * t) - r;
                        ref float cell = ref dist[y * w + x];
                        if (d < cell) cell = d;
                    }
                }
            }
        }
        // Half a pixel inside gives 255, the edge itself 128 and half a pixel outside 0; pixels no
        // stroke came near hold float.MaxValue and also end at 0.
        var alpha = new byte[w * h];
        for (int i = 0; i < alpha.Length; i++)
            alpha[i] = (byte)MathF.Round(Math.Clamp(0.5f - dist[i], 0f, 1f) * 255f);
        return new GlyphBitmap(left, top, w, h, alpha);
    }
}

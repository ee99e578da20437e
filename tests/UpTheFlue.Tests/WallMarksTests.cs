/*
 * Places the camera of a test game at a chosen height, runs a frame, and reads which signs,
 * figures, soot and best line WallMarks has switched on. The camera must move before the frame
 * runs, and the marks are read after it. Signs, figures and plaque ends sit in parallel arrays:
 * sign i owns FiguresPerSign figures from i * FiguresPerSign on, and ends i * 2 and i * 2 + 1. The
 * zone test needs no game and asks WallArt for its tints directly.
 */
using System.Numerics;
using UpTheFlue.Platform;
using UpTheFlue.Scene;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The marks on the wall come from heights alone: where the camera looks and how high the best climb went.</summary>
public class WallMarksTests
{
    /// <summary>
    /// The best score goes into the store before the game is built on it. Single fails if the world
    /// holds no WallMarks or more than one.
    /// </summary>
    private static (TestGame Game, WallMarks Marks) Looking(float cameraY, int best = 0)
    {
        var store = new KeyValueStore();
        store.SetInt("bestscore", best);
        var g = new TestGame(store: store);
        g.World.MainCamera!.Owner.Position = new Vector3(0, cameraY, -10);
        g.Frame();
        return (g, g.World.AllComponents.OfType<WallMarks>().Single());
    }

    /// <summary>
    /// The first row shows that height 0 gets no sign: it is 5 below the camera, as near as the
    /// sign at 25 is in the second row.
    /// </summary>
    [Theory]
    [InlineData(5f, new int[0])]
    [InlineData(20f, new[] { 25 })]
    [InlineData(31f, new[] { 25 })]
    [InlineData(50f, new[] { 50 })]
    [InlineData(100f, new[] { 100 })]
    [InlineData(119f, new[] { 125 })]
    public void A_sign_stands_at_each_multiple_of_25_metres_in_view(float cameraY, int[] expected)
    {
        var (_, marks) = Looking(cameraY);
        var shown = marks.signs.Where(s => s.Enabled).ToList();
        // Sorted by height, so the test does not care which slot of the array holds which sign.
        Assert.Equal(expected, shown.Select(s => (int)s.Owner.Position.Y).Order().ToArray());
        // the figures painted across each band spell its height, left to right, then the metre mark
        for (int i = 0; i < marks.signs.Length; i++)
        {
            var figures = marks.figures.Skip(i * WallMarks.FiguresPerSign).Take(WallMarks.FiguresPerSign).Where(f => f.Enabled)
                .OrderBy(f => f.Owner.Position.X).ToList();
            // A hidden sign must hide its figures too, or they would hang on the bare wall.
            if (!marks.signs[i].Enabled) { Assert.Empty(figures); continue; }
            int m = (int)marks.signs[i].Owner.Position.Y;
            // Turns each sprite back into its index, 0 to 9 for the digits and 10 for the metre
            // mark. Single also fails if two figures share a sprite.
            var spelt = figures.Select(f => Enumerable.Range(0, 11).Single(k => WallArt.Figure(k) == f.Sprite)).ToArray();
            // For 125 the expected list is 1, 2, 5, 10.
            Assert.Equal(m.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0').Append(10), spelt);
            Assert.All(figures, f => Assert.Equal(m, f.Owner.Position.Y));
        }
    }

    /// <summary>
    /// Five heights in three view shapes give 15 rows, with signs of two to five digits. The height
    /// is the camera's: 12345 is no multiple of 25, so the sign near it stands at 12350.
    /// </summary>
    public static TheoryData<int, int, int> SignViews()
    {
        var data = new TheoryData<int, int, int>();
        foreach (int h in new[] { 25, 975, 10000, 12345, 99975 })
            foreach (var (w, v) in new[] { (540, 960), (450, 1050), (720, 960) })
                data.Add(h, w, v);
        return data;
    }

    [Theory]
    [MemberData(nameof(SignViews))]
    public void A_sign_spells_the_whole_height_inside_the_view_at_every_shape(int height, int width, int viewHeight)
    {
        var g = new TestGame();
        g.World.SetView(new Vector2(width, viewHeight));
        g.World.MainCamera!.Owner.Position = new Vector3(0, height, -10);
        g.Frame();
        var marks = g.World.AllComponents.OfType<WallMarks>().Single();
        var camera = g.World.MainCamera!;
        // The orthographic size is half the view's height, so times the aspect it is half the
        // width. The aspect is 0.5625 for 540 by 960 and about 0.43 for the narrowest view here.
        // The camera is at x 0, so the view runs from -half to half.
        float half = camera.OrthographicSize * camera.Aspect;
        // Counts the signs checked, since a loop that skipped them all would otherwise pass.
        int seen = 0;
        for (int i = 0; i < marks.signs.Length; i++)
        {
            if (!marks.signs[i].Enabled) continue;
            seen++;
            int m = (int)marks.signs[i].Owner.Position.Y;
            var figures = marks.figures.Skip(i * WallMarks.FiguresPerSign).Take(WallMarks.FiguresPerSign).Where(f => f.Enabled)
                .OrderBy(f => f.Owner.Position.X).ToList();
            var spelt = figures.Select(f => Enumerable.Range(0, 11).Single(k => WallArt.Figure(k) == f.Sprite));
            Assert.Equal(m.ToString(System.Globalization.CultureInfo.InvariantCulture).Select(c => c - '0').Append(10), spelt);
            // the plaque's two ends hold every figure between them, and the whole of it is inside the view
            var (left, right) = (marks.signEnds[i * 2], marks.signEnds[i * 2 + 1]);
            // The right end is the mirrored one, so its outer edge faces right.
            Assert.True(left.Enabled && right.Enabled && right.FlipX && !left.FlipX);
            float k = left.Owner.LocalScale.X;
            // An end piece's position is its inner edge, so the plaque reaches one scaled end
            // width further out on each side.
            float from = left.Owner.Position.X - WallArt.BandEndWidth * k, to = right.Owner.Position.X + WallArt.BandEndWidth * k;
            Assert.True(from >= -half && to <= half, $"{m} m at {width}x{viewHeight}: the sign spans {from:F2}..{to:F2}, the view {-half:F2}..{half:F2}");
            float step = WallArt.FigureStep * k;
            for (int f = 0; f < figures.Count; f++)
            {
                float x = figures[f].Owner.Position.X;
                Assert.InRange(x, left.Owner.Position.X, right.Owner.Position.X);
                // Neighbours must keep the scaled step between them; the 1% of slack absorbs float
                // rounding.
                if (f > 0) Assert.True(x - figures[f - 1].Owner.Position.X >= step * 0.99f, $"{m} m: figures {f - 1} and {f} crowd each other");
            }
            // the figures stay big enough to read from across the shaft
            Assert.True(k * WallArt.Figure(0).Size.Y >= 0.15f, $"{m} m: figures drawn {k * WallArt.Figure(0).Size.Y:F2} units tall");
        }
        Assert.True(seen >= 1, $"no sign in view at {height}");
    }

    /// <summary>
    /// With a best of 0 there is no line, though height 0 is only 3 below the camera. With a best
    /// of 30 it shows from 28 and is out of view from 60.
    /// </summary>
    [Theory]
    [InlineData(0, 3f, false)]
    [InlineData(30, 28f, true)]
    [InlineData(30, 60f, false)]
    public void The_best_height_line_shows_at_the_best_score_when_in_view(int best, float cameraY, bool shown)
    {
        var (_, marks) = Looking(cameraY, best);
        Assert.Equal(shown, marks.bestLine.Enabled);
        if (shown) Assert.Equal(best, marks.bestLine.Owner.Position.Y);
    }

    [Fact]
    public void Bricks_age_with_height_wherever_a_wall_piece_is_put()
    {
        var (g, marks) = Looking(0f);
        var piece = marks.walls[0].GetChild(0);
        var look = piece.GetComponent<SpriteRenderer>()!;
        // Adds up the three colour channels, so brightness runs from 0 to 765.
        int Light(Rgba32 c) => c.R + c.G + c.B;
        piece.Position = new Vector3(0, 0, 0);
        g.Frame();
        var low = look.Color;
        // Only the piece moves while the camera stays at 0, so the new colour comes from the
        // piece's own height.
        piece.Position = new Vector3(0, 150, 0);
        g.Frame();
        var high = look.Color;
        Assert.True(Light(high) < Light(low) - 60, $"{low} at the bottom, {high} at 150");
        Assert.True(high.B > high.R, "high up the bricks turn cooler");
        // soot: none by the hearth, plenty far up
        g.World.MainCamera!.Owner.Position = new Vector3(0, -3, -10);
        g.Frame();
        Assert.DoesNotContain(marks.soot, s => s.Enabled);
        g.World.MainCamera!.Owner.Position = new Vector3(0, 150, -10);
        g.Frame();
        Assert.True(marks.soot.Count(s => s.Enabled) >= 3);
    }

    [Fact]
    public void The_chimney_changes_zone_at_set_heights_four_within_500_metres_and_keeps_changing_beyond()
    {
        // Sums the gaps of the three colour channels, 0 to 765, leaving alpha out. Zones must
        // differ by more than 60 while half a metre may change at most 12, so a change of zone
        // takes at least six such steps, 3 metres.
        static int Far(Rgba32 a, Rgba32 b) => Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
        // the middle of each zone a climb meets, up to 1,000 m
        var looks = new List<(float Y, Rgba32 Tint)>();
        // Samples each 20 metres and notes a height only when its zone differs from the last one
        // noted. The tint is read ZoneBlend higher up, past the stretch where the old zone's
        // colour still mixes in.
        for (float y = 40; y < 1000; y += 20)
            if (looks.Count == 0 || WallArt.ZoneAt(y) != WallArt.ZoneAt(looks[^1].Y)) looks.Add((y + WallArt.ZoneBlend, WallArt.BrickTint(y + WallArt.ZoneBlend)));
        var below500 = looks.Where(l => l.Y < 500).ToList();
        Assert.True(below500.Count >= 4, $"only {below500.Count} zones below 500 m");
        // each zone looks unlike the one before it, past 500 m too
        for (int i = 1; i < looks.Count; i++)
            Assert.True(Far(looks[i].Tint, looks[i - 1].Tint) > 60, $"the zone at {looks[i].Y} m looks like the one before ({looks[i].Tint} after {looks[i - 1].Tint})");
        // Without this, a wall that kept one look above 500 metres would pass, since the loop
        // above compares only the zones it was given.
        Assert.True(looks.Count(l => l.Y > 500) >= 3, "the look stops changing past 500 m");
        // and no zone starts with a hard edge across the wall: half a metre never jumps far
        for (float y = 0; y < 1000; y += 0.5f)
            Assert.True(Far(WallArt.BrickTint(y), WallArt.BrickTint(y + 0.5f)) <= 12, $"the wall jumps at {y} m");
    }
}

using System.Numerics;
using UpTheFlue.Level;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

public class EnvironmentArtTests
{
    private static readonly Dictionary<string, Func<Sprite>> sprites = new()
    {
        ["segment"] = () => EnvironmentArt.ChimneySegment(0),
        ["side-left"] = () => EnvironmentArt.ChimneySideLeft,
        ["hearth"] = () => EnvironmentArt.Hearth,
        ["fire"] = () => EnvironmentArt.FireFrame(0),
        ["fire-coals"] = () => EnvironmentArt.FireCoals,
        ["fire-glow"] = () => EnvironmentArt.FireGlow,
        ["ice"] = () => EnvironmentArt.Ice,
        ["gradient-top"] = () => EnvironmentArt.GradientTop,
        ["gradient-bottom"] = () => EnvironmentArt.GradientBottom,
        ["arrow"] = () => EnvironmentArt.TutorialArrow,
    };

    [Theory]
    [InlineData("segment", 2.6f, 12.9f)]
    [InlineData("side-left", 2.6f, 12.9f)]
    [InlineData("hearth", 8f, 14.5f)]
    // the flames over the top of the coals, and the coals under them: 12 units of fire together
    [InlineData("fire", 8f, 3.11f)]
    [InlineData("fire-coals", 8f, 8.89f)]
    [InlineData("fire-glow", 8f, 4f)]
    [InlineData("ice", 1f, 0.7f)]
    [InlineData("gradient-top", 8f, 2.5f)]
    [InlineData("gradient-bottom", 8f, 3f)]
    [InlineData("arrow", 0.8f, 0.5f)]
    public void Sprites_have_their_world_size(string name, float width, float height)
    {
        var size = sprites[name]().Size;
        Assert.Equal(width, size.X, 0.01f);
        Assert.Equal(height, size.Y, 0.01f);
    }

    [Fact]
    public void Shaft_pieces_are_exactly_one_segment_tall_in_pixels()
    {
        foreach (var s in new[] { EnvironmentArt.ChimneySegment(0), EnvironmentArt.ChimneySideLeft })
        {
            Assert.Equal(100f, s.PixelsPerUnit);
            Assert.Equal(1290, s.Image.Height);
            Assert.Equal(260, s.Image.Width);
        }
        Assert.Equal(64, EnvironmentArt.TrailStrip.Image.Width);
        Assert.Equal(8, EnvironmentArt.TrailStrip.Image.Height);
    }

    public static TheoryData<int, int> VariantPairs()
    {
        var data = new TheoryData<int, int>();
        for (int below = 0; below < EnvironmentArt.SegmentVariants; below++)
            for (int above = 0; above < EnvironmentArt.SegmentVariants; above++)
                data.Add(below, above);
        return data;
    }

    [Theory]
    [MemberData(nameof(VariantPairs))]
    public void Any_segment_stacks_on_any_other_without_a_seam(int below, int above)
    {
        var lower = EnvironmentArt.ChimneySegment(below).Image;
        var upper = EnvironmentArt.ChimneySegment(above).Image;
        // The upper segment's bottom row sits right on the lower one's top row.
        float seam = RowDifference(upper, upper.Height - 1, lower, 0);
        Assert.True(seam < 4f, $"seam differs by {seam:F1}");
        // The same measure does see a join that would not tile.
        Assert.True(RowDifference(upper, upper.Height - 1, lower, 600) > 3f * seam + 4f);
    }

    [Fact]
    public void Side_walls_tile_vertically_and_mirror_each_other()
    {
        var left = EnvironmentArt.ChimneySideLeft.Image;
        Assert.True(RowDifference(left, left.Height - 1, left, 0) < 4f);
        // the right wall is the left one's picture drawn flipped, on the other side of the shaft, piece for piece
        new TestGame();
        var chimney = Chimney.Instance;
        var lefts = chimney.chimneyLeftBackground.Children;
        var rights = chimney.chimneyRightBackground.Children;
        Assert.Equal(lefts.Count, rights.Count);
        Assert.NotEmpty(lefts);
        for (int i = 0; i < lefts.Count; i++)
        {
            var (l, r) = (lefts[i].GetComponent<SpriteRenderer>()!, rights[i].GetComponent<SpriteRenderer>()!);
            Assert.Same(EnvironmentArt.ChimneySideLeft, l.Sprite);
            Assert.Same(EnvironmentArt.ChimneySideLeft, r.Sprite);
            Assert.Equal((false, true), (l.FlipX, r.FlipX));
            Assert.Equal((-Chimney.SideWallX, Chimney.SideWallX), (lefts[i].Position.X, rights[i].Position.X));
            Assert.Equal(lefts[i].Position.Y, rights[i].Position.Y);
        }
    }

    [Fact]
    public void The_coals_meet_the_flames_in_every_frame_and_the_fire_is_twelve_units_tall()
    {
        new TestGame();
        var fire = Fire.Instance.Owner;
        var coals = fire.Children.Single(c => c.Name == "Coals").GetComponent<SpriteRenderer>()!;
        Assert.Same(EnvironmentArt.FireCoals, coals.Sprite);
        float Top(SceneObject o, Sprite s) => o.Position.Y + (1 - s.Pivot.Y) * s.Size.Y;
        float Bottom(SceneObject o, Sprite s) => o.Position.Y - s.Pivot.Y * s.Size.Y;
        for (int f = 0; f < EnvironmentArt.FireFrames; f++)
        {
            var flames = EnvironmentArt.FireFrame(f);
            Assert.Equal(Bottom(fire, flames), Top(coals.Owner, EnvironmentArt.FireCoals), 1e-4f);
            Assert.Equal(12f, Top(fire, flames) - Bottom(coals.Owner, EnvironmentArt.FireCoals), 1e-4f);
            // the row held under the flames' edge is the coals' first row, the row held over the coals' edge the flames' last
            var (fl, co) = (flames.Shows, EnvironmentArt.FireCoals.Shows);
            Assert.Equal(0f, RowDifference(flames.Image, fl.Y + fl.Height, EnvironmentArt.FireCoals.Image, co.Y));
            Assert.Equal(0f, RowDifference(flames.Image, fl.Y + fl.Height - 1, EnvironmentArt.FireCoals.Image, co.Y - 1));
        }
    }

    [Fact]
    public void Side_wall_is_lit_at_the_shaft_edge_and_dark_outward()
    {
        var left = EnvironmentArt.ChimneySideLeft.Image;
        float inner = ColumnBrightness(left, left.Width - 8), outer = ColumnBrightness(left, 8);
        Assert.True(inner > 2f * outer, $"inner {inner:F0} outer {outer:F0}");
    }

    [Fact]
    public void Segment_variants_look_different()
    {
        var a = EnvironmentArt.ChimneySegment(0).Image;
        for (int v = 1; v < EnvironmentArt.SegmentVariants; v++)
            Assert.True(MeanDifference(a, EnvironmentArt.ChimneySegment(v).Image) > 1.5f, $"variant {v} is a copy of 0");
    }

    [Fact]
    public void Indices_wrap_and_pictures_are_made_once()
    {
        Assert.Same(EnvironmentArt.ChimneySegment(0), EnvironmentArt.ChimneySegment(EnvironmentArt.SegmentVariants));
        Assert.Same(EnvironmentArt.ChimneySegment(EnvironmentArt.SegmentVariants - 1), EnvironmentArt.ChimneySegment(-1));
        Assert.Same(EnvironmentArt.FireFrame(0), EnvironmentArt.FireFrame(EnvironmentArt.FireFrames));
        var seen = new Sprite[16];
        Parallel.For(0, seen.Length, i => seen[i] = EnvironmentArt.Ice);
        Assert.All(seen, s => Assert.Same(EnvironmentArt.Ice, s));
    }

    [Fact]
    public void Fire_frames_all_differ_and_loop()
    {
        for (int f = 0; f < EnvironmentArt.FireFrames; f++)
        {
            var a = EnvironmentArt.FireFrame(f).Image;
            var b = EnvironmentArt.FireFrame((f + 1) % EnvironmentArt.FireFrames).Image;
            float d = MeanDifference(a, b, rows: FlameRows(EnvironmentArt.FireFrame(f)));
            Assert.True(d > 3f, $"frames {f} and {f + 1} differ by only {d:F2}");
        }
    }

    [Fact]
    public void Fire_is_solid_below_its_pivot_and_its_tips_average_half_a_unit_above()
    {
        float sum = 0;
        int count = 0;
        for (int f = 0; f < EnvironmentArt.FireFrames; f++)
        {
            var sprite = EnvironmentArt.FireFrame(f);
            var img = sprite.Image;
            int pivotRow = (int)MathF.Round((1f - sprite.Pivot.Y) * img.Height);
            for (int x = 0; x < img.Width; x++)
            {
                Assert.True(img.GetPixel(x, 0).A < 100, "flames are cut off at the top");
                for (int y = pivotRow; y < img.Height; y += 9) Assert.Equal(255, img.GetPixel(x, y).A);
                int top = 0;
                while (img.GetPixel(x, top).A < 128) top++;
                sum += (pivotRow - top) / sprite.PixelsPerUnit;
                count++;
            }
        }
        // Averaged over every column, so it sits below the peaks themselves.
        float mean = sum / count;
        Assert.InRange(mean, 0.2f, 0.7f);
    }

    [Fact]
    public void Ice_flipped_is_not_the_same_picture()
    {
        var img = EnvironmentArt.Ice.Image;
        float diff = 0;
        int opaque = 0;
        for (int y = 0; y < img.Height; y++)
        {
            for (int x = 0; x < img.Width; x++)
            {
                var a = img.GetPixel(x, y);
                diff += Math.Abs(a.A - img.GetPixel(img.Width - 1 - x, y).A);
                if (a.A > 200) opaque++;
            }
        }
        Assert.True(diff / (img.Width * img.Height) > 10f, $"mirror differs by {diff / (img.Width * img.Height):F1}");
        Assert.InRange(opaque, img.Width * img.Height / 3, img.Width * img.Height * 4 / 5);
        Assert.Equal(0, img.GetPixel(0, img.Height - 1).A);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Gradients_fade_from_dark_at_the_view_edge(bool top)
    {
        var img = (top ? EnvironmentArt.GradientTop : EnvironmentArt.GradientBottom).Image;
        int edge = top ? 0 : img.Height - 1, inner = top ? img.Height - 1 : 0;
        Assert.True(img.GetPixel(400, edge).A > 100, "an overlay must dim the edge");
        Assert.True(img.GetPixel(400, inner).A < 5);
        var c = img.GetPixel(400, edge);
        Assert.True(c.R + c.G + c.B < 200, "an overlay must darken");
        int step = top ? 1 : -1, last = 256;
        for (int y = edge; y != inner + step; y += step)
        {
            Assert.True(img.GetPixel(100, y).A <= last);
            last = img.GetPixel(100, y).A;
        }
    }

    /// <summary>Ice at the very top of the view, under the darkest of the top overlay, still stands out from the bricks as ice.</summary>
    [Fact]
    public void The_top_overlay_leaves_the_ice_ahead_pale()
    {
        static Vector3 Mean(PixelImage img)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int y = 0; y < img.Height; y++)
                for (int x = 0; x < img.Width; x++)
                {
                    var p = img.GetPixel(x, y);
                    if (p.A < 250) continue;
                    sum += new Vector3(p.R, p.G, p.B);
                    n++;
                }
            return sum / n;
        }
        var dark = EnvironmentArt.GradientTop.Image.GetPixel(400, 0);
        float a = dark.A / 255f;
        Vector3 Under(Vector3 c) => c * (1 - a) + new Vector3(dark.R, dark.G, dark.B) * a;
        static float Luma(Vector3 c) => (0.2126f * c.X + 0.7152f * c.Y + 0.0722f * c.Z) / 255f;
        var bare = Mean(EnvironmentArt.Ice.Image);
        var ice = Under(bare);
        var brick = Under(Mean(EnvironmentArt.ChimneySegment(0).Image));
        // it dims the ice by half at most, and leaves it far lighter than the bricks around it
        Assert.True(Luma(ice) >= 0.5f * Luma(bare), $"ice {Luma(bare):0.00} dims to {Luma(ice):0.00}");
        Assert.True(Luma(ice) > 3f * Luma(brick), $"ice {Luma(ice):0.00} against brick {Luma(brick):0.00}");
    }

    [Fact]
    public void Arrow_points_right_in_white_with_a_red_outline()
    {
        var img = EnvironmentArt.TutorialArrow.Image;
        int tallest = 0, tallestX = 0, rightmost = 0;
        for (int x = 0; x < img.Width; x++)
        {
            int h = 0;
            for (int y = 0; y < img.Height; y++) if (img.GetPixel(x, y).A > 128) { h++; rightmost = x; }
            if (h > tallest) { tallest = h; tallestX = x; }
        }
        Assert.True(tallestX > img.Width / 2, "the arrow head must be on the right");
        Assert.True(rightmost > img.Width * 0.85f);
        var centre = img.GetPixel(25, 25);
        Assert.True(centre.R > 230 && centre.G > 230 && centre.B > 230);
        // Walk in from the left along the middle row: the first solid pixel is the red outline.
        int x0 = 0;
        while (img.GetPixel(x0, 25).A < 200) x0++;
        var edge = img.GetPixel(x0 + 1, 25);
        Assert.True(edge.R > 150 && edge.G < 100 && edge.B < 100, $"outline was {edge}");
    }

    [Fact]
    public void Hearth_fades_out_at_the_top_and_is_solid_where_the_intro_looks()
    {
        var s = EnvironmentArt.Hearth;
        var img = s.Image;
        Assert.Equal(new System.Numerics.Vector2(0.5f, 1f), s.Pivot);
        Assert.True(img.GetPixel(img.Width / 2, 0).A < 30);
        // The intro camera sees y = −21.5 .. −11.5: all of that is solid.
        int from = (int)((EnvironmentArt.HearthTopY + 11.5f) * s.PixelsPerUnit);
        for (int y = from; y < img.Height; y += 11)
            for (int x = 0; x < img.Width; x += 7)
                Assert.Equal(255, img.GetPixel(x, y).A);
    }

    [Fact]
    public void Particles_and_trail_have_their_looks()
    {
        var ember = EnvironmentArt.Ember.Image;
        var core = ember.GetPixel(ember.Width / 2, ember.Height / 2);
        Assert.True(core.R > 240 && core.G > 200 && core.A > 240);
        Assert.Equal(0, ember.GetPixel(0, 0).A);

        var soot = EnvironmentArt.SootDrop.Image;
        var body = soot.GetPixel(soot.Width / 2, soot.Height * 2 / 3);
        Assert.True(body.A > 240 && body.R + body.G + body.B < 180);

        var smoke = EnvironmentArt.Smoke.Image;
        int maxAlpha = 0;
        for (int y = 0; y < smoke.Height; y++) for (int x = 0; x < smoke.Width; x++) maxAlpha = Math.Max(maxAlpha, smoke.GetPixel(x, y).A);
        Assert.InRange(maxAlpha, 100, 220);
        Assert.Equal(0, smoke.GetPixel(0, 0).A);

        var trail = EnvironmentArt.TrailStrip.Image;
        Assert.True(trail.GetPixel(0, 4).A > 200 && trail.GetPixel(63, 4).A < 10);
        Assert.True(trail.GetPixel(0, 0).A < trail.GetPixel(0, 4).A);
        Assert.Equal(255, trail.GetPixel(20, 4).R);
    }

    /// <summary>Mean absolute channel difference between two rows (0..255).</summary>
    private static float RowDifference(PixelImage a, int rowA, PixelImage b, int rowB)
    {
        float sum = 0;
        for (int x = 0; x < a.Width; x++)
        {
            var p = a.GetPixel(x, rowA);
            var q = b.GetPixel(x, rowB);
            sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
        }
        return sum / (a.Width * 3);
    }

    private static float MeanDifference(PixelImage a, PixelImage b, (int From, int To)? rows = null)
    {
        var (from, to) = rows ?? (0, a.Height);
        float sum = 0;
        for (int y = from; y < to; y++) sum += RowDifference(a, y, b, y);
        return sum / (to - from);
    }

    private static float ColumnBrightness(PixelImage img, int x)
    {
        float sum = 0;
        for (int y = 0; y < img.Height; y++)
        {
            var p = img.GetPixel(x, y);
            sum += p.R + p.G + p.B;
        }
        return sum / img.Height;
    }

    /// <summary>The rows from the picture's top to two units under the pivot: where the flames move.</summary>
    private static (int, int) FlameRows(Sprite fire) => (0, fire.Shows.Height);
}

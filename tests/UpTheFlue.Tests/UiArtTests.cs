using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using Xunit;
using static UpTheFlue.Scene.Art.Shapes;
using static UpTheFlue.Scene.Art.UiPaint;

namespace UpTheFlue.Tests;

public class UiArtTests
{
    private static readonly string[] Icons =
    [
        nameof(UiArt.Pause), nameof(UiArt.Play), nameof(UiArt.Settings), nameof(UiArt.Home), nameof(UiArt.Restart),
        nameof(UiArt.Trophy), nameof(UiArt.Leaderboard), nameof(UiArt.Share), nameof(UiArt.Star), nameof(UiArt.Customize),
        nameof(UiArt.SoundOn), nameof(UiArt.SoundOff), nameof(UiArt.HintsOn), nameof(UiArt.HintsOff), nameof(UiArt.Language),
        nameof(UiArt.Back), nameof(UiArt.Close), nameof(UiArt.Quit), nameof(UiArt.Video), nameof(UiArt.Gift),
        nameof(UiArt.Invite), nameof(UiArt.Idea), nameof(UiArt.SocialPeople), nameof(UiArt.SocialBird), nameof(UiArt.SocialCamera),
    ];

    public static TheoryData<string, int, int> Sizes()
    {
        var data = new TheoryData<string, int, int>
        {
            { nameof(UiArt.ButtonRed), 480, 110 },
            { nameof(UiArt.ButtonGreen), 480, 110 },
            { nameof(UiArt.ButtonBlue), 480, 110 },
            { nameof(UiArt.ButtonDark), 480, 110 },
            { nameof(UiArt.RoundButton), 140, 140 },
            { nameof(UiArt.RoundButtonDark), 140, 140 },
            { nameof(UiArt.Panel), 600, 800 },
            { nameof(UiArt.PanelSmall), 600, 360 },
            { nameof(UiArt.SelectionMarker), 520, 80 },
            { nameof(UiArt.MissionBadge), 120, 120 },
            { nameof(UiArt.Snowflake), 128, 128 },
            { nameof(UiArt.TitleBanner), 640, 200 },
        };
        foreach (string icon in Icons) data.Add(icon, 96, 96);
        return data;
    }

    public static TheoryData<string> IconNames() => new(Icons);

    private static Sprite Named(string name) => (Sprite)typeof(UiArt).GetProperty(name)!.GetValue(null)!;

    private static double Share(PixelImage img, Func<Rgba32, bool> test)
    {
        int n = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                if (test(img.GetPixel(x, y))) n++;
        return n / (double)(img.Width * img.Height);
    }

    /// <summary>Share of pixels where two pictures of one size clearly differ.</summary>
    private static double Difference(PixelImage a, PixelImage b)
    {
        int n = 0;
        for (int i = 0; i < a.Rgba.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 4; c++) d = Math.Max(d, Math.Abs(a.Rgba[i + c] - b.Rgba[i + c]));
            if (d > 48) n++;
        }
        return n / (a.Rgba.Length / 4.0);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Every_picture_has_its_size_in_canvas_units_and_is_a_shape_not_a_block(string name, int width, int height)
    {
        Sprite s = Named(name);

        Assert.Equal(width, s.Image.Width);
        Assert.Equal(height, s.Image.Height);
        Assert.Equal(1f, s.PixelsPerUnit);
        Assert.Equal(new System.Numerics.Vector2(width, height), s.Size);
        Assert.InRange(Share(s.Image, p => p.A >= 128), 0.05, 0.97);
        foreach (var (x, y) in new[] { (0, 0), (width - 1, 0), (0, height - 1), (width - 1, height - 1) })
            Assert.Equal(0, s.Image.GetPixel(x, y).A);
    }

    [Fact]
    public void Pictures_are_painted_once_and_kept()
    {
        Assert.Same(UiArt.Panel, UiArt.Panel);
        Assert.Same(UiArt.Gift, UiArt.Gift);
        Assert.Same(UiArt.Promotion(4), UiArt.Promotion(4));
        Assert.NotSame(UiArt.ButtonRed, UiArt.ButtonGreen);
    }

    [Theory]
    [InlineData(nameof(UiArt.ButtonRed), 0)]
    [InlineData(nameof(UiArt.ButtonGreen), 1)]
    [InlineData(nameof(UiArt.ButtonBlue), 2)]
    [InlineData(nameof(UiArt.ButtonDark), -1)]
    public void Buttons_wear_their_colour_and_stretch_across_without_bending_their_ends(string name, int channel)
    {
        PixelImage img = Named(name).Image;
        Rgba32 middle = img.GetPixel(img.Width / 2, img.Height / 2);
        int[] rgb = [middle.R, middle.G, middle.B];
        if (channel < 0)
            Assert.True(rgb.Max() < 110, $"dark button is {middle}");
        else
            Assert.True(rgb.Where((_, i) => i != channel).All(v => rgb[channel] - v > 60), $"{name} middle is {middle}");

        // every column between the rounded ends is the same, so stretching or nine-slicing is safe
        for (int x = UiArt.ButtonCorner; x < img.Width - UiArt.ButtonCorner; x++)
            for (int y = 0; y < img.Height; y++)
                Assert.Equal(img.GetPixel(UiArt.ButtonCorner, y), img.GetPixel(x, y));
        Assert.InRange(UiArt.ButtonCorner, 20, img.Height);
    }

    [Theory]
    [MemberData(nameof(IconNames))]
    public void Icons_are_light_glyphs_near_the_middle(string name)
    {
        PixelImage img = Named(name).Image;
        double sx = 0, sy = 0, n = 0;
        var brightness = new List<int>();
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                Rgba32 p = img.GetPixel(x, y);
                if (p.A < 230) continue;
                sx += x; sy += y; n++;
                brightness.Add((p.R + p.G + p.B) / 3);
            }
        Assert.InRange(sx / n, 38, 58);
        Assert.InRange(sy / n, 38, 58);
        brightness.Sort();
        Assert.True(brightness[(int)(brightness.Count * 0.95)] > 215, $"{name} has no white in it");
    }

    [Fact]
    public void No_two_icons_look_alike()
    {
        for (int i = 0; i < Icons.Length; i++)
            for (int j = i + 1; j < Icons.Length; j++)
                Assert.True(Difference(Named(Icons[i]).Image, Named(Icons[j]).Image) > 0.03, $"{Icons[i]} and {Icons[j]} look alike");
    }

    [Fact]
    public void Eleven_covers_with_distinct_titles_and_distinct_pictures()
    {
        // the titles are the configuration's, one for each cover
        var titles = UpTheFlue.Scene.GameConfig.Load().Links.PromotionTitles;
        Assert.Equal(UiArt.Covers, titles.Length);
        Assert.Equal(11, titles.Distinct(StringComparer.OrdinalIgnoreCase).Count());
        Assert.All(titles, t => Assert.False(string.IsNullOrWhiteSpace(t)));

        var covers = Enumerable.Range(0, 11).Select(UiArt.Promotion).ToList();
        Assert.All(covers, c => Assert.Equal((300, 300), (c.Image.Width, c.Image.Height)));
        Assert.Equal(11, covers.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < covers.Count; i++)
            for (int j = i + 1; j < covers.Count; j++)
                Assert.True(Difference(covers[i].Image, covers[j].Image) > 0.2, $"covers {i} and {j} look alike");
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(11)]
    public void There_is_no_cover_outside_the_list(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => UiArt.Promotion(index));

    // ---- the painter underneath ----

    public static TheoryData<string> ShapeNames() => new(ShapesToCheck.Keys);

    private static readonly Dictionary<string, Func<Shape>> ShapesToCheck = new()
    {
        ["circle"] = () => Circle(50, 50, 30),
        ["thin tilted ring"] = () => Ellipse(50, 50, 44, 10).Stroke(4).Rotate(-15, 50, 50),
        ["ring cut from a box"] = () => Box(5, 5, 90, 90, 20).Minus(Box(20, 20, 60, 60, 8)),
        ["blobby chain"] = () => Enumerable.Range(0, 8).Aggregate(Capsule(8, 60, 92, 60, 8), (s, i) => s.Blend(Circle(10 + i * 11, 50, 6 + i % 3 * 3), 6)),
        ["star with hole"] = () => Shapes.Star(50, 52, 44, 18, 5).Grow(2).Minus(Circle(50, 52, 8)),
        ["gear"] = () => Enumerable.Range(0, 8).Aggregate(Circle(50, 50, 26), (s, i) => s.Or(Box(43, 12, 14, 18, 3).Rotate(i * 45, 50, 50))).Minus(Circle(50, 50, 10)),
    };

    /// <summary>What a shape should cover, asked pixel by pixel with nothing skipped.</summary>
    private static float Coverage(Shape s, int x, int y, float soft) => Math.Clamp(0.5f - s.Distance(x + 0.5f, y + 0.5f) / soft, 0f, 1f);

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Filling_skips_pixels_without_losing_any(string name)
    {
        Shape shape = ShapesToCheck[name]();
        var img = new PixelImage(100, 100);
        Fill(img, shape, Rgba32.White);
        for (int y = 0; y < 100; y++)
            for (int x = 0; x < 100; x++)
                Assert.True(Math.Abs(img.GetPixel(x, y).A - 255 * Coverage(shape, x, y, 1)) <= 1.5f, $"{name} at {x},{y}");
    }

    [Theory]
    [InlineData("blobby chain")]
    [InlineData("star with hole")]
    [InlineData("gear")]
    public void A_baked_shape_paints_like_the_shape_it_was_baked_from(string name)
    {
        Shape shape = ShapesToCheck[name]();
        Shape baked = shape.Baked(10);
        Assert.NotSame(shape, baked);
        var exact = new PixelImage(100, 100);
        var fromGrid = new PixelImage(100, 100);
        // grown, shifted and softened, as the candy layers use it
        Fill(exact, shape.Grow(-4).Move(0, 3), Rgba32.White, 4);
        Fill(fromGrid, baked.Grow(-4).Move(0, 3), Rgba32.White, 4);
        for (int i = 3; i < exact.Rgba.Length; i += 4)
            Assert.True(Math.Abs(exact.Rgba[i] - fromGrid.Rgba[i]) <= 20, $"{name} at pixel {i / 4}: {exact.Rgba[i]} vs {fromGrid.Rgba[i]}");
    }

    [Theory]
    [InlineData(0x000000, 0, 0xFF0000, 255)]
    [InlineData(0x102030, 255, 0xF0E0D0, 128)]
    [InlineData(0x808080, 255, 0xFFFFFF, 3)]
    [InlineData(0x20C040, 90, 0x4060FF, 200)]
    [InlineData(0xFFFFFF, 10, 0x000000, 40)]
    public void Painting_over_a_pixel_blends_like_the_platform_does(uint under, byte underAlpha, uint over, byte overAlpha)
    {
        var mine = new PixelImage(8, 8);
        var reference = new PixelImage(8, 8);
        Rgba32 below = Rgba32.Hex(under, underAlpha), above = Rgba32.Hex(over, overAlpha);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
            {
                mine.SetPixel(x, y, below);
                reference.SetPixel(x, y, below);
                reference.BlendPixel(x, y, above);
            }
        Fill(mine, Box(-10, -10, 30, 30), above);
        for (int i = 0; i < mine.Rgba.Length; i++)
            Assert.InRange(mine.Rgba[i] - reference.Rgba[i], -1, 1);
    }
}

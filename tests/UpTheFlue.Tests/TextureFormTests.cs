using System.Numerics;
using Raylib_cs;
using UpTheFlue.Platform.Raylib;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>How a picture goes up as a texture: the form it takes and the bytes it becomes.</summary>
public class TextureFormTests
{
    public static TheoryData<byte[], PixelFormat> Forms => new()
    {
        // white coverage, as the font's atlas holds it, and grays with any alpha: exact in gray and alpha
        { [255, 255, 255, 0, 255, 255, 255, 128], PixelFormat.UncompressedGrayAlpha },
        { [40, 40, 40, 255, 200, 200, 200, 10], PixelFormat.UncompressedGrayAlpha },
        // opaque colour: 16 bits
        { [120, 60, 30, 255, 255, 255, 255, 255], PixelFormat.UncompressedR5G6B5 },
        // colour with any see-through pixel, or a gray pixel off by one channel: kept whole
        { [120, 60, 30, 255, 255, 255, 255, 254], PixelFormat.UncompressedR8G8B8A8 },
        { [200, 200, 201, 255, 0, 0, 0, 128], PixelFormat.UncompressedR8G8B8A8 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void A_picture_takes_the_smallest_form_that_keeps_it(byte[] rgba, PixelFormat form) =>
        Assert.Equal(form, RaylibDraw.FormOf(rgba));

    [Fact]
    public void Gray_keeps_the_level_and_the_alpha_of_every_pixel()
    {
        byte[] rgba = [255, 255, 255, 0, 90, 90, 90, 77, 3, 3, 3, 255];
        var to = new byte[6];
        RaylibDraw.Pack(rgba, 3, PixelFormat.UncompressedGrayAlpha, to);
        Assert.Equal(new byte[] { 255, 0, 90, 77, 3, 255 }, to);
    }

    [Fact]
    public void Sixteen_bits_put_red_green_and_blue_in_their_places_and_keep_the_ends_of_each_channel()
    {
        // a 4x4 block of each colour covers every step of the dither: the ends must come out whole at every one
        (byte R, byte G, byte B, ushort Word)[] colours = [(255, 0, 0, 0xF800), (0, 255, 0, 0x07E0), (0, 0, 255, 0x001F), (255, 255, 255, 0xFFFF), (0, 0, 0, 0)];
        foreach (var (r, g, b, word) in colours)
        {
            var rgba = new byte[16 * 4];
            for (int i = 0; i < 16; i++) (rgba[4 * i], rgba[4 * i + 1], rgba[4 * i + 2], rgba[4 * i + 3]) = (r, g, b, 255);
            var to = new byte[32];
            RaylibDraw.Pack(rgba, 4, PixelFormat.UncompressedR5G6B5, to);
            for (int i = 0; i < 16; i++) Assert.Equal(word, BitConverter.ToUInt16(to, 2 * i));
        }
    }

    [Fact]
    public void Sixteen_bits_dither_a_flat_colour_to_its_own_level_on_average()
    {
        // a level between two of red's 32: the dither mixes the two about it, so the face's colour holds
        const byte level = 100;
        var rgba = new byte[16 * 4];
        for (int i = 0; i < 16; i++) (rgba[4 * i], rgba[4 * i + 3]) = (level, 255);
        var to = new byte[32];
        RaylibDraw.Pack(rgba, 4, PixelFormat.UncompressedR5G6B5, to);
        double mean = Enumerable.Range(0, 16).Average(i => (BitConverter.ToUInt16(to, 2 * i) >> 11) * 255.0 / 31);
        Assert.InRange(mean, level - 1.0, level + 1.0);
        Assert.True(Enumerable.Range(0, 16).Select(i => BitConverter.ToUInt16(to, 2 * i)).Distinct().Count() == 2, "a flat face mixes exactly its two nearest levels");
    }

    private static byte[] Clear(int w, int h, params (int X, int Y)[] seen)
    {
        var rgba = new byte[w * h * 4];
        foreach (var (x, y) in seen) rgba[(y * w + x) * 4 + 3] = 200;
        return rgba;
    }

    public static TheoryData<byte[], int, int, Rectangle> Kept => new()
    {
        // one pixel in the middle: it and a clear pixel all round
        { Clear(10, 10, (5, 4)), 10, 10, new Rectangle(4, 3, 3, 3) },
        // at the corner the clear margin stops at the edge
        { Clear(10, 10, (0, 0), (2, 1)), 10, 10, new Rectangle(0, 0, 4, 3) },
        // wholly clear: one pixel, which draws as nothing
        { Clear(10, 10), 10, 10, new Rectangle(0, 0, 1, 1) },
        // a box that would keep most of the picture keeps all of it
        { Clear(10, 10, (1, 1), (8, 8)), 10, 10, new Rectangle(0, 0, 10, 10) },
    };

    [Theory]
    [MemberData(nameof(Kept))]
    public void A_picture_goes_up_as_the_part_that_shows(byte[] rgba, int w, int h, Rectangle kept) =>
        Assert.Equal(kept, Crop.Find(rgba, w, h));

    public static TheoryData<Rectangle, bool, Rectangle> Quads => new()
    {
        // the whole picture, straight and mirrored, with the kept part inside it
        { new Rectangle(0, 0, 10, 10), false, new Rectangle(4, 3, 3, 3) },
        { new Rectangle(0, 0, 10, 10), true, new Rectangle(4, 3, 3, 3) },
        // a slice of a three-part button that the kept part only partly covers
        { new Rectangle(0, 0, 5, 10), false, new Rectangle(4, 3, 3, 3) },
        { new Rectangle(5, 2, 5, 6), true, new Rectangle(4, 3, 3, 3) },
        // a part of the picture the sprite shows, the kept part holding a row beyond it
        { new Rectangle(0, 0, 10, 8), false, new Rectangle(0, 0, 10, 9) },
    };

    /// <summary>Every kept pixel lands where it did on the whole picture's quad, turned or not.</summary>
    [Theory]
    [MemberData(nameof(Quads))]
    public void A_kept_part_draws_its_pixels_where_the_whole_picture_did(Rectangle src, bool flip, Rectangle kept)
    {
        var dest = new Rectangle(100, 200, 30, 45);
        var origin = new Vector2(7, 9);
        if (flip) src.Width = -src.Width;
        var (s, d, o) = (src, dest, origin);
        Assert.True(Crop.Map(kept, ref s, ref d, ref o));
        for (float u = kept.X; u <= kept.X + kept.Width; u += 0.5f)
            for (float v = kept.Y; v <= kept.Y + kept.Height; v += 0.5f)
            {
                bool inSrc = u >= src.X && u <= src.X + MathF.Abs(src.Width) && v >= src.Y && v <= src.Y + src.Height;
                if (!inSrc) continue;
                var whole = Place(src, dest, origin, u, v);
                var part = Place(s, d, o, u - kept.X, v - kept.Y);
                Assert.True(Vector2.Distance(whole, part) < 1e-3f, $"pixel ({u}, {v}) moved from {whole} to {part}");
            }
    }

    [Fact]
    public void A_quad_wholly_outside_the_kept_part_draws_nothing()
    {
        var (s, d, o) = (new Rectangle(0, 0, 3, 10), new Rectangle(0, 0, 30, 100), Vector2.Zero);
        Assert.False(Crop.Map(new Rectangle(4, 3, 3, 3), ref s, ref d, ref o));
    }

    // where a point of a quad's picture lands, relative to the point the quad turns about (as raylib lays a quad out)
    private static Vector2 Place(Rectangle src, Rectangle dest, Vector2 origin, float u, float v)
    {
        float w = MathF.Abs(src.Width);
        float across = src.Width < 0 ? src.X + w - u : u - src.X;
        return new Vector2(across / w * dest.Width, (v - src.Y) / src.Height * dest.Height) - origin;
    }
}

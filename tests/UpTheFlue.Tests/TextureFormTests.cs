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
}

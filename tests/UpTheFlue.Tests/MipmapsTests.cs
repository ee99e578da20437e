using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using Xunit;

namespace UpTheFlue.Tests;

public class MipmapsTests
{
    // raylib uploads the levels from one block, each half the one above rounded down and at least a pixel,
    // down to one pixel: a chain of another length would be read past its end or leave the texture incomplete
    [Theory]
    [InlineData(1, 1, new int[0])]
    [InlineData(2, 2, new[] { 1, 1 })]
    [InlineData(5, 2, new[] { 2, 1, 1, 1 })]
    [InlineData(2048, 704, new[] { 1024, 352, 512, 176, 256, 88, 128, 44, 64, 22, 32, 11, 16, 5, 8, 2, 4, 1, 2, 1, 1, 1 })]
    public void EachLevelHalvesTheOneAboveDownToOnePixel(int width, int height, int[] sizes)
    {
        var chain = Mipmaps.Chain(new byte[width * height * 4], width, height, out int levels);
        Assert.Equal(sizes.Length / 2, levels);
        int expected = 0;
        for (int i = 0; i < sizes.Length; i += 2) expected += sizes[i] * sizes[i + 1] * 4;
        Assert.Equal(expected, chain.Length);
    }

    [Fact]
    public void APixelIsTheRoundedMeanOfTheFourAboveIt()
    {
        // 3 x 2: the first two columns pair up, the odd third column pairs with itself
        byte[] alpha = { 0, 255, 100, 10, 20, 201 };
        var rgba = new byte[alpha.Length * 4];
        for (int i = 0; i < alpha.Length; i++) { rgba[i * 4] = rgba[i * 4 + 1] = rgba[i * 4 + 2] = 255; rgba[i * 4 + 3] = alpha[i]; }
        var chain = Mipmaps.Chain(rgba, 3, 2, out int levels);
        Assert.Equal(1, levels);
        Assert.Equal(new byte[] { 255, 255, 255, (0 + 255 + 10 + 20 + 2) >> 2 }, chain);
    }

    [Fact]
    public void TheFontsLevelsComeWithItsAtlasAndAgainWhenTakenTwice()
    {
        var font = GameFont.Shared;
        var first = font.TakeMipmaps();
        var again = font.TakeMipmaps();
        Assert.Equal(Mipmaps.Chain(font.Atlas.Rgba, font.Atlas.Width, font.Atlas.Height, out int levels), again);
        Assert.Equal(levels, font.MipmapLevels);
        Assert.Equal(again, first);
    }
}

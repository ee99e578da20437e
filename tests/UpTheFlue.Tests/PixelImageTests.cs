using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

public class PixelImageTests
{
    /// <summary>A picture let go as the window's backend does after upload, its "texture" a copy of the pixels.</summary>
    private static (PixelImage Image, Func<int> CopiesMade) Released(int width, int height, Rgba32 colour)
    {
        var img = new PixelImage(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++) img.SetPixel(x, y, colour);
        // Cloned before the release, while Rgba still holds the painted pixels.
        byte[] texture = (byte[])img.Rgba.Clone();
        int copies = 0;
        img.ReleasePixels(_ =>
        {
            copies++;
            return (byte[])texture.Clone();
        });
        // The lambda reads the live counter, so callers see callback runs that happen after this
        // return.
        return (img, () => copies);
    }

    [Fact]
    public void ReleasedPixelsComeBackOnceAndTakeChanges()
    {
        var colour = new Rgba32(10, 200, 30, 255);
        var (img, copies) = Released(4, 3, colour);
        Assert.False(img.HasPixels);
        Assert.Equal(0, copies());
        int version = img.Version;

        Assert.Equal(colour, img.GetPixel(3, 2));
        Assert.True(img.HasPixels);
        img.SetPixel(1, 1, Rgba32.Black);
        img.BlendPixel(2, 1, Rgba32.White.WithAlpha(255));
        Assert.Equal(Rgba32.Black, img.GetPixel(1, 1));
        Assert.Equal(Rgba32.White, img.GetPixel(2, 1));
        Assert.Equal(colour, img.GetPixel(0, 0));
        // the changes are the picture's own now, so the backend must upload again
        Assert.True(img.Version > version);
        Assert.Equal(1, copies());
    }

    [Fact]
    public void ACopyOfTheWrongSizeIsRefused()
    {
        var img = new PixelImage(4, 4);
        // Gives 60 bytes where 4x4 RGBA needs 64, one pixel short; the exception is expected at
        // the first read, not here.
        img.ReleasePixels(_ => new byte[4 * 4 * 4 - 4]);
        Assert.Throws<InvalidOperationException>(() => img.GetPixel(0, 0));
    }

    [Fact]
    public void A_packed_picture_comes_back_whole_and_a_texture_stays_where_it_is()
    {
        // shaded rows and a noisy one: the packing must keep every byte, not only the easy runs
        var img = new PixelImage(37, 11);
        var random = new Random(5);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                img.SetPixel(x, y, y == 4 ? new Rgba32((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256))
                    : new Rgba32((byte)(x * 7), (byte)(y * 20), 90, (byte)(255 - x)));
        byte[] painted = (byte[])img.Rgba.Clone();
        img.Pack();
        Assert.False(img.HasPixels);
        Assert.Equal(painted, img.Rgba);
        Assert.True(img.HasPixels);

        // a picture that is a texture already is not brought back to be packed
        var (released, copies) = Released(4, 3, new Rgba32(1, 2, 3, 4));
        released.Pack();
        Assert.Equal(0, copies());
        Assert.Equal(new Rgba32(1, 2, 3, 4), released.GetPixel(2, 2));
        Assert.Equal(1, copies());
    }

    [Fact]
    public void A_packed_picture_is_read_into_a_reused_buffer_without_a_new_array_and_stays_packed()
    {
        var img = new PixelImage(64, 48);
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++) img.SetPixel(x, y, new Rgba32((byte)(x * 4), (byte)(y * 5), (byte)(x ^ y), (byte)(200 + y)));
        byte[] painted = (byte[])img.Rgba.Clone();
        img.Pack();
        var scratch = new byte[img.ByteCount + 100];
        // twice: the second read finds it packed still, and neither makes anything on this thread
        img.PeekPixels(scratch);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var pixels = img.PeekPixels(scratch);
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.False(img.HasPixels);
        Assert.Equal(painted, pixels.ToArray());

        // a picture with its pixels hands those over as they are; a released one brings them back
        var (released, copies) = Released(3, 2, new Rgba32(9, 8, 7, 6));
        Assert.Equal(new byte[] { 9, 8, 7, 6 }, released.PeekPixels(scratch)[..4].ToArray());
        Assert.Equal(1, copies());
        Assert.Equal(painted, img.Rgba);
    }
}

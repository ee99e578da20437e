using UpTheFlue.Platform;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>Sprites handed out before they are painted: the scene holds them at once, the painting comes on the first read.</summary>
public class SpriteTests
{
    private static Sprite Painted(string name, ref int paintings)
    {
        Interlocked.Increment(ref paintings);
        return new Sprite(name, new PixelImage(8, 4), 4f);
    }

    [Fact]
    public void ALaterSpriteIsPaintedOnceOnItsFirstReadHoweverManyReadAtOnce()
    {
        int paintings = 0;
        var s = Sprite.Later(() => Painted("later", ref paintings));
        Assert.False(s.Ready);
        Assert.Equal(0, paintings);
        var images = new PixelImage[8];
        Parallel.For(0, images.Length, i => images[i] = s.Image);
        Assert.Equal(1, paintings);
        Assert.True(s.Ready);
        Assert.All(images, i => Assert.Same(images[0], i));
        Assert.Equal(("later", 4f, new System.Numerics.Vector2(2, 1)), (s.Name, s.PixelsPerUnit, s.Size));
    }

    [Fact]
    public void SpritesPaintedTogetherAreAllReadyAfterTheFirstRead()
    {
        int paintings = 0;
        var frames = Sprite.Later(3, () => [Painted("a", ref paintings), Painted("b", ref paintings), Painted("c", ref paintings)]);
        Assert.DoesNotContain(frames, f => f.Ready);
        Assert.Equal("b", frames[1].Name);
        Assert.Equal(3, paintings);
        Assert.All(frames, f => Assert.True(f.Ready));
        Assert.Equal(["a", "b", "c"], frames.Select(f => f.Name));
    }

    // the list of sprites made and the sweep's place in it are the whole process's: in a process of their
    // own, so that no other test's sweep (or a game's start left painting) takes or paints these sprites first
    [Fact]
    public void TheSweepFindsEveryLaterSpriteNobodyPainted() => OwnProcess.Run("sprite-sweep");

    [Fact]
    public void PaintedPicturesWaitPackedThoseOfSpritesPaintedTogetherToo() => OwnProcess.Run("sprite-pack");

    internal static void Sweep()
    {
        int paintings = 0;
        var painted = Sprite.Later(() => Painted("painted", ref paintings));
        var left = Sprite.Later(() => Painted("left", ref paintings));
        var nested = Sprite.Later(() => left);
        _ = painted.Image;
        var found = new List<Sprite>();
        while (Sprite.NextUnpainted() is { } s) found.Add(s);
        Assert.Contains(left, found);
        Assert.Contains(nested, found);
        Assert.DoesNotContain(painted, found);
        Assert.Equal(1, paintings);
    }

    internal static void Pack()
    {
        int paintings = 0;
        var frames = Sprite.Later(3, () => [Painted("a", ref paintings), Painted("b", ref paintings), Painted("c", ref paintings)]);
        var unpainted = Sprite.Later(() => Painted("unpainted", ref paintings));
        _ = frames[0].Image;
        Sprite.PackWaiting();
        Assert.All(frames, f => Assert.False(f.Image.HasPixels, $"{f.Name} was left unpacked"));
        // packing paints nothing
        Assert.False(unpainted.Ready);
        Assert.Equal(3, paintings);
        Assert.Equal(8 * 4 * 4, frames[2].Image.Rgba.Length);
    }
}

using UpTheFlue.Platform.Raylib;
using Xunit;

namespace UpTheFlue.Tests;

public class DrawOrderTests
{
    public static TheoryData<long[]> Keys => new()
    {
        Array.Empty<long>(),
        new long[] { 7 },
        new long[] { 1, 2, 3, 4 },
        new long[] { 9, 7, 5, 3, 1 },
        // drawing orders in the high bits over places in the scene, as the world hands them over
        new long[] { (5L << 24) | 0, (1L << 24) | 1, (5L << 24) | 2, (0L << 24) | 3, (1L << 24) | 4, (-3L << 24) | 5 },
        Enumerable.Range(0, 400).Select(i => ((long)(i * 7919 % 13) << 24) | (long)i).ToArray(),
    };

    [Theory]
    [MemberData(nameof(Keys))]
    public void The_draw_keys_come_out_in_order(long[] keys)
    {
        var expected = keys.Order().ToArray();
        RaylibDraw.SortKeys(keys);
        Assert.Equal(expected, keys);
    }
}

using System.Buffers.Binary;

namespace UpTheFlue.Platform;

/// <summary>A macOS icon file: one PNG a size, each under the four-letter type the Finder looks for at that size.</summary>
public static class IcnsFile
{
    /// <summary>The sizes an icon file holds, with the type of each (the doubled ones are for sharp screens).</summary>
    public static readonly (string Type, int Size)[] Sizes =
        [("ic11", 32), ("ic12", 64), ("ic07", 128), ("ic08", 256), ("ic13", 256), ("ic09", 512), ("ic14", 512), ("ic10", 1024)];

    /// <param name="paint">paints the picture of one size</param>
    public static byte[] Encode(Func<int, PixelImage> paint)
    {
        var pictures = new Dictionary<int, byte[]>();
        var entries = Sizes.Select(s => (s.Type, Png: pictures.TryGetValue(s.Size, out var p) ? p : pictures[s.Size] = PngFile.Encode(paint(s.Size)))).ToList();
        const int header = 8;
        var icns = new byte[header + entries.Sum(e => 8 + e.Png.Length)];
        "icns"u8.CopyTo(icns);
        BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(4), icns.Length);
        int at = header;
        foreach (var (type, png) in entries)
        {
            System.Text.Encoding.ASCII.GetBytes(type).CopyTo(icns, at);
            BinaryPrimitives.WriteInt32BigEndian(icns.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(icns, at + 8);
            at += 8 + png.Length;
        }
        return icns;
    }
}

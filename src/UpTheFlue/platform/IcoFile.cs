using System.Buffers.Binary;

namespace UpTheFlue.Platform;

/// <summary>A Windows icon file: one PNG a size, as Windows has read them since Vista.</summary>
public static class IcoFile
{
    public static byte[] Encode(IReadOnlyList<PixelImage> sizes)
    {
        if (sizes.Count is 0 or > 255) throw new ArgumentOutOfRangeException(nameof(sizes), "an icon file holds 1 to 255 pictures");
        var pngs = sizes.Select(PngFile.Encode).ToList();
        const int header = 6, entry = 16;
        var ico = new byte[header + entry * pngs.Count + pngs.Sum(p => p.Length)];
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(2), 1); // type: icon
        BinaryPrimitives.WriteUInt16LittleEndian(ico.AsSpan(4), (ushort)pngs.Count);
        int offset = header + entry * pngs.Count;
        for (int i = 0; i < pngs.Count; i++)
        {
            var e = ico.AsSpan(header + entry * i, entry);
            if (sizes[i].Width > 256 || sizes[i].Height > 256) throw new ArgumentOutOfRangeException(nameof(sizes), "an icon is at most 256 pixels a side");
            // a side of 256 is written as 0
            e[0] = (byte)(sizes[i].Width & 0xFF);
            e[1] = (byte)(sizes[i].Height & 0xFF);
            BinaryPrimitives.WriteUInt16LittleEndian(e[4..], 1); // colour planes
            BinaryPrimitives.WriteUInt16LittleEndian(e[6..], 32); // bits a pixel
            BinaryPrimitives.WriteInt32LittleEndian(e[8..], pngs[i].Length);
            BinaryPrimitives.WriteInt32LittleEndian(e[12..], offset);
            pngs[i].CopyTo(ico, offset);
            offset += pngs[i].Length;
        }
        return ico;
    }
}

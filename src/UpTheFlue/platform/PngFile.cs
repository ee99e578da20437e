using System.Buffers.Binary;
using System.IO.Compression;

namespace UpTheFlue.Platform;

/// <summary>Writes a <see cref="PixelImage"/> as a PNG (8-bit RGBA, no filter), with no window and no library.</summary>
public static class PngFile
{
    private static readonly uint[] crcTable = MakeCrcTable();

    public static byte[] Encode(PixelImage image)
    {
        var rgba = image.Rgba;
        int row = image.Width * 4;
        var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
        {
            for (int y = 0; y < image.Height; y++)
            {
                z.WriteByte(0); // each row starts with its filter type: none
                z.Write(rgba, y * row, row);
            }
        }
        var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, image.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), image.Height);
        header[8] = 8; // bits a channel
        header[9] = 6; // colour type: RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", raw.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>Writes the picture to <paramref name="path"/> whole: a failed write leaves no half file.</summary>
    public static void Save(PixelImage image, string path) => SaveWhole(Encode(image), path);

    /// <summary>
    /// Writes the bytes the way the saves are written: a fresh file beside <paramref name="path"/>, flushed, then
    /// renamed over, so no half file is ever seen and a link planted at the temporary name is never written through.
    /// </summary>
    public static void SaveWhole(byte[] bytes, string path) => SavedFile.Replace(path, path + ".tmp", bytes);

    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        png.Write(word);
        var typed = new byte[4 + data.Length];
        for (int i = 0; i < 4; i++) typed[i] = (byte)type[i];
        data.CopyTo(typed, 4);
        png.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc(typed));
        png.Write(word);
    }

    public static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint c = 0xFFFFFFFF;
        foreach (byte b in bytes) c = crcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}

/*
 * Checks the painted icon at three stages: the pixels GameIcon.Paint returns, the PNG bytes
 * PngFile makes of them, and the files the game process writes for --write-icon. Decode is the
 * shared reader that turns a PNG back into pixels for comparison with a fresh painting. It takes
 * its checksums from PngFile.Crc, so the encoder test also pins the end chunk's CRC to fixed
 * bytes. Tests that touch the disk work in a TempDir of their own, and the last one asks the
 * process for its version line.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using UpTheFlue.Platform;
using UpTheFlue.Scene.Art;
using Xunit;

namespace UpTheFlue.Tests;

/// <summary>The game's icon, and the PNG files it is written to.</summary>
public class IconTests
{
    /// <summary>Reads back what <see cref="PngFile"/> writes (8-bit RGBA, unfiltered rows), checking each chunk's CRC.</summary>
    public static (int Width, int Height, byte[] Rgba, string[] Chunks) Decode(byte[] png)
    {
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        var chunks = new List<string>();
        var idat = new MemoryStream();
        int width = 0, height = 0;
        // A chunk is four bytes of length, four of type, the data and four of CRC, hence the step
        // of 12 + length; an empty IEND takes 12 bytes. The loop ends only at the end of the
        // array, so stray bytes after IEND would be read as another chunk.
        for (int at = 8; at < png.Length;)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            // The CRC covers the type and the data but not the length, so the slice starts at the
            // type.
            var typed = png.AsSpan(at + 4, 4 + length);
            string type = System.Text.Encoding.ASCII.GetString(typed[..4]);
            Assert.Equal(PngFile.Crc(typed), BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + length)));
            var data = typed[4..];
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(data);
                height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                Assert.Equal(new byte[] { 8, 6, 0, 0, 0 }, data[8..].ToArray()); // 8 bits, RGBA, deflate, no filter method, no interlace
            }
            // One zlib stream may be split over several IDAT chunks, so their data is joined
            // before inflating.
            if (type == "IDAT") idat.Write(data);
            chunks.Add(type);
            at += 12 + length;
        }
        // Writing left the position at the end; without the rewind the inflater would find nothing
        // to read.
        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        var raw = new MemoryStream();
        z.CopyTo(raw);
        var rows = raw.ToArray();
        // A row is one filter byte and four bytes a pixel: three by two inflates to 2 * (1 + 12) =
        // 26 bytes.
        Assert.Equal(height * (1 + width * 4), rows.Length);
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            // Filter 0 means the row is stored as it is, which is why the copy below can take the
            // bytes without undoing anything.
            Assert.Equal(0, rows[y * (1 + width * 4)]);
            Array.Copy(rows, y * (1 + width * 4) + 1, rgba, y * width * 4, width * 4);
        }
        return (width, height, rgba, chunks.ToArray());
    }

    [Fact]
    public void A_png_holds_the_pixels_exactly_with_valid_chunks()
    {
        // three by two, every channel different, half-transparent and clear pixels among them
        var image = new PixelImage(3, 2);
        // The cast wraps at 256, so index 7 gives 270 - 256 = 14. Indexes 3 and 7, the alphas of
        // the first two pixels, are then overwritten; the clear pixel keeps its colour, which must
        // survive the encoding too.
        for (int i = 0; i < image.Rgba.Length; i++) image.Rgba[i] = (byte)(i * 37 + 11);
        image.Rgba[3] = 0;
        image.Rgba[7] = 128;
        var png = PngFile.Encode(image);
        var (w, h, rgba, chunks) = Decode(png);
        Assert.Equal((3, 2), (w, h));
        Assert.Equal(image.Rgba, rgba);
        Assert.Equal(new[] { "IHDR", "IDAT", "IEND" }, chunks);
        // the end chunk's CRC every PNG reader knows: the table and the sum are the standard ones
        Assert.Equal(new byte[] { 0xAE, 0x42, 0x60, 0x82 }, png[^4..]);
    }

    [Theory]
    [InlineData(32)]
    [InlineData(64)]
    [InlineData(256)]
    public void The_icon_is_a_square_tile_with_clear_corners_and_santa_in_the_middle(int size)
    {
        var icon = GameIcon.Paint(size);
        Assert.Equal((size, size), (icon.Width, icon.Height));
        foreach (var (x, y) in new[] { (0, 0), (size - 1, 0), (0, size - 1), (size - 1, size - 1) })
            Assert.Equal(0, icon.GetPixel(x, y).A);
        // the face: light skin, far from the soot and brick around it
        var centre = icon.GetPixel(size / 2, size / 2);
        Assert.Equal(255, centre.A);
        Assert.True(centre.R > 180 && centre.G > 120, $"the middle is {centre}");
        // The middle of the top edge, a twelfth down (y = 2 at size 32, 21 at 256), is opaque, so
        // only the corners are cut away.
        Assert.Equal(255, icon.GetPixel(size / 2, size / 12).A);
    }

    [Fact]
    public void Write_icon_writes_the_painted_icon_as_png_or_windows_icon_and_a_bad_path_is_one_line()
    {
        using var dir = new TempDir();
        var file = dir.File("icon.png");
        var r = GameProcess.Run(["--write-icon", file]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var (w, h, rgba, _) = Decode(File.ReadAllBytes(file));
        Assert.Equal((256, 256), (w, h));
        Assert.Equal(GameIcon.Paint(256).Rgba, rgba);
        Assert.False(File.Exists(file + ".tmp"));

        // the Windows icon: one PNG a size, each painted for its size
        var ico = dir.File("icon.ico");
        r = GameProcess.Run(["--write-icon", ico]);
        Assert.True(r.ExitCode == 0, r.Stderr);
        var bytes = File.ReadAllBytes(ico);
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, bytes[..4]);
        int count = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4));
        var sizes = new List<int>();
        // The directory follows the 6-byte header with 16 bytes an entry, so the third entry
        // starts at 38.
        for (int i = 0; i < count; i++)
        {
            var e = bytes.AsSpan(6 + 16 * i, 16);
            // A side is stored in one byte, which cannot hold 256; the format writes 0 for it.
            int side = e[0] == 0 ? 256 : e[0];
            Assert.Equal(e[0], e[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(e[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(e[8..]), offset = BinaryPrimitives.ReadInt32LittleEndian(e[12..]);
            var (iw, ih, pixels, _) = Decode(bytes[offset..(offset + length)]);
            Assert.Equal((side, side), (iw, ih));
            Assert.Equal(GameIcon.Paint(side).Rgba, pixels);
            sizes.Add(side);
        }
        Assert.Equal(new[] { 16, 32, 48, 256 }, sizes);

        var bad = GameProcess.Run(["--write-icon", dir.File("no-such-folder/icon.png")]);
        Assert.Equal(2, bad.ExitCode);
        Assert.Single(bad.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("up-the-flue: --write-icon: cannot write", bad.Stderr);
    }

    [Fact]
    public void A_link_planted_at_the_pictures_temporary_name_is_never_written_through()
    {
        using var dir = new TempDir();
        var victim = dir.File("victim.txt");
        File.WriteAllText(victim, "precious");
        var file = dir.File("icon.png");
        // Saving goes by way of this name, so a plain open for writing would follow the link and
        // overwrite the victim. The save must still succeed and leave nothing at the name.
        File.CreateSymbolicLink(file + ".tmp", victim);

        PngFile.Save(GameIcon.Paint(16), file);

        Assert.Equal("precious", File.ReadAllText(victim));
        var (w, h, _, _) = Decode(File.ReadAllBytes(file));
        Assert.Equal((16, 16), (w, h));
        Assert.False(File.Exists(file + ".tmp"));
    }

    [Fact]
    public void Version_is_one_line_from_the_assembly()
    {
        var r = GameProcess.Run(["--version"]);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal($"Up the Flue {Program.Version}\n", r.Stdout.Replace("\r", ""));
        Assert.Matches(@"^\d+\.\d+\.\d+$", Program.Version);
        // ToString(3) keeps major, minor and build and drops the fourth number.
        Assert.Equal(typeof(Program).Assembly.GetName().Version!.ToString(3), Program.Version);
    }
}

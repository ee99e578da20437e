using System.IO.Compression;

namespace UpTheFlue.Platform;

/// <summary>
/// An RGBA picture painted by the game's own code. Rows run top to bottom, four bytes a pixel
/// (red, green, blue, alpha), not premultiplied. The backends upload it as a texture; the window's
/// backend then lets the pixels go, and hands a copy back should anything read them again. A picture
/// painted long before it is first shown waits packed (<see cref="Pack"/>).
/// </summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }

    private byte[]? rgba;
    // the pixels while they wait packed, else null
    private byte[]? packed;
    private Func<PixelImage, byte[]>? readBack;
    private readonly Lock readBackGate = new();

    /// <summary>The pixels; once they were let go, reading them brings a copy back first.</summary>
    public byte[] Rgba => Volatile.Read(ref rgba) ?? ReadBack();

    /// <summary>False while the pixels live only in a backend's texture, or packed.</summary>
    public bool HasPixels => Volatile.Read(ref rgba) != null;

    /// <summary>Bumped on every change through this class, so a backend knows to upload again.</summary>
    public int Version { get; private set; }

    public PixelImage(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "an image needs at least one pixel");
        Width = width;
        Height = height;
        rgba = new byte[width * height * 4];
    }

    /// <summary>
    /// Lets the pixels go once a backend holds them as a texture; should they be read again,
    /// <paramref name="copyBack"/> gives a copy of the same pixels.
    /// </summary>
    public void ReleasePixels(Func<PixelImage, byte[]> copyBack)
    {
        lock (readBackGate)
        {
            readBack = copyBack;
            packed = null;
            Volatile.Write(ref rgba, null);
        }
    }

    /// <summary>
    /// Keeps the pixels compressed until they are read again: painted pictures are mostly flat colour and
    /// smooth shading, a fifth of their size or less packed, and most wait seconds or minutes for the screen
    /// that shows them. Reading them unpacks them (a few milliseconds for the largest); a backend that only
    /// uploads them unpacks them into a buffer of its own (<see cref="PeekPixels"/>). A picture whose pixels
    /// were let go already is left as it is.
    /// </summary>
    public void Pack()
    {
        lock (readBackGate)
        {
            if (Volatile.Read(ref rgba) is not { } pixels) return;
            var room = new byte[BrotliEncoder.GetMaxCompressedLength(pixels.Length)];
            // the fastest quality: the packing runs beside the first frames on a worker
            if (!BrotliEncoder.TryCompress(pixels, room, out int n, quality: 1, window: 22)) return;
            packed = room.AsSpan(0, n).ToArray();
            Volatile.Write(ref rgba, null);
        }
    }

    /// <summary>Bytes of pixels (four a pixel) in the picture.</summary>
    public int ByteCount => Width * Height * 4;

    /// <summary>
    /// The pixels for one read that keeps nothing: a packed picture is unpacked into <paramref name="scratch"/>
    /// (at least <see cref="ByteCount"/> bytes) and stays packed, so the read makes no new array; otherwise
    /// the pixels themselves (brought back first if they were let go).
    /// </summary>
    public ReadOnlySpan<byte> PeekPixels(Span<byte> scratch)
    {
        lock (readBackGate)
        {
            if (rgba is { } pixels) return pixels;
            if (packed is { } kept)
            {
                if (!BrotliDecoder.TryDecompress(kept, scratch, out int n) || n != ByteCount)
                    throw new InvalidOperationException("the packed pixels do not unpack into the picture");
                return scratch[..n];
            }
        }
        return Rgba;
    }

    private byte[] ReadBack()
    {
        lock (readBackGate)
        {
            if (rgba is { } back) return back;
            byte[]? copy = null;
            if (packed is { } kept)
            {
                copy = new byte[ByteCount];
                if (!BrotliDecoder.TryDecompress(kept, copy, out int n) || n != copy.Length)
                    throw new InvalidOperationException("the packed pixels do not unpack into the picture");
                packed = null;
            }
            copy ??= readBack?.Invoke(this) ?? throw new InvalidOperationException("the picture has no pixels and nothing to bring them back");
            if (copy.Length != Width * Height * 4) throw new InvalidOperationException("the pixels brought back do not fit the picture");
            readBack = null;
            Volatile.Write(ref rgba, copy);
            return copy;
        }
    }

    public void Touch() => Version++;

    public Rgba32 GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        byte[] p = Rgba;
        return new Rgba32(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public void SetPixel(int x, int y, Rgba32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        byte[] p = Rgba;
        p[i] = c.R; p[i + 1] = c.G; p[i + 2] = c.B; p[i + 3] = c.A;
        Version++;
    }

    /// <summary>Source-over blend of c onto the pixel (straight alpha).</summary>
    public void BlendPixel(int x, int y, Rgba32 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A == 0) return;
        int i = (y * Width + x) * 4;
        byte[] p = Rgba;
        float sa = c.A / 255f, da = p[i + 3] / 255f;
        float oa = sa + da * (1 - sa);
        if (oa <= 0) return;
        p[i] = (byte)MathF.Round((c.R * sa + p[i] * da * (1 - sa)) / oa);
        p[i + 1] = (byte)MathF.Round((c.G * sa + p[i + 1] * da * (1 - sa)) / oa);
        p[i + 2] = (byte)MathF.Round((c.B * sa + p[i + 2] * da * (1 - sa)) / oa);
        p[i + 3] = (byte)MathF.Round(oa * 255);
        Version++;
    }
}

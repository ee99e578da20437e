using System.Buffers.Binary;
using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// A growing byte buffer for a replay's parts: whole numbers as 7-bit groups (small numbers take one byte),
/// floats as their four bytes. Kept from game to game, so writing allocates nothing once it has grown.
/// </summary>
public sealed class ReplayBytes(int capacity = 256)
{
    private byte[] buffer = new byte[capacity];

    public int Length { get; private set; }

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, Length);

    public void Clear() => Length = 0;

    public void Byte(int b)
    {
        Room(1);
        buffer[Length++] = (byte)b;
    }

    public void Unsigned(ulong v)
    {
        Room(10);
        while (v >= 0x80)
        {
            buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }
        buffer[Length++] = (byte)v;
    }

    /// <summary>A signed number, folded so that small negative ones stay short too.</summary>
    public void Signed(long v) => Unsigned((ulong)((v << 1) ^ (v >> 63)));

    public void UInt32(uint v)
    {
        Room(4);
        BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(Length), v);
        Length += 4;
    }

    public void Float(float f) => UInt32(BitConverter.SingleToUInt32Bits(f));

    /// <summary>A place in view pixels: a whole pixel (what a mouse gives) in one to three bytes, else the float itself.</summary>
    public void Coordinate(float f)
    {
        if (f >= 0 && f < 1 << 20 && f == MathF.Floor(f)) Unsigned((ulong)f << 1);
        else
        {
            Unsigned(1);
            Float(f);
        }
    }

    public void Text(string s) => Text(s.AsSpan());

    public void Text(ReadOnlySpan<char> s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Unsigned((ulong)n);
        Room(n);
        Length += Encoding.UTF8.GetBytes(s, buffer.AsSpan(Length));
    }

    public void Bytes(ReadOnlySpan<byte> b)
    {
        Room(b.Length);
        b.CopyTo(buffer.AsSpan(Length));
        Length += b.Length;
    }

    /// <summary>A part with its length in front, so that a reader can find what follows.</summary>
    public void Part(ReplayBytes part)
    {
        Unsigned((ulong)part.Length);
        Bytes(part.Span);
    }

    public void PatchByte(int at, int b) => buffer[at] = (byte)b;

    /// <summary>Overwrites four bytes written before (a number known only later).</summary>
    public void PatchUInt32(int at, uint v) => BinaryPrimitives.WriteUInt32LittleEndian(buffer.AsSpan(at), v);

    private void Room(int more)
    {
        if (Length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(Length + more, buffer.Length * 2));
    }
}

/// <summary>Reads what <see cref="ReplayBytes"/> wrote; anything short, too long or out of range is a <see cref="FormatException"/>.</summary>
public ref struct ReplayReader(ReadOnlySpan<byte> data)
{
    private readonly ReadOnlySpan<byte> data = data;
    private int at;

    public readonly bool AtEnd => at >= data.Length;
    public readonly int Position => at;

    public byte Byte()
    {
        if (at >= data.Length) throw new FormatException("it ends too soon");
        return data[at++];
    }

    public ulong Unsigned()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new FormatException("a number is too long");
    }

    public long Signed()
    {
        ulong u = Unsigned();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    /// <summary>A count or length that must fit in what is left of the data (or below a limit).</summary>
    public int Count(int limit)
    {
        ulong v = Unsigned();
        if (v > (ulong)limit) throw new FormatException("a count is out of range");
        return (int)v;
    }

    public int Int(int min, int max)
    {
        long v = Signed();
        if (v < min || v > max) throw new FormatException("a value is out of range");
        return (int)v;
    }

    public uint UInt32()
    {
        if (at + 4 > data.Length) throw new FormatException("it ends too soon");
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(data[at..]);
        at += 4;
        return v;
    }

    public float Float() => BitConverter.UInt32BitsToSingle(UInt32());

    public float Coordinate()
    {
        ulong v = Unsigned();
        if (v == 1) return Float();
        if ((v & 1) != 0 || v >= 1UL << 21) throw new FormatException("a place is out of range");
        return v >> 1;
    }

    public string Text(int limit = 256)
    {
        int n = Count(Math.Min(limit, data.Length - at));
        try
        {
            var s = new UTF8Encoding(false, true).GetString(data.Slice(at, n));
            at += n;
            return s;
        }
        catch (ArgumentException) { throw new FormatException("a text is not UTF-8"); }
    }

    public ReadOnlySpan<byte> Part()
    {
        int n = Count(data.Length - at);
        var part = data.Slice(at, n);
        at += n;
        return part;
    }
}

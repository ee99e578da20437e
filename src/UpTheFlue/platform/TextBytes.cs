using System.Text.Json;

namespace UpTheFlue.Platform;

/// <summary>
/// UTF-8 text built in a buffer that is kept from one save to the next, so that writing a file's content
/// allocates nothing once the buffer has grown.
/// </summary>
public sealed class TextBytes
{
    private byte[] buffer = new byte[256];
    private int length;

    public ReadOnlySpan<byte> Span => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    public TextBytes Append(ReadOnlySpan<byte> text)
    {
        Room(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
        return this;
    }

    public TextBytes Append(long number)
    {
        Room(20);
        number.TryFormat(buffer.AsSpan(length), out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        length += n;
        return this;
    }

    /// <summary>A JSON string exactly as the serializer writes it; only a string with characters it escapes costs an allocation.</summary>
    public TextBytes AppendJsonString(string s)
    {
        foreach (char c in s)
            if (!Plain(c)) return Append(JsonSerializer.SerializeToUtf8Bytes(s, GameJson.Default.String));
        Room(s.Length + 2);
        buffer[length++] = (byte)'"';
        foreach (char c in s) buffer[length++] = (byte)c;
        buffer[length++] = (byte)'"';
        return this;
    }

    // characters the serializer never escapes
    private static bool Plain(char c) => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9') or '-' or '_' or '.' or ' ' or ':';

    private void Room(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(length + more, buffer.Length * 2));
    }
}

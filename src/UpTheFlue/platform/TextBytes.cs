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

    /// <summary>
    /// A JSON string: the quote, the backslash and the control characters escaped, everything else as its
    /// UTF-8 bytes, so that a file read and written again keeps its size (any JSON reader takes it, the
    /// game's earlier builds too). Allocates nothing once the buffer has grown.
    /// </summary>
    public TextBytes AppendJsonString(string s)
    {
        Room(s.Length * 6 + 2);
        buffer[length++] = (byte)'"';
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': buffer[length++] = (byte)'\\'; buffer[length++] = (byte)'"'; continue;
                case '\\': buffer[length++] = (byte)'\\'; buffer[length++] = (byte)'\\'; continue;
                case '\n': buffer[length++] = (byte)'\\'; buffer[length++] = (byte)'n'; continue;
                case '\r': buffer[length++] = (byte)'\\'; buffer[length++] = (byte)'r'; continue;
                case '\t': buffer[length++] = (byte)'\\'; buffer[length++] = (byte)'t'; continue;
            }
            if (c < 0x80 && c >= 0x20) { buffer[length++] = (byte)c; continue; }
            bool pair = char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]);
            if (c < 0x20 || (char.IsSurrogate(c) && !pair))
            {
                // a control character, or half a pair that is no text (the reader refuses it, and the save with it)
                buffer[length++] = (byte)'\\';
                buffer[length++] = (byte)'u';
                ((int)c).TryFormat(buffer.AsSpan(length, 4), out _, "X4", System.Globalization.CultureInfo.InvariantCulture);
                length += 4;
                continue;
            }
            length += System.Text.Encoding.UTF8.GetBytes(s.AsSpan(i, pair ? 2 : 1), buffer.AsSpan(length));
            if (pair) i++;
        }
        buffer[length++] = (byte)'"';
        return this;
    }

    private void Room(int more)
    {
        if (length + more <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(length + more, buffer.Length * 2));
    }
}

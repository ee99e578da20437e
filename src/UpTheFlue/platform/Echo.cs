using System.Globalization;
using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// Text from outside (a command line, a script, a file) as an error line shows it: control characters
/// written as escapes, so nothing reaches the terminal raw (an escape sequence could retitle or clear it),
/// and a long token cut, so a huge bad value is not printed whole.
/// </summary>
public static class Echo
{
    /// <summary>The most characters of a token a line shows.</summary>
    public const int Longest = 120;

    public static string Quote(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        bool plain = text.Length <= Longest;
        foreach (char c in text)
            if (Escaped(c)) { plain = false; break; }
        if (plain) return text;

        var sb = new StringBuilder();
        int shown = Math.Min(text.Length, Longest);
        for (int i = 0; i < shown; i++) Append(sb, text[i]);
        if (text.Length > Longest)
            sb.Append(CultureInfo.InvariantCulture, $"... ({text.Length} characters)");
        return sb.ToString();
    }

    /// <summary>A line's control characters as escapes, its line ends kept (what reaches the terminal, whatever the line holds).</summary>
    public static string Controls(ReadOnlySpan<char> text)
    {
        var sb = new StringBuilder(text.Length + 8);
        foreach (char c in text) Append(sb, c, keepLineEnd: true);
        return sb.ToString();
    }

    /// <summary>Whether a line holds a character <see cref="Controls"/> would escape.</summary>
    public static bool HasControls(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c != '\n' && Escaped(c)) return true;
        return false;
    }

    private static void Append(StringBuilder sb, char c, bool keepLineEnd = false)
    {
        if (!Escaped(c) || (keepLineEnd && c == '\n')) sb.Append(c);
        else if (c <= 0xFF) sb.Append("\\x").Append(((int)c).ToString("X2", CultureInfo.InvariantCulture));
        else sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
    }

    // the C0 and C1 controls and DEL, and the marks that turn the direction of what follows
    private static bool Escaped(char c) => c < 0x20 || c is >= '\x7F' and <= '\x9F' || c is >= '\u202A' and <= '\u202E' || c is >= '\u2066' and <= '\u2069';
}

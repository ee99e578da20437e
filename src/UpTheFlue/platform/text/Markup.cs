namespace UpTheFlue.Platform.Text;

/// <summary>The little markup labels use: &lt;b&gt; and &lt;/b&gt; switch bold; every other '&lt;' is text.</summary>
internal static class Markup
{
    public static int TagAt(ReadOnlySpan<char> s, int i, ref bool bold)
    {
        if (s[i] != '<') return 0;
        if (s[i..].StartsWith("<b>", StringComparison.Ordinal))
        {
            bold = true;
            return 3;
        }
        if (s[i..].StartsWith("</b>", StringComparison.Ordinal))
        {
            bold = false;
            return 4;
        }
        return 0;
    }

    /// <summary>Characters that take no room: carriage returns and soft hyphens.</summary>
    public static bool IsSilent(char c) => c is '\r' or '\u00AD';

    public static char Normalise(char c) => c == '\t' ? ' ' : c;
}

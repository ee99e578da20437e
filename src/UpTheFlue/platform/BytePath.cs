using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// A folder named by bytes that are not UTF-8 text (a name from another system's encoding). The runtime
/// hands the game such a name with U+FFFD in place of each bad byte, and a path made of that string is
/// another folder. On Linux the name is taken as the bytes the system gave, the folder opened by them, and
/// reached through the system's link to the open folder (/proc/self/fd/N), which every file call follows.
/// </summary>
internal static unsafe class BytePath
{
    private static readonly UTF8Encoding Strict = new(false, throwOnInvalidBytes: true);
    private static readonly List<int> held = new();

    /// <summary>Whether a string came from bytes that were not text (it holds the character put in their place).</summary>
    public static bool MayBeAltered(string? s) => s != null && s.Contains('\uFFFD', StringComparison.Ordinal);

    /// <summary>The bytes of the command-line value after <paramref name="option"/>, as the system holds them; null where it does not say.</summary>
    public static byte[]? RawArgument(string option) => After(Entries("/proc/self/cmdline"), Encoding.UTF8.GetBytes(option));

    /// <summary>The bytes of an environment variable, as the system holds them; null where it does not say.</summary>
    public static byte[]? RawVariable(string name)
    {
        var prefix = Encoding.UTF8.GetBytes(name + "=");
        foreach (var e in Entries("/proc/self/environ"))
            if (e.AsSpan().StartsWith(prefix)) return e[prefix.Length..];
        return null;
    }

    /// <summary>
    /// A path that reaches the folder named by <paramref name="raw"/> when those bytes are not UTF-8 (made
    /// first, with its parents, when <paramref name="make"/>); null when they are text, or the folder cannot be had.
    /// </summary>
    public static string? Folder(byte[]? raw, bool make)
    {
        if (raw == null || raw.Length == 0 || IsText(raw) || Libc.Open == null) return null;
        if (make) MakeFolders(raw);
        int fd = Libc.OpenBytes(raw, Libc.ReadOnly | Libc.Directory | Libc.CloseOnExec);
        if (fd < 0) return null;
        lock (held) held.Add(fd);
        return $"/proc/self/fd/{fd}";
    }

    private static bool IsText(byte[] bytes)
    {
        try { Strict.GetString(bytes); return true; }
        catch (DecoderFallbackException) { return false; }
    }

    private static void MakeFolders(byte[] raw)
    {
        if (Libc.Mkdir == null) return;
        for (int i = 1; i <= raw.Length; i++)
        {
            if (i < raw.Length && raw[i] != (byte)'/') continue;
            var z = new byte[i + 1];
            raw.AsSpan(0, i).CopyTo(z);
            // one that is there already is left as it is
            fixed (byte* p = z) Libc.Mkdir(p, 0x1FF);
        }
    }

    private static List<byte[]> Entries(string file)
    {
        var list = new List<byte[]>();
        byte[] all;
        try { all = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return list; }
        int start = 0;
        for (int i = 0; i < all.Length; i++)
        {
            if (all[i] != 0) continue;
            list.Add(all[start..i]);
            start = i + 1;
        }
        return list;
    }

    private static byte[]? After(List<byte[]> args, byte[] option)
    {
        for (int i = 0; i + 1 < args.Count; i++)
            if (args[i].AsSpan().SequenceEqual(option)) return args[i + 1];
        return null;
    }
}

using System.Runtime.InteropServices;
using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// Reading the game's own files safely: only a regular file is opened (opening a named pipe waits for a
/// writer for ever, a device can be endless), and never more than a limit is read, so a file that grows
/// or turns into a device between the look and the read still cannot fill the memory.
/// </summary>
public static class DataFile
{
    /// <summary>The largest data file the game reads.</summary>
    public const int Limit = 1 << 20;

    /// <summary>The kind of thing at the path, looking through symbolic links at what they point to.</summary>
    public static FileKind Kind(string path)
    {
        if (Directory.Exists(path)) return FileKind.Folder;
        if (!File.Exists(path)) return FileKind.Missing;
        return Stat.Type(path) switch
        {
            null or 0x8000 => FileKind.Regular,
            _ => FileKind.Other,
        };
    }

    /// <summary>
    /// The whole file, or null when nothing is there. Throws <see cref="FormatException"/> with a short
    /// reason in the game's words when it is a folder, not a plain file, larger than the limit or unreadable.
    /// </summary>
    public static byte[]? Read(string path, int limit = Limit)
    {
        switch (Kind(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Folder: throw new FormatException("it is a folder, not a file");
            case FileKind.Other: throw new FormatException("it is not a plain file");
        }
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // one byte past the limit tells a file at the limit from a larger one, whatever the file claims its length is
            var buffer = new byte[Math.Min(limit + 1L, Math.Max(RandomAccess.GetLength(handle) + 1, 4096))];
            int length = 0;
            while (length <= limit)
            {
                if (length == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(limit + 1L, buffer.Length * 2L));
                int n = RandomAccess.Read(handle, buffer.AsSpan(length), length);
                if (n == 0) break;
                length += n;
            }
            if (length > limit) throw new FormatException("it is far too large");
            return length == buffer.Length ? buffer : buffer[..length];
        }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
        catch (UnauthorizedAccessException) { throw new FormatException("it may not be read"); }
        catch (IOException) { throw new FormatException("it cannot be read"); }
    }

    /// <summary>A text file read the same way; the reason is given as a <see cref="FormatException"/>, and text that is not UTF-8 is one too.</summary>
    public static string? ReadText(string path, int limit = Limit)
    {
        var bytes = Read(path, limit);
        if (bytes == null) return null;
        try
        {
            var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
            return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
        }
        catch (DecoderFallbackException) { throw new FormatException("it is not UTF-8 text"); }
    }

    /// <summary>
    /// Reads a data file, else its ".bak": a damaged file (unreadable, not a file, not what
    /// <paramref name="parse"/> accepts) is moved aside, and either way the backup is read when the file gives
    /// nothing; says in one line what happened when something was wrong.
    /// </summary>
    /// <param name="parse">the content, or a <see cref="FormatException"/> saying what is wrong with it</param>
    /// <param name="fresh">how the start without either is told in the line ("from defaults", "empty")</param>
    public static Loaded<T> LoadWithBackup<T>(string path, Func<ReadOnlyMemory<byte>, T> parse, TextWriter log, string fresh)
    {
        string? damage = null;
        try
        {
            var bytes = Read(path);
            if (bytes != null) return new Loaded<T>(true, parse(bytes), bytes, false);
        }
        catch (FormatException e) { damage = e.Message; }

        string kept = "";
        if (damage != null)
        {
            var aside = MoveAside(path);
            kept = aside != null ? $"kept it as {Path.GetFileName(aside)}" : "it could not be moved aside";
        }
        var name = Path.GetFileName(path);
        var backupPath = path + ".bak";
        string? backupDamage = null;
        try
        {
            var bytes = Read(backupPath);
            if (bytes != null)
            {
                var value = parse(bytes);
                log.WriteLine(damage != null
                    ? $"up-the-flue: {name} was damaged ({damage}); {kept} and started from the backup"
                    : $"up-the-flue: {name} was missing; started from the backup {name}.bak");
                return new Loaded<T>(true, value, bytes, true);
            }
        }
        catch (FormatException e) { backupDamage = e.Message; }

        if (damage != null) log.WriteLine($"up-the-flue: {name} was damaged ({damage}); {kept} and started {fresh}");
        else if (backupDamage != null) log.WriteLine($"up-the-flue: {name} was missing and its backup damaged ({backupDamage}); started {fresh}");
        return new Loaded<T>(false, default!, null, false);
    }

    /// <summary>A name beside the file for a damaged copy; a second one in the same second gets its own name.</summary>
    public static string AsideName(string file)
    {
        var stem = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name) || new FileInfo(name).LinkTarget != null; n++) name = $"{stem}-{n}";
        return name;
    }

    /// <summary>
    /// Moves whatever stands at the path aside under <see cref="AsideName"/> (a folder too, a link as the link
    /// itself); the name it got, or null when it could not be moved.
    /// </summary>
    public static string? MoveAside(string file)
    {
        try
        {
            var aside = AsideName(file);
            // a folder, or a link to one: the folder's move takes the link itself along, never what it points to
            if (Directory.Exists(file)) Directory.Move(file, aside);
            else File.Move(file, aside, overwrite: false);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The file-type bits of the mode (S_IFMT), where the system tells them; null where it does not.</summary>
    private static unsafe class Stat
    {
        private const int AtCurrentFolder = -100;
        private const uint TypeAndMode = 0x1 | 0x2;

        // Linux: statx, whose record has the same layout on every processor, the mode at byte 28;
        // macOS: stat with the 64-bit-inode record, the mode at byte 4 on both processors. Looked up by
        // hand, so that a compiled-ahead build finds them the same way; null where neither is there.
        private static readonly delegate* unmanaged<int, byte*, int, uint, byte*, int> statx =
            OperatingSystem.IsLinux() ? (delegate* unmanaged<int, byte*, int, uint, byte*, int>)Find(["libc.so.6", "libc"], "statx") : null;
        private static readonly delegate* unmanaged<byte*, byte*, int> stat =
            OperatingSystem.IsMacOS() ? (delegate* unmanaged<byte*, byte*, int>)Find(["/usr/lib/libSystem.B.dylib"],
                RuntimeInformation.ProcessArchitecture == Architecture.Arm64 ? "stat" : "stat$INODE64") : null;

        private static void* Find(string[] libraries, string name)
        {
            foreach (var library in libraries)
                if (NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var function))
                    return (void*)function;
            return null;
        }

        public static int? Type(string path)
        {
            if (statx == null && stat == null) return null;
            var name = Encoding.UTF8.GetBytes(path + "\0");
            byte* result = stackalloc byte[512];
            fixed (byte* p = name)
            {
                int r = statx != null ? statx(AtCurrentFolder, p, 0, TypeAndMode, result) : stat(p, result);
                if (r != 0) return null;
            }
            return *(ushort*)(result + (statx != null ? 28 : 4)) & 0xF000;
        }
    }
}

using System.Text.Json;

namespace UpTheFlue.Platform;

/// <summary>
/// Integers by key, kept in one JSON file. A save hands the whole file to the <see cref="FileWriter"/>,
/// which writes it to a temporary file in the same folder, flushes it to disk and renames it over the old
/// one, so a crash leaves the old or the new file, never a torn one; the previous file is kept beside it
/// as ".bak". A damaged file is moved aside and the store starts from the backup, else from nothing,
/// saying so once. A folder that cannot be written lets the game go on, saying so once.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly TextWriter log;
    private readonly SavedFile? file;
    private readonly TextBytes text = new();
    private bool warnedWrite;

    /// <summary>A change since the last save.</summary>
    public bool Dirty { get; private set; }

    /// <summary>How many saves reached the disk.</summary>
    public int Saves => file?.Saves ?? 0;

    public string? FilePath => path;

    /// <summary>A store that lives in memory only (tests).</summary>
    public KeyValueStore() : this(null, TextWriter.Null) { }

    public KeyValueStore(string? filePath, TextWriter log)
    {
        path = filePath;
        this.log = log;
        if (path == null) return;
        // a store of the same file earlier in this run may still have a write on its way
        FileWriter.WaitIdle();
        file = new SavedFile(path, Load(), keepBackup: true);
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Dirty = true;
    }

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>Writes the store to disk now (if it has a file and anything changed): when it returns, the
    /// newest state, and every other file handed to the <see cref="FileWriter"/> before, is on the disk.</summary>
    public void Save()
    {
        if (file == null) return;
        if (Dirty) Hand();
        file.Writer.WaitUntilIdle();
        ReportFailure();
    }

    /// <summary>Hands the newest state to the <see cref="FileWriter"/> and goes on; allocates nothing once warmed up.</summary>
    public void SaveInBackground()
    {
        if (file == null) return;
        ReportFailure();
        if (Dirty) Hand();
    }

    private void Hand()
    {
        text.Clear();
        text.Append("{\n"u8);
        bool first = true;
        foreach (var kv in values)
        {
            if (!first) text.Append(",\n"u8);
            first = false;
            text.Append("  "u8).AppendJsonString(kv.Key).Append(": "u8).Append(kv.Value);
        }
        text.Append("\n}\n"u8);
        file!.Hand(text.Span);
        // a failed write is not tried again every frame: the next change tries again
        Dirty = false;
    }

    /// <summary>A failed write, seen by the writer, said once on the game's log.</summary>
    private void ReportFailure()
    {
        var failure = file!.TakeFailure();
        if (failure == null) return;
        if (!warnedWrite) log.WriteLine($"up-the-flue: cannot save {path} ({failure}); progress is kept for this run only");
        warnedWrite = true;
    }

    /// <summary>Reads a store file; null when it is missing; throws FormatException when it is damaged.</summary>
    public static Dictionary<string, int>? ReadFile(string file)
    {
        if (!File.Exists(file)) return null;
        byte[] bytes;
        try
        {
            var info = new FileInfo(file);
            if (info.Length > 1 << 20) throw new FormatException("the file is far too large");
            bytes = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"it cannot be read ({e.Message})");
        }
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"\"{p.Name}\" is not a whole number");
                result[p.Name] = v;
            }
        }
        catch (JsonException e)
        {
            throw new FormatException($"it is not valid JSON ({e.Message})");
        }
        return result;
    }

    /// <summary>Fills the store from its file; returns what the file held when it was whole.</summary>
    private byte[]? Load()
    {
        var file = path!;
        try
        {
            var read = ReadFile(file);
            if (read == null) return null;
            Fill(read);
            return File.ReadAllBytes(file);
        }
        catch (FormatException e)
        {
            string kept;
            try
            {
                var aside = AsideName(file);
                File.Move(file, aside, overwrite: false);
                kept = $"kept it as {Path.GetFileName(aside)}";
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                kept = "it could not be moved aside";
            }
            Dictionary<string, int>? backup = null;
            try { backup = ReadFile(file + ".bak"); }
            catch (FormatException) { }
            if (backup != null)
            {
                Fill(backup);
                Dirty = true;
            }
            log.WriteLine($"up-the-flue: {Path.GetFileName(file)} was damaged ({e.Message}); {kept} and started from {(backup != null ? "the backup" : "defaults")}");
            return null;
        }
    }

    /// <summary>A name beside the file for a damaged copy; a second damage in the same second gets its own name.</summary>
    private static string AsideName(string file)
    {
        var stem = $"{file}.damaged-{DateTime.UtcNow:yyyyMMdd-HHmmss}";
        var name = stem;
        for (int n = 2; File.Exists(name) || Directory.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    private void Fill(Dictionary<string, int> read)
    {
        foreach (var kv in read) values[kv.Key] = kv.Value;
    }

    /// <summary>
    /// The data folder: the given one, else the operating system's convention for per-user game data.
    /// A folder the system reports as empty or relative is not used.
    /// </summary>
    public static string DataFolder(string? given)
    {
        if (!string.IsNullOrEmpty(given)) return Path.GetFullPath(given);
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home) || !Path.IsPathRooted(home)) home = Environment.GetEnvironmentVariable("HOME") ?? "/tmp";
        if (OperatingSystem.IsWindows())
        {
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData) || !Path.IsPathRooted(appData)) appData = Path.Combine(home, "AppData", "Roaming");
            return Path.Combine(appData, "UpTheFlue");
        }
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "UpTheFlue");
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg)) xdg = Path.Combine(home, ".local", "share");
        return Path.Combine(xdg, "up-the-flue");
    }
}

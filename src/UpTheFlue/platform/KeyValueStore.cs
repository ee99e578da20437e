using System.Text.Json;

namespace UpTheFlue.Platform;

/// <summary>
/// Integers by key, kept in one JSON file. A save hands the whole file to the <see cref="FileWriter"/>,
/// which writes it to a temporary file in the same folder, flushes it to disk and renames it over the old
/// one, so a crash leaves the old or the new file, never a torn one; the previous file is kept beside it
/// as ".bak". A damaged file (or something other than a file in its place) is moved aside and the store
/// starts from the backup, else from nothing, saying so once; a missing file starts from the backup too,
/// and what came from the backup is written back as the file at once. A folder that cannot be written lets
/// the game go on, saying so once.
/// </summary>
public sealed class KeyValueStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    // values that are not whole numbers (a name, an object), as their JSON text; only for the keys the store allows them
    private readonly Dictionary<string, string> raws = new(StringComparer.Ordinal);
    private readonly IReadOnlySet<string>? rawKeys;
    private readonly string? path;
    private readonly TextWriter log;
    private readonly SavedFile? file;
    private readonly TextBytes text = new();
    private bool warnedWrite, warnedBackup;

    /// <summary>A change since the last save.</summary>
    public bool Dirty { get; private set; }

    /// <summary>A save of this store failed in this run (said on the log once, as it is found).</summary>
    public bool SaveFailed
    {
        get
        {
            if (file != null) ReportFailure();
            return warnedWrite;
        }
    }

    /// <summary>How many saves reached the disk.</summary>
    public int Saves => file?.Saves ?? 0;

    /// <summary>A store that lives in memory only (tests).</summary>
    public KeyValueStore() : this(null, TextWriter.Null) { }

    /// <param name="rawKeys">keys whose value may be JSON text or an object rather than a whole number</param>
    public KeyValueStore(string? filePath, TextWriter log, IReadOnlySet<string>? rawKeys = null)
    {
        path = filePath;
        this.log = log;
        this.rawKeys = rawKeys;
        if (path == null) return;
        // a store of the same file earlier in this run may still have a write on its way
        FileWriter.WaitIdle();
        // the store fills from its file, else from the backup
        var loaded = DataFile.LoadWithBackup(path, b => ParseAll(b, rawKeys), log, "from defaults");
        if (loaded.Found) Fill(loaded.Value);
        file = SavedFile.Keeping(path, loaded, b => ParseAll(b, rawKeys));
    }

    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key) || raws.ContainsKey(key);

    /// <summary>The game's log, where a store's owner says what it made of a value.</summary>
    public TextWriter Log => log;

    /// <summary>The store's file, or null for a store in memory.</summary>
    public string? FilePath => path;

    /// <summary>A value kept as JSON (a name, an object), or null.</summary>
    public string? GetRaw(string key) => raws.GetValueOrDefault(key);

    /// <summary>The values that are JSON text, one by one (a replay keeps them), without an allocation.</summary>
    public Dictionary<string, string>.Enumerator Raws => raws.GetEnumerator();

    /// <summary>Keeps a value as its JSON text (checked to be JSON); null takes the key away.</summary>
    public void SetRaw(string key, string? json)
    {
        if (json == null)
        {
            if (raws.Remove(key)) Dirty = true;
            return;
        }
        using (var doc = JsonDocument.Parse(json)) json = Compact(doc.RootElement);
        if (raws.TryGetValue(key, out var old) && old == json) return;
        values.Remove(key);
        raws[key] = json;
        Dirty = true;
    }

    /// <summary>Takes a key away, whatever its value.</summary>
    public void Remove(string key)
    {
        if (values.Remove(key) | raws.Remove(key)) Dirty = true;
    }

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        raws.Remove(key);
        values[key] = value;
        Dirty = true;
    }

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>The values one by one, without the allocation of an enumeration through the interface.</summary>
    public Dictionary<string, int>.Enumerator GetEnumerator() => values.GetEnumerator();

    /// <summary>Writes the store to disk now (if it has a file and anything changed): when it returns, the
    /// newest state, and every other file handed to the <see cref="FileWriter"/> before, is on the disk.</summary>
    public void Save()
    {
        if (file == null) return;
        if (Dirty) Hand();
        // a save is also the moment to try again what failed before, here or in another file
        else file.Writer.Retry();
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
        foreach (var kv in raws)
        {
            if (!first) text.Append(",\n"u8);
            first = false;
            text.Append("  "u8).AppendJsonString(kv.Key).Append(": "u8).Append(System.Text.Encoding.UTF8.GetBytes(kv.Value));
        }
        text.Append("\n}\n"u8);
        file!.Hand(text.Span);
        // a failed write is not tried again every frame: the next change tries again
        Dirty = false;
    }

    /// <summary>A failed write, seen by the writer, said once on the game's log.</summary>
    private void ReportFailure() => file!.Report(log, ref warnedWrite, ref warnedBackup, "progress is kept for this run only");

    /// <summary>Reads a store file; null when it is missing; throws FormatException when it is damaged.</summary>
    public static Dictionary<string, int>? ReadFile(string file)
    {
        var bytes = DataFile.Read(file);
        return bytes == null ? null : Parse(bytes);
    }

    /// <summary>A store file's content; throws FormatException, in the game's words, when it is damaged.</summary>
    public static Dictionary<string, int> Parse(ReadOnlyMemory<byte> bytes) => ParseAll(bytes, null).Numbers;

    private static (Dictionary<string, int> Numbers, Dictionary<string, string> Raws) ParseAll(ReadOnlyMemory<byte> bytes, IReadOnlySet<string>? rawKeys)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        var raw = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new FormatException("it is not a JSON object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                string name;
                // a key that is not text (a byte that is not UTF-8, half a surrogate pair) could never be written back
                try { name = p.Name; }
                catch (InvalidOperationException) { throw new FormatException("a key is not valid text"); }
                if (rawKeys != null && rawKeys.Contains(name) && p.Value.ValueKind is JsonValueKind.String or JsonValueKind.Object)
                {
                    raw[name] = Compact(p.Value);
                    result.Remove(name);
                    continue;
                }
                raw.Remove(name);
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                    throw new FormatException($"\"{name}\" is not a whole number");
                result[name] = v;
            }
        }
        catch (JsonException)
        {
            throw new FormatException("it is not valid JSON");
        }
        return (result, raw);
    }

    /// <summary>A JSON value on one line, as the file keeps it.</summary>
    public static string Compact(JsonElement value)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            value.WriteTo(w);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    private void Fill((Dictionary<string, int> Numbers, Dictionary<string, string> Raws) read)
    {
        foreach (var kv in read.Numbers) values[kv.Key] = kv.Value;
        foreach (var kv in read.Raws) raws[kv.Key] = kv.Value;
    }

    /// <summary>
    /// The data folder: the given one, else the operating system's convention for per-user game data.
    /// A HOME or XDG_DATA_HOME that is not an absolute path is not used (it would put the folder wherever
    /// the game was started): it is said in one line, and the folder is found as if it were unset.
    /// </summary>
    /// <param name="environment">the environment's variables (the process's own unless given)</param>
    public static string DataFolder(string? given, TextWriter? log = null, Func<string, string?>? environment = null)
    {
        if (!string.IsNullOrEmpty(given))
        {
            // a name that is not text is the folder of its own bytes, not of the text put in their place
            if (BytePath.MayBeAltered(given) && BytePath.Folder(BytePath.RawArgument("--data-dir"), make: true) is { } raw) return raw;
            return Path.GetFullPath(given);
        }
        log ??= TextWriter.Null;
        environment ??= Environment.GetEnvironmentVariable;
        if (OperatingSystem.IsWindows())
        {
            string profile = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            var appData = Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
            if (string.IsNullOrEmpty(appData) || !Path.IsPathRooted(appData)) appData = Path.Combine(profile, "AppData", "Roaming");
            return Path.Combine(appData, "UpTheFlue");
        }
        string home = Absolute("HOME", environment, log, "the home folder of the user's account is used")
            ?? AccountHome() ?? "/tmp";
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Application Support", "UpTheFlue");
        var xdg = Absolute("XDG_DATA_HOME", environment, log, "it is ignored") ?? Path.Combine(home, ".local", "share");
        return Path.Combine(xdg, "up-the-flue");
    }

    /// <summary>A variable's value when it is an absolute path; null when unset or empty, and, said in one line, when relative.</summary>
    private static string? Absolute(string name, Func<string, string?> environment, TextWriter log, string instead)
    {
        var value = environment(name);
        if (string.IsNullOrEmpty(value)) return null;
        if (BytePath.MayBeAltered(value) && BytePath.Folder(BytePath.RawVariable(name), make: name != "HOME") is { } raw) return raw;
        if (Path.IsPathRooted(value)) return value;
        log.WriteLine($"up-the-flue: {name} is not an absolute path ('{Echo.Quote(value)}'); {instead}");
        return null;
    }

    /// <summary>The home folder of the account the game runs as, from the system's user database.</summary>
    private static unsafe string? AccountHome()
    {
        if (Libc.GetPwUid == null || Libc.GetUid == null) return null;
        byte* entry = Libc.GetPwUid(Libc.GetUid());
        if (entry == null) return null;
        // struct passwd: the home folder follows name, password, uid and gid (and, on macOS, the change time and class)
        byte* dir = *(byte**)(entry + (OperatingSystem.IsMacOS() ? 48 : 32));
        if (dir == null) return null;
        var path = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)dir);
        return !string.IsNullOrEmpty(path) && Path.IsPathRooted(path) ? path : null;
    }
}

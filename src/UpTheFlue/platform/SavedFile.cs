namespace UpTheFlue.Platform;

/// <summary>
/// One file kept by the <see cref="FileWriter"/>. Hand over content from one thread (the frame's); the
/// writer reports back how many writes reached the disk and the first failure not yet taken.
/// </summary>
public sealed class SavedFile
{
    private readonly string path, tmp, backup, backupTmp;
    private readonly bool keepBackup;
    // the backup on the disk already holds the previous content (it was read back from there)
    private bool backupHolds;
    private readonly FileWriter writer = FileWriter.Current;
    // what the game reads the file with: a content it would refuse is never written
    private readonly Action<ReadOnlyMemory<byte>>? readBack;
    // the content just taken can never be written (too large, or the reader refuses it): it is not tried again
    private bool refused;

    // the frame thread fills pending under the gate; the writer swaps it for its own buffer when it takes it
    private byte[] pending;
    private int pendingLength;

    // the writer's alone between Take and Done
    private byte[] taken;
    private int takenLength;
    private byte[]? previous;
    private int previousLength;
    private bool folderMade;

    private volatile int saves;
    // read without the gate by the frame thread first, so that looking for a failure costs nothing
    private string? failure;
    private string? backupFailure;

    internal bool queued;
    internal SavedFile? next;

    /// <param name="path">the file</param>
    /// <param name="current">what the file holds now (the ".bak" of the first write), or null</param>
    /// <param name="keepBackup">keep the content before each write beside the file as ".bak"</param>
    /// <param name="backupHoldsCurrent">the ".bak" holds <paramref name="current"/> already (the file was started from it)</param>
    /// <param name="readBack">the game's reader of the file, throwing <see cref="FormatException"/> for a content it refuses</param>
    /// <param name="capacity">room made at the start for a content, so that the first save in play allocates nothing</param>
    public SavedFile(string path, byte[]? current, bool keepBackup, bool backupHoldsCurrent = false, Action<ReadOnlyMemory<byte>>? readBack = null,
        int capacity = 256)
    {
        pending = new byte[capacity];
        taken = new byte[capacity];
        this.readBack = readBack;
        backupHolds = backupHoldsCurrent && current != null;
        this.path = path;
        tmp = path + ".tmp";
        backup = path + ".bak";
        backupTmp = backup + ".tmp";
        this.keepBackup = keepBackup;
        writer.Start();
        if (current != null)
        {
            previous = current;
            previousLength = current.Length;
        }
    }

    /// <summary>
    /// The writer of a file just loaded with its backup kept: what came from the backup goes back into the
    /// file before anything else is saved, so a game killed before its first save still finds it there.
    /// </summary>
    /// <param name="read">the reader the file was loaded with: every content is read back with it before it is written</param>
    public static SavedFile Keeping<T>(string path, Loaded<T> loaded, Func<ReadOnlyMemory<byte>, T> read, int capacity = 256)
    {
        var saved = new SavedFile(path, loaded.Bytes, keepBackup: true, backupHoldsCurrent: loaded.FromBackup, readBack: m => read(m), capacity: capacity);
        if (loaded.FromBackup) saved.Restore(loaded.Bytes!);
        return saved;
    }

    public string Path => path;

    public string BackupPath => backup;

    /// <summary>The writer this file goes through: the one of the thread that made it.</summary>
    public FileWriter Writer => writer;

    /// <summary>How many writes reached the disk.</summary>
    public int Saves => saves;

    /// <summary>
    /// Hands a content over to be written, in place of one handed over before and not yet taken by the
    /// writer. Allocates nothing once the buffers have grown.
    /// </summary>
    public void Hand(ReadOnlySpan<byte> content)
    {
        lock (writer.Gate)
        {
            if (pending.Length < content.Length) pending = new byte[Math.Max(content.Length, pending.Length * 2)];
            content.CopyTo(pending);
            pendingLength = content.Length;
            writer.Enqueue(this);
        }
    }

    /// <summary>Writes a content now and waits until it is on the disk or has failed (a file put back from its backup).</summary>
    public void Restore(ReadOnlySpan<byte> content)
    {
        Hand(content);
        writer.WaitUntilIdle();
    }

    /// <summary>
    /// Says on the log a failed write not said before (once while <paramref name="warned"/> is unset), and a
    /// backup that could not be kept (once too); allocates nothing when there is nothing to say.
    /// </summary>
    /// <param name="kept">what happens to the content meanwhile, for the line</param>
    public void Report(TextWriter log, ref bool warned, ref bool warnedBackup, string kept)
    {
        var failed = TakeFailure();
        if (failed != null && !warned) log.WriteLine($"up-the-flue: cannot save {path} ({failed}); {kept}");
        warned |= failed != null;
        var lost = TakeBackupFailure();
        if (lost != null && !warnedBackup) log.WriteLine($"up-the-flue: cannot keep the backup {backup} ({lost}); the saves go on without it");
        warnedBackup |= lost != null;
    }

    /// <summary>The message of a failed write not taken before, or null; allocates nothing when there is none.</summary>
    public string? TakeFailure() => Take(ref failure);

    /// <summary>The message of a backup that could not be kept while the file itself was saved, or null.</summary>
    public string? TakeBackupFailure() => Take(ref backupFailure);

    private string? Take(ref string? message)
    {
        if (Volatile.Read(ref message) == null) return null;
        lock (writer.Gate)
        {
            var f = message;
            message = null;
            return f;
        }
    }

    /// <summary>The writer takes the newest content; under the gate.</summary>
    internal void Take()
    {
        (taken, pending) = (pending, taken);
        takenLength = pendingLength;
    }

    /// <summary>The writer is done with what it took; under the gate.</summary>
    internal void Done(string? failed)
    {
        if (failed == null)
        {
            saves++;
            return;
        }
        failure ??= failed;
        // the content that failed goes again with the next save, unless a newer one is already waiting or
        // it is one that can never be written
        if (queued || refused) return;
        (pending, taken) = (taken, pending);
        pendingLength = takenLength;
        writer.Failed(this);
    }

    /// <summary>Writes what was taken, on the writer's thread; the message when it failed.</summary>
    internal string? Write()
    {
        refused = false;
        if (Unreadable() is { } why)
        {
            refused = true;
            return why;
        }
        try
        {
            // made at the first write and again after a failure, in case the folder has gone since
            if (!folderMade) Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            folderMade = true;
            WriteFiles();
            // the content just written is the next write's backup
            (previous, taken) = (taken, previous ?? new byte[256]);
            previousLength = takenLength;
            backupHolds = false;
            return null;
        }
        catch (Exception e)
        {
            folderMade = false;
            return e.Message;
        }
    }

    /// <summary>
    /// Why the game could not read back what was taken, or null when it can: the file is written only
    /// within the limit the reader keeps to and when the reader takes the very bytes back.
    /// </summary>
    private string? Unreadable()
    {
        const string kept = "; the last good file is kept";
        if (takenLength > DataFile.Limit)
            return $"it would be {takenLength} bytes, over the {DataFile.Limit} the game reads back{kept}";
        if (readBack == null) return null;
        try { readBack(taken.AsMemory(0, takenLength)); }
        catch (FormatException e) { return $"the game could not read it back: {e.Message}{kept}"; }
        return null;
    }

    private void WriteFiles()
    {
        string? lostBackup = null;
        if (keepBackup && previous != null && !backupHolds)
        {
            // a backup that cannot be kept never stops the file's own save
            try { Replace(backup, backupTmp, previous.AsSpan(0, previousLength)); }
            catch (Exception e) { lostBackup = e.Message; }
        }
        Replace(path, tmp, taken.AsSpan(0, takenLength));
        // said only when the file itself was saved: a full disk is one failure, not two
        if (lostBackup != null) backupFailure ??= lostBackup;
    }

    /// <summary>Temporary file, flushed to the disk, then renamed over the target.</summary>
    internal static void Replace(string target, string temporary, ReadOnlySpan<byte> bytes)
    {
        // whatever stands at the temporary name (left by a crash, or planted there as a link) is removed,
        // and the new one is created afresh, so nothing is ever written through a link
        File.Delete(temporary);
        try
        {
            using (var handle = File.OpenHandle(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None, FileOptions.WriteThrough))
            {
                RandomAccess.Write(handle, bytes, 0);
                RandomAccess.FlushToDisk(handle);
            }
            // the rename replaces a link at the target itself, never the file it points to
            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            try { File.Delete(temporary); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

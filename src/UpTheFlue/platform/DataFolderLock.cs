using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// One game per data folder: an advisory lock on the folder itself, held by the process for as long as it
/// runs. The system lets it go when the process ends however it ends (kill -9 too), so nothing is left to
/// clean up, and nothing is written into the folder for it. Windows, which locks no folder, keeps a file
/// named "lock" in it open for the game alone instead.
/// </summary>
public sealed unsafe class DataFolderLock : IDisposable
{
    private int fd = -1;
    private FileStream? file;

    private DataFolderLock() { }

    /// <summary>
    /// Takes the folder (making it when it is not there); null when another game holds it. A folder that
    /// cannot be made or opened (read-only, a file in its place) is let through: the game runs, and its
    /// saves say what is wrong.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        var held = new DataFolderLock();
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException) { return held; }

        if (OperatingSystem.IsWindows())
        {
            try { held.file = new FileStream(Path.Combine(folder, "lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { }
            return held;
        }
        if (Libc.Flock == null || Libc.Open == null) return held;
        held.fd = Libc.OpenBytes(Encoding.UTF8.GetBytes(folder), Libc.ReadOnly | Libc.Directory | Libc.CloseOnExec);
        if (held.fd < 0) return held;
        if (Libc.Flock(held.fd, Libc.LockExclusive | Libc.LockNonBlocking) == 0) return held;
        bool busy = Libc.LastError == Libc.WouldBlock;
        held.Dispose();
        // a file system that keeps no locks cannot tell either way: the game runs as before
        return busy ? null : new DataFolderLock();
    }

    /// <summary>A second game on a folder in use: its one line.</summary>
    public sealed class InUseException(string folder) : UsageException(
        $"the data folder {Echo.Quote(folder)} is in use by another game of Up the Flue; close that one first, or start with --data-dir and another folder");

    public void Dispose()
    {
        if (fd >= 0 && Libc.Close != null) Libc.Close(fd);
        fd = -1;
        file?.Dispose();
        file = null;
    }
}

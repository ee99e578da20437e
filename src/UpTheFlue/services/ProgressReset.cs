using UpTheFlue.Platform;

namespace UpTheFlue.Services;

/// <summary>
/// Clearing the player's progress: the best score, the games played, the missions, the achievements and the
/// leaderboard (and the replays of the best and the last game). Settings, options and controls stay. The
/// progress lives in several files, so a mark is written first and taken away last: a game stopped in the
/// middle finds the mark at its next start and finishes the reset before it reads anything, so the player
/// meets either the old progress or none, never a part of each.
/// </summary>
public static class ProgressReset
{
    /// <summary>The mark of a reset begun and not yet finished, beside the preferences.</summary>
    public const string Mark = "reset.pending";

    /// <summary>The preferences that are progress.</summary>
    public static readonly string[] ProgressKeys = ["bestscore", "gamesplayed", "missionindex", "firstgame"];

    /// <summary>The files that hold nothing but progress: they go, with their backups.</summary>
    public static readonly string[] ProgressFiles = ["achievements.json", "leaderboard.json", "best.replay", "last.replay"];

    /// <summary>
    /// Clears the progress of the running game and on the disk. <paramref name="step"/> is told each step as it
    /// is about to be taken (a test stops the reset there, as a kill would).
    /// </summary>
    public static void Run(KeyValueStore prefs, LocalGameService? service, Action<int>? step = null)
    {
        var folder = prefs.FilePath is { } file ? Path.GetDirectoryName(file) : null;
        // what is on its way to the disk lands before the mark, so no old write comes after the reset
        FileWriter.WaitIdle();
        service?.WaitForDisk();
        step?.Invoke(0);
        try
        {
            if (folder != null) WriteMark(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // without the mark the reset could not be finished after a stop: nothing is cleared
            prefs.Log.WriteLine($"up-the-flue: cannot reset the progress ({e.Message}); it stays as it was");
            return;
        }
        step?.Invoke(1);
        foreach (var key in ProgressKeys) prefs.SetInt(key, 0);
        prefs.Save();
        step?.Invoke(2);
        service?.ClearProgress();
        step?.Invoke(3);
        if (folder != null) ClearFiles(folder, withServiceFiles: service == null);
        step?.Invoke(4);
        if (folder != null) File.Delete(Path.Combine(folder, Mark));
    }

    /// <summary>At a start, before any file is read: finishes a reset that was stopped in the middle. True when there was one.</summary>
    public static bool FinishPending(string folder, TextWriter log)
    {
        var mark = Path.Combine(folder, Mark);
        if (!File.Exists(mark)) return false;
        try
        {
            Finish(folder, mark);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.WriteLine($"up-the-flue: a reset of the progress was stopped before it ended and cannot be finished ({e.Message})");
            return false;
        }
        log.WriteLine("up-the-flue: a reset of the progress was stopped before it ended; it is finished now");
        return true;
    }

    private static void Finish(string folder, string mark)
    {
        var prefs = new KeyValueStore(Path.Combine(folder, "preferences.json"), TextWriter.Null);
        foreach (var key in ProgressKeys) prefs.SetInt(key, 0);
        prefs.Save();
        ClearFiles(folder, true);
        File.Delete(mark);
    }

    // the backups go too, or a damaged file would bring the old progress back from its backup (a running
    // service has written its files and their backups empty already, and its files keep its sign-in)
    private static void ClearFiles(string folder, bool withServiceFiles)
    {
        FileWriter.WaitIdle();
        File.Delete(Path.Combine(folder, "preferences.json.bak"));
        foreach (var name in ProgressFiles)
        {
            if (!withServiceFiles && !name.EndsWith(".replay", StringComparison.Ordinal)) continue;
            File.Delete(Path.Combine(folder, name + ".bak"));
            File.Delete(Path.Combine(folder, name));
        }
    }

    // written whole and flushed before it is given its name, so the mark is there or not, never half
    private static void WriteMark(string folder)
    {
        Directory.CreateDirectory(folder);
        var mark = Path.Combine(folder, Mark);
        var tmp = mark + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write))
        {
            f.Write("reset\n"u8);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, mark, overwrite: true);
    }
}

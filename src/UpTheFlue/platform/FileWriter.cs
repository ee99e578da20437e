namespace UpTheFlue.Platform;

/// <summary>
/// The thread that writes a game's files, so that a save costs the frame neither disk time nor memory.
/// Each file is a <see cref="SavedFile"/>: the frame thread copies the newest content into it and goes on;
/// the thread writes it to a temporary file in the same folder, flushes that to the disk and renames it
/// over the old one (after keeping the old content as ".bak" when asked), so a crash leaves the old or the
/// new file, never a torn one. Files are written in the order they were handed over; a file holds one
/// waiting content, and a newer one handed over before the thread took it replaces it, so an older content
/// never lands after a newer one. A content that failed to reach the disk is written again with the next
/// save of any file of the same writer, unless a newer one replaced it. The files made on one thread (a game's store and its game service) share
/// that thread's writer, so games built on different threads never wait for each other's disk. The thread
/// starts with the first file handed over and never keeps the game running.
/// </summary>
public sealed class FileWriter
{
    [ThreadStatic] private static FileWriter? current;

    private readonly object gate = new();
    private SavedFile? head, tail;
    private SavedFile? writing;
    private Thread? thread;
    private readonly List<SavedFile> failed = new();

    /// <summary>The writer of the files made on this thread.</summary>
    public static FileWriter Current => current ??= new FileWriter();

    /// <summary>Waits until everything handed to this thread's writer so far is on the disk or has failed.</summary>
    public static void WaitIdle() => Current.WaitUntilIdle();

    /// <summary>Waits until everything handed over so far is on the disk or has failed.</summary>
    public void WaitUntilIdle()
    {
        lock (gate)
            while (head != null || writing != null) Monitor.Wait(gate);
    }

    /// <summary>Hands the contents that failed to reach the disk to the writer again (a save with nothing new in it).</summary>
    public void Retry()
    {
        lock (gate) RetryFailed();
    }

    /// <summary>Queues a file that has new content, and the ones that failed before; the caller holds the gate.</summary>
    internal void Enqueue(SavedFile file)
    {
        Queue(file);
        RetryFailed();
    }

    /// <summary>A file whose content failed to reach the disk; under the gate.</summary>
    internal void Failed(SavedFile file)
    {
        if (!failed.Contains(file)) failed.Add(file);
    }

    private void RetryFailed()
    {
        for (int i = 0; i < failed.Count; i++) Queue(failed[i]);
        failed.Clear();
    }

    private void Queue(SavedFile file)
    {
        if (file.queued) return;
        file.queued = true;
        file.next = null;
        if (tail == null) head = file;
        else tail.next = file;
        tail = file;
        Monitor.PulseAll(gate);
    }

    /// <summary>
    /// Starts the thread, once, when the first file is made: started at the first save it would be the
    /// frame's garbage, at a moment that depends on the clock.
    /// </summary>
    internal void Start()
    {
        lock (gate)
        {
            if (thread != null) return;
            thread = new Thread(Run) { IsBackground = true, Name = "file writer" };
            thread.Start();
        }
    }

    internal object Gate => gate;

    private void Run()
    {
        while (true)
        {
            SavedFile file;
            lock (gate)
            {
                while (head == null) Monitor.Wait(gate);
                file = head;
                head = file.next;
                if (head == null) tail = null;
                file.next = null;
                file.queued = false;
                writing = file;
                file.Take();
            }
            string? failure = file.Write();
            lock (gate)
            {
                file.Done(failure);
                writing = null;
                Monitor.PulseAll(gate);
            }
        }
    }
}

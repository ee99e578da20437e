using System.Runtime.InteropServices;

namespace UpTheFlue.Platform;

/// <summary>
/// Ctrl+C, SIGTERM, SIGHUP (the terminal closed) and SIGQUIT all ask the game to quit as the quit button
/// does: the progress is saved and the game exits 0. Taken from the very start, so that a signal while
/// the game is still starting waits for the store, then quits.
/// </summary>
public sealed class StopSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> registrations = new();
    private volatile bool received;
    private volatile Action? onStop;
    private readonly CancellationTokenSource stopped = new();

    /// <summary>Cancelled by the first stop signal: what the start waits for gives way to it.</summary>
    public CancellationToken Token => stopped.Token;

    public StopSignals()
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP, PosixSignal.SIGQUIT })
        {
            try { registrations.Add(PosixSignalRegistration.Create(signal, Handle)); }
            // a system without this signal cannot send it either
            catch (PlatformNotSupportedException) { }
        }
    }

    /// <summary>A stop signal has come.</summary>
    public bool Received => received;

    /// <summary>What a signal does from now on; runs at once when one came before.</summary>
    public void Then(Action stop)
    {
        onStop = stop;
        if (received) stop();
    }

    private void Handle(PosixSignalContext context)
    {
        // the first signal asks the game to quit as the quit button does; a second one insists, and the
        // system ends the game as it would without the game's handling (its files are whole either way)
        if (received) return;
        context.Cancel = true;
        received = true;
        stopped.Cancel();
        onStop?.Invoke();
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}

using System.Text;

namespace UpTheFlue.Platform;

/// <summary>
/// Standard output or standard error for the game's lines: a write that fails (the stream closed, a pipe
/// whose reader left, a full disk) never reaches the game; that stream is dropped quietly from then on,
/// and the game plays, saves and exits as it would. Each line goes out in one write, whole.
/// </summary>
public sealed class GuardedWriter : TextWriter
{
    private static readonly UTF8Encoding Utf8 = new(false);
    private readonly object gate = new();
    private Stream? stream;
    private byte[] bytes = new byte[256];
    private char[] line = new char[256];

    private readonly bool escapes;

    /// <param name="escapeControls">control characters in a line are written as escapes (the game's messages, which may quote outside text)</param>
    public GuardedWriter(Func<Stream> open, bool escapeControls = false)
    {
        escapes = escapeControls;
        try { stream = open(); }
        // a stream that cannot even be opened is one that failed
        catch (Exception e) when (IsOutputFault(e)) { stream = null; }
    }

    /// <summary>The program's standard output.</summary>
    public static GuardedWriter StandardOutput() => new(Console.OpenStandardOutput);

    /// <summary>The program's standard error.</summary>
    public static GuardedWriter StandardError() => new(Console.OpenStandardError, escapeControls: true);

    /// <summary>A write failed and the stream is dropped.</summary>
    public bool Dropped => Volatile.Read(ref stream) == null;

    public override Encoding Encoding => Utf8;

    public override void Write(char value) => Write(new ReadOnlySpan<char>(in value));

    public override void Write(string? value) => Write(value.AsSpan());

    public override void Write(char[] buffer, int index, int count) => Write(buffer.AsSpan(index, count));

    public override void WriteLine(string? value) => WriteLine(value.AsSpan());

    public override void WriteLine(ReadOnlySpan<char> value)
    {
        lock (gate)
        {
            if (stream == null) return;
            if (line.Length < value.Length + 1) line = new char[Math.Max(value.Length + 1, line.Length * 2)];
            value.CopyTo(line);
            line[value.Length] = '\n';
            Write(line.AsSpan(0, value.Length + 1));
        }
    }

    public override void Write(ReadOnlySpan<char> chars)
    {
        lock (gate)
        {
            if (stream == null || chars.IsEmpty) return;
            if (escapes && Echo.HasControls(chars)) chars = Echo.Controls(chars);
            int need = Utf8.GetMaxByteCount(chars.Length);
            if (bytes.Length < need) bytes = new byte[Math.Max(need, bytes.Length * 2)];
            int n = Utf8.GetBytes(chars, bytes);
            try { stream.Write(bytes, 0, n); }
            catch (Exception e) when (IsOutputFault(e)) { Drop(); }
        }
    }

    public override void Flush()
    {
        lock (gate)
        {
            if (stream == null) return;
            try { stream.Flush(); }
            catch (Exception e) when (IsOutputFault(e)) { Drop(); }
        }
    }

    private void Drop()
    {
        var s = stream;
        stream = null;
        try { s?.Dispose(); }
        catch (Exception e) when (IsOutputFault(e)) { }
    }

    private static bool IsOutputFault(Exception e) =>
        e is IOException or ObjectDisposedException or NotSupportedException or UnauthorizedAccessException or ArgumentException;

    protected override void Dispose(bool disposing)
    {
        if (disposing) lock (gate) Drop();
        base.Dispose(disposing);
    }
}

using System.Buffers.Binary;

namespace UpTheFlue.Platform.Audio;

/// <summary>
/// Streams interleaved stereo floats to a 16-bit PCM WAV file at 44100 Hz, for listening to our sounds
/// outside the game. The header's sizes are filled in on Dispose. A file that cannot be written any more
/// (a full disk, a device that refuses writes) is said once and the sound stops going to it; the game goes on.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private const int HeaderBytes = 44;
    private const int Channels = 2;
    private const int BytesPerSample = 2;

    private readonly FileStream stream;
    private readonly byte[] buffer = new byte[8192];
    private readonly string path;
    private readonly TextWriter log;
    private long dataBytes;
    private bool disposed;
    private bool failed;

    public WavWriter(string path, TextWriter? log = null)
    {
        this.path = path;
        this.log = log ?? TextWriter.Null;
        try { stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new UsageException($"--audio-out: cannot write '{Echo.Quote(path)}'"); }
        Quietly(() => stream.Write(Header(0)));
    }

    /// <summary>The file could not be written at some point and gets nothing more.</summary>
    public bool Failed => failed;

    /// <summary>Appends samples (left, right, ...); values beyond -1..1 are clamped.</summary>
    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        if (interleaved.Length % Channels != 0) throw new ArgumentException("stereo samples come in pairs", nameof(interleaved));
        if (failed) return;
        int perChunk = buffer.Length / BytesPerSample;
        while (!interleaved.IsEmpty)
        {
            int n = Math.Min(perChunk, interleaved.Length);
            for (int i = 0; i < n; i++)
            {
                float v = Math.Clamp(interleaved[i], -1f, 1f);
                BinaryPrimitives.WriteInt16LittleEndian(buffer.AsSpan(i * BytesPerSample), (short)MathF.Round(v * short.MaxValue));
            }
            try { stream.Write(buffer, 0, n * BytesPerSample); }
            catch (IOException)
            {
                Fail();
                return;
            }
            dataBytes += n * BytesPerSample;
            interleaved = interleaved[n..];
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // a file that failed keeps what reached it; a pipe or a device has no start to go back to
        if (!failed && stream.CanSeek)
            Quietly(() =>
            {
                stream.Position = 0;
                stream.Write(Header(dataBytes));
            });
        Quietly(stream.Dispose);
    }

    private void Quietly(Action step)
    {
        try { step(); }
        catch (IOException) { Fail(); }
    }

    private void Fail()
    {
        if (!failed) log.WriteLine($"up-the-flue: the sound file {path} cannot be written any more; it stops here and the game goes on");
        failed = true;
    }

    private static byte[] Header(long dataBytes)
    {
        var h = new byte[HeaderBytes];
        Span<byte> s = h;
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], 36 + data);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], AudioClip.SampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], AudioClip.SampleRate * Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], Channels * BytesPerSample);
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], BytesPerSample * 8);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], data);
        return h;
    }
}

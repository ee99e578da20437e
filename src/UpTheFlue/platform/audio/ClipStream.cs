namespace UpTheFlue.Platform.Audio;

/// <summary>A long sound made as it plays rather than kept whole: each reader makes its own way through it.</summary>
internal interface IClipStream
{
    /// <summary>A reader at the sound's first frame; <paramref name="ahead"/>: one whose blocks a worker makes ahead of its reading.</summary>
    ClipReader Open(bool ahead);
}

/// <summary>One way through a made-as-it-plays sound, in order, from the end back round to the start.</summary>
internal abstract class ClipReader
{
    /// <summary>Back to the first frame, as a new reader would be.</summary>
    public abstract void Restart();

    /// <summary>Writes the next frames into dst (left, right, ...), moving on by as many.</summary>
    public abstract void Read(Span<float> stereo);
}

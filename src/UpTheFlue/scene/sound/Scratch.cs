namespace UpTheFlue.Scene.Sound;

/// <summary>One reusable buffer for sounds that are cheaper to render again than to keep.</summary>
internal sealed class Scratch
{
    private float[] buf = [];

    /// <summary>A cleared span of the given length; valid until the next call.</summary>
    public Span<float> Get(int length)
    {
        if (buf.Length < length) buf = new float[length];
        Span<float> s = buf.AsSpan(0, length);
        s.Clear();
        return s;
    }
}

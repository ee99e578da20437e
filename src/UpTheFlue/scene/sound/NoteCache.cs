namespace UpTheFlue.Scene.Sound;

/// <summary>Renders each distinct note once per tune.</summary>
internal sealed class NoteCache
{
    // A tune has a few dozen distinct notes, so a plain list is all this needs.
    private readonly List<long> keys = new();
    private readonly List<float[]> notes = new();

    /// <summary>The note for (kind, midi, frames), rendering it the first time it is asked for.</summary>
    public float[] Get(int kind, int midi, int frames, Func<float[]> render)
    {
        long key = ((long)kind << 40) | ((long)(midi & 0xFF) << 32) | (uint)frames;
        int i = keys.IndexOf(key);
        if (i >= 0) return notes[i];
        float[] buf = render();
        keys.Add(key);
        notes.Add(buf);
        return buf;
    }
}

namespace UpTheFlue.Scene.Sound;

/// <summary>Makes each distinct note of a tune once.</summary>
internal sealed class NoteCache
{
    // A tune has a few dozen distinct notes, so a plain list is all this needs.
    private readonly List<long> keys = new();
    private readonly List<Voice> notes = new();

    /// <summary>The note for (kind, midi, frames), made the first time it is asked for.</summary>
    public Voice Get(int kind, int midi, int frames, Func<Voice> make)
    {
        long key = ((long)kind << 40) | ((long)(midi & 0xFF) << 32) | (uint)frames;
        int i = keys.IndexOf(key);
        if (i >= 0) return notes[i];
        Voice note = make();
        keys.Add(key);
        notes.Add(note);
        return note;
    }
}

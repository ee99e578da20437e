/*
 * Turns a tune string into notes laid end to end, each starting at the sum of the lengths before
 * it. Parse hands the two halves of each token to Midi and Beats, and Length reads the total back
 * from the last note.
 */
namespace UpTheFlue.Scene.Sound;

/// <summary>Reads tunes written as "E4:1 F#4:.5 r:2" (pitch:beats, r for a rest).</summary>
internal static class Score
{
    public static List<Note> Parse(string tune, int transpose = 0)
    {
        var notes = new List<Note>();
        double beat = 0;
        foreach (string token in tune.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = token.IndexOf(':');
            string pitch = token[..colon];
            double beats = Beats(token.AsSpan(colon + 1));
            // A rest skips the transpose, so it stays at the -1 that Note.IsRest looks for.
            int midi = pitch == "r" ? -1 : Midi(pitch) + transpose;
            notes.Add(new Note(beat, beats, midi));
            beat += beats;
        }
        return notes;
    }

    public static double Length(List<Note> notes) => notes.Count == 0 ? 0 : notes[^1].Beat + notes[^1].Beats;

    /// <summary>Note lengths like "2", ".5" or "1.5".</summary>
    private static double Beats(ReadOnlySpan<char> text)
    {
        // scale is 0 until the point, then shrinks tenfold per digit: "1.25" gives 1, then 1 + 2 *
        // 0.1, then 1.2 + 5 * 0.01.
        double value = 0, scale = 0;
        foreach (char c in text)
        {
            if (c == '.') scale = 1;
            else if (c is >= '0' and <= '9')
            {
                if (scale == 0) value = value * 10 + (c - '0');
                else value += (c - '0') * (scale /= 10);
            }
            else throw new FormatException($"not a length: {text}");
        }
        return value;
    }

    /// <summary>"C4" is 60, "F#4" 66, "Bb3" 58.</summary>
    public static int Midi(string pitch)
    {
        int step = pitch[0] switch
        {
            'C' => 0, 'D' => 2, 'E' => 4, 'F' => 5, 'G' => 7, 'A' => 9, 'B' => 11,
            _ => throw new FormatException($"not a pitch: {pitch}"),
        };
        int i = 1;
        if (pitch[i] == '#') { step++; i++; }
        else if (pitch[i] == 'b') { step--; i++; }
        int octave = pitch[i] - '0';
        // For "Bb3", step is 11 - 1 = 10 and 12 * (3 + 1) + 10 = 58. A single octave digit is
        // read.
        return 12 * (octave + 1) + step;
    }
}

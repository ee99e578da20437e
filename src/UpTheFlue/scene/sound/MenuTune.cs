using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// Menu music: "Silent Night" (traditional) as a music box over a soft pad, a waltzing bass, a celesta
/// arpeggio and a whisper of sleigh bells, all in a warm room. One verse is the loop.
/// </summary>
internal static class MenuTune
{
    private const double Bpm = 160;
    private const int BeatsPerBar = 3;

    private const string melody =
        "G4:1.5 A4:.5 G4:1 E4:3 G4:1.5 A4:.5 G4:1 E4:3 D5:2 D5:1 B4:3 C5:2 C5:1 G4:3 " +
        "A4:2 A4:1 C5:1.5 B4:.5 A4:1 G4:1.5 A4:.5 G4:1 E4:3 A4:2 A4:1 C5:1.5 B4:.5 A4:1 G4:1.5 A4:.5 G4:1 E4:3 " +
        "D5:2 D5:1 F5:1.5 D5:.5 B4:1 C5:3 E5:3 C5:1.5 G4:.5 E4:1 G4:1.5 F4:.5 D4:1 C4:3 r:3";

    // One chord a bar.
    private static readonly string[] chords =
        ["C", "C", "C", "C", "G", "G7", "C", "C", "F", "F", "C", "C", "F", "F", "C", "C", "G", "G7", "C", "C", "C", "G7", "C", "C"];

    private static int[] PadVoicing(string chord) => chord switch
    {
        "C" => [52, 55, 60],
        "G" => [50, 55, 59],
        "G7" => [50, 53, 59],
        _ => [53, 57, 60],
    };

    private static int[] Arpeggio(string chord) => chord switch
    {
        "C" => [60, 67, 72, 76],
        "G" => [55, 62, 67, 71],
        "G7" => [55, 62, 65, 71],
        _ => [53, 60, 65, 69],
    };

    private static int BassRoot(string chord) => chord switch
    {
        "C" => 48,
        "F" => 41,
        _ => 43,
    };

    public static AudioClip Build() => Notes().Finish("menu music");

    /// <summary>Every note of the loop, in its warm room.</summary>
    internal static Tune Notes()
    {
        List<Note> notes = Score.Parse(melody, 12);
        int beats = chords.Length * BeatsPerBar;
        if (Score.Length(notes) != beats) throw new InvalidOperationException("menu tune does not fill its bars");

        double beatFrames = Dsp.Rate * 60.0 / Bpm;
        int F(double beat) => (int)Math.Round(beat * beatFrames);
        var tune = new Tune(F(beats), 2.4, 0.35f, 0.16f);
        var cache = new NoteCache();
        var noise = new Noise(0x51E7u);

        foreach (Note n in notes)
        {
            if (n.IsRest) continue;
            Voice box = cache.Get(0, n.Midi, 0, () => Instruments.MusicBox(n.Midi, 1f));
            tune.Add(box, F(n.Beat), 0.4f, 0.1f);
        }

        int[] arpPattern = [0, 1, 2, 3, 2, 1];
        for (int bar = 0; bar < chords.Length; bar++)
        {
            string chord = chords[bar];
            double bb = bar * BeatsPerBar;

            // Pad: hold through runs of the same chord.
            if (bar == 0 || chords[bar - 1] != chord)
            {
                int run = 1;
                while (bar + run < chords.Length && chords[bar + run] == chord) run++;
                int hold = F(bb + run * BeatsPerBar) - F(bb);
                var (low, high) = Instruments.Pad(PadVoicing(chord), hold);
                tune.Add(low, F(bb), 0.085f, -0.35f);
                tune.Add(high, F(bb), 0.085f, 0.35f);
            }

            int root = BassRoot(chord);
            tune.Add(cache.Get(2, root, 0, () => Instruments.SoftBass(root)), F(bb), 0.24f, 0f);

            int[] arp = Arpeggio(chord);
            for (int e = 0; e < arpPattern.Length; e++)
            {
                int m = arp[arpPattern[e]];
                Voice note = cache.Get(3, m, 0, () => Instruments.MusicBox(m, 0.5f, 0.4));
                float accent = e == 0 ? 0.2f : 0.14f;
                tune.Add(note, F(bb + e * 0.5), accent, -0.5f + 0.2f * e);
            }
        }

        // Bells on the "pah-pah" of the waltz, softly, with a fuller shake at each phrase.
        Voice[] jingles = [new KeptVoice(Instruments.Jingle(noise, 4)), new KeptVoice(Instruments.Jingle(noise, 5)), new KeptVoice(Instruments.Jingle(noise, 4))];
        Voice shake = new KeptVoice(Instruments.Jingle(noise, 9));
        for (int bar = 0; bar < chords.Length; bar++)
        {
            double bb = bar * BeatsPerBar;
            if (bar % 4 == 0) tune.Add(shake, F(bb), 0.3f, 0.3f);
            tune.Add(jingles[bar % 3], F(bb + 1), 0.24f, -0.4f);
            tune.Add(jingles[(bar + 1) % 3], F(bb + 2), 0.2f, 0.4f);
        }

        return tune;
    }
}

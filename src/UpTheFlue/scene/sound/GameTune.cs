using UpTheFlue.Platform;

namespace UpTheFlue.Scene.Sound;

/// <summary>
/// Climbing music: "God Rest You Merry, Gentlemen" (traditional), up-tempo in E minor: a plucked lead
/// doubled by glockenspiel, an octave-jumping bass, off-beat pizzicato chords, drums and sleigh bells.
/// The loop starts on the tune's pick-up beat, so its last bar runs straight back into the first.
/// </summary>
internal static class GameTune
{
    private const double Bpm = 180;

    private const string melody =
        "E4:1 E4:1 B4:1 B4:1 A4:1 G4:1 F#4:1 E4:1 D4:1 E4:1 F#4:1 G4:1 A4:1 B4:3 " +
        "E4:1 E4:1 B4:1 B4:1 A4:1 G4:1 F#4:1 E4:1 D4:1 E4:1 F#4:1 G4:1 A4:1 B4:3 " +
        "B4:1 C5:1 A4:1 B4:1 C5:1 D5:1 E5:1 B4:1 A4:1 G4:1 E4:1 F#4:1 G4:1 A4:2 G4:1 A4:1 " +
        "B4:2 C5:1 B4:1 B4:1 A4:1 G4:1 F#4:1 E4:2 G4:.5 F#4:.5 E4:1 A4:2 G4:1 A4:1 " +
        "B4:1 C5:1 D5:1 E5:1 B4:1 A4:1 G4:1 F#4:1 E4:3";

    // Two chords a bar; bar 1 begins on beat 1, after the pick-up.
    private static readonly string[] chords =
    [
        "Em", "Em", "Em", "D", "C", "Am", "B", "B",
        "Em", "Em", "Em", "D", "C", "Am", "B", "B",
        "Am", "Am", "G", "Em", "C", "D", "D", "D",
        "G", "C", "Em", "B7", "Em", "Em", "Am", "D", "G", "C", "Em", "B7", "Em", "Em",
    ];

    private static readonly string[] chordNames = ["Em", "D", "C", "Am", "B", "B7", "G"];

    private static int[] StabVoicing(string chord) => chord switch
    {
        "Em" => [52, 55, 59],
        "D" => [50, 54, 57],
        "C" => [52, 55, 60],
        "Am" => [52, 57, 60],
        "B" => [51, 54, 59],
        "B7" => [51, 57, 59],
        _ => [50, 55, 59], // G
    };

    private static int BassRoot(string chord) => chord switch
    {
        "Em" => 40,
        "D" => 38,
        "C" => 36,
        "Am" => 45,
        "G" => 43,
        _ => 35, // B, B7
    };

    public static AudioClip Build() => Notes().Finish("game music");

    /// <summary>Every note of the loop, in its room.</summary>
    internal static Tune Notes()
    {
        List<Note> notes = Score.Parse(melody);
        int beats = chords.Length * 2; // the last bar's final beat is the pick-up at the top of the loop
        if (Score.Length(notes) != beats) throw new InvalidOperationException("game tune does not fill its bars");

        double beatFrames = Dsp.Rate * 60.0 / Bpm;
        int F(double beat) => (int)Math.Round(beat * beatFrames);
        var tune = new Tune(F(beats), 1.0, 0.45f, 0.1f);
        var cache = new NoteCache();
        var noise = new Noise(0xC4A5Eu);

        foreach (Note n in notes)
        {
            int gate = (int)(n.Beats * beatFrames * 0.82);
            Voice lead = cache.Get(0, n.Midi, gate, () => Instruments.Pluck(n.Midi, gate));
            tune.Add(lead, F(n.Beat), 0.55f, 0f);
            Voice glock = cache.Get(1, n.Midi + 12, 0, () => Instruments.Glock(n.Midi + 12));
            tune.Add(glock, F(n.Beat), 0.24f, 0.3f);
        }

        Voice kick = new KeptVoice(Instruments.Kick()), snare = new KeptVoice(Instruments.Snare(noise));
        Voice closedHat = new KeptVoice(Instruments.Hat(noise, 0.018)), openHat = new KeptVoice(Instruments.Hat(noise, 0.05));
        Voice jingleA = new KeptVoice(Instruments.Jingle(noise, 5)), jingleB = new KeptVoice(Instruments.Jingle(noise, 6));
        int bassGate = (int)(beatFrames * 0.42);
        int bars = chords.Length / 2;

        for (int bar = 0; bar < bars; bar++)
        {
            double bb = 1 + bar * 4;
            for (int half = 0; half < 2; half++)
            {
                string chord = chords[bar * 2 + half];
                double hb = bb + half * 2;
                int root = BassRoot(chord);
                for (int e = 0; e < 4; e++)
                {
                    int m = root + (e % 2 == 1 ? 12 : 0);
                    Voice bass = cache.Get(2, m, bassGate, () => Instruments.Bass(m, bassGate));
                    tune.Add(bass, F(hb + e * 0.5), e == 0 ? 0.34f : 0.27f);
                }
                Voice stab = cache.Get(3, Array.IndexOf(chordNames, chord), 0, () => Instruments.Stab(StabVoicing(chord)));
                tune.Add(stab, F(hb + 0.5), 0.4f, -0.35f);
                tune.Add(stab, F(hb + 1.5), 0.4f, -0.35f);
            }

            // Hats on every eighth, leaning on the off-beats, opening up on the last one of the bar.
            for (int e = 0; e < 8; e++)
                tune.Add(e == 7 ? openHat : closedHat, F(bb + e * 0.5), e % 2 == 1 ? 0.5f : 0.3f, 0.3f);
            tune.Add(kick, F(bb), 0.5f);
            tune.Add(kick, F(bb + 2), 0.5f);
            if (bar % 2 == 1) tune.Add(kick, F(bb + 3.5), 0.35f);
            tune.Add(snare, F(bb + 1), 0.56f, -0.05f);
            tune.Add(snare, F(bb + 3), 0.56f, -0.05f);
            tune.Add(jingleA, F(bb + 1), 0.26f, -0.45f);
            tune.Add(jingleB, F(bb + 3), 0.26f, -0.45f);

            // A snare run into each new line of the tune.
            if (bar == 3 || bar == 7 || bar == bars - 1)
                for (int s = 1; s < 4; s++) tune.Add(snare, F(bb + 3 + s * 0.25), 0.25f + 0.1f * s, 0.1f);
        }

        return tune;
    }
}

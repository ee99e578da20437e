/*
 * Holds the font as data: for each character a GlyphDef, with strokes written in the small path
 * language described below, and a separate table of diacritics. Define fills the glyph table once,
 * when the class is initialised, through local helpers for plain drawings, drawings laid over a
 * base letter, and glyphs made from copies of others. Nothing is parsed or measured here;
 * GlyphShaper looks up an entry, follows its base, references and mark through the same tables and
 * applies the pen. A malformed path or a missing base therefore shows up only when that character
 * is shaped. Chains of bases and references must end, because the shaper follows them recursively.
 */
using System.Globalization;

namespace UpTheFlue.Platform.Text;

/// <summary>
/// The glyph drawings of the game's font: a round, friendly monoline face. Every letter is a handful of
/// strokes (lines, elliptic arcs, Bézier curves and dots) on a 1000-unit em; the rasteriser sweeps an oval
/// pen along them, so ends and corners come out soft. Bold is the same drawing with a fatter pen.
///
/// Path language, numbers in font units, angles in degrees counter-clockwise:
///   M x y            start a new stroke
///   L x y            line to
///   A cx cy rx ry a0 a1   elliptic arc (joined to the open stroke by a line if it starts elsewhere)
///   O cx cy rx ry    whole ellipse
///   Q x1 y1 x y / C x1 y1 x2 y2 x y   quadratic / cubic curve to
///   D x y            round dot, a little fatter than the pen
///   W k              pen width factor for what follows
/// </summary>
internal static class GlyphData
{
    public const float UnitsPerEm = 1000f;
    /// <summary>
    /// Upper line of Band.Lower, and also the height on which an accent without a letter is rested.
    /// </summary>
    public const float XHeight = 500f;
    /// <summary>
    /// Upper line of Band.Cap. It is also the least height to which the top of the 'q' mark is
    /// raised, so the mark on a t (660 high) still reaches 700.
    /// </summary>
    public const float CapHeight = 700f;
    /// <summary>
    /// Upper line of Band.Tall only. Letters such as b and d stay in Band.Lower and reach 740
    /// because their stems are drawn that high.
    /// </summary>
    public const float Ascender = 740f;

    /// <summary>The round pen of the regular face.</summary>
    public static readonly Pen Regular = new(44f, 44f, 1f, 1f, 1f);
    /// <summary>Bold: a fatter pen, a little flatter so counters of e, a and s stay open, letters drawn
    /// wider, and marks a touch larger with a lighter pen so rings and carons keep their holes.</summary>
    public static readonly Pen Bold = new(68f, 50f, 1.1f, 1.12f, 0.85f);
    /// <summary>Dots (i, j, full stop) are this much rounder than the pen.</summary>
    public const float DotScale = 1.25f;

    /// <summary>Drawn for characters the font does not have.</summary>
    public const char Box = '\uFFFD';

    /// <summary>Side bearing of an upright stem; round sides get less.</summary>
    public const float SideBearing = 58f;
    /// <summary>
    /// Has to be a constant, since it serves as a default parameter value in P.
    /// </summary>
    const float Sb = SideBearing;
    const float Round = 44f;
    /// <summary>
    /// Has to hold the widest figure. With the regular pen 0 and 4 measure 440 + 2 * 44 = 528
    /// units, which leaves 26 on either side.
    /// </summary>
    const float Figure = 580f;

    /// <summary>
    /// Static fields are initialised from top to bottom, so Marks is still null while Define runs.
    /// Define may use the constants and the pens above, but must not read Marks.
    /// </summary>
    public static readonly IReadOnlyDictionary<char, GlyphDef> Glyphs = Define();

    /// <summary>Diacritics, centred on x = 0. Marks above may sit anywhere; the builder rests them on the letter.
    /// Marks below are drawn where they stand, y = 0 being the baseline.</summary>
    public static readonly IReadOnlyDictionary<char, string> Marks = new Dictionary<char, string>
    {
        ['`'] = "M 50 0 L -50 140",
        ['\''] = "M -50 0 L 50 140",
        ['^'] = "M -120 0 L 0 120 L 120 0",
        ['v'] = "M -120 120 L 0 0 L 120 120",
        ['u'] = "A 0 120 120 120 200 340",
        ['-'] = "M -125 0 L 125 0",
        ['.'] = "D 0 0",
        [':'] = "D -105 0 D 105 0",
        ['o'] = "W 0.8 O 0 0 72 72",
        ['~'] = "M -135 10 C -95 95 -45 95 0 50 C 45 5 95 5 135 90",
        ['"'] = "M -115 0 L -35 140 M 45 0 L 125 140",
        ['6'] = "D 0 0 M -32 -10 Q -36 85 30 140",
        ['q'] = Comma(0, 0, 0.9f),
        ['c'] = "M 0 30 L 0 -55 A 0 -120 78 65 90 -150",
        ['k'] = "M 0 40 C -80 -30 -95 -180 45 -178",
        [','] = Comma(0, -110, 0.9f),
    };

    /// <summary>
    /// Places the dot's centre at x, y; k scales the tail but not the dot. Comma(0, 0, 0.9) starts
    /// the tail near 27 13.5, bends it through 34.2 -76.5 and ends it at -34.2 -135. The invariant
    /// culture matters because the parser reads numbers that way: a locale with decimal commas
    /// would write paths it misreads.
    /// </summary>
    static string Comma(float x, float y, float k = 1f) => string.Create(CultureInfo.InvariantCulture,
        $"D {x} {y} M {x + 30 * k} {y + 15 * k} Q {x + 38 * k} {y - 85 * k} {x - 38 * k} {y - 150 * k}");

    /// <summary>
    /// Entries are written through the indexer, so a character defined twice silently keeps its
    /// later definition. Bases and references are stored as characters and looked up at shaping
    /// time, so they may be defined after the glyphs that use them.
    /// </summary>
    static Dictionary<char, GlyphDef> Define()
    {
        var d = new Dictionary<char, GlyphDef>();

        // An anchor left at NaN makes the shaper choose a place from the measured ink. Anchors use
        // the same x coordinates as the path. When advance is above 0 the two bearings have no
        // effect, because the ink is centred instead.
        void P(char c, Band band, string path, float lsb = Sb, float rsb = Sb, float advance = 0f,
               float topX = float.NaN, float bottomX = float.NaN, float ogonekX = float.NaN, float apostropheX = float.NaN) =>
            d[c] = new GlyphDef
            {
                Band = band, Path = path, Lsb = lsb, Rsb = rsb, Advance = advance,
                TopX = topX, BottomX = bottomX, OgonekX = ogonekX, ApostropheX = apostropheX,
            };
        // Adds strokes to a finished base letter, in that letter's own coordinates. The band
        // applies to the added strokes alone, as the base arrives already fitted to its own.
        // Bearings left at NaN are taken from the base; they need a new value where the added
        // stroke sticks out sideways.
        void On(char c, char baseChar, Band band, string path, float lsb = float.NaN, float rsb = float.NaN) =>
            d[c] = new GlyphDef { Base = baseChar, Band = band, Path = path, Lsb = lsb, Rsb = rsb };
        // The copies come already fitted to their own bands, so no band is applied a second time.
        // There is no base to inherit bearings from, hence both must be passed.
        void R(char c, float lsb, float rsb, params GlyphRef[] refs) =>
            d[c] = new GlyphDef { Band = Band.Free, Refs = refs, Lsb = lsb, Rsb = rsb };

        // Spaces.
        P(' ', Band.Free, "", advance: 250);
        // With no strokes only the advance counts: 250 with the regular pen, 250 * 1.1 + 2 * (68 -
        // 44) = 323 in bold.
        P('\u00A0', Band.Free, "", advance: 250);

        // Lower case.
        P('a', Band.Lower, "O 190 250 190 258 M 380 500 L 380 0", Round, Sb, ogonekX: 380);
        // The stem tops out above the band. Such points only move down by half the pen's height,
        // so the regular pen's centre stops at 696 and its edge at 740. The bowl's leftmost point,
        // x = 0, lies on the stem's centre line.
        P('b', Band.Lower, "M 0 740 L 0 0 O 200 250 200 258", Sb, Round);
        // Round letters use a radius of 258 about 250 and so run from -8 to 508, 8 units past both
        // lines. The band mapping keeps that overshoot: the regular pen's centre goes to 36 and
        // 464, its edge to -8 and 508. A radius of 250 would end flush with the flat letters.
        P('c', Band.Lower, "A 200 250 200 258 42 318", Round, 30, topX: 200, bottomX: 200);
        // The anchor puts the apostrophe-like mark of ď 140 units to the right of the stem at 380,
        // clear of the ascender.
        P('d', Band.Lower, "O 190 250 190 258 M 380 740 L 380 0", Round, Sb, apostropheX: 520);
        P('e', Band.Lower, "M 0 250 L 400 250 A 200 250 200 258 0 322", Round, 38, ogonekX: 250);
        // The negative right bearing ends the advance 20 units before the ink does, so the hook
        // reaches over the next letter.
        P('f', Band.Lower, "M 100 0 L 100 590 A 250 590 150 150 180 40 M 0 500 L 270 500", 30, -20);
        P('g', Band.Lower, "O 190 250 190 258 M 380 500 L 380 -40 A 190 -40 190 170 0 -165", Round, Sb);
        P('h', Band.Lower, "M 0 740 L 0 0 M 0 300 A 190 300 190 200 180 0 L 380 0");
        // Serves as the base for i and for the accented forms whose mark replaces the dot. The
        // ogonek anchor at 0 is the stem itself.
        P('ı', Band.Lower, "M 0 0 L 0 500", ogonekX: 0);
        // At 710 the dot lies above the band and is only lowered by half the pen: its centre lands
        // at 666 with the regular pen.
        On('i', 'ı', Band.Lower, "D 0 710");
        // The hook's ink starts near -106 with the regular pen, and a left bearing of -120 shifts
        // the glyph by -14. The tail thus hangs to the left of the pen origin, under the previous
        // letter. The top anchor is the stem at 150, as the middle of the ink would lie left of
        // it.
        P('ȷ', Band.Lower, "M 150 500 L 150 -40 A 40 -40 110 170 0 -158", -120, Sb, topX: 150);
        On('j', 'ȷ', Band.Lower, "D 150 710");
        P('k', Band.Lower, "M 0 740 L 0 0 M 330 500 L 0 190 M 110 292 L 350 0", Sb, 36);
        P('l', Band.Lower, "M 0 740 L 0 130 A 120 130 120 130 180 270 L 150 0", Sb, 26, bottomX: 60, apostropheX: 140);
        P('m', Band.Lower, "M 0 500 L 0 0 M 0 300 A 170 300 170 200 180 0 L 340 0 M 340 300 A 510 300 170 200 180 0 L 680 0");
        P('n', Band.Lower, "M 0 500 L 0 0 M 0 300 A 190 300 190 200 180 0 L 380 0");
        P('o', Band.Lower, "O 200 250 200 258", Round, Round);
        P('p', Band.Lower, "M 0 500 L 0 -210 O 200 250 200 258", Sb, Round);
        P('q', Band.Lower, "O 190 250 190 258 M 380 500 L 380 -210", Round, Sb);
        P('r', Band.Lower, "M 0 500 L 0 0 M 0 300 A 170 300 170 200 180 50", Sb, 16, bottomX: 0);
        // The first arc ends at 170 250, exactly where the second starts, so the parser carries on
        // in the same stroke. If one of the arcs is changed, these ends must still meet, or a
        // straight line will join them.
        P('s', Band.Lower, "A 170 375 150 125 15 270 A 170 125 170 125 90 -165", Round, Round);
        P('t', Band.Lower, "M 90 660 L 90 130 A 210 130 120 130 180 270 L 250 0 M 0 500 L 250 500", 26, 26,
          bottomX: 120, apostropheX: 250);
        P('u', Band.Lower, "M 0 500 L 0 200 A 190 200 190 200 180 360 M 380 500 L 380 0", ogonekX: 380);
        P('v', Band.Lower, "M 0 500 L 180 0 L 360 500", 34, 34);
        P('w', Band.Lower, "M 0 500 L 140 0 L 280 500 L 420 0 L 560 500", 34, 34);
        P('x', Band.Lower, "M 0 500 L 360 0 M 360 500 L 0 0", 34, 34);
        P('y', Band.Lower, "M 0 500 L 187 0 M 370 500 L 110 -210", 34, 34);
        P('z', Band.Lower, "M 20 500 L 340 500 L 10 0 L 350 0", 40, 40);

        // Capitals.
        P('A', Band.Cap, "M 0 0 L 240 700 L 480 0 M 79 230 L 401 230", 30, 30, ogonekX: 470);
        P('B', Band.Cap, "M 0 0 L 0 700 L 200 700 A 200 527 170 173 90 -90 L 0 354 M 0 354 L 220 354 A 220 177 190 177 90 -90 L 0 0", Sb, Round);
        P('C', Band.Cap, "A 310 350 300 358 45 315", Round, 34, topX: 310, bottomX: 310);
        P('D', Band.Cap, "M 0 0 L 0 700 L 180 700 A 180 350 270 350 90 -90 L 0 0", Sb, Round);
        P('E', Band.Cap, "M 390 700 L 0 700 L 0 0 L 390 0 M 0 360 L 340 360", Sb, 40, ogonekX: 300);
        P('F', Band.Cap, "M 390 700 L 0 700 L 0 0 M 0 360 L 330 360", Sb, 30);
        // The arc ends at 610 350, and the line runs from there back to 360 350 to form the bar.
        P('G', Band.Cap, "A 310 350 300 358 45 360 L 360 350", Round, Round, topX: 310, bottomX: 310);
        P('H', Band.Cap, "M 0 0 L 0 700 M 470 0 L 470 700 M 0 360 L 470 360");
        P('I', Band.Cap, "M 0 0 L 0 700", ogonekX: 0);
        P('J', Band.Cap, "M 320 700 L 320 230 A 160 230 160 238 0 -170", 34, Sb, topX: 320);
        P('K', Band.Cap, "M 0 0 L 0 700 M 430 700 L 0 260 M 150 413 L 450 0", Sb, 34);
        // Marks above sit at 60, near the stem, and not over the middle of the foot. The
        // apostrophe anchor at 160 uses the empty space above the foot.
        P('L', Band.Cap, "M 0 700 L 0 0 L 370 0", Sb, 30, topX: 60, apostropheX: 160);
        P('M', Band.Cap, "M 0 0 L 0 700 L 300 190 L 600 700 L 600 0");
        P('N', Band.Cap, "M 0 0 L 0 700 L 480 0 L 480 700");
        P('O', Band.Cap, "O 340 350 340 358", Round, Round);
        P('P', Band.Cap, "M 0 0 L 0 700 L 200 700 A 200 505 190 195 90 -90 L 0 310", Sb, 40);
        P('Q', Band.Cap, "O 340 350 340 358 M 430 190 L 640 -50", Round, 36);
        P('R', Band.Cap, "M 0 0 L 0 700 L 200 700 A 200 505 190 195 90 -90 L 0 310 M 200 310 L 430 0", Sb, 36);
        P('S', Band.Cap, "A 250 528 210 180 20 270 A 255 172 240 180 90 -160", 40, 40);
        P('T', Band.Cap, "M 0 700 L 480 700 M 240 700 L 240 0", 26, 26);
        P('U', Band.Cap, "M 0 700 L 0 260 A 250 260 250 268 180 360 L 500 700", ogonekX: 330);
        P('V', Band.Cap, "M 0 700 L 250 0 L 500 700", 26, 26);
        P('W', Band.Cap, "M 0 700 L 170 0 L 340 700 L 510 0 L 680 700", 26, 26);
        P('X', Band.Cap, "M 0 700 L 470 0 M 470 700 L 0 0", 30, 30);
        P('Y', Band.Cap, "M 0 700 L 240 350 L 480 700 M 240 350 L 240 0", 26, 26);
        P('Z', Band.Cap, "M 20 700 L 440 700 L 0 0 L 450 0", 40, 40);

        // Figures share one advance so scores do not wobble as they count.
        P('0', Band.Cap, "O 220 350 220 358", advance: Figure);
        P('1', Band.Cap, "M 40 560 L 210 700 L 210 0", advance: Figure);
        P('2', Band.Cap, "A 220 480 200 220 155 -38 L 10 0 L 430 0", advance: Figure);
        P('3', Band.Cap, "A 215 527 185 173 150 -90 L 120 354 M 215 354 A 215 177 215 177 90 -150", advance: Figure);
        P('4', Band.Cap, "M 320 0 L 320 700 L 0 210 L 440 210", advance: Figure);
        P('5', Band.Cap, "M 400 700 L 60 700 L 40 410 A 225 232 220 232 128 -150", advance: Figure);
        P('6', Band.Cap, "O 225 225 215 230 A 300 240 290 465 180 75", advance: Figure);
        P('7', Band.Cap, "M 0 700 L 430 700 L 150 0", advance: Figure);
        P('8', Band.Cap, "O 220 530 185 178 O 220 175 215 180", advance: Figure);
        P('9', Band.Cap, "O 215 475 215 230 A 140 460 290 465 0 -105", advance: Figure);

        // Punctuation and signs.
        P('!', Band.Cap, "M 0 700 L 0 230 D 0 0");
        P('"', Band.Cap, "M 0 700 L 0 500 M 150 700 L 150 500");
        P('#', Band.Free, "M 150 40 L 200 620 M 330 40 L 380 620 M 60 430 L 470 430 M 40 230 L 450 230", 40, 40);
        P('$', Band.Cap, "A 225 510 185 160 20 270 A 230 190 205 160 90 -160 M 225 770 L 225 -70", 40, 40);
        P('%', Band.Cap, "O 120 555 105 145 O 430 145 105 145 M 470 700 L 80 0", 40, 40);
        P('&', Band.Cap, "M 470 0 C 300 200 130 420 130 560 C 130 650 180 700 230 700 C 290 700 330 660 330 590 " +
                         "C 330 500 240 450 150 390 C 60 330 20 270 20 190 C 20 70 110 0 220 0 C 330 0 420 80 470 250", 40, 30);
        P('\'', Band.Cap, "M 0 700 L 0 500");
        P('(', Band.Free, "A 300 300 260 470 125 235", 50, 30);
        P(')', Band.Free, "A 0 300 260 470 55 -55", 30, 50);
        P('*', Band.Free, "M 200 730 L 200 410 M 61 650 L 339 490 M 61 490 L 339 650", 30, 30);
        P('+', Band.Free, "M 0 300 L 420 300 M 210 90 L 210 510", 40, 40);
        // Band.Lower lifts the dot by half the pen's height, so with the regular pen its centre is
        // at 44 and, with a radius of 55, it dips 11 below the baseline, as the full stop does.
        P(',', Band.Lower, Comma(40, 0), 40, 50);
        P('-', Band.Free, "M 0 280 L 260 280", 40, 40);
        P('\u00AD', Band.Free, "M 0 280 L 260 280", 40, 40);
        P('.', Band.Lower, "D 0 0");
        P('/', Band.Free, "M 0 -120 L 320 740", 20, 20);
        P(':', Band.Lower, "D 0 0 D 0 500");
        P(';', Band.Lower, "D 40 500 " + Comma(40, 0), 40, 50);
        P('<', Band.Free, "M 400 520 L 20 300 L 400 80", 40, 40);
        P('=', Band.Free, "M 0 390 L 420 390 M 0 210 L 420 210", 40, 40);
        P('>', Band.Free, "M 20 520 L 400 300 L 20 80", 40, 40);
        P('?', Band.Cap, "A 210 515 190 185 155 -55 L 215 290 L 215 230 D 215 0", 34, 34);
        P('@', Band.Free, "O 330 290 130 150 M 460 440 L 460 210 A 570 210 110 110 180 350 A 360 300 330 380 -18 290", 40, 40);
        P('[', Band.Free, "M 190 740 L 50 740 L 50 -150 L 190 -150", 20, 20);
        P('\\', Band.Free, "M 0 740 L 320 -120", 20, 20);
        P(']', Band.Free, "M 0 740 L 140 740 L 140 -150 L 0 -150", 20, 20);
        P('^', Band.Cap, "M 0 430 L 190 700 L 380 430", 30, 30);
        P('_', Band.Free, "M 0 -120 L 480 -120", 10, 10);
        P('{', Band.Free, "M 220 740 Q 100 740 100 630 L 100 400 Q 100 300 10 300 Q 100 300 100 200 L 100 -40 Q 100 -150 220 -150", 30, 20);
        P('|', Band.Free, "M 0 780 L 0 -200");
        P('}', Band.Free, "M 0 740 Q 120 740 120 630 L 120 400 Q 120 300 210 300 Q 120 300 120 200 L 120 -40 Q 120 -150 0 -150", 20, 30);
        P('~', Band.Free, "M 0 260 C 60 370 150 370 220 300 C 290 230 380 230 440 340", 40, 40);

        P('¢', Band.Lower, "A 210 250 200 258 45 315 M 220 610 L 220 -110", Round, 34);
        P('£', Band.Cap, "M 430 584 A 280 560 150 140 10 180 L 130 150 Q 130 40 20 0 L 440 0 M 0 340 L 320 340", 40, 40);
        P('¤', Band.Free, "O 240 330 140 140 M 141 231 L 70 160 M 339 231 L 410 160 M 141 429 L 70 500 M 339 429 L 410 500", 30, 30);
        P('¥', Band.Cap, "M 0 700 L 240 380 L 480 700 M 240 380 L 240 0 M 90 300 L 390 300 M 90 150 L 390 150", 26, 26);
        P('¦', Band.Free, "M 0 780 L 0 360 M 0 220 L 0 -200");
        P('§', Band.Free, "A 210 575 150 115 15 270 O 210 345 170 115 A 210 115 150 115 90 -165", 40, 40);
        P('©', Band.Free, "O 350 330 340 340 A 365 330 150 175 45 315", 40, 40);
        P('«', Band.Free, "M 200 430 L 50 260 L 200 90 M 400 430 L 250 260 L 400 90", 30, 30);
        P('»', Band.Free, "M 50 430 L 200 260 L 50 90 M 250 430 L 400 260 L 250 90", 30, 30);
        P('¬', Band.Free, "M 0 340 L 420 340 L 420 170", 40, 40);
        P('°', Band.Free, "O 130 580 105 105", 40, 40);
        P('±', Band.Free, "M 0 380 L 420 380 M 210 170 L 210 590 M 0 40 L 420 40", 40, 40);
        P('µ', Band.Lower, "M 0 500 L 0 -210 M 0 200 A 190 200 190 200 180 360 M 380 500 L 380 0");
        P('¶', Band.Cap, "M 250 0 L 250 700 M 400 0 L 400 700 M 440 700 L 200 700 A 200 500 180 200 90 270 L 250 300", 40, 40);
        P('·', Band.Lower, "D 0 280");
        P('×', Band.Free, "M 30 120 L 370 460 M 370 120 L 30 460", 40, 40);
        P('÷', Band.Free, "M 0 300 L 420 300 D 210 490 D 210 110", 40, 40);

        // Letters that are not a base plus one mark.
        P('Æ', Band.Cap, "M 0 0 L 330 700 L 660 700 M 330 700 L 330 0 L 660 0 M 330 360 L 620 360 M 118 250 L 330 250", 30, 40);
        P('æ', Band.Lower, "O 180 250 180 258 M 360 500 L 360 0 M 360 250 L 720 250 A 540 250 180 258 0 322", Round, 38);
        // The bar starts at -90, well left of the stem at 0, so the left bearing drops from 58 to
        // 20. The right bearing still comes from D.
        On('Ð', 'D', Band.Cap, "M -90 350 L 190 350", 20);
        On('Đ', 'D', Band.Cap, "M -90 350 L 190 350", 20);
        On('đ', 'd', Band.Lower, "M 260 650 L 480 650", rsb: 30);
        P('ð', Band.Lower, "O 200 250 200 258 A 0 250 400 480 0 72 M 160 575 L 380 635", Round, Round);
        On('Ø', 'O', Band.Cap, "M 70 -40 L 610 740");
        On('ø', 'o', Band.Lower, "M 10 -40 L 390 540");
        P('Þ', Band.Cap, "M 0 0 L 0 700 M 0 560 L 200 560 A 200 365 190 195 90 -90 L 0 170", Sb, 40);
        P('þ', Band.Lower, "M 0 740 L 0 -210 O 200 250 200 258", Sb, Round);
        // The arch curves up to 740. In Band.Lower the part below 500 would be squeezed and the
        // part above only shifted, which would bend the curve's slope at 500; Band.Tall squeezes
        // the whole height evenly.
        P('ß', Band.Tall, "M 0 0 L 0 560 A 180 560 180 180 180 -60 L 195 420 A 195 210 215 210 90 -130", Sb, Round);
        On('Ħ', 'H', Band.Cap, "M -70 540 L 540 540", 20, 20);
        On('ħ', 'h', Band.Lower, "M -100 640 L 160 640", 20);
        P('Ĳ', Band.Cap, "M 0 0 L 0 700 M 470 700 L 470 230 A 310 230 160 238 0 -170");
        P('ĳ', Band.Lower, "M 0 0 L 0 500 D 0 710 M 290 500 L 290 -40 A 180 -40 110 170 0 -158 D 290 710");
        P('ĸ', Band.Lower, "M 0 0 L 0 500 M 330 500 L 0 190 M 110 292 L 350 0", Sb, 36);
        On('Ŀ', 'L', Band.Cap, "D 200 350");
        On('ŀ', 'l', Band.Lower, "D 230 300", rsb: 40);
        On('Ł', 'L', Band.Cap, "M -70 250 L 200 430", 20);
        On('ł', 'l', Band.Lower, "M -100 300 L 130 470", 20);
        // Built directly because none of the helpers combines a base with a reference. The
        // apostrophe keeps its size and moves 200 units left of where it is drawn, and the
        // bearings come from n.
        d['ŉ'] = new GlyphDef { Base = 'n', Refs = [new GlyphRef('’', 1, 1, -200, 0)] };
        P('Ŋ', Band.Cap, "M 0 0 L 0 700 M 0 430 A 240 430 240 270 180 0 L 480 -20 A 360 -20 120 150 0 -150");
        P('ŋ', Band.Lower, "M 0 500 L 0 0 M 0 300 A 190 300 190 200 180 0 L 380 -40 A 260 -40 120 170 0 -160");
        P('Œ', Band.Cap, "M 620 700 L 340 700 A 340 350 340 350 90 270 L 620 0 M 620 700 L 620 0 M 620 700 L 920 700 " +
                         "M 620 360 L 880 360 M 620 0 L 920 0", Round, 40);
        P('œ', Band.Lower, "O 200 250 200 258 M 400 250 L 800 250 A 600 250 200 258 0 322", Round, 38);
        On('Ŧ', 'T', Band.Cap, "M 110 360 L 370 360");
        On('ŧ', 't', Band.Lower, "M 0 300 L 200 300");
        P('ſ', Band.Lower, "M 100 0 L 100 590 A 250 590 150 150 180 40", 40, -20);

        // Quotes, dashes and the rest of the typesetter's box.
        P('’', Band.Lower, Comma(40, 720), 40, 40);
        P('‚', Band.Lower, Comma(40, 0), 40, 50);
        // Every point lies above 500, so Band.Lower moves the shape down as a whole. Band.Cap
        // would shift the parts above 700 and squeeze those below, distorting the tails.
        P('”', Band.Lower, Comma(40, 720) + " " + Comma(210, 720), 40, 40);
        P('„', Band.Lower, Comma(40, 0) + " " + Comma(210, 0), 40, 50);
        // Scaling by -1 on both axes is a half turn about the middle of the ink, so the opening
        // quote stays at the height of the closing one.
        R('‘', 40, 40, new GlyphRef('’', -1, -1, 0, 0));
        R('“', 40, 40, new GlyphRef('”', -1, -1, 0, 0));
        P('–', Band.Free, "M 0 280 L 500 280", 30, 30);
        // With the regular pen the ink is 900 + 2 * 44 = 988 wide, and the bearings of 6 bring the
        // advance to exactly one em.
        P('—', Band.Free, "M 0 280 L 900 280", 6, 6);
        P('…', Band.Lower, "D 0 0 D 240 0 D 480 0");
        // The width factor also applies to dots: the regular radius is 44 * 2.4 * 1.25 = 132.
        P('•', Band.Free, "W 2.4 D 0 300", 60, 60);
        P('€', Band.Cap, "A 340 350 280 358 45 315 M 0 420 L 360 420 M 0 280 L 330 280", 20, 30);
        // Each letter shrinks about its own middle and is then moved. T, 480 wide with its middle
        // at 240, ends up spanning about 0 to 201, and M, 600 wide with its middle at 300, about
        // 250 to 502, centre lines measured. A new scale therefore needs new offsets.
        R('™', 40, 40, new GlyphRef('T', 0.42f, 0.42f, -140, 203, 0.75f), new GlyphRef('M', 0.42f, 0.42f, 76, 203, 0.75f));
        // Needs an entry of its own like any character; the shaper does not fall back to it by
        // itself.
        P(Box, Band.Cap, "M 0 0 L 0 700 L 480 700 L 480 0 L 0 0");

        // Turned, raised and small figures.
        R('¡', Sb, Sb, new GlyphRef('!', -1, -1, 0, -205));
        // Turned about its middle, the sign still fills about -11 to 700, now with the dot on top.
        // Lowering it by 205 brings that top to about 495, close to the x-height, and lets the
        // rest hang below the baseline.
        R('¿', 34, 34, new GlyphRef('?', -1, -1, 0, -205));
        // The pen is scaled by the last number, not by the size: at 0.8 it is 35.2 units, where
        // 0.6 would give 26.4 and look thin beside full-size letters.
        R('ª', 40, 40, new GlyphRef('a', 0.6f, 0.6f, 0, 300, 0.8f));
        R('º', 40, 40, new GlyphRef('o', 0.6f, 0.6f, 0, 300, 0.8f));
        // Raised figures are centred on 350 + 160 = 510, which with the regular pen puts their top
        // near 714.
        R('¹', 40, 40, new GlyphRef('1', 0.55f, 0.55f, 0, 160, 0.8f));
        R('²', 40, 40, new GlyphRef('2', 0.55f, 0.55f, 0, 160, 0.8f));
        R('³', 40, 40, new GlyphRef('3', 0.55f, 0.55f, 0, 160, 0.8f));
        // R has its middle at 215 350, so the offset 135 -20 puts it on 350 330, the centre of the
        // ring. Moving the ring means changing the offset too.
        d['®'] = new GlyphDef
        {
            Band = Band.Free, Path = "O 350 330 340 340", Lsb = 40, Rsb = 40,
            Refs = [new GlyphRef('R', 0.45f, 0.45f, 135, -20, 0.8f)],
        };
        // Both figures are halved about their middle at y = 350 and moved 180 up or down, to 530
        // and 170, on either side of the slanted stroke. The copies use the drawn outline, so the
        // figures' fixed advance plays no part.
        foreach (var (c, num, den) in new[] { ('¼', '1', '4'), ('½', '1', '2'), ('¾', '3', '4') })
        {
            d[c] = new GlyphDef
            {
                Band = Band.Free, Path = "M 160 -10 L 470 710", Lsb = 30, Rsb = 30,
                Refs = [new GlyphRef(num, 0.5f, 0.5f, -110, 180, 0.8f), new GlyphRef(den, 0.5f, 0.5f, 320, -180, 0.8f)],
            };
        }

        // Spacing diacritics: the mark alone.
        foreach (var (c, mark) in new[] { ('`', '`'), ('´', '\''), ('¨', ':'), ('¯', '-'), ('¸', 'c') })
            d[c] = new GlyphDef { Base = ' ', Mark = mark, Lsb = 40, Rsb = 40 };

        // Base letter plus one mark. i and j lose their dot under a mark above.
        const string composed =
            "ÀA` ÁA' ÂA^ ÃA~ ÄA: ÅAo ÇCc ÈE` ÉE' ÊE^ ËE: ÌI` ÍI' ÎI^ ÏI: ÑN~ " +
            "ÒO` ÓO' ÔO^ ÕO~ ÖO: ÙU` ÚU' ÛU^ ÜU: ÝY' àa` áa' âa^ ãa~ äa: åao " +
            "çcc èe` ée' êe^ ëe: ìı` íı' îı^ ïı: ñn~ òo` óo' ôo^ õo~ öo: ùu` " +
            "úu' ûu^ üu: ýy' ÿy: ĀA- āa- ĂAu ăau ĄAk ąak ĆC' ćc' ĈC^ ĉc^ ĊC. " +
            "ċc. ČCv čcv ĎDv ďdq ĒE- ēe- ĔEu ĕeu ĖE. ėe. ĘEk ęek ĚEv ěev ĜG^ " +
            "ĝg^ ĞGu ğgu ĠG. ġg. ĢG, ģg6 ĤH^ ĥh^ ĨI~ ĩı~ ĪI- īı- ĬIu ĭıu ĮIk " +
            "įik İI. ĴJ^ ĵȷ^ ĶK, ķk, ĹL' ĺl' ĻL, ļl, ĽLq ľlq ŃN' ńn' ŅN, ņn, " +
            "ŇNv ňnv ŌO- ōo- ŎOu ŏou ŐO\" őo\" ŔR' ŕr' ŖR, ŗr, ŘRv řrv ŚS' śs' " +
            "ŜS^ ŝs^ ŞSc şsc ŠSv šsv ŢTc ţtc ŤTv ťtq ŨU~ ũu~ ŪU- ūu- ŬUu ŭuu " +
            "ŮUo ůuo ŰU\" űu\" ŲUk ųuk ŴW^ ŵw^ ŶY^ ŷy^ ŸY: ŹZ' źz' ŻZ. żz. ŽZv " +
            "žzv ȘS, șs, ȚT, țt,";
        // Each entry is exactly three UTF-16 units: the character, its base and a key into Marks.
        // The pieces must be parted by one space, since an empty entry would fail at entry[0], and
        // accented letters must stay precomposed: a letter split into base and combining accent
        // would shift the indexes. A mark below the letter can keep i as its base, as in į,
        // because it does not collide with the dot.
        foreach (string entry in composed.Split(' '))
            d[entry[0]] = new GlyphDef { Base = entry[1], Mark = entry[2] };

        return d;
    }
}

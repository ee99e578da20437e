namespace UpTheFlue.Platform.Text;

/// <summary>Sets marked-up text in a box with the shared <see cref="GameFont"/>: wrapping, alignment, shrinking to fit.</summary>
public static class TextLayout
{
    const float ShrinkStep = 0.96f;
    const float Slack = 1e-3f;

    /// <summary>Per-thread working buffers, so laying out again costs no garbage.</summary>
    sealed class Scratch
    {
        public char[] Chars = new char[64];
        public int[] Index = new int[64];
        public float[] Advance = new float[64];
        public int Length;
        public int[] LineStart = new int[8];
        public int[] LineEnd = new int[8];
        public float[] LineWidth = new float[8];
        public int Lines;

        public void Grow(int n)
        {
            if (n <= Chars.Length) return;
            int size = Math.Max(n, Chars.Length * 2);
            Array.Resize(ref Chars, size);
            Array.Resize(ref Index, size);
            Array.Resize(ref Advance, size);
        }

        public void AddLine(int start, int end, float width)
        {
            if (Lines == LineStart.Length)
            {
                Array.Resize(ref LineStart, Lines * 2);
                Array.Resize(ref LineEnd, Lines * 2);
                Array.Resize(ref LineWidth, Lines * 2);
            }
            LineStart[Lines] = start;
            LineEnd[Lines] = end;
            LineWidth[Lines] = width;
            Lines++;
        }
    }

    [ThreadStatic] static Scratch? scratch;

    /// <summary>
    /// Lays out markup in a box of boxWidth × boxHeight pixels (use float.PositiveInfinity for no limit).
    /// With wrap, lines break at spaces and after dashes that join two longer pieces, and a word wider than the box is split. With
    /// shrinkToFit the size steps down from sizePx, no lower than minSizePx, until the text fits.
    /// With bold the text starts bold, as if it began with &lt;b&gt;.
    /// </summary>
    public static TextBlock Layout(ReadOnlySpan<char> markup, float sizePx, float boxWidth, float boxHeight,
                                   TextAlignment align, bool wrap, bool shrinkToFit, float minSizePx,
                                   TextBlock? reuse = null, bool bold = false)
    {
        var font = GameFont.Shared;
        var sc = scratch ??= new Scratch();
        Read(markup, font, sc, bold);

        float size = sizePx;
        float floor = MathF.Min(MathF.Max(minSizePx, 1f), sizePx);
        bool fits;
        while (true)
        {
            bool last = !shrinkToFit || size <= floor;
            bool overlong = Break(sc, wrap ? boxWidth / size : float.PositiveInfinity, splitWords: wrap && last);
            float widest = Widest(sc);
            fits = !overlong && widest * size <= boxWidth + Slack
                   && sc.Lines * font.LineHeight * size <= boxHeight + Slack;
            if (fits || last) break;
            size = MathF.Max(floor, size * ShrinkStep);
        }

        var block = reuse ?? new TextBlock();
        block.Clear();
        block.SizePx = size;
        block.Fits = fits;
        block.LineCount = sc.Lines;
        block.Width = Widest(sc) * size;
        block.Height = sc.Lines * font.LineHeight * size;

        float scale = size / font.EmSize;
        float room = float.IsFinite(boxWidth) ? boxWidth : block.Width;
        for (int line = 0; line < sc.Lines; line++)
        {
            float lineWidth = sc.LineWidth[line] * size;
            float pen = align switch
            {
                TextAlignment.Center => MathF.Round((room - lineWidth) / 2),
                TextAlignment.Right => MathF.Round(room - lineWidth),
                _ => 0f,
            };
            float baseline = MathF.Round((line * font.LineHeight + font.Ascent) * size);
            for (int i = sc.LineStart[line]; i < sc.LineEnd[line]; i++)
            {
                if (sc.Index[i] < 0) continue;
                ref readonly var g = ref font.GlyphAt(sc.Index[i]);
                if (g.Width > 0)
                {
                    block.Add(new PlacedGlyph(g.AtlasX, g.AtlasY, g.Width, g.Height,
                        pen + g.OffsetX * size, baseline + g.OffsetY * size, g.Width * scale, g.Height * scale));
                }
                pen += sc.Advance[i] * size;
            }
        }
        return block;
    }

    /// <summary>Strips the markup into characters with their glyph and kerned advance. Line breaks stay as '\n'.</summary>
    static void Read(ReadOnlySpan<char> markup, GameFont font, Scratch sc, bool bold)
    {
        sc.Grow(markup.Length);
        int n = 0;
        for (int i = 0; i < markup.Length; i++)
        {
            int tag = Markup.TagAt(markup, i, ref bold);
            if (tag > 0)
            {
                i += tag - 1;
                continue;
            }
            char c = Markup.Normalise(markup[i]);
            if (Markup.IsSilent(c)) continue;
            sc.Chars[n] = c;
            int k = -1;
            if (c != '\n')
            {
                k = font.IndexOf(c, bold);
                if (k < 0) k = font.BoxIndex(bold);
            }
            sc.Index[n] = k;
            sc.Advance[n] = k < 0 ? 0 : font.GlyphAt(k).Advance;
            if (n > 0 && k >= 0 && sc.Index[n - 1] >= 0) sc.Advance[n - 1] += font.Kern(sc.Index[n - 1], k);
            n++;
        }
        sc.Length = n;
    }

    /// <summary>
    /// Greedy line breaking with widths in em. Returns true when some word is wider than the line and
    /// was left whole (splitWords false) or split.
    /// </summary>
    static bool Break(Scratch sc, float limit, bool splitWords)
    {
        sc.Lines = 0;
        bool overlong = false;
        int start = 0;
        while (start <= sc.Length)
        {
            int end = start;
            while (end < sc.Length && sc.Chars[end] != '\n') end++;
            overlong |= BreakParagraph(sc, start, end, limit, splitWords);
            start = end + 1;
        }
        return overlong;
    }

    static bool BreakParagraph(Scratch sc, int start, int end, float limit, bool splitWords)
    {
        if (!float.IsFinite(limit))
        {
            sc.AddLine(start, end, Sum(sc, start, end));
            return false;
        }
        bool overlong = false;
        int lineStart = -1, lineEnd = start;
        float lineWidth = 0;
        int i = start;
        while (i < end)
        {
            // Glue: the spaces before the next word.
            int wordStart = i;
            float glue = 0;
            while (wordStart < end && sc.Chars[wordStart] == ' ') glue += sc.Advance[wordStart++];
            if (wordStart == end) break;
            int wordEnd = wordStart;
            float word = 0;
            while (wordEnd < end && sc.Chars[wordEnd] != ' ')
            {
                word += sc.Advance[wordEnd];
                if (IsDash(sc.Chars[wordEnd++]) && BreaksAfterDash(sc, wordStart, wordEnd - 1, end)) break;
            }
            i = wordEnd;

            if (lineStart >= 0 && lineWidth + glue + word <= limit + Slack)
            {
                lineEnd = wordEnd;
                lineWidth += glue + word;
                continue;
            }
            if (lineStart >= 0) sc.AddLine(lineStart, lineEnd, lineWidth);
            if (word > limit + Slack)
            {
                overlong = true;
                if (splitWords)
                {
                    // Split the word where it runs out of room; the last piece carries on as a line.
                    int pieceStart = wordStart;
                    float piece = 0;
                    for (int k = wordStart; k < wordEnd; k++)
                    {
                        float adv = sc.Advance[k];
                        if (piece + adv > limit + Slack && k > pieceStart)
                        {
                            sc.AddLine(pieceStart, k, piece);
                            pieceStart = k;
                            piece = 0;
                        }
                        piece += adv;
                    }
                    lineStart = pieceStart;
                    lineEnd = wordEnd;
                    lineWidth = piece;
                    continue;
                }
            }
            lineStart = wordStart;
            lineEnd = wordEnd;
            lineWidth = word;
        }
        if (lineStart >= 0) sc.AddLine(lineStart, lineEnd, lineWidth);
        else sc.AddLine(start, start, 0);
        return overlong;
    }

    static bool IsDash(char c) => c is '-' or '–' or '—';

    /// <summary>
    /// A line may break after a dash only between two real pieces of at least three letters each, so
    /// a short joined word ("ATINGE-L!", "s-o") stays whole.
    /// </summary>
    static bool BreaksAfterDash(Scratch sc, int pieceStart, int dash, int end)
    {
        const int Shortest = 3;
        int before = 0, after = 0;
        for (int i = pieceStart; i < dash; i++) if (char.IsLetterOrDigit(sc.Chars[i])) before++;
        for (int i = dash + 1; i < end && sc.Chars[i] != ' ' && !IsDash(sc.Chars[i]); i++) if (char.IsLetterOrDigit(sc.Chars[i])) after++;
        return before >= Shortest && after >= Shortest;
    }

    static float Sum(Scratch sc, int start, int end)
    {
        float w = 0;
        for (int i = start; i < end; i++) w += sc.Advance[i];
        return w;
    }

    static float Widest(Scratch sc)
    {
        float w = 0;
        for (int i = 0; i < sc.Lines; i++) w = MathF.Max(w, sc.LineWidth[i]);
        return w;
    }
}

using System.Text;

namespace UpTheFlue.Platform.Text;

/// <summary>
/// The game's own font, regular and bold, painted at start-up from <see cref="GlyphData"/> into one atlas:
/// white glyphs with their coverage in alpha.
/// </summary>
public sealed class GameFont
{
    const int AtlasWidth = 2048;
    const int Gap = 2;

    // Kerning works on each glyph's ink margins, one per atlas pixel row from ProfileTop down.
    const int ProfileTop = 62;
    const int ProfileRows = 82;
    const float NoInk = 10f;
    const float KernTarget = 0.116f;  // the gap between two upright stems
    const float KernShare = 0.55f;    // how much of any extra gap is closed
    const float KernMost = 0.12f;
    const float KernLeast = 0.03f;    // closer than this, glyphs are pushed apart

    static readonly Lazy<GameFont> shared = new(() => new GameFont(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameFont Shared => shared.Value;

    public PixelImage Atlas { get; }

    /// <summary>How many smaller levels the atlas has below it (see <see cref="TakeMipmaps"/>).</summary>
    public int MipmapLevels { get; }

    // made with the atlas, on the thread that builds the font, so the first frame does not wait on the driver for them
    byte[]? mipmaps;
    public float EmSize { get; } = 64f;
    public float LineHeight { get; } = 1.24f;
    public float Ascent { get; } = 0.95f;

    // Glyphs by index, regular at 2k and bold at 2k + 1. Latin letters are found by code,
    // the few typographic signs above them through the map.
    const int Direct = 0x250;
    readonly Glyph[] glyphs;
    readonly float[] leftMargin, rightMargin;
    readonly bool[] kerns;
    readonly int[] direct = new int[Direct];
    readonly Dictionary<char, int> others = [];
    readonly int box;

    GameFont()
    {
        var chars = GlyphData.Glyphs.Keys.Order().ToArray();
        var faces = new[] { new GlyphShaper(GlyphData.Regular), new GlyphShaper(GlyphData.Bold) };
        float pxPerUnit = EmSize / GlyphData.UnitsPerEm;
        int count = chars.Length * 2;
        var bitmaps = new GlyphBitmap[count];
        var advances = new float[count];
        for (int i = 0; i < chars.Length; i++)
        {
            for (int f = 0; f < 2; f++)
            {
                var shape = faces[f].Shape(chars[i]);
                bitmaps[i * 2 + f] = GlyphShaper.Rasterize(shape, pxPerUnit);
                advances[i * 2 + f] = shape.Advance / GlyphData.UnitsPerEm;
            }
        }

        // Shelf packing, tallest first.
        var order = Enumerable.Range(0, count).OrderByDescending(k => bitmaps[k].Height).ToArray();
        var spot = new (int X, int Y)[count];
        int x = Gap, y = Gap, shelf = 0;
        foreach (int k in order)
        {
            var bmp = bitmaps[k];
            if (bmp.Width == 0) continue;
            if (x + bmp.Width + Gap > AtlasWidth)
            {
                x = Gap;
                y += shelf + Gap;
                shelf = 0;
            }
            spot[k] = (x, y);
            x += bmp.Width + Gap;
            shelf = Math.Max(shelf, bmp.Height);
        }
        int height = (y + shelf + Gap + 3) / 4 * 4;

        Atlas = new PixelImage(AtlasWidth, height);
        var rgba = Atlas.Rgba;
        // White everywhere, so filtering at glyph edges never pulls in a dark fringe.
        for (int i = 0; i < rgba.Length; i += 4) rgba[i] = rgba[i + 1] = rgba[i + 2] = 255;
        for (int k = 0; k < count; k++)
        {
            var bmp = bitmaps[k];
            for (int row = 0; row < bmp.Height; row++)
            {
                int dst = ((spot[k].Y + row) * AtlasWidth + spot[k].X) * 4 + 3;
                for (int col = 0; col < bmp.Width; col++, dst += 4) rgba[dst] = bmp.Alpha[row * bmp.Width + col];
            }
        }
        Atlas.Touch();
        mipmaps = Mipmaps.Chain(rgba, AtlasWidth, height, out int levels);
        MipmapLevels = levels;

        glyphs = new Glyph[count];
        leftMargin = new float[count * ProfileRows];
        rightMargin = new float[count * ProfileRows];
        kerns = new bool[count];
        Array.Fill(direct, -1);
        for (int k = 0; k < count; k++)
        {
            var bmp = bitmaps[k];
            glyphs[k] = new Glyph(spot[k].X, spot[k].Y, bmp.Width, bmp.Height, bmp.Left / EmSize, -bmp.Top / EmSize, advances[k]);
            Profile(bmp, advances[k], k);
            // Figures keep one width so counting scores stand still.
            kerns[k] = !char.IsAsciiDigit(chars[k / 2]);
        }
        for (int i = 0; i < chars.Length; i++)
        {
            if (chars[i] < Direct) direct[chars[i]] = i;
            else others[chars[i]] = i;
        }
        box = others[GlyphData.Box];
    }

    /// <summary>
    /// The atlas's smaller levels, one after another, for its texture: small text is drawn well below the
    /// atlas's size and would shimmer without them. The first caller takes the ones made with the atlas
    /// (the texture holds them after that); a later one gets them made again.
    /// </summary>
    public byte[] TakeMipmaps() => Interlocked.Exchange(ref mipmaps, null) ?? Mipmaps.Chain(Atlas.Rgba, Atlas.Width, Atlas.Height, out _);

    void Profile(GlyphBitmap bmp, float advance, int k)
    {
        int at = k * ProfileRows;
        Array.Fill(leftMargin, NoInk, at, ProfileRows);
        Array.Fill(rightMargin, NoInk, at, ProfileRows);
        for (int row = 0; row < bmp.Height; row++)
        {
            int r = ProfileTop - bmp.Top + row;
            if ((uint)r >= ProfileRows) continue;
            int first = -1, last = -1;
            for (int col = 0; col < bmp.Width; col++)
            {
                if (bmp.Alpha[row * bmp.Width + col] == 0) continue;
                if (first < 0) first = col;
                last = col;
            }
            if (first < 0) continue;
            // The edge pixel's coverage tells where inside it the edge runs.
            float edgeLeft = first + 1 - bmp.Alpha[row * bmp.Width + first] / 255f;
            float edgeRight = last + bmp.Alpha[row * bmp.Width + last] / 255f;
            leftMargin[at + r] = (bmp.Left + edgeLeft) / EmSize;
            rightMargin[at + r] = advance - (bmp.Left + edgeRight) / EmSize;
        }
    }

    /// <summary>The glyph for c; for a character the font lacks, false and the box glyph.</summary>
    public bool TryGetGlyph(char c, bool bold, out Glyph g)
    {
        int k = IndexOf(c, bold);
        g = glyphs[k < 0 ? box * 2 + (bold ? 1 : 0) : k];
        return k >= 0;
    }

    /// <summary>Index of the glyph for c in the given face, or -1.</summary>
    internal int IndexOf(char c, bool bold)
    {
        int i = c < Direct ? direct[c] : others.GetValueOrDefault(c, -1);
        return i < 0 ? -1 : i * 2 + (bold ? 1 : 0);
    }

    internal int BoxIndex(bool bold) => box * 2 + (bold ? 1 : 0);

    internal ref readonly Glyph GlyphAt(int index) => ref glyphs[index];

    /// <summary>
    /// Change of advance between two glyphs, in em: where their facing edges leave more room than two upright
    /// stems would (To, AV, LT, r.), part of the extra room is closed; where they nearly touch, they part.
    /// </summary>
    internal float Kern(int left, int right)
    {
        if (!kerns[left] || !kerns[right]) return 0;
        float gap = NoInk;
        int a = left * ProfileRows, b = right * ProfileRows;
        for (int r = 0; r < ProfileRows; r++)
        {
            float facing = rightMargin[a + r], leading = leftMargin[b + r];
            if (facing < NoInk && leading < NoInk) gap = MathF.Min(gap, facing + leading);
        }
        if (gap >= NoInk) return 0;
        if (gap < KernLeast) return KernLeast - gap;
        return -MathF.Min(KernMost, MathF.Max(0, gap - KernTarget) * KernShare);
    }

    /// <summary>Width in pixels of the widest line, with &lt;b&gt; markup read as bold and not measured.</summary>
    public float MeasureWidth(string text, float sizePx)
    {
        float widest = 0, line = 0;
        bool bold = false;
        int previous = -1;
        for (int i = 0; i < text.Length; i++)
        {
            int tag = Markup.TagAt(text, i, ref bold);
            if (tag > 0)
            {
                i += tag - 1;
                continue;
            }
            char c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0;
                previous = -1;
                continue;
            }
            if (Markup.IsSilent(c)) continue;
            int k = IndexOf(Markup.Normalise(c), bold);
            if (k < 0) k = BoxIndex(bold);
            if (previous >= 0) line += Kern(previous, k);
            line += glyphs[k].Advance;
            previous = k;
        }
        return MathF.Max(widest, line) * sizePx;
    }

    /// <summary>The characters of text the font cannot draw, each once, in order of first use.
    /// Line breaks and markup are fine.</summary>
    public static string MissingCharacters(string text)
    {
        var missing = new StringBuilder();
        foreach (char c in text)
        {
            if (c == '\n' || Markup.IsSilent(c) || GlyphData.Glyphs.ContainsKey(Markup.Normalise(c))) continue;
            if (missing.ToString().IndexOf(c) < 0) missing.Append(c);
        }
        return missing.ToString();
    }
}

using UpTheFlue.Platform;
using UpTheFlue.Platform.Text;
using Xunit;

namespace UpTheFlue.Tests;

public class FontTests
{
    static readonly GameFont Font = GameFont.Shared;

    static string Range(int from, int to) => new(Enumerable.Range(from, to - from + 1).Select(c => (char)c).ToArray());

    // Letters each game language needs, upper and lower case, plus its punctuation.
    [Theory]
    [InlineData("english", "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789.,:;!?'\"()-–—…‘’“”•€™")]
    [InlineData("slovak", "ÁÄČĎÉÍĹĽŇÓÔŔŠŤÚÝŽáäčďéíĺľňóôŕšťúýž„“")]
    [InlineData("czech", "ÁČĎÉĚÍŇÓŘŠŤÚŮÝŽáčďéěíňóřšťúůýž„“")]
    [InlineData("spanish", "ÁÉÍÑÓÚÜáéíñóúü¡¿«»")]
    [InlineData("portuguese", "ÀÁÂÃÇÉÊÍÓÔÕÚàáâãçéêíóôõú«»ºª")]
    [InlineData("italian", "ÀÈÉÌÍÎÒÓÙÚàèéìíîòóùú«»")]
    [InlineData("norwegian", "ÆØÅæøåÉéÒòÓóÔô«»")]
    [InlineData("romanian", "ĂÂÎȘȚăâîșțŞşŢţ„”«»")]
    [InlineData("german", "ÄÖÜäöüß„“‚‘»«")]
    public void EveryLetterOfEachLanguageIsDrawable(string language, string letters)
    {
        Assert.True(GameFont.MissingCharacters(letters) == "", $"{language} lacks: {GameFont.MissingCharacters(letters)}");
    }

    [Fact]
    public void EveryPromisedRangeIsDrawableInBothFacesWithInk()
    {
        string all = Range(32, 126) + Range(160, 255) + Range(256, 383) + Range(0x218, 0x21B) + "‘’“”„–—…•€™";
        Assert.Equal("", GameFont.MissingCharacters(all));
        foreach (char c in all)
        {
            foreach (bool bold in new[] { false, true })
            {
                Assert.True(Font.TryGetGlyph(c, bold, out var g), $"U+{(int)c:X4}");
                Assert.True(g.Advance > 0, $"U+{(int)c:X4} has no advance");
                if (c is ' ' or '\u00A0') continue;
                Assert.True(InkOf(g) > 0, $"U+{(int)c:X4} bold={bold} is blank");
            }
        }
    }

    [Theory]
    [InlineData("Ahoj 中文 😀", "中文\uD83D\uDE00")]
    [InlineData("Ω Ω ж", "Ωж")]
    [InlineData("<b>fine</b>\nline\r\n", "")]
    public void MissingCharactersNamesEachUndrawableCharacterOnce(string text, string expected)
    {
        Assert.Equal(expected, GameFont.MissingCharacters(text));
    }

    [Theory]
    [InlineData("acute and grave", "éeíıýyĺlŕrÁAŃNÓOàaÈEòo")]
    [InlineData("caron", "čcďděeňnřršsťtžzľlĽLČCĎDŘRŤT")]
    [InlineData("ring, breve, circumflex", "ůuŮUåaÅAăaĂAâaîıÎIôoÔO")]
    [InlineData("comma below, cedilla, ogonek", "șsȘSțtȚTçcÇCşsąaĄAęeĘEųuĢG")]
    [InlineData("tilde, diaeresis, double acute, dot", "ãañnÑNõoäaÖOüuŐOűużzĖE")]
    [InlineData("strokes", "øoØOłlŁLđdĐDĦHŧtŦT")]
    public void AccentedLettersDifferFromTheirBase(string marks, string pairs)
    {
        for (int i = 0; i < pairs.Length; i += 2)
        {
            foreach (bool bold in new[] { false, true })
            {
                Font.TryGetGlyph(pairs[i], bold, out var accented);
                Font.TryGetGlyph(pairs[i + 1], bold, out var plain);
                Assert.True(InkOf(accented) > InkOf(plain) + 20,
                    $"{pairs[i]} should carry more ink than {pairs[i + 1]} (bold={bold})");
                Assert.False(SamePixels(accented, plain), $"{pairs[i]} draws like {pairs[i + 1]} ({marks})");
            }
        }
    }

    [Theory]
    [InlineData("HRAŤ ZNOVA")]
    [InlineData("Skóre: 42")]
    [InlineData("minimum")]
    [InlineData("ÆØÅ ß ș ț")]
    public void BoldIsWiderThanRegular(string text)
    {
        float regular = Font.MeasureWidth(text, 40), bold = Font.MeasureWidth("<b>" + text + "</b>", 40);
        Assert.True(bold > regular * 1.05f, $"bold {bold} vs regular {regular}");
        foreach (char c in text.Where(char.IsLetter))
        {
            Font.TryGetGlyph(c, false, out var r);
            Font.TryGetGlyph(c, true, out var b);
            Assert.True(b.Advance > r.Advance && InkOf(b) > InkOf(r), $"{c}");
        }
    }

    [Theory]
    [InlineData('x')]
    [InlineData('n')]
    [InlineData('H')]
    [InlineData('E')]
    [InlineData('l')]
    public void BothFacesStandOnTheSameLines(char c)
    {
        // The fatter pen grows inwards, so baseline, x-height and cap height do not move with the weight.
        Font.TryGetGlyph(c, false, out var r);
        Font.TryGetGlyph(c, true, out var b);
        Assert.Equal(r.OffsetY, b.OffsetY, 3);
        Assert.Equal(r.OffsetY * Font.EmSize + r.Height, b.OffsetY * Font.EmSize + b.Height, 3);
    }

    [Fact]
    public void FiguresShareOneAdvanceSoScoresDoNotWobble()
    {
        foreach (bool bold in new[] { false, true })
        {
            Font.TryGetGlyph('0', bold, out var zero);
            for (char c = '1'; c <= '9'; c++)
            {
                Font.TryGetGlyph(c, bold, out var g);
                Assert.Equal(zero.Advance, g.Advance, 5);
            }
        }
        Assert.Equal(Font.MeasureWidth("1111", 50), Font.MeasureWidth("4747", 50), 3);
    }

    [Theory]
    [InlineData("To", true)]
    [InlineData("AV", true)]
    [InlineData("LT", true)]
    [InlineData("nn", false)]
    [InlineData("HH", false)]
    public void KerningClosesOnlyGapsThatAreTooWide(string pair, bool tighter)
    {
        float apart = Font.MeasureWidth(pair[..1], 100) + Font.MeasureWidth(pair[1..], 100);
        float together = Font.MeasureWidth(pair, 100);
        if (tighter) Assert.True(together < apart - 3, $"{pair}: {together} vs {apart}");
        else Assert.Equal(apart, together, 2);
    }

    [Fact]
    public void GlyphsDoNotOverlapInTheAtlas()
    {
        var rects = new List<(int X, int Y, int W, int H, char C)>();
        foreach (char c in Range(32, 383) + "ȘșȚț‘’“”„–—…•€™\uFFFD")
        {
            foreach (bool bold in new[] { false, true })
            {
                if (!Font.TryGetGlyph(c, bold, out var g) || g.Width == 0) continue;
                Assert.True(g.AtlasX >= 0 && g.AtlasY >= 0 && g.AtlasX + g.Width <= Font.Atlas.Width && g.AtlasY + g.Height <= Font.Atlas.Height);
                rects.Add((g.AtlasX, g.AtlasY, g.Width, g.Height, c));
            }
        }
        for (int i = 0; i < rects.Count; i++)
        {
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i], rects[j]);
                bool overlap = a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
                Assert.False(overlap, $"{a.C} and {b.C} share atlas pixels");
            }
        }
    }

    [Fact]
    public void LongTextWrapsIntoTheBox()
    {
        const string text = "Tip: tap the rat before it gets you, and jump over the ice in the chimney!";
        var block = TextLayout.Layout(text, 40, 300, 400, TextAlignment.Left, wrap: true, shrinkToFit: false, minSizePx: 16);
        Assert.True(block.LineCount >= 3);
        Assert.True(block.Fits);
        Assert.Equal(40, block.SizePx);
        Assert.True(block.Width <= 300);
        Assert.True(block.Height <= 400);
        Assert.Equal(text.Count(c => c != ' '), block.Count);
        foreach (var g in block.Glyphs)
        {
            // Ink may overhang the pen by a pixel or two, never by a whole letter.
            Assert.InRange(g.X, -4, 300);
            Assert.InRange(g.X + g.Width, 0, 304);
        }
        float lineStep = Font.LineHeight * 40;
        float spread = block.Glyphs.ToArray().Max(g => g.Y) - block.Glyphs.ToArray().Min(g => g.Y);
        Assert.True(spread >= (block.LineCount - 1) * lineStep - 20, "each line should sit a line lower");

        var oneLine = TextLayout.Layout(text, 40, 300, 400, TextAlignment.Left, wrap: false, shrinkToFit: false, minSizePx: 16);
        Assert.Equal(1, oneLine.LineCount);
        Assert.False(oneLine.Fits);
    }

    [Fact]
    public void ShrinkToFitMakesALongWordFitWithoutSplittingIt()
    {
        const string word = "Nejneobhospodařovávatelnějšími";
        var shrunk = TextLayout.Layout(word, 80, 300, 200, TextAlignment.Center, wrap: true, shrinkToFit: true, minSizePx: 8);
        Assert.True(shrunk.Fits);
        Assert.Equal(1, shrunk.LineCount);
        Assert.True(shrunk.SizePx < 80);
        Assert.True(shrunk.Width <= 300);
        // Small steps: one more step up would not have fitted.
        Assert.True(Font.MeasureWidth(word, shrunk.SizePx / 0.9f) > 300);

        var split = TextLayout.Layout(word, 80, 300, 200, TextAlignment.Center, wrap: true, shrinkToFit: false, minSizePx: 8);
        Assert.True(split.LineCount > 1);
        Assert.False(split.Fits);
        Assert.Equal(word.Length, split.Count);
    }

    [Fact]
    public void ShrinkToFitStopsAtTheSmallestSize()
    {
        string text = string.Concat(Enumerable.Repeat("Už odchádzaš z komína? ", 30));
        var block = TextLayout.Layout(text, 60, 200, 100, TextAlignment.Left, wrap: true, shrinkToFit: true, minSizePx: 20);
        Assert.Equal(20, block.SizePx);
        Assert.False(block.Fits);
    }

    [Fact]
    public void BoldMarkupIsNotDrawnAsText()
    {
        var plain = TextLayout.Layout("Hi you", 40, 500, 100, TextAlignment.Left, false, false, 16);
        var marked = TextLayout.Layout("<b>Hi</b> you", 40, 500, 100, TextAlignment.Left, false, false, 16);
        Assert.Equal(plain.Count, marked.Count);
        Font.TryGetGlyph('H', true, out var boldH);
        Assert.Equal((boldH.AtlasX, boldH.AtlasY), (marked.Glyphs[0].AtlasX, marked.Glyphs[0].AtlasY));
        Font.TryGetGlyph('y', false, out var y);
        Assert.Equal((y.AtlasX, y.AtlasY), (marked.Glyphs[2].AtlasX, marked.Glyphs[2].AtlasY));
        Assert.True(Font.MeasureWidth("<b>Hi</b> you", 40) > Font.MeasureWidth("Hi you", 40));

        // Tags it does not know are shown as they are.
        var unknown = TextLayout.Layout("<i>Hi</i>", 40, 500, 100, TextAlignment.Left, false, false, 16);
        Assert.Equal("<i>Hi</i>".Length, unknown.Count);
    }

    [Fact]
    public void UnknownCharactersDrawAsTheBox()
    {
        Assert.False(Font.TryGetGlyph('中', false, out var g));
        Font.TryGetGlyph('\uFFFD', false, out var box);
        Assert.Equal(box, g);
        var block = TextLayout.Layout("a中😀", 40, 500, 100, TextAlignment.Left, true, false, 16);
        Assert.Equal(4, block.Count);
        Assert.Equal((box.AtlasX, box.AtlasY), (block.Glyphs[1].AtlasX, block.Glyphs[1].AtlasY));
        Assert.True(Font.MeasureWidth("a中", 40) > Font.MeasureWidth("a", 40));
    }

    [Theory]
    [InlineData(TextAlignment.Left, 0f)]
    [InlineData(TextAlignment.Center, 0.5f)]
    [InlineData(TextAlignment.Right, 1f)]
    public void LinesAlignInTheBox(TextAlignment align, float share)
    {
        var left = TextLayout.Layout("Pause\nMenu", 40, 600, 200, TextAlignment.Left, true, false, 16);
        var block = TextLayout.Layout("Pause\nMenu", 40, 600, 200, align, true, false, 16);
        Assert.Equal(2, block.LineCount);
        float pause = Font.MeasureWidth("Pause", 40), menu = Font.MeasureWidth("Menu", 40);
        Assert.InRange(block.Glyphs[0].X - left.Glyphs[0].X, (600 - pause) * share - 1, (600 - pause) * share + 1);
        Assert.InRange(block.Glyphs[5].X - left.Glyphs[5].X, (600 - menu) * share - 1, (600 - menu) * share + 1);
        Assert.True(block.Glyphs[5].Y > block.Glyphs[0].Y + 30);
    }

    [Fact]
    public void LayingOutAgainIntoTheSameBlockHardlyAllocates()
    {
        const string text = "<b>ZDIEĽAŤ SKÓRE</b>\nTip: ťukni na potkana, kým ťa nedostane!";
        var block = TextLayout.Layout(text, 40, 320, 300, TextAlignment.Center, true, true, 16);
        var first = block.Glyphs.ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var again = TextLayout.Layout(text, 40, 320, 300, TextAlignment.Center, true, true, 16, block);
        long spent = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Same(block, again);
        Assert.Equal(first, again.Glyphs.ToArray());
        Assert.True(spent < 512, $"{spent} bytes");
    }

    static int InkOf(Glyph g)
    {
        int sum = 0;
        var rgba = Font.Atlas.Rgba;
        for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
            for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
                sum += rgba[(y * Font.Atlas.Width + x) * 4 + 3];
        return sum / 255;
    }

    static bool SamePixels(Glyph a, Glyph b)
    {
        if (a.Width != b.Width || a.Height != b.Height) return false;
        var rgba = Font.Atlas.Rgba;
        for (int y = 0; y < a.Height; y++)
            for (int x = 0; x < a.Width; x++)
                if (rgba[((a.AtlasY + y) * Font.Atlas.Width + a.AtlasX + x) * 4 + 3] != rgba[((b.AtlasY + y) * Font.Atlas.Width + b.AtlasX + x) * 4 + 3])
                    return false;
        return true;
    }
}

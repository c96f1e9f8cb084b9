/*
 * Lays out strings with the fonts FontFixture opened and checks the resulting TextBlock: the face
 * of each run, glyph ids and positions, line breaks, alignment and baseline. Where those numbers
 * cannot show the result, the block goes on to TextRasterizer, and InkTop and InkBottom read the
 * bitmap's alpha bytes. The shaper is shared by the tests of the class, so each test passes its
 * own TextStyle and mostly compares blocks from that same shaper with each other instead of with
 * fixed pixel values.
 */
using System.Text;
using Quorvel.Desktop.Text;
using SkiaSharp;

namespace Quorvel.Desktop.Tests.Text;

public sealed class TextShaperTests : IClassFixture<FontFixture>
{
    private readonly FontFixture _fx;

    public TextShaperTests(FontFixture fx)
    {
        _fx = fx;
    }

    [Theory]
    [MemberData(nameof(LanguageSamples.Rows), MemberType = typeof(LanguageSamples))]
    public void EveryLanguageDrawsWithoutMissingGlyphs(string language, string text)
    {
        TextBlock block = _fx.Shaper.Layout(text, new TextStyle(32, Language: language));
        TextBitmap bitmap = TextRasterizer.Rasterize(block);
        DumpIfAsked(language, bitmap);

        Assert.Equal(0, block.MissingCharacters);
        Assert.Single(block.Lines);
        // Glyph id 0 is what a font draws for a character it lacks, so the glyphs are searched for
        // it as well as trusting the shaper's own count.
        Assert.All(block.Lines[0].Runs, r => Assert.DoesNotContain((ushort)0, r.Glyphs));

        // Every letter at 32 px leaves well over 50 pixels of ink; blank output or dots do not.
        int letters = text.Count(char.IsLetter);
        Assert.True(bitmap.InkPixels > 50 * letters, $"{language}: {bitmap.InkPixels} pixels of ink for {letters} letters");
    }

    [Fact]
    public void AHugeTextIsCutToASaneSizeAndDrawn()
    {
        // A damaged table cell of megabytes: without the cut its bitmap alone would be gigabytes.
        string huge = string.Concat(Enumerable.Repeat("Quorvel 🎵 ", 5_000_000 / 10));

        // The repeated piece is 11 UTF-16 units, the note being a surrogate pair, so 500,000
        // copies make 5.5 million units.
        TextBlock block = _fx.Shaper.Layout(huge, new TextStyle(28, 1000));
        TextBitmap bitmap = TextRasterizer.Rasterize(block);

        int laidOut = block.Lines.Sum(l => l.Runs.Sum(r => r.Glyphs.Length));
        // The lower bound rules out a text cut to almost nothing; the upper one allows a single
        // glyph beyond MaxCharacters.
        Assert.InRange(laidOut, 100, TextShaper.MaxCharacters + 1);
        // The cast to long keeps the product from overflowing. 64 << 20 is 67,108,864 pixels, or
        // 256 MiB at four bytes each.
        Assert.True((long)bitmap.Width * bitmap.Height < 64L << 20, $"{bitmap.Width}×{bitmap.Height} pixels");
        Assert.True(bitmap.InkPixels > 0);
    }

    [Theory]
    [InlineData("ChineseSimplified", FontLibrary.ChineseSimplified)]
    [InlineData("ChineseTraditional", FontLibrary.ChineseTraditional)]
    [InlineData("Japanese", FontLibrary.Japanese)]
    [InlineData(null, FontLibrary.ChineseSimplified)]
    public void SharedHanCharactersTakeTheFaceOfTheirLanguage(string? language, string expectedFace)
    {
        // Chinese and Japanese both use these two characters, so only the language can decide, and
        // a null language gives the Simplified face. Both must also land in one run.
        TextBlock block = _fx.Shaper.Layout("中文", new TextStyle(24, Language: language));

        Assert.Equal(expectedFace, Assert.Single(block.Lines[0].Runs).Face.Name);
    }

    [Theory]
    [InlineData("ビート", FontLibrary.Japanese)]
    [InlineData("비트", FontLibrary.Korean)]
    [InlineData("開始遊戲", FontLibrary.ChineseTraditional)]
    public void WithoutALanguageTheScriptPicksTheFace(string text, string expectedFace)
    {
        // The third text is all Han, like 中文, which gets the Simplified face when no language is
        // set; here the choice has to follow from the characters themselves.
        TextBlock block = _fx.Shaper.Layout(text, new TextStyle(24));

        Assert.Equal(expectedFace, Assert.Single(block.Lines[0].Runs).Face.Name);
    }

    [Fact]
    public void RunsOfDifferentFontsShareOneBaseline()
    {
        // Five scripts in one line, Latin, Han, Thai, Hangul and an Arabic presentation form,
        // hence the five or more distinct faces expected below.
        TextBlock block = _fx.Shaper.Layout("Play 开始 ผสม 비트 \uFEE3", new TextStyle(30));

        TextLine line = Assert.Single(block.Lines);
        Assert.True(line.Runs.Select(r => r.Face.Name).Distinct().Count() >= 5);

        // The first glyph of each run is a base letter (no mark offset), so it stands on the baseline.
        Assert.All(line.Runs, r => Assert.Equal(line.Baseline, r.Positions[0].Y, 3));

        // The line is tall enough for the tallest face: the CJK ascent, not only Latin's.
        FontFace cjk = _fx.Fonts.Get(FontLibrary.ChineseSimplified);
        // Ascent is given for a font size of 1, so it is scaled by the 30 of the style; 0.01
        // absorbs float rounding.
        Assert.True(line.Baseline >= cjk.Ascent * 30 - 0.01f);
    }

    [Fact]
    public void ThaiMarksStackOnTheirBaseWithoutAdvancing()
    {
        var style = new TextStyle(48, Language: "Thai");
        // The bare consonant is the yardstick: the same letter follows with a vowel sign, then
        // with a vowel sign and a tone mark.
        float baseWidth = _fx.Shaper.Layout("ก", style).Width;
        TextBlock vowel = _fx.Shaper.Layout("กี", style);
        TextBlock stacked = _fx.Shaper.Layout("กี่", style);

        // Marks take no room of their own: no gap opens after the letter.
        Assert.Equal(baseWidth, vowel.Width, 2);
        Assert.Equal(baseWidth, stacked.Width, 2);

        // The tone mark goes above the vowel instead of on top of it.
        int vowelTop = InkTop(TextRasterizer.Rasterize(vowel));
        int stackedTop = InkTop(TextRasterizer.Rasterize(stacked));
        // Rows count downwards, so a smaller number is higher: with the vowel's top at row 20 the
        // tone mark must start at row 16 or above. This relies on both bitmaps having their
        // baseline on the same row.
        Assert.True(stackedTop < vowelTop - 3, $"tone mark top {stackedTop}, vowel top {vowelTop}");
    }

    [Fact]
    public void ArabicInDisplayOrderIsDrawnLeftToRightUnchanged()
    {
        string text = LanguageSamples.ArabicDisplayOrder;
        TextBlock block = _fx.Shaper.Layout(text, new TextStyle(32, Language: "Arabic"));

        FontFace arabic = _fx.Fonts.Get(FontLibrary.Arabic);
        GlyphRun run = Assert.Single(block.Lines[0].Runs);
        Assert.Same(arabic, run.Face);
        // The expected glyphs are looked up one code point at a time in string order, with no
        // joining or reordering. Text already in display order would be garbled if the shaper
        // reversed it again.
        var expected = text.EnumerateRunes().Select(r => arabic.Shaper.TryGetGlyph(r.Value, out uint g) ? (ushort)g : (ushort)0).ToArray();
        Assert.Equal(expected, run.Glyphs);
        // Strictly rising X shows that the first glyph is the leftmost and that no two share a
        // place, which the glyph ids alone would not reveal.
        for (int i = 1; i < run.Positions.Length; i++)
        {
            Assert.True(run.Positions[i].X > run.Positions[i - 1].X, $"glyph {i} is left of glyph {i - 1}");
        }
    }

    [Fact]
    public void DecomposedVietnameseMeetsThePrecomposedGlyphs()
    {
        const string composed = "Tiếng Việt";
        // FormD splits a letter such as ế into e and two combining marks; the shaper has to reach
        // the same glyph ids from those three code points as from the single one.
        string decomposed = composed.Normalize(NormalizationForm.FormD);
        var style = new TextStyle(32);

        GlyphRun a = Assert.Single(_fx.Shaper.Layout(composed, style).Lines[0].Runs);
        GlyphRun b = Assert.Single(_fx.Shaper.Layout(decomposed, style).Lines[0].Runs);

        Assert.Equal(a.Glyphs, b.Glyphs);
    }

    [Theory]
    [InlineData("first\nsecond", new[] { "first", "second" })]
    [InlineData("a\r\n\nb", new[] { "a", "", "b" })]
    public void LineBreaksStartNewLines(string text, string[] expected)
    {
        TextBlock block = _fx.Shaper.Layout(text, new TextStyle(20));

        // Start and End index block.Text. In the second case \r\n counts as one break and the \n
        // after it as another, so an empty line stands between a and b and still takes its full
        // height.
        Assert.Equal(expected, block.Lines.Select(l => block.Text[l.Start..l.End]).ToArray());
        Assert.Equal(block.LineHeight * expected.Length, block.Height, 3);
    }

    [Theory]
    [InlineData("one two three four five six seven", 120f, 3)]
    [InlineData("Supercalifragilisticexpialidocious", 60f, 5)]
    [InlineData("混合节拍，开始游戏！再来一次。", 70f, 4)]
    [InlineData("ผสมจังหวะ เล่นเลย น้ำ ผู้ กี่ปี", 90f, 3)]
    public void WrappedLinesAreFullAndFitTheWidth(string text, float wrap, int minLines)
    {
        TextBlock block = _fx.Shaper.Layout(text, new TextStyle(20, WrapWidth: wrap));

        Assert.True(block.Lines.Count >= minLines, $"{block.Lines.Count} lines");
        // Wrapping may not drop anything: a space at a break still belongs to the range of one of
        // the lines.
        Assert.Equal(text, string.Concat(block.Lines.Select(l => block.Text[l.Start..l.End])));
        for (int i = 0; i < block.Lines.Count; i++)
        {
            TextLine line = block.Lines[i];
            string content = block.Text[line.Start..line.End];
            Assert.True(line.Width <= wrap + 0.01f, $"line \"{content}\" is {line.Width} px");
            Assert.False("，。！、".Contains(content[0]), $"line \"{content}\" starts with closing punctuation");
            // A break before a Thai vowel sign or tone mark would tear it from its letter, and one
            // before a low surrogate would split a pair.
            Assert.False(content.Length > 0 && char.IsLowSurrogate(content[0]) || content.Length > 0 && char.GetUnicodeCategory(content[0]) == System.Globalization.UnicodeCategory.NonSpacingMark, $"line \"{content}\" starts inside a character");
            // The last line may be short, as nothing follows that could have filled it.
            if (i + 1 < block.Lines.Count)
            {
                // Greedy: the next line's first piece would not have fitted on this one.
                TextBlock joined = _fx.Shaper.Layout(content + FirstPiece(content, block.Text[block.Lines[i + 1].Start..]), new TextStyle(20));
                // No wrap width was given for joined, so its width is the unbroken length to hold
                // against the limit.
                Assert.True(joined.Width > wrap, $"line \"{content}\" had room for more");
            }
        }
    }

    // The smallest piece the breaker may move up a line: a word, a CJK character with the punctuation
    // that must stay with it, or one character when the line ended inside an overlong word.
    private static string FirstPiece(string line, string rest)
    {
        // The CJK blocks begin at U+2E80; Latin and Thai lie below it and go on to the rule for
        // spaces.
        if (rest[0] >= 0x2E80)
        {
            int n = 1;
            // With a rest of "戏！再来" the piece is "戏！", because the mark may not start a line and
            // so has to move up together with its character.
            while (n < rest.Length && "，。！、".Contains(rest[n]))
            {
                n++;
            }

            return rest[..n];
        }

        int space = rest.IndexOf(' ');
        // A line without a space at its end was broken inside a run of letters, so one more
        // character is the test. After "one two " with "three four" to come, the piece is "three";
        // with no further space it is everything left.
        return !line.EndsWith(' ') ? rest[..1] : space < 0 ? rest : rest[..space];
    }

    [Theory]
    [InlineData(nameof(HorizontalAlign.Left), 0f)]
    [InlineData(nameof(HorizontalAlign.Center), 0.5f)]
    [InlineData(nameof(HorizontalAlign.Right), 1f)]
    public void ShorterLinesAreAlignedInsideTheBlock(string align, float factor)
    {
        var style = new TextStyle(20, Align: Enum.Parse<HorizontalAlign>(align));
        TextBlock block = _fx.Shaper.Layout("a long first line\nshort", style);

        TextLine longLine = block.Lines[0];
        TextLine shortLine = block.Lines[1];
        Assert.Equal(block.Width, longLine.Width, 3);
        // The free room times the factor: in a block 100 wide, a line of 40 starts at 0, 30 or 60.
        Assert.Equal((block.Width - shortLine.Width) * factor, shortLine.X, 3);
        // Glyph positions are in block coordinates, so they already contain the line's X; adding
        // it again when drawing would shift the text twice. The comparison is to the whole pixel
        // only.
        Assert.Equal(shortLine.X, shortLine.Runs[0].Positions[0].X, 0);
    }

    // A label is centred in its box by the block's height; every script must then stand on the
    // baseline an English label of the same size would, and no mark may leave the bitmap.
    [Theory]
    [InlineData("ตั้งค่า ฎุ ปู่")]
    [InlineData("設定を開く")]
    [InlineData("설정")]
    [InlineData("\uFEE3\uFEE0\uFEF4\uFE8E")]
    [InlineData("Play ตั้งค่า")]
    public void EveryScriptCentredInABoxStandsOnTheLatinBaseline(string text)
    {
        foreach (float size in new[] { 22f, 28f })
        {
            TextBlock latin = _fx.Shaper.Layout("Settings", new TextStyle(size));
            TextBlock other = _fx.Shaper.Layout(text, new TextStyle(size));

            // Centring a block puts its middle on the box's middle, so this distance decides where
            // the text stands: a baseline at 30 in a block 40 high lies 10 below the centre.
            float latinBelowCentre = latin.Lines[0].Baseline - latin.Height / 2;
            float otherBelowCentre = other.Lines[0].Baseline - other.Height / 2;
            Assert.True(Math.Abs(latinBelowCentre - otherBelowCentre) < 0.5f, $"{text} at {size}: baseline {otherBelowCentre:F2} px below the centre, Latin {latinBelowCentre:F2}");

            TextBitmap bitmap = TextRasterizer.Rasterize(other);
            // At least one row must stay free of ink at the top and at the bottom, or a mark may
            // have been cut off there.
            Assert.True(InkTop(bitmap) > 0 && InkBottom(bitmap) < bitmap.Height - 1, $"{text} at {size}: ink reaches the bitmap's edge");
        }
    }

    [Fact]
    public void CharactersNoFontHasAreCounted()
    {
        // The emoji is two UTF-16 units yet counts once, so the expected 2 is a count of
        // characters, not of chars.
        TextBlock block = _fx.Shaper.Layout("ok \U0001F600 \u16A0", new TextStyle(20));

        Assert.Equal(2, block.MissingCharacters);
    }

    /// <summary>
    /// Gives the first row, from the top, with a pixel of alpha above 64, so faint smoothing at an
    /// edge does not count as ink. A blank bitmap gives Height, one past the last row.
    /// </summary>
    private static int InkTop(TextBitmap bitmap)
    {
        for (int y = 0; y < bitmap.Height; y++)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                // Rows are packed with four bytes a pixel and alpha last: x 2, y 1 in a bitmap 10
                // wide is byte (10 + 2) * 4 + 3 = 51.
                if (bitmap.Rgba[(y * bitmap.Width + x) * 4 + 3] > 64)
                {
                    return y;
                }
            }
        }

        return bitmap.Height;
    }

    /// <summary>
    /// Searches upwards and accepts any alpha above 0, so even the faintest edge pixel counts. A
    /// blank bitmap gives -1.
    /// </summary>
    private static int InkBottom(TextBitmap bitmap)
    {
        for (int y = bitmap.Height - 1; y >= 0; y--)
        {
            for (int x = 0; x < bitmap.Width; x++)
            {
                if (bitmap.Rgba[(y * bitmap.Width + x) * 4 + 3] > 0)
                {
                    return y;
                }
            }
        }

        return -1;
    }

    /// <summary>
    /// Writes the bitmap as a PNG named after the language into the folder set in
    /// QUORVEL_TEXT_DUMP, for looking at by eye. Without that variable it does nothing, so an
    /// ordinary run leaves no images.
    /// </summary>
    private static void DumpIfAsked(string name, TextBitmap bitmap)
    {
        string? dir = Environment.GetEnvironmentVariable("QUORVEL_TEXT_DUMP");
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        Directory.CreateDirectory(dir);
        // Tells Skia how to read the bytes: red, green, blue, alpha, with the colours not
        // multiplied by alpha.
        var info = new SKImageInfo(bitmap.Width, bitmap.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, bitmap.Rgba);
        using SKData png = image.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(Path.Combine(dir, name + ".png"), png.ToArray());
    }
}

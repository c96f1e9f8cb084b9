using System.Text.RegularExpressions;
using Quorvel.Engine.Shaping;

namespace Quorvel.Engine.Tests.Shaping;

public sealed class ArabicShaperTests
{
    // Expected strings are written by hand from the Unicode character names of the presentation
    // forms (LAM INITIAL FORM and so on), in display order: the right end of the word comes last.
    [Theory]
    [InlineData("جاري التحميل", "\uFEDE\uFEF4\uFEE4\uFEA4\uFE98\uFEDF\uFE8D \uFEF1\uFEAD\uFE8E\uFE9F")] // dual, right-joining and isolated letters
    [InlineData("عادي", "\uFEF1\uFEA9\uFE8E\uFECB")]             // the game's "Normal"
    [InlineData("الكل", "\uFEDE\uFEDC\uFEDF\uFE8D")]             // the game's "All"
    [InlineData("بيت", "\uFE96\uFEF4\uFE91")]                // initial, medial, final
    [InlineData("دار", "\uFEAD\uFE8D\uFEA9")]                // right-joining letters never join the next one
    [InlineData("سلام", "\uFEE1\uFEFC\uFEB3")]               // lam-alef after a joining letter: final ligature
    [InlineData("لا", "\uFEFB")]                             // lam-alef alone: isolated ligature
    [InlineData("لأن", "\uFEE5\uFEF7")]                      // lam with hamza-alef
    [InlineData("بَب", "\uFE90\uFE91\u064E")]                // a fatha is transparent and stays on its letter
    [InlineData("لّا", "\uFEFB\u0651")]                      // a shadda between lam and alef moves behind the ligature
    [InlineData("بـ", "\u0640\uFE91")]                       // tatweel causes joining
    [InlineData("ب\u200Cب", "\uFE8F\u200C\uFE8F")]           // zero-width non-joiner breaks it
    public void LettersTakeTheirContextualFormsInDisplayOrder(string text, string expected)
    {
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));
    }

    // The expected line is written in display order, word by word: each Arabic word in it stands for
    // its own shaped form (words separated by spaces shape independently), everything else is literal.
    [Theory]
    // Sentences of the game's own language table first.
    [InlineData("جرّب Quorvel Tiles!", "!Quorvel Tiles جرّب")]
    [InlineData("هل تستمتع بـ Quorvel؟", "؟Quorvel بـ تستمتع هل")]
    [InlineData("لا يوجد اتصال بالشبكة. حاول مرة أخرى.", ".أخرى مرة حاول .بالشبكة اتصال يوجد لا")]
    [InlineData("نصيحة: أضف حتى ثمانية أصوات لتصنع أغنيتك!", "!أغنيتك لتصنع أصوات ثمانية حتى أضف :نصيحة")]
    [InlineData("لديك 25 نقطة", "نقطة 25 لديك")]
    [InlineData("العب Quorvel الآن", "الآن Quorvel العب")]
    [InlineData("افتح Quorvel Mix 2", "Quorvel Mix 2 افتح")]
    [InlineData("المستوى 12", "12 المستوى")]
    [InlineData("السعر 1,250.50 دولار", "دولار 1,250.50 السعر")]
    [InlineData("خصم 50%", "%50 خصم")]
    [InlineData("مرحبا (عالم)", "(عالم) مرحبا")]
    [InlineData("لديك {0} نقاط من {1}", "{1} من نقاط {0} لديك")]
    [InlineData("اضغط (OK) للمتابعة", "للمتابعة (OK) اضغط")]
    [InlineData("الإصدار 1.0.5 (Beta 2)", "(Beta 2) 1.0.5 الإصدار")]
    public void NumbersAndLatinKeepTheirReadingOrderAndBracketsMirror(string text, string displayWords)
    {
        string expected = Regex.Replace(displayWords, "[\u0600-\u06FF]+", m => ArabicShaper.Shape(m.Value));
        Assert.Equal(Hex(expected), Hex(ArabicShaper.Shape(text)));
    }

    [Fact]
    public void EachLineIsOrderedOnItsOwnAndLatinOnlyTextIsUntouched()
    {
        Assert.Equal(ArabicShaper.Shape("بيت") + "\n" + ArabicShaper.Shape("دار"), ArabicShaper.Shape("بيت\nدار"));
        Assert.Equal("Level 3 (beta)", ArabicShaper.Shape("Level 3 (beta)"));
        Assert.Equal("", ArabicShaper.Shape(null));
    }

    [Theory]
    [InlineData('\u0621', 'U')]
    [InlineData('\u0627', 'R')]
    [InlineData('\u0628', 'D')]
    [InlineData('\u0640', 'C')]
    [InlineData('\u064E', 'T')]
    [InlineData('\u06CC', 'D')]
    [InlineData('\u200D', 'C')]
    [InlineData('a', 'U')]
    [InlineData('\u0301', 'T')]
    public void JoiningTypesComeFromTheUnicodeData(char c, char expected) => Assert.Equal(expected, ArabicShaper.JoiningType(c));

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}

public sealed class BidiConformanceTests
{
    // Cases of the Unicode bidi conformance file for right-to-left paragraphs: the line in display
    // order must be the code points in the file's visual order, mirrored where the level is odd.
    [Fact]
    public void DisplayOrderMatchesTheUnicodeConformanceCases()
    {
        using Stream stream = typeof(BidiConformanceTests).Assembly.GetManifestResourceStream("BidiCharacterTest.excerpt.txt")!;
        using var reader = new StreamReader(stream);
        var failures = new List<string>();
        int cases = 0;
        for (string? line = reader.ReadLine(); line != null; line = reader.ReadLine())
        {
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }

            string[] fields = line.Split(';');
            string text = string.Concat(fields[0].Split(' ').Select(h => (char)Convert.ToInt32(h, 16)));
            string[] levels = fields[3].Split(' ');
            string expected = string.Concat(fields[4].Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse)
                .Select(i => int.Parse(levels[i]) % 2 == 1 ? ArabicShaper.Mirror(text[i]) : text[i]));
            cases++;
            if (BidiLine.ToDisplayOrder(text) != expected)
            {
                failures.Add(fields[0]);
            }
        }

        Assert.True(cases > 300, $"only {cases} cases read");
        Assert.Empty(failures);
    }
}

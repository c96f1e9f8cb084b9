/*
 * Pins down how QuorvelTableParser turns tab-separated text into arrays of records or into a grid,
 * and how TableUtil splits list cells. Most tests hand text straight to ParseText or ParseValue;
 * those that read by table name first put the text into an in-memory source, which the constructor
 * installs in the static QuorvelTableParser.TextSource and Dispose takes out again. Columns bind
 * to the public fields of Row, so header strings and field names must agree exactly. CultureScope
 * surrounds the culture cases, because integer and list cells follow the current culture while
 * float and double cells do not.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

/// <summary>
/// The gap between 0 and 3 lets a test tell a defined number from an undefined one: cell "3"
/// converts, "2" is refused.
/// </summary>
public enum Mood
{
    Calm = 0,
    Wild = 3,
}

/// <summary>
/// The field names double as column headings, letter case included, so renaming one breaks the
/// header strings of the parser tests and the column lists of the writer tests.
/// </summary>
public sealed class Row
{
    public int a;
    public int b;
    public string? s;
    public float f;
    public double d;
    public byte u;
    public Mood m;
    /// <summary>
    /// The parser has no conversion to long, so even a plain "5" under this heading must raise
    /// TableFormatException.
    /// </summary>
    public long unsupported;
}

public sealed class TableParserTests : IDisposable
{
    private readonly InMemoryTableTexts _texts = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this still sees the source that was
    /// installed before the test.
    /// </summary>
    private readonly ITableTextSource? _previous = QuorvelTableParser.TextSource;

    public TableParserTests()
    {
        QuorvelTableParser.TextSource = _texts;
    }

    /// <summary>
    /// TextSource is static and would otherwise leak this test's texts into whichever test runs
    /// next.
    /// </summary>
    public void Dispose() => QuorvelTableParser.TextSource = _previous;

    [Theory]
    [InlineData("a\t\tb", "1\t2\t3", 1, 2)]          // empty name cells are dropped: b is column 1
    [InlineData("b\ta", "1\t2", 2, 1)]               // any column order
    [InlineData("a \tb", "1\t2", 0, 2)]              // "a " is not a
    [InlineData("A\tb", "1\t2", 0, 2)]               // names are case-sensitive
    [InlineData("a\tb", "7", 7, 0)]                  // a short line leaves the rest at defaults
    [InlineData("a\tb", "\t5\t9\t9", 0, 5)]          // empty cells keep their column; surplus cells are ignored
    public void ColumnsBindByExactNameAndPosition(string header, string line, int a, int b)
    {
        // Fields without a bound cell keep 0, which is how the expected values show that a heading
        // did not bind.
        Row row = Assert.Single(QuorvelTableParser.ParseText<Row>(header + "\n" + line, "t")!);
        Assert.Equal((a, b), (row.a, row.b));
    }

    [Fact]
    public void TrailingSpaceInFieldNameBindsNothing()
    {
        // "modID " binds nothing but still takes up column 0, while the empty cell after it takes
        // up none, so modName lands in column 1. The unknown "nope" is left out without an error.
        TableColumnBinding<ModListTableData> binding = QuorvelTableParser.GetPropertyInfos<ModListTableData>("modID \t\tmodName\tnope");
        Assert.Equal([(1, "modName")], binding.Columns.Select(c => (c.Column, c.Field.Name)));
        // The 7 stands under a heading that matches no field, so it is passed over and modID stays
        // 0.
        Assert.Equal(0, QuorvelTableParser.ParseText<ModListTableData>("modID \tmodName\n7\tx", "modMain")![0].modID);
    }

    /// <summary>
    /// A cell is tried as a plain integer first, then as a number in the current culture, which
    /// must lie very close to its truncated value. "3.0000001" is 0.0000001 away from 3 and passes;
    /// "2.9999999" truncates to 2 and is almost 1 away. "3000000000" fails because it exceeds
    /// int.MaxValue, 2147483647.
    /// </summary>
    public static TheoryData<string, string, int?> IntCells => new()
    {
        // culture, cell, stored value (null: conversion failure)
        { "en-US", "3", 3 },
        { "en-US", " -12 ", -12 },
        { "en-US", "3.0", 3 },
        { "en-US", "2.5", null },
        { "en-US", "3.0000001", 3 },
        { "en-US", "2.9999999", null },  // truncated toward zero first, so 2 is too far
        { "en-US", "abc", null },
        { "en-US", "3000000000", null },
        { "de-DE", "3,0", 3 },
        { "de-DE", "3.0", null },     // a group separator there: must not read as 30
        { "de-DE", "-4", -4 },
        { "ar-SA", "-4", -4 },        // the literal does not depend on the culture's minus sign
        { "ar-SA", "3\u066B0", 3 },   // the Arabic decimal separator of the current culture
        { "ar-SA", "3.0", null },
    };

    [Theory]
    [MemberData(nameof(IntCells))]
    public void IntegerCellsReadLiteralsThenWholeNumbersInTheCurrentCulture(string culture, string cell, int? expected)
    {
        using var scope = new CultureScope(culture);
        string text = "a\n" + cell;
        if (expected is int value)
        {
            Assert.Equal(value, QuorvelTableParser.ParseText<Row>(text, "t")![0].a);
        }
        else
        {
            // An unreadable cell must throw, since a silent default of 0 could not be told from a
            // real 0.
            Assert.Throws<TableFormatException>(() => QuorvelTableParser.ParseText<Row>(text, "t"));
        }
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void FractionsAreReadInTheFixedFormatWhateverTheCulture(string culture)
    {
        using var scope = new CultureScope(culture);
        // The comma groups digits and the point marks decimals even under de-DE, so "1,250.75" is
        // 1250.75 there too.
        Row[] rows = QuorvelTableParser.ParseText<Row>("f\td\n1.5\t1,250.75\n2.5e-1\t-0.125", "t")!;
        Assert.Equal((1.5f, 1250.75), (rows[0].f, rows[0].d));
        Assert.Equal((0.25f, -0.125), (rows[1].f, rows[1].d));
        // The Arabic decimal separator, accepted in integer cells under ar-SA, is refused for a
        // float under each of these cultures.
        Assert.Throws<TableFormatException>(() => QuorvelTableParser.ParseText<Row>("f\n1\u066B5", "t"));
    }

    [Theory]
    [InlineData("\"a,b\"", "a,b")]
    [InlineData("\"\"", "\"")]
    [InlineData("x\"\"y", "x\"y")]
    [InlineData("\"ab", "\"ab")]
    [InlineData("\"a\"", "a")]
    [InlineData("\"\"\"x\"\"\"", "\"x\"")]
    [InlineData(" a b ", " a b ")]
    public void StringCellsUndoDoubledAndEnclosingQuotes(string cell, string expected)
    {
        // A cell of just two quotes counts as one doubled quote, not as an empty quoted string. An
        // opening quote without a partner stays, and so do outer spaces.
        Assert.Equal(expected, QuorvelTableParser.ParseText<Row>("s\n" + cell, "t")![0].s);
    }

    [Theory]
    [InlineData("m", "Wild", true)]
    [InlineData("m", "3", true)]
    [InlineData("m", "wild", false)]
    [InlineData("m", "2", false)]
    [InlineData("u", "255", true)]
    [InlineData("u", "256", false)]
    [InlineData("u", "-1", false)]
    [InlineData("unsupported", "5", false)]
    public void EnumsBytesAndOtherTypes(string column, string cell, bool converts)
    {
        string text = column + "\n" + cell;
        if (!converts)
        {
            Assert.Throws<TableFormatException>(() => QuorvelTableParser.ParseText<Row>(text, "t"));
            return;
        }

        Row row = QuorvelTableParser.ParseText<Row>(text, "t")![0];
        // Row starts with m = Calm and u = 0, so whichever column the case supplies, the condition
        // holds only if that cell was really converted.
        Assert.True(row.m == Mood.Wild || row.u == 255);
    }

    [Fact]
    public void ConversionFailureNamesTheCellAndIsRaisedWithoutAPartialResult()
    {
        // Reported positions count from 1 and skip blank lines: the heading is row 1, "1 2" row 2,
        // and "3 x" row 3 although it is the fourth line of the text. The good line after it must
        // not rescue the result.
        _texts.Add("modMain", "a\tb\n1\t2\n\n3\tx\n5\t6");
        using var log = new LogCapture();
        var e = Assert.Throws<TableFormatException>(() => QuorvelTableParser.Parse<Row>("modMain"));
        Assert.Equal(("modMain", 3, 2, "b", "x"), (e.TableName, e.Row, e.Column, e.FieldName, e.CellText));
        Assert.Contains("modMain", e.Message);
        Assert.True(log.Has(LogLevel.Error, "ParseError: Row=3 Column=2 Name=b Want=Int32 Get=x"));
    }

    [Theory]
    [InlineData("a\tb\n1\t2\n3\t4")]
    [InlineData("a\tb\r\n1\t2\r\n3\t4\r\n")]
    [InlineData("\n\na\tb\r\r1\t2\n\n\n3\t4")]
    public void LineEndingsAndBlankLinesDoNotMatter(string text)
    {
        // A lone carriage return ends a line too, and blank lines ahead of the heading are
        // skipped, so the heading is the first line with content.
        Row[] rows = QuorvelTableParser.ParseText<Row>(text, "t")!;
        Assert.Equal([(1, 2), (3, 4)], rows.Select(r => (r.a, r.b)));
    }

    [Fact]
    public void MissingEmptyAndHeaderOnlyTexts()
    {
        using var log = new LogCapture();
        // Callers must tell null from empty: a missing table or a text without any content gives
        // null, while a heading without records gives an empty array.
        Assert.Null(QuorvelTableParser.Parse<Row>("absent"));
        Assert.True(log.Has(LogLevel.Error, "absent"));
        Assert.Null(QuorvelTableParser.ParseText<Row>("\r\n\n", "t"));
        Assert.Empty(QuorvelTableParser.ParseText<Row>("a\tb\n", "t")!);
    }

    [Fact]
    public void ValueLayoutSkipsTheDescriptionLineAndNeedsThreeLines()
    {
        // Line one is the description, line two the headings, and records start at line three.
        // With only two lines the result is null, and a trailing line break does not count as a
        // third.
        Row[] rows = QuorvelTableParser.ParseValue<Row>("the a\tthe b\na\tb\n1\t2\n3\t4")!;
        Assert.Equal([(1, 2), (3, 4)], rows.Select(r => (r.a, r.b)));
        Assert.Null(QuorvelTableParser.ParseValue<Row>("desc\na\tb\n"));
        Assert.Null(QuorvelTableParser.ParseValue<Row>(""));
        Assert.Null(QuorvelTableParser.ParseValue<Row>(null));
        // Three lines are enough to reach conversion, so a bad cell throws here instead of giving
        // null.
        Assert.Throws<TableFormatException>(() => QuorvelTableParser.ParseValue<Row>("d\na\nx"));
    }

    [Fact]
    public void GridDropsEmptyCellsCollapsesQuotesAndHasOneSpareColumn()
    {
        _texts.Add("Languages", "ignored\nKey\tEnglish\tFrench\tArabic\nhi\t\"\"Hi\"\"\t\tSalut\t\"x\"\nlast\tone\tsix\t\"a\"\"b\"");
        TableGrid grid = QuorvelTableParser.ParseTable("Languages")!;
        // The first line is skipped, so the headings form row 0. Width is 4 headings + 1 spare =
        // 5, and height is the heading row + 2 lines = 3.
        Assert.Equal((5, 3), (grid.Width, grid.Height));
        Assert.Equal("Key", grid[0, 0]);
        // Dropping the empty cell moves "Salut" from position 3 to 2, and the unused last column
        // reads null. Indexes are column first, then row.
        Assert.Equal(["hi", "\"Hi\"", "Salut", "\"x\"", null], Enumerable.Range(0, 5).Select(c => grid[c, 1]));
        // Unlike string fields of a record, grid cells keep their enclosing quotes; only the
        // doubled quote inside is collapsed.
        Assert.Equal("\"a\"b\"", grid[3, 2]);
    }

    [Theory]
    [InlineData("k\t1\t2\t3\t4", true)]
    [InlineData("k\t1\t2\t3\t4\t5", false)]
    public void GridAcceptsOneCellMoreThanItsHeadingRow(string line, bool accepted)
    {
        // Four headings give five columns, so five cells fit and the last is at index 4, while a
        // sixth is refused.
        _texts.Add("Languages", "ignored\nKey\tA\tB\tC\n" + line);
        if (accepted)
        {
            Assert.Equal("4", QuorvelTableParser.ParseTable("Languages")![4, 1]);
            return;
        }

        var e = Assert.Throws<TableFormatException>(() => QuorvelTableParser.ParseTable("Languages"));
        Assert.Equal(("Languages", 3), (e.TableName, e.Row));
    }

    [Fact]
    public void TwoLineTextsGiveNoGrid()
    {
        _texts.Add("Languages", "ignored\nKey\tEnglish");
        // Headings without a single line below them give null, not a grid of height 1.
        Assert.Null(QuorvelTableParser.ParseTable("Languages"));
    }

    [Theory]
    [InlineData("en-US", "1|x||-3", new[] { 1, 0, 0, -3 }, new[] { 1f, 0f, 0f, -3f })]
    [InlineData("de-DE", "2,5|7", new[] { 0, 7 }, new[] { 2.5f, 7f })]
    public void ListCellsFollowTheCurrentCulture(string culture, string cell, int[] ints, float[] floats)
    {
        using var scope = new CultureScope(culture);
        // List elements never throw here: "x" and the empty element become 0 and keep their place.
        // Under de-DE "2,5" is no integer and gives 0, yet reads as 2.5 in the float array.
        Assert.Equal(ints, TableUtil.IntArray(cell));
        Assert.Equal(floats, TableUtil.FloatArray(cell));
        Assert.Equal(cell.Split('|').Length, TableUtil.StringArray(cell).Length);
    }
}

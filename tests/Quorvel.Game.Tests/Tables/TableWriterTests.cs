/*
 * Checks that what QuorvelTableWriter writes comes back unchanged through QuorvelTableParser, for
 * records with and without a description line and for grids. Where the parser's rules would lose
 * or shift a value, the writer has to throw ArgumentException instead. A change to quoting, blank
 * lines or column counting on one side therefore needs its match on the other.
 */
using Quorvel.Game.Tables;

namespace Quorvel.Game.Tests.Tables;

public sealed class TableWriterTests
{
    [Theory]
    [InlineData("de-DE")]
    [InlineData("ar-SA")]
    public void RecordsSurviveAWriteAndARead(string culture)
    {
        using var scope = new CultureScope(culture);
        // The strings cover the awkward quote cases: enclosed, a lone quote, doubled inside, and
        // nothing but two quotes. Each record sets s because the writer refuses null.
        Row[] records =
        [
            new Row { a = -7, b = 0, s = "\"quoted\"", f = 0.1f, d = 1e-300, u = 200, m = Mood.Wild },
            new Row { a = int.MaxValue, s = "\"", f = -2.5f },
            new Row { s = "say \"\"hi\"\" ,x", d = 12345.678 },
            new Row { s = "\"\"" },
        ];
        string[] columns = ["a", "b", "s", "f", "d", "u", "m"];
        Row[] back = QuorvelTableParser.ParseText<Row>(QuorvelTableWriter.Write(records, columns), "t")!;
        Assert.Equal(
            records.Select(r => (r.a, r.b, r.s, r.f, r.d, r.u, r.m)),
            back.Select(r => (r.a, r.b, r.s, r.f, r.d, r.u, r.m)));

        Row[] valued = QuorvelTableParser.ParseValue<Row>(QuorvelTableWriter.WriteValue(records, "description", columns))!;
        Assert.Equal(records.Select(r => r.s), valued.Select(r => r.s));
    }

    [Fact]
    public void GridSurvivesAWriteAndARead()
    {
        string[][] rows = [["Key", "English", "Arabic"], ["hello", "say \"hi\"", "مرحبا"], ["short", "only"]];
        TableGrid grid = QuorvelTableParser.ParseGridText(QuorvelTableWriter.WriteGrid("Languages", rows), "Languages")!;
        Assert.Equal("say \"hi\"", grid[1, 1]);
        Assert.Equal("مرحبا", grid[2, 1]);
        // The "short" line has two cells under three headings, so the third reads as null.
        Assert.Null(grid[2, 2]);
    }

    [Fact]
    public void WhatTheReaderWouldMisreadIsRefused()
    {
        // The tab would split the cell in two and push the rest one column on.
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.Write([new Row { s = "a\tb" }], ["s"]));
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.Write([new Row()], ["s"]));
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.Write([new Row()], ["nope"]));
        // The parser skips blank lines, so with an empty description it would take the headings
        // for the description.
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.WriteValue([new Row()], "", ["a"]));
        // The grid reader drops empty cells, which would move later cells to the left.
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.WriteGrid("x", [["Key", "A"], ["k", ""]]));
        // Two headings leave room for three cells, one of them spare; this row has four.
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.WriteGrid("x", [["Key", "A"], ["k", "1", "2", "3"]]));
        Assert.Throws<ArgumentException>(() => QuorvelTableWriter.WriteGrid("x", [["Key", "A"], ["k", "line\nbreak"]]));
    }
}

namespace Quorvel.Game.Tables;

/// <summary>
/// A table text that cannot be read: a cell that does not convert to its field's type, or a grid
/// line wider than the grid. It names the table (when known), the 1-based row among the non-empty
/// lines and the 1-based column, so the author can find the cell.
/// </summary>
public sealed class TableFormatException : FormatException
{
    public TableFormatException(string problem, int row = 0, int column = 0, string? fieldName = null, string? cellText = null, Exception? inner = null)
        : base(problem, inner)
    {
        Problem = problem;
        Row = row;
        Column = column;
        FieldName = fieldName;
        CellText = cellText;
    }

    /// <summary>The table's name, filled in by the reader that knows it.</summary>
    public string? TableName { get; internal set; }

    /// <summary>What is wrong, without the location.</summary>
    public string Problem { get; }

    /// <summary>1-based line among the non-empty lines, or 0 when not tied to a line.</summary>
    public int Row { get; internal set; }

    /// <summary>1-based column, or 0 when not tied to a cell.</summary>
    public int Column { get; internal set; }

    public string? FieldName { get; internal set; }

    public string? CellText { get; internal set; }

    public override string Message
    {
        get
        {
            string where = TableName != null ? $"Table \"{TableName}\"" : "Table";
            if (Row > 0)
            {
                where += $" row {Row}";
            }

            if (Column > 0)
            {
                where += $" column {Column}";
            }

            if (FieldName != null)
            {
                where += $" ({FieldName})";
            }

            return $"{where}: {Problem}";
        }
    }
}

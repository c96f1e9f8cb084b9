using Quorvel.Engine;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tables;

/// <summary>
/// Reads the game's tab-separated tables. A text is cut into lines at every LF and CR with empty
/// lines dropped; a record line keeps its empty cells so that cell k is always column k, while
/// field-name and grid lines drop them. Three layouts: <see cref="Parse{T}"/> (field names, then
/// records), <see cref="ParseValue{T}"/> (a description line, field names, records) and
/// <see cref="ParseTable"/> (an ignored line, then grid rows).
/// </summary>
public static class QuorvelTableParser
{
    public const string TablesFolder = "Tables/";

    // The run's own source, when one was set.
    private sealed class Source : IRunDefault
    {
        public ITableTextSource? Value;

        public object ForNewRun() => new Source { Value = Value };
    }

    /// <summary>
    /// Where <see cref="Parse{T}"/> and <see cref="ParseTable"/> get texts: the content manager of the
    /// running engine unless another source is set (tools and tests).
    /// </summary>
    public static ITableTextSource? TextSource
    {
        get => GameSession.Current.Get<Source>().Value ?? (GameEngine.CurrentOrNull != null ? QuorvelResourceManager.Instance : null);
        set => GameSession.Current.Get<Source>().Value = value;
    }

    /// <summary>The records of the named table in line order, or null when its text is missing or has no line.</summary>
    /// <exception cref="TableFormatException">A cell does not convert; nothing partial is returned.</exception>
    public static T[]? Parse<T>(string name) where T : class, new()
    {
        string? text = LoadTableText(name);
        return text == null ? null : ParseText<T>(text, name);
    }

    /// <summary>The records of a text in the field-names-then-records layout; null for a text without lines.</summary>
    /// <exception cref="TableFormatException">A cell does not convert.</exception>
    public static T[]? ParseText<T>(string text, string name) where T : class, new()
    {
        List<string> lines = SplitLines(text);
        if (lines.Count == 0)
        {
            return null;
        }

        TableColumnBinding<T> binding = GetPropertyInfos<T>(lines[0]);
        var records = new T[lines.Count - 1];
        try
        {
            for (int i = 1; i < lines.Count; i++)
            {
                records[i - 1] = ParseObject(lines, i, binding);
            }
        }
        catch (TableFormatException e)
        {
            e.TableName = name;
            GameLog.Error("Table \"{0}\" has wrong rows: {1}", name, e.Message);
            throw;
        }

        return records;
    }

    /// <summary>The records of a text with a description line; null (and a log line) when it has two lines or fewer.</summary>
    /// <exception cref="TableFormatException">A cell does not convert.</exception>
    public static T[]? ParseValue<T>(string? text, string name = "") where T : class, new()
    {
        if (string.IsNullOrEmpty(text))
        {
            GameLog.Error("Table data \"{0}\" is empty.", name);
            return null;
        }

        List<string> lines = SplitLines(text);
        if (lines.Count <= 2)
        {
            GameLog.Error("A table needs a description line, a field-name line and value lines: {0}", text);
            return null;
        }

        TableColumnBinding<T> binding = GetPropertyInfos<T>(lines[1]);
        var records = new T[lines.Count - 2];
        try
        {
            for (int i = 2; i < lines.Count; i++)
            {
                records[i - 2] = ParseObject(lines, i, binding);
            }
        }
        catch (TableFormatException e)
        {
            if (name.Length > 0)
            {
                e.TableName = name;
            }

            GameLog.Error("Table rows are wrong ({0}): {1}", e.Message, text);
            throw;
        }

        return records;
    }

    /// <summary>The named table as a grid, or null when its text is missing or has two lines or fewer.</summary>
    /// <exception cref="TableFormatException">A line has more cells than the grid is wide.</exception>
    public static TableGrid? ParseTable(string name)
    {
        string? text = LoadTableText(name);
        return text == null ? null : ParseGridText(text, name);
    }

    /// <summary>A text read as a grid: line 1 ignored, line r + 2 is row r, empty cells dropped.</summary>
    /// <exception cref="TableFormatException">A line has more cells than the grid is wide.</exception>
    public static TableGrid? ParseGridText(string text, string name)
    {
        List<string> lines = SplitLines(text);
        if (lines.Count <= 2)
        {
            GameLog.Error("A table needs a description line, a field-name line and value lines: {0}", name);
            return null;
        }

        // One spare column, as the table format has always had.
        var grid = new TableGrid(ParseLine(lines[1]).Count + 1, lines.Count - 1);
        for (int row = 0; row < grid.Height; row++)
        {
            List<string> cells = ParseLine(lines[row + 1]);
            if (cells.Count > grid.Width)
            {
                var e = new TableFormatException($"the line has {cells.Count} cells but the grid is {grid.Width} wide.", row + 2)
                {
                    TableName = name,
                };
                GameLog.Error("Table \"{0}\" has wrong rows: {1}", name, e.Message);
                throw e;
            }

            for (int c = 0; c < cells.Count; c++)
            {
                grid[c, row] = cells[c].Replace("\"\"", "\"", StringComparison.Ordinal);
            }
        }

        return grid;
    }

    /// <summary>Cuts a line at tabs, dropping empty cells.</summary>
    public static List<string> ParseLine(string line)
    {
        return new List<string>(line.Split('\t', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>The column binding of a field-name line.</summary>
    public static TableColumnBinding<T> GetPropertyInfos<T>(string line) where T : class, new()
    {
        List<string> names = ParseLine(line);
        var columns = new List<(int, TableField<T>)>(names.Count);
        for (int k = 0; k < names.Count; k++)
        {
            TableField<T>? field = TableRecordType<T>.Find(names[k]);
            if (field != null)
            {
                columns.Add((k, field));
            }
        }

        return new TableColumnBinding<T>(columns);
    }

    /// <summary>Builds the record of line <paramref name="index"/> (0-based among the non-empty lines).</summary>
    /// <exception cref="TableFormatException">A cell does not convert; the rest of the line is not read.</exception>
    public static T ParseObject<T>(IReadOnlyList<string> lines, int index, TableColumnBinding<T> binding) where T : class, new()
    {
        var record = new T();
        string[] cells = lines[index].Split('\t');
        foreach (var (column, field) in binding.Columns)
        {
            if (column >= cells.Length || cells[column].Length == 0)
            {
                continue;
            }

            try
            {
                ParsePropertyValue(record, field, cells[column]);
            }
            catch (TableFormatException e)
            {
                GameLog.Error(e.Problem);
                GameLog.Error("ParseError: Row={0} Column={1} Name={2} Want={3} Get={4}", index + 1, column + 1, field.Name, field.FieldType.Name, cells[column]);
                e.Row = index + 1;
                e.Column = column + 1;
                e.FieldName = field.Name;
                e.CellText = cells[column];
                throw;
            }
        }

        return record;
    }

    /// <summary>Converts one cell by the field's type and stores it in the record.</summary>
    /// <exception cref="TableFormatException">The cell does not convert.</exception>
    public static void ParsePropertyValue<T>(T record, TableField<T> field, string text) where T : class => field.Assign(record, text);

    /// <summary>The non-empty lines of a text, cut at every LF and CR.</summary>
    public static List<string> SplitLines(string text)
    {
        return new List<string>(text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries));
    }

    private static string? LoadTableText(string name)
    {
        // A player mod's sound table comes from its package, not from the packaged tables.
        string? text = PlayerMods.PlayerModLibrary.InstanceIfCreated?.TableText(name) ?? TextSource?.LoadText(TablesFolder + name);
        if (text == null)
        {
            GameLog.Error("Table file \"{0}\" cannot be loaded.", name);
        }

        return text;
    }
}

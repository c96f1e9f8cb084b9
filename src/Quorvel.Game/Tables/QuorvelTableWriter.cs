using System.Text;

namespace Quorvel.Game.Tables;

/// <summary>
/// Writes tables in the text format that <see cref="QuorvelTableParser"/> reads, so that authoring
/// tools and the game share one definition of it. Every writer refuses what the reader would
/// silently misread (a tab or line break in a cell, an empty grid cell, a line that would be empty).
/// </summary>
public static class QuorvelTableWriter
{
    /// <summary>A field-name line and one line per record (the layout of <see cref="QuorvelTableParser.Parse{T}"/>).</summary>
    /// <param name="columns">Field names in column order; all bindable fields in declaration order when null.</param>
    public static string Write<T>(IEnumerable<T> records, IReadOnlyList<string>? columns = null) where T : class, new()
    {
        var text = new StringBuilder();
        AppendRecords(text, records, Resolve<T>(columns));
        return text.ToString();
    }

    /// <summary>A description line, a field-name line and one line per record (the layout of <see cref="QuorvelTableParser.ParseValue{T}"/>).</summary>
    public static string WriteValue<T>(IEnumerable<T> records, string description, IReadOnlyList<string>? columns = null) where T : class, new()
    {
        if (string.IsNullOrWhiteSpace(description))
        {
            // An empty line is dropped by the reader, which would then take the field names for descriptions.
            throw new ArgumentException("The description line must not be empty.", nameof(description));
        }

        TableCellConverter.CheckCellText(description);
        var text = new StringBuilder(description).Append('\n');
        AppendRecords(text, records, Resolve<T>(columns));
        return text.ToString();
    }

    /// <summary>
    /// A grid (the layout of <see cref="QuorvelTableParser.ParseTable"/>): the ignored first line,
    /// then one line per row. Rows may be shorter than row 0, never longer than it by more than one.
    /// </summary>
    public static string WriteGrid(string firstLine, IReadOnlyList<IReadOnlyList<string>> rows)
    {
        if (string.IsNullOrWhiteSpace(firstLine))
        {
            throw new ArgumentException("The first line must not be empty.", nameof(firstLine));
        }

        if (rows.Count < 2)
        {
            throw new ArgumentException("A grid needs its heading row and at least one more row.", nameof(rows));
        }

        TableCellConverter.CheckCellText(firstLine);
        int width = rows[0].Count + 1;
        var text = new StringBuilder(firstLine).Append('\n');
        for (int r = 0; r < rows.Count; r++)
        {
            IReadOnlyList<string> row = rows[r];
            if (row.Count == 0 || row.Count > width)
            {
                throw new ArgumentException($"Grid row {r} has {row.Count} cells; rows need 1 to {width}.", nameof(rows));
            }

            for (int c = 0; c < row.Count; c++)
            {
                string cell = row[c];
                if (string.IsNullOrEmpty(cell))
                {
                    // The reader drops empty cells, which would move the rest of the row one column left.
                    throw new ArgumentException($"Grid row {r} column {c} is empty; every grid cell must be filled.", nameof(rows));
                }

                TableCellConverter.CheckCellText(cell);
                if (c > 0)
                {
                    text.Append('\t');
                }

                text.Append(cell.Replace("\"", "\"\"", StringComparison.Ordinal));
            }

            text.Append('\n');
        }

        return text.ToString();
    }

    private static TableField<T>[] Resolve<T>(IReadOnlyList<string>? columns) where T : class, new()
    {
        if (columns == null)
        {
            return TableRecordType<T>.Fields.ToArray();
        }

        return columns.Select(name => TableRecordType<T>.Find(name)
            ?? throw new ArgumentException($"{typeof(T).Name} has no public field \"{name}\".", nameof(columns))).ToArray();
    }

    private static void AppendRecords<T>(StringBuilder text, IEnumerable<T> records, TableField<T>[] fields) where T : class, new()
    {
        if (fields.Length == 0)
        {
            throw new ArgumentException($"A table of {typeof(T).Name} needs at least one column.", nameof(fields));
        }

        text.AppendJoin('\t', fields.Select(f => f.Name)).Append('\n');
        int row = 0;
        foreach (T record in records)
        {
            int start = text.Length;
            for (int c = 0; c < fields.Length; c++)
            {
                if (c > 0)
                {
                    text.Append('\t');
                }

                text.Append(fields[c].Format(record));
            }

            if (text.Length == start)
            {
                throw new ArgumentException($"Record {row} of a one-column table is empty, and an empty line would be dropped.", nameof(records));
            }

            text.Append('\n');
            row++;
        }
    }
}

namespace Quorvel.ContentBuilder.Mods;

/// <summary>
/// A quick structural view of a record table (field-name line, then one record per line) with
/// source line numbers, for joining tables and for messages. Typed conversion is the game's parser's job.
/// </summary>
public sealed class TsvTable
{
    private readonly Dictionary<string, int> _columns;

    private TsvTable(TableSource source, string[] fields, List<(int Line, string[] Cells)> rows)
    {
        Source = source;
        Fields = fields;
        Rows = rows;
        _columns = new Dictionary<string, int>(StringComparer.Ordinal);
        for (int i = 0; i < fields.Length; i++)
        {
            _columns.TryAdd(fields[i], i);
        }
    }

    public TableSource Source { get; }
    public string[] Fields { get; }
    /// <summary>Records with their 1-based line number in the file.</summary>
    public IReadOnlyList<(int Line, string[] Cells)> Rows { get; }

    /// <summary>Reads the record layout; descriptionLine skips a leading description line (country list).</summary>
    public static TsvTable Read(TableSource source, bool descriptionLine = false)
    {
        var lines = new List<(int, string)>();
        string[] raw = source.Text.Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            string l = raw[i].TrimEnd('\r');
            if (l.Length > 0)
            {
                lines.Add((i + 1, l));
            }
        }
        int head = descriptionLine ? 1 : 0;
        if (lines.Count <= head)
        {
            throw new InvalidDataException($"{source.Path}: the table has no field-name line");
        }
        // Field names drop empty cells, as the game's reader does.
        string[] fields = lines[head].Item2.Split('\t').Where(c => c.Length > 0).ToArray();
        var rows = lines.Skip(head + 1).Select(l => (l.Item1, l.Item2.Split('\t'))).ToList();
        return new TsvTable(source, fields, rows);
    }

    public bool Has(string field) => _columns.ContainsKey(field);

    public string Cell(string[] row, string field)
    {
        return _columns.TryGetValue(field, out int c) && c < row.Length ? row[c] : "";
    }

    public int Int(string[] row, string field)
    {
        return int.TryParse(Cell(row, field).Trim(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;
    }

    public double Double(string[] row, string field)
    {
        return double.TryParse(Cell(row, field), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double v) ? v : 0;
    }
}

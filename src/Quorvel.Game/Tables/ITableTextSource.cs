namespace Quorvel.Game.Tables;

/// <summary>
/// Where the table readers get a table's deciphered text: the content manager in the game, plain
/// texts in tools and tests.
/// </summary>
public interface ITableTextSource
{
    /// <summary>The text of a file such as "Tables/modMain" (".txt" implied), or null when none was loaded.</summary>
    string? LoadText(string file);
}

/// <summary>A text source over texts held in memory, keyed by table name ("modMain", not "Tables/modMain").</summary>
public sealed class InMemoryTableTexts : ITableTextSource
{
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    public InMemoryTableTexts Add(string tableName, string text)
    {
        _texts[tableName] = text;
        return this;
    }

    public bool Remove(string tableName) => _texts.Remove(tableName);

    public string? LoadText(string file)
    {
        string name = file.StartsWith(QuorvelTableParser.TablesFolder, StringComparison.Ordinal) ? file[QuorvelTableParser.TablesFolder.Length..] : file;
        if (name.EndsWith(".txt", StringComparison.Ordinal))
        {
            name = name[..^4];
        }

        return _texts.GetValueOrDefault(name);
    }
}

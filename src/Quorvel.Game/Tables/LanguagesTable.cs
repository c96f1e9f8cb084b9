using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Shaping;
using Quorvel.Game.Core;

namespace Quorvel.Game.Tables;

/// <summary>
/// Every user-visible text by key, in the player's language, from the "Languages" grid: row 0 names
/// the languages (the "Key" column holds the keys), row 1 their display names, later rows the texts.
/// A key the table lacks shows as the key with underscores turned into spaces; before the table is
/// read, every key shows as itself. Arabic texts are shaped for display when the table is read.
/// </summary>
public sealed class LanguagesTable : QuorvelMonoSingleton<LanguagesTable>
{
    public const string LanguagesTableName = "Languages";
    public const string ArabicLanguage = "Arabic";

    /// <summary>Told when a language has been loaded.</summary>
    public delegate void LanguageChangeHandler();

    private Dictionary<string, string>? localizedText;
    private List<string> supportedList = new();
    private List<string> supportedListShow = new();
    private readonly string defaultLanguage = "English";
    private readonly string defaultKey = "Key";

    public LanguagesTable()
    {
        GameLog.Debug("Language Manager Construct");
    }

    public event LanguageChangeHandler? OnLanguageChange;

    /// <summary>Whether the language in force reads right to left (Arabic): screens mirror their layout for it.</summary>
    public bool IsRightToLeft { get; private set; }

    public string TableName() => LanguagesTableName;

    /// <summary>Reads the language table for the player's language; the loading screen calls it once.</summary>
    public void QuorvelInitLanguage() => QuorvelInitialize(LanguagesTableName, string.Empty);

    /// <summary>
    /// Reads the named table for the given language, or for the player's language when it is empty.
    /// A table that cannot be read leaves no texts and announces nothing.
    /// </summary>
    public void QuorvelInitialize(string tableName, string language)
    {
        localizedText = new Dictionary<string, string>(StringComparer.Ordinal);
        supportedList = new List<string>();
        supportedListShow = new List<string>();

        TableGrid? grid;
        try
        {
            grid = QuorvelTableParser.ParseTable(tableName);
        }
        catch (TableFormatException e)
        {
            GameLog.Error("Language table \"{0}\" cannot be read and stays empty: {1}", tableName, e.Message);
            return;
        }

        if (grid == null)
        {
            return;
        }

        int keyColumn = 0;
        var languageColumns = new List<int>();
        for (int c = 0; c < grid.Width; c++)
        {
            string? heading = grid[c, 0]?.Trim();
            if (string.IsNullOrEmpty(heading))
            {
                continue;
            }

            if (heading == defaultKey)
            {
                keyColumn = c;
                continue;
            }

            supportedList.Add(heading);
            supportedListShow.Add(grid.Height > 1 ? grid[c, 1]?.Trim() ?? string.Empty : string.Empty);
            languageColumns.Add(c);
        }

        QuorvelGameData.SupportedLanguages = supportedList;

        string chosen = string.IsNullOrEmpty(language) ? QuorvelGameData.Language : language;
        int position = supportedList.IndexOf(chosen);
        if (position < 0)
        {
            position = supportedList.IndexOf(defaultLanguage);
        }

        if (position >= 0)
        {
            IsRightToLeft = supportedList[position] == ArabicLanguage;
            LoadTexts(grid, keyColumn, languageColumns[position], supportedList[position], chosen == ArabicLanguage);
        }

        if (OnLanguageChange != null)
        {
            OnLanguageChange.Invoke();
            Engine.Messages.Send(EMessageType.LanguagleChangeUI, 0);
        }
    }

    /// <summary>Whether the loaded table has a text for the key (false when the table could not be read).</summary>
    public bool HasText(string key) => localizedText?.ContainsKey(key) == true;

    /// <summary>
    /// The key's text in the player's language, formatted with the arguments, or
    /// <paramref name="english"/> formatted likewise when the table has no such text: messages about
    /// damaged content must read as words even when the language table is what is damaged.
    /// </summary>
    public string QuorvelNameOr(string key, string english, params object?[] args) =>
        HasText(key) ? QuorvelName(key, args) : string.Format(CultureInfo.InvariantCulture, english, args);

    /// <summary>The text of the key; the key with spaces for underscores when the table lacks it.</summary>
    public string QuorvelName(string key)
    {
        if (localizedText == null)
        {
            return key;
        }

        return localizedText.TryGetValue(key, out string? text) ? text : key.Replace('_', ' ');
    }

    /// <summary>The key's text used as a format with the arguments ({0}, {1}, ...).</summary>
    public string QuorvelName(string key, params object?[] args)
    {
        string format = QuorvelName(key);
        if (QuorvelGameData.Language == ArabicLanguage)
        {
            // Arabic texts may be written with Arabic-Indic digits in their placeholders.
            format = format.Replace("{\u0660}", "{0}", StringComparison.Ordinal).Replace("{\u0661}", "{1}", StringComparison.Ordinal);
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException e)
        {
            GameLog.Error("Text \"{0}\" is not a valid format ({1}); shown unformatted.", key, e.Message);
            return format;
        }
    }

    public string GetItem(string key) => QuorvelName(key);

    /// <summary>The loaded texts by key; null before the table is read.</summary>
    public Dictionary<string, string>? GetAllItem() => localizedText;

    /// <summary>The table's language identifiers in column order.</summary>
    public List<string> SupportedList() => supportedList;

    /// <summary>The display name of each language of <see cref="SupportedList"/>, in the same order.</summary>
    public List<string> SupportedListShow() => supportedListShow;

    /// <summary>The display name of the player's language, or the empty text.</summary>
    public string GetLanguageStr()
    {
        int position = supportedList.IndexOf(QuorvelGameData.Language);
        return position >= 0 && position < supportedListShow.Count ? supportedListShow[position] : string.Empty;
    }

    private void LoadTexts(TableGrid grid, int keyColumn, int textColumn, string languageName, bool shapeArabic)
    {
        for (int row = 1; row < grid.Height; row++)
        {
            string? key = grid[keyColumn, row];
            if (string.IsNullOrEmpty(key))
            {
                continue;
            }

            string? text = grid[textColumn, row];
            if (text == null)
            {
                // Row r of the grid is line r + 2 of the table text.
                GameLog.Error("Language table: no {0} text (column {1}) for key \"{2}\" on line {3}.", languageName, textColumn + 1, key, row + 2);
                continue;
            }

            text = text.Replace("\\n", "\n", StringComparison.Ordinal);
            if (shapeArabic)
            {
                text = ArabicShaper.Shape(text);
            }

            if (!localizedText!.TryAdd(key, text))
            {
                GameLog.Error("Duplicate key: " + key);
            }
        }
    }
}

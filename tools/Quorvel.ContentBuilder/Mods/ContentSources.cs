using System.Text;
using System.Text.Json;

namespace Quorvel.ContentBuilder.Mods;

/// <summary>Release-wide settings of the content (content/src/content.json).</summary>
public sealed class ContentSettings
{
    /// <summary>The global version written into every manifest header.</summary>
    public int ResourceVersion { get; set; } = 1;

    /// <summary>The packaged-asset catalogue's "custom_version", compared with the CDN's copy at start.</summary>
    public string CustomVersion { get; set; } = "1.0.0.1";
}

/// <summary>A table source as its author wrote it: tab-separated UTF-8, one file per table.</summary>
public sealed record TableSource(string Name, string Path, string Text);

/// <summary>Everything under content/src, read once.</summary>
public sealed class ContentSources
{
    public required string Root { get; init; }
    public required ContentSettings Settings { get; init; }
    public required IReadOnlyList<ModDescriptor> Mods { get; init; }
    public required IReadOnlyDictionary<string, TableSource> Tables { get; init; }

    /// <summary>Pages shipped for the browser (content/src/pages/*.html) by file name: privacy, terms, promotions.</summary>
    public IReadOnlyDictionary<string, byte[]> Pages { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>Descriptors that could not be read, each with its file and the reader's message.</summary>
    public IReadOnlyList<string> LoadProblems { get; init; } = [];

    public static ContentSources Load(string root)
    {
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"{root}: the content source folder does not exist");
        }
        string settingsPath = Path.Combine(root, "content.json");
        ContentSettings settings = File.Exists(settingsPath)
            ? JsonSerializer.Deserialize<ContentSettings>(File.ReadAllText(settingsPath), ModDescriptor.s_json) ?? new ContentSettings()
            : new ContentSettings();

        // A broken descriptor is reported with the others rather than stopping the run at the first.
        var mods = new List<ModDescriptor>();
        var problems = new List<string>();
        foreach (string path in Directory.GetFiles(Path.Combine(root, "mods"), "*.json").Order(StringComparer.Ordinal))
        {
            try
            {
                mods.Add(ModDescriptor.Load(path));
            }
            catch (InvalidDataException e)
            {
                problems.Add(e.Message);
            }
        }
        mods = mods.OrderBy(m => m.ModId).ToList();

        var tables = new SortedDictionary<string, TableSource>(StringComparer.Ordinal);
        foreach (string path in Directory.GetFiles(Path.Combine(root, "tables"), "*.tsv").Order(StringComparer.Ordinal))
        {
            string name = Path.GetFileNameWithoutExtension(path);
            tables[name] = new TableSource(name, path, ReadText(path));
        }
        var pages = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        string pagesFolder = Path.Combine(root, "pages");
        if (Directory.Exists(pagesFolder))
        {
            foreach (string path in Directory.GetFiles(pagesFolder, "*.html").Order(StringComparer.Ordinal))
            {
                pages[Path.GetFileName(path)] = File.ReadAllBytes(path);
            }
        }

        return new ContentSources { Root = root, Settings = settings, Mods = mods, Tables = tables, Pages = pages, LoadProblems = problems };
    }

    /// <summary>UTF-8 without its byte-order mark (spreadsheets like to add one).</summary>
    public static string ReadText(string path)
    {
        string text = File.ReadAllText(path, new UTF8Encoding(false, true));
        return text.Length > 0 && text[0] == '\uFEFF' ? text[1..] : text;
    }

    /// <summary>Finds content/src by walking up from a folder (the builder runs from bin/ or the repo root).</summary>
    public static string? FindDefaultRoot(string start)
    {
        for (DirectoryInfo? d = new(start); d != null; d = d.Parent)
        {
            string candidate = Path.Combine(d.FullName, "content", "src");
            if (Directory.Exists(Path.Combine(candidate, "mods")))
            {
                return candidate;
            }
        }
        return null;
    }
}

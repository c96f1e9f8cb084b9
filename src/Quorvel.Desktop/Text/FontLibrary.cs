using System.Diagnostics;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Desktop.Text;

/// <summary>
/// The game's fonts: Noto Sans for Latin (with Vietnamese) and Cyrillic, Noto Sans Arabic, Noto
/// Sans Thai and one Noto Sans CJK face each for Simplified and Traditional Chinese, Japanese and
/// Korean. The CJK faces are subsets cut to the characters the texts use, so opening them is cheap;
/// <see cref="StartLoading"/> still opens them on a worker so that the first frame never waits.
/// </summary>
internal sealed class FontLibrary : IDisposable
{
    public const string Latin = "NotoSans";
    public const string Arabic = "NotoSansArabic";
    public const string Thai = "NotoSansThai";
    public const string ChineseSimplified = "NotoSansCJKsc";
    public const string ChineseTraditional = "NotoSansCJKtc";
    public const string Japanese = "NotoSansCJKjp";
    public const string Korean = "NotoSansCJKkr";

    private static readonly (string Name, string File)[] s_files =
    {
        (Latin, "NotoSans-Regular.ttf"),
        (Arabic, "NotoSansArabic-Regular.ttf"),
        (Thai, "NotoSansThai-Regular.ttf"),
        (ChineseSimplified, "NotoSansCJKsc-Subset.otf"),
        (ChineseTraditional, "NotoSansCJKtc-Subset.otf"),
        (Japanese, "NotoSansCJKjp-Subset.otf"),
        (Korean, "NotoSansCJKkr-Subset.otf"),
    };

    private readonly string _directory;
    private readonly object _gate = new();
    private Task<IReadOnlyDictionary<string, FontFace>>? _loading;

    public FontLibrary(string? directory = null)
    {
        _directory = directory ?? DefaultDirectory;
    }

    /// <summary>The Fonts folder copied next to the program.</summary>
    public static string DefaultDirectory => System.IO.Path.Combine(AppContext.BaseDirectory, "Fonts");

    /// <summary>How long opening every face took, once loaded.</summary>
    public TimeSpan LoadTime { get; private set; }

    /// <summary>Whether the faces are open and <see cref="Faces"/> may be read without waiting.</summary>
    public bool IsLoaded => _loading is { IsCompletedSuccessfully: true };

    /// <summary>The open faces by name; waits for the load when it is still running.</summary>
    public IReadOnlyDictionary<string, FontFace> Faces => StartLoading().GetAwaiter().GetResult();

    /// <summary>Starts opening the faces on a worker (once); the task completes when all are open.</summary>
    public Task<IReadOnlyDictionary<string, FontFace>> StartLoading()
    {
        lock (_gate)
        {
            return _loading ??= Task.Run(Load);
        }
    }

    public FontFace Get(string name) => Faces.TryGetValue(name, out FontFace? face)
        ? face
        : throw new KeyNotFoundException($"No font named \"{name}\".");

    public void Dispose()
    {
        if (IsLoaded)
        {
            foreach (FontFace face in Faces.Values)
            {
                face.Dispose();
            }
        }
    }

    private IReadOnlyDictionary<string, FontFace> Load()
    {
        var watch = Stopwatch.StartNew();
        var faces = new Dictionary<string, FontFace>(StringComparer.Ordinal);
        foreach ((string name, string file) in s_files)
        {
            string path = System.IO.Path.Combine(_directory, file);
            if (!File.Exists(path))
            {
                // A missing face only costs its script; the rest of the text still draws.
                Log.Error($"Font file \"{path}\" is missing; {name} text will show without glyphs.");
                continue;
            }

            try
            {
                faces[name] = new FontFace(name, path);
            }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error($"Font file \"{path}\" could not be loaded: {e.Message}");
            }
        }

        LoadTime = watch.Elapsed;
        Log.Info($"Fonts loaded: {faces.Count} faces in {LoadTime.TotalMilliseconds:F1} ms");
        return faces;
    }
}

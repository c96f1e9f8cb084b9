namespace Quorvel.Engine;

/// <summary>What an engine needs to know about its surroundings when it is created.</summary>
public sealed class EngineOptions
{
    private readonly string? _dataDirectory;

    /// <summary>The app's name and folder name, which name its folders and its log file.</summary>
    public AppIdentity App { get; init; } = AppIdentity.Unnamed;

    /// <summary>The persistent data folder (settings store, caches, logs); by default the app's folder in the temp folder.</summary>
    public string DataDirectory
    {
        get => _dataDirectory ?? Path.Combine(Path.GetTempPath(), App.FolderName);
        init => _dataDirectory = value;
    }

    /// <summary>Where downloaded content that can be fetched again is kept; null keeps it in <see cref="DataDirectory"/>.</summary>
    public string? CacheDirectory { get; init; }

    /// <summary>Where the <c>logs</c> folder lives; null keeps it in <see cref="DataDirectory"/>.</summary>
    public string? StateDirectory { get; init; }

    /// <summary>The folder downloaded caches go to: <see cref="CacheDirectory"/>, else <see cref="DataDirectory"/>.</summary>
    public string CacheFolder => CacheDirectory ?? DataDirectory;

    /// <summary>The folder holding <c>logs</c>: <see cref="StateDirectory"/>, else <see cref="DataDirectory"/>.</summary>
    public string StateFolder => StateDirectory ?? DataDirectory;

    /// <summary>The packaged content folder holding <c>data/</c>, <c>assets/</c> and <c>resources/</c>.</summary>
    public string ContentDirectory { get; init; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Output sample rate of the mixer, in Hz.</summary>
    public int AudioSampleRate { get; init; } = 48000;

    /// <summary>Whether no window or device is attached (tests and tools).</summary>
    public bool Headless { get; init; }

    /// <summary>Whether the log is also written to <c>logs/</c><see cref="AppIdentity.FolderName"/><c>.log</c> in the state folder.</summary>
    public bool LogToFile { get; init; } = true;

    /// <summary>Flat settings (keys such as "Content:CdnBaseUrl"); an absent key means "not configured".</summary>
    public IReadOnlyDictionary<string, string?> Configuration { get; init; } = new Dictionary<string, string?>();

    /// <summary>
    /// Whether <see cref="DataDirectory"/> is a throwaway folder made for this engine alone, which
    /// its host deletes when it is done (tests and tools); never set for a player's folder.
    /// </summary>
    public bool DeleteDataDirectoryOnDispose { get; init; }

    /// <summary>Seed of the engine's random source; null draws one from the clock.</summary>
    public int? RandomSeed { get; init; }
}

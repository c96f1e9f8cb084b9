namespace Quorvel.Engine.Platform;

/// <summary>
/// Where the engine finds its packaged content and keeps its persistent data. The packaged folders
/// sit next to the executable; the data folder follows the desktop's conventions unless the
/// command line names one with <c>--data-dir</c>.
/// </summary>
public static class EnginePaths
{
    /// <summary>The command-line option that overrides the persistent data folder.</summary>
    public const string DataDirOption = "--data-dir";

    /// <summary>The folder holding <c>data/</c>, <c>assets/</c> and <c>resources/</c>: <c>content</c> next to the executable.</summary>
    public static string ContentDirectory => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The packaged data folder (manifests, configuration and resource groups).</summary>
    public static string PackagedDataDirectory => DataFolderOf(ContentDirectory);

    /// <summary>The packaged-asset folder (catalogue and assets by address).</summary>
    public static string PackagedAssetsDirectory => AssetsFolderOf(ContentDirectory);

    /// <summary>The built-in resources folder (texts and sounds loaded by name).</summary>
    public static string ResourcesDirectory => ResourcesFolderOf(ContentDirectory);

    /// <summary>The <c>data</c> folder of a content folder.</summary>
    public static string DataFolderOf(string contentDirectory) => Path.Combine(contentDirectory, "data");

    /// <summary>The <c>assets</c> folder of a content folder.</summary>
    public static string AssetsFolderOf(string contentDirectory) => Path.Combine(contentDirectory, "assets");

    /// <summary>The <c>resources</c> folder of a content folder.</summary>
    public static string ResourcesFolderOf(string contentDirectory) => Path.Combine(contentDirectory, "resources");

    /// <summary>
    /// The persistent data folder of this machine's user: <c>%LOCALAPPDATA%\Quorvel</c> on Windows,
    /// otherwise <c>$XDG_DATA_HOME/quorvel</c>, falling back to <c>~/.local/share/quorvel</c>.
    /// </summary>
    public static string DefaultDataDirectory =>
        ResolveDataDirectory(OperatingSystem.IsWindows(), Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// The data folder named by <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in <paramref name="args"/>
    /// (made absolute against the working folder), else <see cref="DefaultDataDirectory"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The option is given without a folder.</exception>
    public static string DataDirectoryFromArgs(IReadOnlyList<string> args) =>
        TryGetDataDirArgument(args) is string dir ? Path.GetFullPath(dir) : DefaultDataDirectory;

    /// <summary>The folder given with <c>--data-dir</c>, or null when the option is absent; the last one wins.</summary>
    /// <exception cref="ArgumentException">The option is given without a folder.</exception>
    public static string? TryGetDataDirArgument(IReadOnlyList<string> args)
    {
        string? found = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (arg == DataDirOption)
            {
                if (i + 1 >= args.Count || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    throw new ArgumentException($"{DataDirOption} needs a folder after it.", nameof(args));
                }

                found = args[++i];
            }
            else if (arg.StartsWith(DataDirOption + "=", StringComparison.Ordinal))
            {
                string value = arg[(DataDirOption.Length + 1)..];
                if (value.Length == 0)
                {
                    throw new ArgumentException($"{DataDirOption}= needs a folder after it.", nameof(args));
                }

                found = value;
            }
        }

        return found;
    }

    // The environment is passed in so that every platform's rule can be checked on any machine.
    internal static string ResolveDataDirectory(
        bool windows,
        Func<string, string?> getEnvironment,
        Func<Environment.SpecialFolder, string> getFolder)
    {
        if (windows)
        {
            string? local = getEnvironment("LOCALAPPDATA");
            if (string.IsNullOrEmpty(local))
            {
                local = getFolder(Environment.SpecialFolder.LocalApplicationData);
            }

            return Path.Combine(local, "Quorvel");
        }

        // The XDG rule: an unset, empty or relative XDG_DATA_HOME is ignored.
        string? xdg = getEnvironment("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
        {
            return Path.Combine(xdg, "quorvel");
        }

        string? home = getEnvironment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = getFolder(Environment.SpecialFolder.UserProfile);
        }

        return Path.Combine(home, ".local", "share", "quorvel");
    }
}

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
    /// The persistent data folder of this machine's user for <paramref name="app"/>:
    /// <c>%LOCALAPPDATA%\Name</c> on Windows, <c>~/Library/Application Support/Name</c> on macOS,
    /// otherwise <c>$XDG_DATA_HOME/folder-name</c>, falling back to <c>~/.local/share/folder-name</c>.
    /// </summary>
    public static string DefaultDataDirectory(AppIdentity app) => DefaultFolders(app).Data;

    /// <summary>This user's data, cache and state folders for <paramref name="app"/> as this platform expects them.</summary>
    public static PlatformFolders DefaultFolders(AppIdentity app) =>
        ResolveFolders(CurrentPlatform, app, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    /// <summary>
    /// Where earlier versions kept the data folder when it differs from today's (the XDG folder on
    /// macOS), else null: its contents are moved over once by <see cref="DataFolderMigration"/>.
    /// </summary>
    public static string? LegacyDataDirectory(AppIdentity app) =>
        ResolveLegacyDataDirectory(CurrentPlatform, app, Environment.GetEnvironmentVariable, Environment.GetFolderPath);

    private static DesktopPlatform CurrentPlatform =>
        OperatingSystem.IsWindows() ? DesktopPlatform.Windows
        : OperatingSystem.IsMacOS() ? DesktopPlatform.MacOS
        : DesktopPlatform.Unix;

    /// <summary>
    /// The data folder named by <c>--data-dir DIR</c> or <c>--data-dir=DIR</c> in <paramref name="args"/>
    /// (made absolute against the working folder), else <paramref name="app"/>'s <see cref="DefaultDataDirectory"/>.
    /// </summary>
    /// <exception cref="ArgumentException">The option is given without a folder.</exception>
    public static string DataDirectoryFromArgs(IReadOnlyList<string> args, AppIdentity app) =>
        TryGetDataDirArgument(args) is string dir ? Path.GetFullPath(dir) : DefaultDataDirectory(app);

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
    internal static PlatformFolders ResolveFolders(
        DesktopPlatform platform,
        AppIdentity app,
        Func<string, string?> getEnvironment,
        Func<Environment.SpecialFolder, string> getFolder)
    {
        switch (platform)
        {
            case DesktopPlatform.Windows:
                string? local = getEnvironment("LOCALAPPDATA");
                if (string.IsNullOrEmpty(local))
                {
                    local = getFolder(Environment.SpecialFolder.LocalApplicationData);
                }

                // Local application data is already the machine's own, unroamed place: one folder holds all.
                string all = Path.Combine(local, app.Name);
                return new PlatformFolders(all, all, all);
            case DesktopPlatform.MacOS:
                string library = Path.Combine(Home(getEnvironment, getFolder), "Library");
                return new PlatformFolders(
                    Path.Combine(library, "Application Support", app.Name),
                    Path.Combine(library, "Caches", app.Name),
                    Path.Combine(library, "Logs", app.Name));
            default:
                return new PlatformFolders(
                    XdgFolder("XDG_DATA_HOME", ".local/share", app, getEnvironment, getFolder),
                    XdgFolder("XDG_CACHE_HOME", ".cache", app, getEnvironment, getFolder),
                    XdgFolder("XDG_STATE_HOME", ".local/state", app, getEnvironment, getFolder));
        }
    }

    internal static string? ResolveLegacyDataDirectory(
        DesktopPlatform platform,
        AppIdentity app,
        Func<string, string?> getEnvironment,
        Func<Environment.SpecialFolder, string> getFolder) =>
        platform == DesktopPlatform.MacOS ? XdgFolder("XDG_DATA_HOME", ".local/share", app, getEnvironment, getFolder) : null;

    // The XDG rule: an unset, empty or relative variable is ignored in favour of the folder under home.
    private static string XdgFolder(string variable, string underHome, AppIdentity app, Func<string, string?> getEnvironment, Func<Environment.SpecialFolder, string> getFolder)
    {
        string? xdg = getEnvironment(variable);
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Home(getEnvironment, getFolder), underHome);
        return Path.Combine(root, app.FolderName);
    }

    private static string Home(Func<string, string?> getEnvironment, Func<Environment.SpecialFolder, string> getFolder)
    {
        string? home = getEnvironment("HOME");
        return string.IsNullOrEmpty(home) ? getFolder(Environment.SpecialFolder.UserProfile) : home;
    }
}

/// <summary>The desktop systems whose folder conventions differ.</summary>
public enum DesktopPlatform
{
    /// <summary>Linux and other freedesktop systems: the XDG base directories.</summary>
    Unix,
    MacOS,
    Windows,
}

/// <summary>A user's folders for the game.</summary>
/// <param name="Data">What the player would lose: saved state, the installation's id, events not yet sent.</param>
/// <param name="Cache">Downloaded content that can be fetched again.</param>
/// <param name="State">Logs.</param>
public sealed record PlatformFolders(string Data, string Cache, string State);

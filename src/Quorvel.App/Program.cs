using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Mixes;
using Quorvel.Game.Resources;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.App;

/// <summary>
/// Starts Quorvel in a desktop window: the command line, the settings (appsettings.json,
/// QUORVEL_ environment variables, --Section:Key=value), the data folder (--data-dir), the
/// engine, then the game's first scene.
/// </summary>
public static class Program
{
    /// <summary>Exit code when another program holds the data folder.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>The name the game's folders and log file go by.</summary>
    public static AppIdentity App { get; } = new("Quorvel", "quorvel");

    /// <summary>
    /// The data folder's lock file. Every build keeps this name, so an older build still running
    /// and a new one exclude each other.
    /// </summary>
    public const string LockFileName = "quorvel.lock";

    /// <summary>Every setting key the game reads.</summary>
    internal static IEnumerable<string> KnownSettings =>
        GameSettings.All.Select(s => s.Key).Append(GameEngine.DeviceLocaleSetting);

    public static int Main(string[] args)
    {
        // Before any worker thread exists: a few shared C heap arenas instead of one per thread.
        MemoryCompaction.LimitNativeArenas();
        WindowsConsole.AttachToParent();
        return CreateCommandLine().Invoke(args, Play);
    }

    /// <summary>The whole command line, sub-commands included.</summary>
    internal static GameCommandLine CreateCommandLine()
    {
        var commandLine = new GameCommandLine(KnownSettings, AppInfo.Version);
        ExportCommandLine.AddTo(commandLine.Root, () => AppConfiguration.Build([]));
        return commandLine;
    }

    private static int Play(GameLaunch launch)
    {
        IReadOnlyDictionary<string, string?> settings;
        try
        {
            settings = AppConfiguration.Build(launch.SettingArgs.ToArray());
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("Quorvel: " + e.Message);
            return DesktopApp.BadArguments;
        }

        ReportUnknownSettings(settings);
        if (DisplayCheck.Problem(App.Name) is string noDisplay)
        {
            Console.Error.WriteLine("Quorvel: " + noDisplay);
            return DesktopApp.NoDisplay;
        }

        // --data-dir keeps everything together; otherwise each kind of file goes where the platform expects it.
        PlatformFolders folders = launch.DataDirectory is string dir ? new PlatformFolders(dir, dir, dir) : EnginePaths.DefaultFolders(App);
        using DataFolderLock? folderLock = TryLock(folders.Data, out int lockFailure);
        if (folderLock == null && lockFailure != 0)
        {
            return lockFailure;
        }

        if (launch.DataDirectory == null)
        {
            DataFolderMigration.Run(
                folders,
                EnginePaths.LegacyDataDirectory(App),
                [GameEngine.AssetCacheFolderName, VersionManifest.CacheFolderName],
                [Log.FolderName],
                line => Console.Error.WriteLine("Quorvel: " + line));
        }

        var options = new EngineOptions
        {
            App = App,
            DataDirectory = folders.Data,
            CacheDirectory = folders.Cache,
            StateDirectory = folders.State,
            ContentDirectory = EnginePaths.ContentDirectory,
            Configuration = settings,
        };

        return DesktopApp.Run(
            launch.Window.WithIcon(Path.Combine(AppContext.BaseDirectory, "quorvel.png")),
            () => new GameEngine(options),
            (engine, host) =>
            {
                // A mix named on the command line joins "My mixes" once the menu is up, a mod
                // package "My mods".
                if (launch.OpenFile is { } file && Quorvel.Game.PlayerMods.PlayerModDropTarget.IsPackagePath(file))
                {
                    Quorvel.Game.PlayerMods.PlayerModDropTarget.PendingInstall = file;
                }
                else
                {
                    MixService.PendingOpen = launch.OpenFile;
                }
                _ = GameStartup.Start(engine);
                FollowLanguage(host);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => AnalyticDataHelper.Shutdown();
            });
    }

    private static DataFolderLock? TryLock(string dataFolder, out int failure)
    {
        failure = 0;
        try
        {
            if (DataFolderLock.TryAcquire(dataFolder, LockFileName) is { } held)
            {
                return held;
            }

            Console.Error.WriteLine($"Quorvel is already running with the data folder {dataFolder}. Switch to that window, or give this one its own folder with --data-dir.");
            failure = AlreadyRunning;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder that takes no writes holds no other game's progress either: the game runs
            // with its state in memory and says so on screen.
            Console.Error.WriteLine($"Quorvel: the data folder {dataFolder} cannot be written ({e.Message}); progress is not saved in this run.");
        }

        return null;
    }

    // appsettings.json and the environment may carry keys of other versions: they are named, not fatal.
    private static void ReportUnknownSettings(IReadOnlyDictionary<string, string?> settings)
    {
        var known = new HashSet<string>(KnownSettings, StringComparer.OrdinalIgnoreCase);
        foreach (string key in settings.Keys.Where(k => k.Contains(':') && !known.Contains(k)).Order(StringComparer.Ordinal))
        {
            Console.Error.WriteLine($"Quorvel: the setting \"{key}\" (from appsettings.json or a {AppConfiguration.EnvironmentPrefix} variable) is not one the game reads; it is ignored.");
        }
    }

    // Chinese, Japanese and Korean share characters drawn differently in each: texts use the faces
    // of the language the player chose and follow a change at once.
    private static void FollowLanguage(DesktopHost host)
    {
        host.TextLanguage = QuorvelGameData.Language;
        LanguagesTable.Instance.OnLanguageChange += () => host.TextLanguage = QuorvelGameData.Language;
    }
}

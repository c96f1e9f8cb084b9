using Quorvel.Desktop;
using Quorvel.Engine;
using Quorvel.Engine.Platform;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.App;

/// <summary>
/// Starts Quorvel in a desktop window: the settings (appsettings.json, QUORVEL_ environment
/// variables, --Key=value), the data folder (--data-dir), the engine, then the game's first scene.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string dataDirectory;
        IReadOnlyDictionary<string, string?> settings;
        try
        {
            dataDirectory = EnginePaths.DataDirectoryFromArgs(args);
            settings = AppConfiguration.Build(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or InvalidDataException or IOException)
        {
            Console.Error.WriteLine("Quorvel: " + e.Message);
            return DesktopApp.BadArguments;
        }

        var options = new EngineOptions
        {
            DataDirectory = dataDirectory,
            ContentDirectory = EnginePaths.ContentDirectory,
            Configuration = settings,
        };

        return DesktopApp.Run(
            args,
            () => new GameEngine(options),
            (engine, host) =>
            {
                _ = GameStartup.Start(engine);
                FollowLanguage(host);
                AppDomain.CurrentDomain.ProcessExit += (_, _) => AnalyticDataHelper.Shutdown();
            });
    }

    // Chinese, Japanese and Korean share characters drawn differently in each: texts use the faces
    // of the language the player chose and follow a change at once.
    private static void FollowLanguage(DesktopHost host)
    {
        host.TextLanguage = QuorvelGameData.Language;
        LanguagesTable.Instance.OnLanguageChange += () => host.TextLanguage = QuorvelGameData.Language;
    }
}

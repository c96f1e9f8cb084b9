/*
 * Checks how EnginePaths turns a platform, an AppIdentity and environment variables into folders,
 * and how it reads the data folder option from the command line. Environment and special folder
 * lookups are passed in as delegates, so the rules of each platform can be tested on any machine.
 * The AppIdentity tests use two clearly different names to show which one ends up in which path,
 * and which names are refused. No engine is started, so these classes need no shared collection.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class EnginePathsTests
{
    /// <summary>
    /// The first name becomes the folder on Windows and macOS, the second on Unix. They differ only
    /// in case here, so the expected paths are case sensitive.
    /// </summary>
    private static readonly AppIdentity App = new("Quorvel", "quorvel");

    [Theory]
    [InlineData(DesktopPlatform.Unix, "/home/ann/.xdg", "/home/ann/.xdg/quorvel", "/home/ann/.c/quorvel", "/home/ann/.local/state/quorvel")]
    [InlineData(DesktopPlatform.Unix, null, "/home/ann/.local/share/quorvel", "/home/ann/.c/quorvel", "/home/ann/.local/state/quorvel")]
    [InlineData(DesktopPlatform.Unix, "", "/home/ann/.local/share/quorvel", "/home/ann/.c/quorvel", "/home/ann/.local/state/quorvel")]
    [InlineData(DesktopPlatform.Unix, "relative/xdg", "/home/ann/.local/share/quorvel", "/home/ann/.c/quorvel", "/home/ann/.local/state/quorvel")] // the XDG rule ignores relative paths
    [InlineData(DesktopPlatform.MacOS, "/home/ann/.xdg", "/home/ann/Library/Application Support/Quorvel", "/home/ann/Library/Caches/Quorvel", "/home/ann/Library/Logs/Quorvel")]
    [InlineData(DesktopPlatform.Windows, "/ignored", "C:/Users/ann/AppData/Local/Quorvel", "C:/Users/ann/AppData/Local/Quorvel", "C:/Users/ann/AppData/Local/Quorvel")]
    public void TheFoldersFollowThePlatformsConvention(DesktopPlatform platform, string? xdgData, string data, string cache, string state)
    {
        // The variables of all platforms are present in every row, so a lookup of the wrong one
        // shows up in the result. The relative state path must be ignored, which is why the Unix
        // rows expect .local/state under HOME, while the absolute cache path is used as given.
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdgData,
            ["XDG_CACHE_HOME"] = "/home/ann/.c",
            ["XDG_STATE_HOME"] = "relative",
            ["HOME"] = "/home/ann",
            ["LOCALAPPDATA"] = "C:/Users/ann/AppData/Local",
        };

        // The special folder delegate returns a path that no row expects, so the test fails if it
        // is preferred to a usable environment variable.
        PlatformFolders folders = EnginePaths.ResolveFolders(platform, App, n => env.GetValueOrDefault(n), _ => "/from-special-folder");

        // Separators are normalised because joining paths on a Windows host gives backslashes,
        // whatever platform is being resolved.
        Assert.Equal((data, cache, state), (folders.Data.Replace('\\', '/'), folders.Cache.Replace('\\', '/'), folders.State.Replace('\\', '/')));
        string? legacy = EnginePaths.ResolveLegacyDataDirectory(platform, App, n => env.GetValueOrDefault(n), _ => "/from-special-folder");
        // Only macOS reports an earlier folder: its data now sits under Library, and the path
        // built from XDG_DATA_HOME and the second app name is offered for migration.
        Assert.Equal(platform == DesktopPlatform.MacOS ? "/home/ann/.xdg/quorvel" : null, legacy);
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/tmp/q" }, "/tmp/q")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/tmp/q", "x" }, "/tmp/q")]
    [InlineData(new[] { "--data-dir", "/a", "--data-dir", "/b" }, "/b")]
    [InlineData(new[] { "--data-directory", "/a" }, null)]
    public void TheDataDirOptionIsReadFromTheCommandLine(string[] args, string? expected)
    {
        // The last option wins, so "/a" followed by "/b" gives "/b". The name must match in full:
        // "--data-directory" is not taken for the option and gives null.
        Assert.Equal(expected, EnginePaths.TryGetDataDirArgument(args));
        // A given folder is made absolute against the host, so the expected value goes through
        // GetFullPath too; without the option the app's default is used.
        Assert.Equal(expected != null ? Path.GetFullPath(expected) : EnginePaths.DefaultDataDirectory(App), EnginePaths.DataDirectoryFromArgs(args, App));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --fullscreen")]
    [InlineData("--data-dir=")]
    public void ADataDirOptionWithoutAFolderIsAnError(string commandLine)
    {
        // Splitting gives a lone option, an option followed by another option, and an option with
        // nothing after the equals sign. In the second case "--fullscreen" must not be taken as
        // the folder.
        string[] args = commandLine.Split(' ');
        var e = Assert.Throws<ArgumentException>(() => EnginePaths.TryGetDataDirArgument(args));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void ThePackagedFoldersSitInContentNextToTheExecutable()
    {
        string content = Path.Combine(AppContext.BaseDirectory, "content");

        Assert.Equal(content, EnginePaths.ContentDirectory);
        Assert.Equal(Path.Combine(content, "data"), EnginePaths.PackagedDataDirectory);
        Assert.Equal(Path.Combine(content, "assets"), EnginePaths.PackagedAssetsDirectory);
        Assert.Equal(Path.Combine(content, "resources"), EnginePaths.ResourcesDirectory);
    }
}

public sealed class AppIdentityTests
{
    [Fact]
    public void TheAppsNamesNameItsFoldersNotTheEngine()
    {
        var app = new AppIdentity("Loop Lab", "looplab");
        // With no XDG variables set, the Unix path is built from HOME alone.
        var env = new Dictionary<string, string?> { ["HOME"] = "/home/ann", ["LOCALAPPDATA"] = "C:/L" };
        Assert.Equal("/home/ann/.local/share/looplab", EnginePaths.ResolveFolders(DesktopPlatform.Unix, app, n => env.GetValueOrDefault(n), _ => "/x").Data.Replace('\\', '/'));
        Assert.Equal("/home/ann/Library/Caches/Loop Lab", EnginePaths.ResolveFolders(DesktopPlatform.MacOS, app, n => env.GetValueOrDefault(n), _ => "/x").Cache.Replace('\\', '/'));
        Assert.Equal("C:/L/Loop Lab", EnginePaths.ResolveFolders(DesktopPlatform.Windows, app, n => env.GetValueOrDefault(n), _ => "/x").State.Replace('\\', '/'));
        // Options that set only the app get a data folder in the temp directory, named with the
        // app's second name, not in the user's real data location.
        Assert.Equal(Path.Combine(Path.GetTempPath(), "looplab"), new EngineOptions { App = app }.DataDirectory);
    }

    /// <summary>
    /// Either name can become a single path segment, so empty names, separators, the parent folder
    /// ".." and a drive-like "C:" must be refused when the identity is built, before any path uses
    /// them.
    /// </summary>
    [Theory]
    [InlineData("", "x")]
    [InlineData("Name", "a/b")]
    [InlineData("Name", "..")]
    [InlineData("C:", "x")]
    public void ANameThatCannotBeAFolderIsRefused(string name, string folder) =>
        Assert.Throws<ArgumentException>(() => new AppIdentity(name, folder));
}

using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class EnginePathsTests
{
    [Theory]
    [InlineData(false, "/home/ann/.xdg", "/home/ann", "/home/ann/.xdg/quorvel")]
    [InlineData(false, null, "/home/ann", "/home/ann/.local/share/quorvel")]
    [InlineData(false, "", "/home/ann", "/home/ann/.local/share/quorvel")]
    [InlineData(false, "relative/xdg", "/home/ann", "/home/ann/.local/share/quorvel")] // the XDG rule ignores relative paths
    [InlineData(true, "/ignored", "/ignored", "C:/Users/ann/AppData/Local/Quorvel")]
    public void TheDataFolderFollowsThePlatformsConvention(bool windows, string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?>
        {
            ["XDG_DATA_HOME"] = xdg,
            ["HOME"] = home,
            ["LOCALAPPDATA"] = "C:/Users/ann/AppData/Local",
        };

        string actual = EnginePaths.ResolveDataDirectory(windows, n => env.GetValueOrDefault(n), _ => "/from-special-folder");

        Assert.Equal(expected, actual.Replace('\\', '/'));
    }

    [Theory]
    [InlineData(new string[0], null)]
    [InlineData(new[] { "--data-dir", "/tmp/q" }, "/tmp/q")]
    [InlineData(new[] { "--fullscreen", "--data-dir=/tmp/q", "x" }, "/tmp/q")]
    [InlineData(new[] { "--data-dir", "/a", "--data-dir", "/b" }, "/b")]
    [InlineData(new[] { "--data-directory", "/a" }, null)]
    public void TheDataDirOptionIsReadFromTheCommandLine(string[] args, string? expected)
    {
        Assert.Equal(expected, EnginePaths.TryGetDataDirArgument(args));
        Assert.Equal(expected != null ? Path.GetFullPath(expected) : EnginePaths.DefaultDataDirectory, EnginePaths.DataDirectoryFromArgs(args));
    }

    [Theory]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --fullscreen")]
    [InlineData("--data-dir=")]
    public void ADataDirOptionWithoutAFolderIsAnError(string commandLine)
    {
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

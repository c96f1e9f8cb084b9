/*
 * Runs the start-up from LoadLayer to the main menu and checks its progress bar, the catalogue
 * address, the country lookup and the behaviour on a silent server or a broken installation.
 * GameRun steps the game until a condition holds, and StubServer stands in for the content and
 * geolocation servers. Server addresses and the app version are process-wide settings: they have
 * to be set before the code that reads them and must not outlast the test.
 */
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The start-up screen on the real content: successes and bar, catalogue versions, country, broken installs.</summary>
public sealed class StartUpTests
{
    [Fact]
    public void ThreeQuickSuccessesFillTheBarAtOnceAndTheMenuIsEnteredInTheNextFrame()
    {
        using var run = new GameRun();
        // The pattern is also false while s_instance is null, so the wait can begin before the
        // layer exists.
        run.RunUntil(() => LoadLayer.s_instance is { SucceedCount: 3 }, "three successes");
        LoadLayer load = LoadLayer.s_instance!;
        // Engine time is checked to show that the three successes filled the bar, not the passing
        // of time.
        Assert.True(run.Engine.Time.Time < 12, "the bar was not filled by time");
        Assert.Equal(100f, load.curProgress);
        // curProgress is already 100 before this step; the label and the bar width are checked
        // only after it.
        run.Host.Step();
        Assert.Equal("Loading..100.00%", load.text_progress!.Content);
        // The last argument is the number of decimal places, which allows for float rounding in
        // the layout.
        Assert.Equal(load.progress_bg!.Size.X, load.progress_front!.SizeDelta.X, 3);
        Assert.False(load.isUpdate);   // entering the menu began in this frame
        run.ToMainMenu();
        Assert.Equal(60, run.Engine.Time.TargetFrameRate);
    }

    [Theory]
    [InlineData("http://cdn.test", "1.4.0", "http://cdn.test/Quorvel_1.4.0/Android/catalog_1.4.0.json")]
    [InlineData("http://cdn.test/base/", "1.4.0", "http://cdn.test/base/Quorvel_1.4.0/Android/catalog_1.4.0.json")]
    [InlineData("", "1.4.0", null)]
    public void TheRemoteCatalogueLiesBelowTheContentServerUnderTheAppVersion(string cdn, string version, string? expected)
    {
        // Version and override are both static, hence the finally block. A trailing slash on the
        // base address must not be doubled, and an empty base gives null instead of a partial
        // address.
        AppInfo.Version = version;
        GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = cdn;
        try
        {
            Assert.Equal(expected, LoadLayer.RemoteCatalogUrl());
        }
        finally
        {
            // Clear removes every override, not just the one set here.
            GameSettings.Overrides.Clear();
            AppInfo.ResetVersion();
        }
    }

    [Fact]
    public void TheStartUpAsksTheServerForThisBuildsCatalogueAndStoresTheCountryInUpperCase()
    {
        // The server is declared before the run, so its address is known when the settings are
        // made, and it is disposed after the run that talks to it.
        using var server = new StubServer()
            .Answer("/Quorvel_9.9.9/Android/catalog_9.9.9.json", "{\"custom_version\": \"1.0.0.1\"}")
            .Answer("/geolocation", "{\"country\": \"de\"}");
        using var run = new GameRun(beforeStart: () =>
        {
            GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = server.BaseUrl;
            GameSettings.Overrides[GameSettings.GeolocationUrl.Key] = server.BaseUrl;
        });
        run.ToMainMenu();
        Assert.Contains("/Quorvel_9.9.9/Android/catalog_9.9.9.json", server.Requested);
        Assert.Equal("DE", QuorvelGameData.CountryCode);
        // The log line holds the raw answer followed by the stored code, so "de" and "DE" both
        // appear.
        Assert.Contains(run.LogLines, l => l.Contains("LoadCountryInfo:{\"country\": \"de\"},DE", StringComparison.Ordinal));
    }

    [Fact]
    public void ACatalogueServerThatNeverAnswersCountsAsNoVersionAfterFiveSeconds()
    {
        using var server = new StubServer().Answer("/Quorvel_9.9.9/Android/catalog_9.9.9.json", null);
        using var run = new GameRun(beforeStart: () => GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = server.BaseUrl);
        // The wait is measured by the wall clock, because the request runs in real time, however
        // many frames are stepped meanwhile.
        var started = DateTime.UtcNow;
        run.RunUntil(() => run.MenuTakesInput, "the menu", maxFrames: 100_000);
        double waited = (DateTime.UtcNow - started).TotalSeconds;
        // The lower bound shows that start-up really waited for the timeout; the ten seconds above
        // it leave room for loading on a slow machine.
        Assert.InRange(waited, LoadLayer.VersionRequestTimeoutSeconds - 0.5, LoadLayer.VersionRequestTimeoutSeconds + 10);
        Assert.Contains(run.LogLines, l => l.Contains("catalog_9.9.9.json not read", StringComparison.Ordinal));
    }

    [Fact]
    public void ABrokenInstallationSaysSoOnScreenAndTheLogNamesTheFile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "assets"));
        string catalog = Path.Combine(dir, "assets", "catalog.json");
        // The catalogue exists but is not valid JSON, so the start fails on reading it and not on
        // finding it.
        File.WriteAllText(catalog, "{ this is not a catalogue");
        try
        {
            using var run = new GameRun(contentDirectory: dir);
            // The wait is for the start task and not the menu, which is never reached because no
            // LoadLayer is created.
            run.RunUntil(() => run.Start.IsCompleted, "the start");
            Assert.Null(run.Find<LoadLayer>());
            Text message = run.Engine.Scenes.Find("Canvas/SafeArea/FatalMessage")!.GetComponent<Text>()!;
            Assert.Contains("missing or damaged", message.Content, StringComparison.Ordinal);
            // The error must carry the full path, so that the log points at this very
            // installation.
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(catalog, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Drives the start-up screen on a headless GameRun and checks where it ends: at the menu with
 * usable content, even when the servers fail, or at an on-screen message when the installed
 * catalogue cannot be parsed. Server addresses go into GameSettings.Overrides and the version into
 * AppInfo; both are static, so their values outlive a single test. Tests that run the whole start
 * set the addresses in the beforeStart callback, so that the first requests already go to the
 * local server. They then poll a condition through RunUntil and judge the result by the scene, the
 * stored data and the log lines.
 */
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Tests.Screens;

/// <summary>The start-up screen on the real content: successes and bar, catalogue versions, country, broken installs.</summary>
public sealed class StartUpTests(Xunit.Abstractions.ITestOutputHelper output)
{
    private readonly Xunit.Abstractions.ITestOutputHelper _output = output;

    [Fact]
    public void ThreeQuickSuccessesFillTheBarAtOnceAndTheMenuIsEnteredInTheNextFrame()
    {
        using var run = new GameRun();
        // The property pattern is false while s_instance is still null, so polling can begin
        // before the screen exists.
        run.RunUntil(() => LoadLayer.s_instance is { SucceedCount: 3 }, "three successes");
        LoadLayer load = LoadLayer.s_instance!;
        // The bar also fills as time passes, so 100 alone proves nothing; the bound on engine time
        // rules that route out.
        Assert.True(run.Engine.Time.Time < 12, "the bar was not filled by time");
        Assert.Equal(100f, load.curProgress);
        // curProgress is already 100, but the label, the bar's width and isUpdate are checked only
        // after one more frame has run.
        run.Host.Step();
        Assert.Equal("Loading..100.00%", load.text_progress!.Content);
        // The last argument is a number of decimal places, not a tolerance of 3 units.
        Assert.Equal(load.progress_bg!.Size.X, load.progress_front!.SizeDelta.X, 3);
        Assert.False(load.isUpdate);   // entering the menu began in this frame
        run.ToMainMenu();
        Assert.Equal(60, run.Engine.Time.TargetFrameRate);
    }

    /// <summary>
    /// The address is the server, then Quorvel_ and the version, then Android and the catalogue
    /// name. A base with a path keeps it, and its final slash is not doubled: ".../base/" gives
    /// ".../base/Quorvel_1.4.0/...". An empty server setting gives null, meaning there is no remote
    /// catalogue to ask for.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test", "1.4.0", "http://cdn.test/Quorvel_1.4.0/Android/catalog_1.4.0.json")]
    [InlineData("http://cdn.test/base/", "1.4.0", "http://cdn.test/base/Quorvel_1.4.0/Android/catalog_1.4.0.json")]
    [InlineData("", "1.4.0", null)]
    public void TheRemoteCatalogueLiesBelowTheContentServerUnderTheAppVersion(string cdn, string version, string? expected)
    {
        AppInfo.Version = version;
        GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = cdn;
        try
        {
            Assert.Equal(expected, Quorvel.Game.Assets.CatalogService.RemoteCatalogUrl());
        }
        finally
        {
            // Runs even when the assertion fails, because the overrides and the version are static
            // and would carry over into the next case.
            GameSettings.Overrides.Clear();
            AppInfo.ResetVersion();
        }
    }

    [Fact]
    public void TheStartUpAsksTheServerForThisBuildsCatalogueAndStoresTheCountryInUpperCase()
    {
        // The 9.9.9 in the path is the version a GameRun has when no appVersion is passed. The
        // country is answered in lower case so that the conversion to "DE" is visible in the
        // result.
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
        Assert.Contains(run.LogLines, l => l.Contains("LoadCountryInfo:{\"country\": \"de\"},DE", StringComparison.Ordinal));
    }

    /// <summary>
    /// Content server, geolocation and country list all on one faulty server: whatever it does, the
    /// start-up ends at the menu with the packaged content, and the log names the cause. (The
    /// time each fault costs is printed; the start-up benchmark holds the figures.)
    /// </summary>
    [Theory]
    [InlineData("silent", "not read: the content server did not answer within the start-up's 4 s")]
    [InlineData("drip", "not read: the content server did not answer within the start-up's 4 s")]
    [InlineData("endless", "is larger than the 16777216 bytes expected")]
    [InlineData("reset", "Cannot connect to destination host")]
    [InlineData("loop", "Too many redirects (more than 5)")]
    [InlineData("newer-then-silent", "The catalogue update failed; the catalogue in force stays for this run: the content server did not answer within the start-up's 4 s")]
    public void EveryServerFaultEndsAtTheMenuWithThePackagedContentAndTheCauseLogged(string fault, string logged)
    {
        int catalogueRequests = 0;
        // In the last case only the first catalogue request gets a good answer. The && evaluates
        // the path first, so a geolocation or country request that arrives earlier does not raise
        // the counter and cannot use that answer up. Interlocked keeps the count right when
        // connections are handled at the same time.
        using var server = new TestHttpServer((request, stream, stop) => fault switch
        {
            "silent" => TestHttpServer.NeverAnswerAsync(stream, stop),
            "drip" => TestHttpServer.DripAsync(stream, stop),
            "endless" => TestHttpServer.EndlessAsync(stream, stop),
            "reset" => TestHttpServer.ResetAsync(stream),
            "loop" => TestHttpServer.RedirectAsync(stream, request.Path),
            // A newer catalogue is read (once per start), and the asset download that follows never answers.
            _ => request.Path.EndsWith("catalog_9.9.9.json", StringComparison.Ordinal) && Interlocked.Increment(ref catalogueRequests) == 1
                ? TestHttpServer.WriteAsync(stream, 200, "OK", System.Text.Encoding.UTF8.GetBytes(
                    "{\"custom_version\": \"9.9.9.99\", \"assets\": {\"Texts/new.txt\": {\"file\": \"files/new.txt\", \"sha1\": \"" + new string('a', 40) + "\", \"size\": 3}}}"))
                : TestHttpServer.NeverAnswerAsync(stream, stop),
        });
        string url = server.BaseUrl.TrimEnd('/');
        using var run = new GameRun(beforeStart: () =>
        {
            GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = url;
            GameSettings.Overrides[GameSettings.GeolocationUrl.Key] = url;
            GameSettings.Overrides[GameSettings.CountryListBaseUrl.Key] = url;
        });
        try
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The frame limit is lifted because headless frames can pass far faster than a network
            // fault takes to show; the 30 second limit is what ends a start-up that hangs.
            run.RunUntil(() => run.MenuTakesInput, "the menu", maxFrames: int.MaxValue, seconds: 30);
            _output.WriteLine($"{fault}: menu after {watch.Elapsed.TotalSeconds:F2} s");

            Assert.Contains(run.LogLines, l => l.Contains(logged, StringComparison.Ordinal));
            Assert.NotEmpty(run.Menu!.SongItems);
        }
        finally
        {
            GameSettings.Overrides.Clear();
        }
    }

    [Fact]
    public void ABrokenInstallationSaysSoOnScreenAndTheLogNamesTheFile()
    {
        // The random name keeps runs that overlap from sharing, or deleting, each other's folder.
        string dir = Path.Combine(Path.GetTempPath(), "quorvel-tests", "broken-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "assets"));
        string catalog = Path.Combine(dir, "assets", "catalog.json");
        File.WriteAllText(catalog, "{ this is not a catalogue");
        try
        {
            // Declared inside the try, so the run is disposed before the finally block deletes the
            // folder it reads from.
            using var run = new GameRun(contentDirectory: dir);
            // Waits for completion rather than success, so a start that ends in failure also lets
            // the test go on to its checks.
            run.RunUntil(() => run.Start.IsCompleted, "the start");
            Assert.Null(run.Find<LoadLayer>());
            Text message = run.Engine.Scenes.Find("Canvas/SafeArea/FatalMessage")!.GetComponent<Text>()!;
            Assert.Contains("missing or damaged", message.Content, StringComparison.Ordinal);
            Assert.Contains(run.LogLines, l => l.StartsWith("Error", StringComparison.Ordinal) && l.Contains(catalog, StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}

/*
 * Checks the services a whole GameEngine offers: settings, device information and opening
 * addresses. Each engine runs headless, without a log file, over a temporary data folder. Engines
 * that share a folder are made one after the other, since a process runs one at a time.
 */
using Quorvel.Engine.Services;

namespace Quorvel.Engine.Tests.Services;

[Collection(OneEngineCollection.Name)]
public sealed class EngineServicesTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    private EngineOptions Options => new()
    {
        DataDirectory = _dir.Path,
        Headless = true,
        LogToFile = false,
    };

    [Fact]
    public void SettingsAndTheDeviceIdLiveInTheDataFolderAcrossEngines()
    {
        string id;
        // The first engine is disposed before the second starts, so both values must have reached
        // the disk by then.
        using (var first = new GameEngine(Options))
        {
            first.Settings.SetInt("IsNewUserTag", 0);
            id = first.Device.DeviceId;
        }

        using var second = new GameEngine(Options);

        Assert.Equal(Path.Combine(_dir.Path, SettingsStore.FileName), second.Settings.FilePath);
        // The default of 1 differs from the stored 0, so a lost setting cannot pass unnoticed.
        Assert.Equal(0, second.Settings.GetInt("IsNewUserTag", 1));
        Assert.Equal(id, second.Device.DeviceId);
    }

    [Fact]
    public void TheDeviceLocaleSettingStandsInForTheSystemLocale()
    {
        var options = new EngineOptions
        {
            DataDirectory = _dir.Path,
            Headless = true,
            LogToFile = false,
            Configuration = new Dictionary<string, string?> { [GameEngine.DeviceLocaleSetting] = "pt_BR.UTF-8" },
        };

        // The locale comes from the configuration, so the result is the same whatever the
        // machine's own locale is.
        using var engine = new GameEngine(options);

        Assert.Equal(SystemLanguage.Portuguese, engine.Device.SystemLanguage);
        Assert.Equal("BR", engine.Device.LocaleCountry);
    }

    [Fact]
    public void AHeadlessEngineRecordsAddressesWithoutStartingABrowser()
    {
        using var engine = new GameEngine(Options);

        // Open reports success in headless mode too, so calling code takes the same path as with a
        // real browser.
        Assert.True(engine.Urls.Open("https://example.com/privacy"));

        // Exactly one address may be recorded; it is kept as a Uri, so its normalised text is
        // compared.
        Assert.Equal("https://example.com/privacy", Assert.Single(engine.Urls.Opened).AbsoluteUri);
    }
}

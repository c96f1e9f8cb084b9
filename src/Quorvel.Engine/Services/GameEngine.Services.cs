using Quorvel.Engine.Services;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Setting that stands in for the system locale (for example "fr_FR"), to run the game as in another language or country.</summary>
    public const string DeviceLocaleSetting = "Device:Locale";

    /// <summary>The persisted key-value settings store (<c>settings.json</c> in the data folder).</summary>
    public SettingsStore Settings { get; private set; } = null!;

    /// <summary>System language, memory, device id, locale country and network state.</summary>
    public DeviceInfo Device { get; set; } = null!;

    /// <summary>Opens http and https addresses in the browser (records them only on a headless engine); a host may put its own.</summary>
    public UrlOpener Urls { get; set; } = null!;

    /// <summary>The bus of named messages.</summary>
    public MessageBus Messages { get; private set; } = null!;

    partial void InitServices()
    {
        Settings = new SettingsStore(Path.Combine(Options.DataDirectory, SettingsStore.FileName));
        Settings.WriteFailed += (path, error) => DataFolder.Report(path, error);
        string? locale = Options.Configuration.TryGetValue(DeviceLocaleSetting, out string? configured) && !string.IsNullOrWhiteSpace(configured)
            ? configured
            : null;
        Device = new DeviceInfo(Options.DataDirectory, locale);

        // Tests and tools must never start a browser on the machine that runs them.
        Urls = new UrlOpener(Options.Headless ? UrlOpener.NoLauncher : null, Options.ContentDirectory);
        Messages = new MessageBus();
    }

    partial void DisposeServices()
    {
        // Every write already reached the disk; one more try covers a write that failed earlier.
        if (!Settings.IsSaved)
        {
            Settings.Save();
        }
    }
}

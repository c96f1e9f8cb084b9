using Quorvel.Engine;

namespace Quorvel.Game.Core;

/// <summary>One configurable value: its key, its default and what it is for.</summary>
public sealed record Setting(string Key, string Default, string Description);

/// <summary>
/// Every setting of the game in one table. Values come from the engine's configuration
/// (appsettings.json next to the executable, then environment variables "QUORVEL_" + key with "__"
/// for ":", then the command line "--Key=value"). An empty address means "not configured": the
/// request fails at once and the game takes its offline path.
/// </summary>
public static class GameSettings
{
    public static readonly Setting CdnBaseUrl = new("Content:CdnBaseUrl", "", "Base address of the content server (the published content folder); the remote catalogue of this build lies below it.");
    public static readonly Setting CheckRemote = new("Content:CheckRemote", "true", "Whether the start asks the content server for changed tables and sounds and fetches them in the background; only when Content:CdnBaseUrl is set.");
    public static readonly Setting GeolocationUrl = new("Geolocation:Url", "", "Address of the geolocation service answering {\"country\": \"..\"}.");
    public static readonly Setting StoreBaseUrl = new("Store:BaseUrl", "", "Scheme and host of the store page, e.g. https://store.example.");
    public static readonly Setting PackageId = new("Store:PackageId", "com.quorvel.game", "The app's package identifier on the store page.");
    public static readonly Setting PrivacyUrl = new("Links:Privacy", "", "The privacy-policy page: an http(s) address, or a page shipped in the content's resources (\"pages/privacy.html\"); empty hides the button.");
    public static readonly Setting TermsUrl = new("Links:Terms", "", "The terms-of-service page, as Links:Privacy.");
    public static readonly Setting CountryListBaseUrl = new("Countries:BaseUrl", "", "Base address of the install-country list (\"nation_organic.txt\" is appended).");
    public static readonly Setting AnalyticsAppId = new("Analytics:AppId", "quorvel-desktop", "Analytics app id.");
    public static readonly Setting AnalyticsReceiverUrl = new("Analytics:ReceiverUrl", "", "Where analytics events are posted; empty keeps them in the local file only.");
    public static readonly Setting AnalyticsMode = new("Analytics:Mode", "normal", "Analytics mode: normal, debug or debug_only.");
    public static readonly Setting AnalyticsLog = new("Analytics:Log", "false", "Whether analytics calls are written to the log.");
    public static readonly Setting EncryptionKey = new("Tables:EncryptionKey", "plumtide", "Key of the configuration tables' cipher.");

    /// <summary>The whole table, for documentation and tools.</summary>
    public static IReadOnlyList<Setting> All { get; } = new[]
    {
        CdnBaseUrl, CheckRemote, GeolocationUrl, StoreBaseUrl, PackageId, PrivacyUrl, TermsUrl,
        CountryListBaseUrl, AnalyticsAppId, AnalyticsReceiverUrl, AnalyticsMode, AnalyticsLog, EncryptionKey,
    };

    /// <summary>Values that win over the engine's configuration (tools and tests), for this run.</summary>
    public static Dictionary<string, string?> Overrides => GameSession.Current.SettingOverrides;

    /// <summary>The setting's value: an override, else the running engine's configuration, else the default.</summary>
    public static string Get(Setting setting)
    {
        if (Overrides.TryGetValue(setting.Key, out string? over) && over != null)
        {
            return over;
        }

        IReadOnlyDictionary<string, string?>? config = GameEngine.CurrentOrNull?.Options.Configuration;
        if (config != null && config.TryGetValue(setting.Key, out string? value) && value != null)
        {
            return value;
        }

        return setting.Default;
    }

    /// <summary>True for "true", "1" or "yes" in any case.</summary>
    public static bool GetBool(Setting setting) => Get(setting).Trim().ToLowerInvariant() is "true" or "1" or "yes";
}

using Quorvel.Engine;
using Quorvel.Engine.Platform;

namespace Quorvel.Game.Core;

/// <summary>App-level functions: install facts from the platform side, the store, privacy and terms pages.</summary>
public static class QuorvelGlobalFunc
{
    // The run's platform side, once made or put (tests).
    private sealed class RunActivity
    {
        public IAppActivity? Value;
        public bool Set;
    }

    /// <summary>
    /// The app's platform side; on the desktop a <see cref="DesktopAppActivity"/> over the data
    /// folder. Tests put their own (or null for "no activity").
    /// </summary>
    public static IAppActivity? CurrentActivity
    {
        get
        {
            GameSession session = GameSession.Current;
            RunActivity run = session.Get<RunActivity>();
            if (!run.Set)
            {
                GameEngine? engine = session.Engine;
                run.Value = engine == null ? null : new DesktopAppActivity(engine.Options.DataDirectory);
                run.Set = engine != null;
            }

            return run.Value;
        }
        set
        {
            RunActivity run = GameSession.Current.Get<RunActivity>();
            run.Value = value;
            run.Set = true;
        }
    }

    /// <summary>Forgets the activity so that the next use makes a fresh one (a new run).</summary>
    public static void ResetActivity() => GameSession.Current.Get<RunActivity>().Set = false;

    public static string getInstallReferrer() => CallActivity("getInstallReferrer", string.Empty);

    public static bool GetFirstInstall() => CallActivity("checkIsFirstInstall", false);

    public static bool GetIsOrganic() => CallActivity("getIsOrganic", false);

    /// <summary>The two-letter country of the device's locale, "00" when it cannot be had.</summary>
    public static string GetCountryCode()
    {
        try
        {
            string? country = GameEngine.Current.Device.LocaleCountry;
            return string.IsNullOrEmpty(country) ? "00" : country;
        }
        catch (Exception)
        {
            return "00";
        }
    }

    /// <summary>The app's store page: the store address setting, "/store/apps/details", query "id" = package id.</summary>
    public static string GetAppUrl()
    {
        string baseUrl = GameSettings.Get(GameSettings.StoreBaseUrl).Trim();
        if (baseUrl.Length == 0)
        {
            return string.Empty;
        }

        string package = Uri.EscapeDataString(GameSettings.Get(GameSettings.PackageId));
        return baseUrl.TrimEnd('/') + "/store/apps/details?id=" + package;
    }

    public static void RateUs() => OpenIfSet(GetAppUrl());

    public static void Privacy() => OpenIfSet(ResolveLink(GameSettings.Get(GameSettings.PrivacyUrl)));

    public static void TermOfService() => OpenIfSet(ResolveLink(GameSettings.Get(GameSettings.TermsUrl)));

    /// <summary>Whether the privacy page has an address that opens (its button is hidden otherwise).</summary>
    public static bool HasPrivacy => ResolveLink(GameSettings.Get(GameSettings.PrivacyUrl)) != null;

    /// <summary>Whether the terms page has an address that opens (its button is hidden otherwise).</summary>
    public static bool HasTerms => ResolveLink(GameSettings.Get(GameSettings.TermsUrl)) != null;

    /// <summary>
    /// The address a link of the settings or the content tables leads to: an http(s) address as it
    /// stands, or a page shipped with the game named by its path in the built-in resources
    /// ("pages/privacy.html"), as that file's address. Null when the link is empty or leads nowhere
    /// the browser may be sent (a missing page, a file outside the content, another scheme).
    /// </summary>
    public static string? ResolveLink(string? link)
    {
        if (string.IsNullOrWhiteSpace(link))
        {
            return null;
        }

        GameEngine engine = GameEngine.Current;
        string address = link.Trim();
        if (!Uri.TryCreate(address, UriKind.Absolute, out _))
        {
            string page = Path.GetFullPath(Path.Combine(EnginePaths.ResourcesFolderOf(engine.Options.ContentDirectory), address));
            address = new Uri(page).AbsoluteUri;
        }

        if (engine.Urls.TryParseAddress(address, out Uri? uri, out string reason))
        {
            return uri.AbsoluteUri;
        }

        GameLog.Warn($"The link \"{link}\" leads nowhere that opens ({reason}); it is not offered.");
        return null;
    }

    /// <summary>
    /// Opens <paramref name="address"/> in the browser; when none answers, the player is told on
    /// screen, as the press would otherwise do nothing visible. True when it was opened.
    /// </summary>
    public static bool OpenLink(string address)
    {
        if (GameEngine.Current.Urls.Open(address))
        {
            return true;
        }

        Screens.TipWindow.Instance.QuorvelShow("link_failed", 4f, translate: true);
        return false;
    }

    private static void OpenIfSet(string? url)
    {
        if (!string.IsNullOrWhiteSpace(url))
        {
            OpenLink(url);
        }
    }

    private static T CallActivity<T>(string method, T fallback)
    {
        try
        {
            IAppActivity? activity = CurrentActivity;
            if (activity == null)
            {
                GameLog.Error($"No current activity; cannot call {method}");
                return fallback;
            }

            T result = activity.Call<T>(method);
            // These are logged at error level on purpose, so that they show in release logs.
            GameLog.Error($"{method}: {result}");
            return result;
        }
        catch (Exception e)
        {
            GameLog.Error($"Calling the custom method {method} failed: {e.Message}");
            return fallback;
        }
    }
}

using System.Text.Json;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tables;

/// <summary>One entry of the install-country list.</summary>
public sealed class NationOrganic
{
    public string? area;
    /// <summary>The country code, the key of the list.</summary>
    public string? iso;
    public int tier;
    /// <summary>0 keeps installs from this country off the organic mod list.</summary>
    public int organic;
}

/// <summary>
/// The install-country list: the packaged "datas/nation_organic" list, replaced entirely by the
/// server's "nation_organic.txt" when that can be fetched. The mod list's choice reads it.
/// </summary>
public sealed class AndroidDataManager : QuorvelSingleton<AndroidDataManager>
{
    public const string PackagedListName = "nation_organic";
    public const string DownloadFileName = "nation_organic.txt";

    /// <summary>
    /// Seconds the country list's server gets: the start-up waits for the list, so a server that
    /// hangs or drips costs this much and no more; the packaged list is used instead.
    /// </summary>
    public const int DownloadTimeoutSeconds = 3;

    public readonly Dictionary<string, NationOrganic> nationOrganic = new(StringComparer.Ordinal);

    /// <summary>
    /// Fetches a text by URL and calls back with it, or with null on any failure: the content
    /// manager's plain download unless replaced (tests).
    /// </summary>
    public Action<string, Action<string?>>? Download { get; set; } = (url, done) => QuorvelResourceManager.Instance.urlDownload(url, done, DownloadTimeoutSeconds);

    /// <summary>Reads the packaged list; the built-in resources of the running engine unless replaced.</summary>
    public Func<List<NationOrganic>?> LoadPackagedList { get; set; } = () => JsonUtils.LoadLocalJsonToList<NationOrganic>(PackagedListName);

    /// <summary>The country list's address: the base address setting followed by "nation_organic.txt"; empty when not configured.</summary>
    public static string CountryListUrl
    {
        get
        {
            string baseUrl = GameSettings.Get(GameSettings.CountryListBaseUrl).Trim();
            if (baseUrl.Length == 0)
            {
                return string.Empty;
            }

            return baseUrl.EndsWith('/') ? baseUrl + DownloadFileName : baseUrl + "/" + DownloadFileName;
        }
    }

    /// <summary>
    /// Fills the list from the packaged copy, then from the server when it answers, and calls
    /// <paramref name="finish"/> in every case. A list that cannot be read is logged with its name.
    /// </summary>
    public void InitInstallType(Action? finish)
    {
        nationOrganic.Clear();
        try
        {
            AddAll(LoadPackagedList());
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            nationOrganic.Clear();
            GameLog.Error("Country list \"datas/{0}\" cannot be read: {1}", PackagedListName, e.Message);
        }

        string url = CountryListUrl;
        Action<string, Action<string?>>? download = Download;
        if (url.Length == 0 || download == null)
        {
            // Not configured: the request fails at once and the packaged list stays.
            Finish(finish);
            return;
        }

        bool finished = false;
        void OnText(string? text)
        {
            if (finished)
            {
                return;
            }

            finished = true;
            try
            {
                if (text != null)
                {
                    ApplyDownloaded(text);
                }
            }
            finally
            {
                Finish(finish);
            }
        }

        try
        {
            download(url, OnText);
        }
        catch (Exception e)
        {
            GameLog.Error("Country list download from {0} failed: {1}", url, e.Message);
            OnText(null);
        }
    }

    private void ApplyDownloaded(string text)
    {
        nationOrganic.Clear();
        NationOrganic[]? entries;
        try
        {
            entries = QuorvelTableParser.ParseValue<NationOrganic>(text, DownloadFileName);
        }
        catch (TableFormatException e)
        {
            // Treated like a list that yields nothing: the downloaded list is authoritative.
            GameLog.Error("Country list \"{0}\" cannot be read: {1}", DownloadFileName, e.Message);
            entries = null;
        }

        GameLog.Warn("url :" + text);
        AddAll(entries);
    }

    private void AddAll(IEnumerable<NationOrganic?>? entries)
    {
        if (entries == null)
        {
            return;
        }

        foreach (NationOrganic? entry in entries)
        {
            // An entry without a code cannot be looked up; the first entry of a code wins.
            if (entry != null && !string.IsNullOrEmpty(entry.iso))
            {
                nationOrganic.TryAdd(entry.iso, entry);
            }
        }
    }

    private static void Finish(Action? finish)
    {
        finish?.Invoke();
    }
}

using System.Collections;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Net;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Ads;
using Quorvel.Game.Analytics;
using Quorvel.Game.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// The start-up screen. It makes the configuration, the packaged-asset catalogue and the player's
/// country ready, shows a bar, and opens the main menu once three successes are counted
/// (configuration, catalogue, promotion step) and the bar is full.
/// </summary>
public sealed class LoadLayer : LayerBase
{
    /// <summary>Seconds each catalogue-version request may take before it counts as no version.</summary>
    public const int VersionRequestTimeoutSeconds = 5;

    /// <summary>
    /// Seconds the whole catalogue job may spend on the content server (version, check and update)
    /// before the start-up goes on with the catalogue it has: whatever a server does, the menu is
    /// taking input about 5 s after the process started. An update cut off is tried at the next start.
    /// </summary>
    public const double CatalogServerBudgetSeconds = 4;

    private static string OverBudget => $"the content server did not answer within the start-up's {CatalogServerBudgetSeconds} s";

    /// <summary>Largest answer taken for a catalogue version or the player's country.</summary>
    internal const long SmallAnswerBytes = 16L << 20;

    /// <summary>Height of the bar's filled part, in canvas units.</summary>
    public const float BarHeight = LoadingBar.BarHeight;

    public static LoadLayer? s_instance { get => GameSession.Current.Get<RunSlot<LoadLayer>>().Value; set => GameSession.Current.Get<RunSlot<LoadLayer>>().Value = value; }

    public RectTransform? progress_front;
    public RectTransform? progress_bg;
    public Text? text_progress;

    public float curProgress;
    public bool isUpdate = true;

    private float _totalTime = 12f;
    private LoadingBar? _bar;
    private int _totalSucceed = 3;
    private int _curSucceed;
    private bool mConfigInitSucceed;
    private bool mResInitSucceed;
    private bool _promotionHandled;

    /// <summary>Successes counted so far (configuration, catalogue, promotion step).</summary>
    public int SucceedCount => _curSucceed;

    /// <summary>Set when the packaged content itself cannot be used; the screen then shows why and stops.</summary>
    public string? FatalError { get; private set; }

    /// <summary>The address of this build's catalogue on the content server, or null when none is configured.</summary>
    public static string? RemoteCatalogUrl()
    {
        string cdn = GameSettings.Get(GameSettings.CdnBaseUrl).Trim();
        if (cdn.Length == 0)
        {
            return null;
        }

        string v = AppInfo.Version;
        return cdn.TrimEnd('/') + "/Quorvel_" + v + "/Android/catalog_" + v + ".json";
    }

    /// <summary>The geolocation service's address, or null when none is configured.</summary>
    public static string? GeolocationAddress()
    {
        string url = GameSettings.Get(GameSettings.GeolocationUrl).Trim();
        if (url.Length == 0)
        {
            return null;
        }

        return url.EndsWith("/geolocation", StringComparison.Ordinal) ? url : url.TrimEnd('/') + "/geolocation";
    }

    public void CheckSucceed()
    {
        _curSucceed++;
        if (_curSucceed >= _totalSucceed)
        {
            curProgress = 100;
        }
    }

    protected override void OnCreate()
    {
        s_instance = this;
        RunCountryJob();
        RunCatalogJob();
        RunConfigJob();
    }

    protected override void OnStart() => Engine.Time.TargetFrameRate = 60;

    protected override void OnDestroy()
    {
        StopAllRoutines();
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    protected override void OnUpdate()
    {
        if (!isUpdate)
        {
            return;
        }

        if (curProgress < 100)
        {
            curProgress = MathF.Min(100, LoadingBar.Advance(curProgress, Engine.Time.DeltaTime, _totalTime));
        }
        else
        {
            curProgress = 100;
        }

        (_bar ??= new LoadingBar(progress_front, progress_bg, text_progress)).Show(curProgress);

        if (curProgress >= 100 && _curSucceed == _totalSucceed)
        {
            isUpdate = false;
            EnterMainMenu();
        }
    }

    private async void EnterMainMenu()
    {
        try
        {
            // The player's own mods join the list before the menu first shows it; a refused one
            // never holds up the start.
            await PlayerMods.PlayerModLibrary.Instance.LoadAllAsync();
        }
        catch (Exception e)
        {
            GameLog.Error("Loading the player's mods failed: " + e);
        }

        try
        {
            await LayerManager.ShowLayer(QuorvelConsts.Layer.MainLayer);
            if (!LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? menu) || !menu.IsAlive)
            {
                // Without its template the menu cannot exist; the player sees why instead of an empty window.
                string address = string.Format(CultureInfo.InvariantCulture, LayerManager.LayerAddressFormat, QuorvelConsts.Layer.MainLayer);
                string why = AddressableUtil.Instance.PrefabErrorOf(address) ?? $"\"{address}{AddressableUtil.PrefabExtension}\" could not be loaded.";
                string told = LanguagesTable.Instance.QuorvelNameOr("menu_damaged", "The main menu's files are missing or damaged. Please reinstall Quorvel.");
                GameStartup.ShowFatalText(told + "\n\n" + why);
                SceneObject.Destroy(SceneObject);
                return;
            }

            Log.Info($"Main menu is up, {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:F0} ms after the process started.");
        }
        catch (Exception e)
        {
            GameLog.Error("Opening the main menu failed: " + e);
        }

        SceneObject.Destroy(SceneObject);
    }

    private void RunConfigJob()
    {
        QuorvelGameData.SetIsNewUserTag();
        QuorvelResourceManager manager = QuorvelResourceManager.Instance;
        manager.BeginInit(() => manager.LoadAllConfig(() => AndroidDataManager.Instance.InitInstallType(() =>
        {
            if (ModListTable.Instance.GetGameTableDatas().Count == 0)
            {
                // With no mod list there is nothing to play; an empty menu would only hide why.
                IReadOnlyCollection<string> damaged = manager.DamagedFiles;
                string files = damaged.Count == 0 ? "the mod list is empty" : string.Join(", ", damaged);
                isUpdate = false;
                // In the player's language when the language table is among what survived.
                LanguagesTable.Instance.QuorvelInitLanguage();
                GameStartup.ShowFatalText(LanguagesTable.Instance.QuorvelNameOr("tables_damaged", "The game's tables are missing or damaged ({0}). Please reinstall Quorvel.", files));
                SceneObject.SetActive(false);
                return;
            }

            mConfigInitSucceed = true;
            CheckPromotion();
            AnalyticDataHelper.SetDataWaitConfig();
            LanguagesTable.Instance.QuorvelInitLanguage();
            GameLog.Info("All tables are loaded.");
            CheckSucceed();
            AdManager.Instance.StartAds();
            if (manager.RemoteChecksEnabled)
            {
                // After the tables are in use, so the check and its downloads never hold up the start.
                manager.InitRemote(null);
            }
        })));
    }

    private async void RunCatalogJob()
    {
        AssetCatalog catalog = Engine.Assets;
        using var budget = new CancellationTokenSource(TimeSpan.FromSeconds(CatalogServerBudgetSeconds));
        try
        {
            string? local = await ReadVersion(catalog.PackagedCatalogPath);
            string? remoteUrl = RemoteCatalogUrl();

            // Fetched once per start, and asked with the validators of the copy kept from last time,
            // so an unchanged catalogue costs a 304 and no body.
            byte[]? remoteBytes = remoteUrl == null ? null : await FetchCatalog(remoteUrl, new ValidatorCache(Path.Combine(catalog.CacheFolder, RemoteCopiesFolderName)), budget.Token);
            string? remote = remoteBytes == null ? null : VersionOf(remoteUrl!, remoteBytes);
            bool update = remote != null && remote != local;
            if (update)
            {
                GameLog.Info($"The content server has catalogue {remote}; the packaged one is {local ?? "unreadable"}.");
            }

            AssetOperation<bool> init = catalog.InitializeAsync();
            await Finish(init);
            if (!update)
            {
                await UsePackagedCatalog(catalog);
                return;
            }

            if (!init.Succeeded)
            {
                await UsePackagedCatalog(catalog);
                return;
            }

            AssetOperation<IReadOnlyList<string>> check = catalog.CheckForCatalogUpdates(remoteUrl!, remoteBytes!);
            await Finish(check);
            if (!check.Succeeded)
            {
                GameLog.Error("Checking for catalogue updates failed: " + (budget.IsCancellationRequested ? OverBudget : check.Error));
                await UsePackagedCatalog(catalog);
                return;
            }

            if (check.Result is { Count: > 0 } updates)
            {
                AssetOperation<bool> updating = catalog.UpdateCatalogs(updates, budget.Token);
                await Finish(updating);
                if (!updating.Succeeded)
                {
                    GameLog.Warn("The catalogue update failed; the catalogue in force stays for this run: " + (budget.IsCancellationRequested ? OverBudget : updating.Error));
                }
            }

            CatalogReady();
        }
        catch (Exception e)
        {
            GameLog.Error("The catalogue job failed: " + e);
            await UsePackagedCatalog(catalog);
        }
    }

    private async Task UsePackagedCatalog(AssetCatalog catalog)
    {
        GameLog.Info("Using the packaged asset catalogue.");
        catalog.ClearCatalogs();
        AssetOperation<Catalog> load = catalog.LoadCatalogAsync(catalog.PackagedCatalogPath);
        await Finish(load);
        if (load.Succeeded)
        {
            CatalogReady();
            return;
        }

        // A broken installation: say so on the screen instead of waiting at 100 without a word.
        FatalError = $"The game's content is missing or damaged ({catalog.PackagedCatalogPath}): {load.Error}";
        GameLog.Error(FatalError);
        isUpdate = false;
        if (text_progress != null)
        {
            string localized = LanguagesTable.HasInstance ? LanguagesTable.Instance.QuorvelName("content_broken") : "content broken";
            text_progress.Content = localized is "content broken" or "content_broken" ? "The game's content is missing or damaged. Please reinstall Quorvel." : localized;
        }
    }

    private void CatalogReady()
    {
        CheckSucceed();
        mResInitSucceed = true;
        CheckPromotion();
    }

    private void CheckPromotion()
    {
        if (!mConfigInitSucceed || !mResInitSucceed || _promotionHandled)
        {
            return;
        }

        _promotionHandled = true;
        // A promotion whose address leads nowhere is not shown: its download button would do nothing.
        if (AdTable.Instance.GetAdData() is { } promotion && QuorvelGlobalFunc.ResolveLink(promotion.AdUrl) != null)
        {
            ShowPromotion();
        }
        else
        {
            CheckSucceed();
        }
    }

    // The dialog's answer is the third success: the menu opens only after the player dealt with it.
    private async void ShowPromotion()
    {
        try
        {
            AdLayer? dialog = await LayerManager.ShowLayer<AdLayer>(QuorvelConsts.Layer.AdLayer);
            if (dialog != null)
            {
                dialog.Answered += CheckSucceed;
                return;
            }

            GameLog.Error("The promotion dialog could not be opened; the start goes on without it.");
        }
        catch (Exception e)
        {
            GameLog.Error("Opening the promotion dialog failed; the start goes on without it: " + e);
        }

        // A dialog that cannot show cannot be answered: without this the start would wait at 100 for good.
        CheckSucceed();
    }

    /// <summary>Folder of the asset cache that keeps the remote catalogue for conditional requests.</summary>
    public const string RemoteCopiesFolderName = "remote";

    /// <summary>Reads "custom_version" of a catalogue file or address; null when it cannot be had within the time limit.</summary>
    internal static async Task<string?> ReadVersion(string url, CancellationToken cancellationToken = default)
    {
        byte[]? bytes = await FetchCatalog(url, null, cancellationToken);
        return bytes == null ? null : VersionOf(url, bytes);
    }

    /// <summary>
    /// A catalogue's bytes, within the time limit; null when they cannot be had. With
    /// <paramref name="copies"/> the request is conditional and accepts a compressed answer.
    /// </summary>
    private static async Task<byte[]?> FetchCatalog(string url, ValidatorCache? copies, CancellationToken cancellationToken)
    {
        using var request = WebRequest.Get(url);
        request.DownloadHandler = new BufferDownloadHandler();
        request.Timeout = VersionRequestTimeoutSeconds;
        request.ExpectedLength = SmallAnswerBytes;
        using CancellationTokenRegistration abort = cancellationToken.Register(request.Abort);
        if (copies != null)
        {
            copies.Prepare(request);
            request.SetRequestHeader("Accept-Encoding", ContentDecoding.AcceptCompressed);
        }

        await request.SendWebRequest();
        if (request.Result != WebRequestResult.Success)
        {
            GameLog.Warn($"Catalogue version of {url} not read: {(cancellationToken.IsCancellationRequested ? OverBudget : request.Error)}");
            return null;
        }

        byte[]? bytes = copies != null ? copies.Resolve(request) : request.DownloadHandler.Data;
        if (bytes == null)
        {
            GameLog.Warn($"Catalogue version of {url} not read: it answered 304 and the kept copy is gone.");
        }

        return bytes;
    }

    private static string? VersionOf(string url, byte[] bytes)
    {
        try
        {
            ReadOnlyMemory<byte> json = bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;
            using JsonDocument doc = JsonDocument.Parse(json);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("custom_version", out JsonElement v)
                ? (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText())
                : null;
        }
        catch (JsonException e)
        {
            GameLog.Error($"Catalogue version of {url} is not JSON: {e.Message}");
            return null;
        }
    }

    // The country is wanted for the catalogue's choice and analytics, but nothing waits for it.
    private async void RunCountryJob()
    {
        try
        {
            if (!string.IsNullOrEmpty(QuorvelGameData.CountryCode))
            {
                return;
            }

            string? url = GeolocationAddress();
            if (url == null)
            {
                GameLog.Error("Geolocation is not configured; the country stays unknown.");
                return;
            }

            if (await GeolocationService.FetchCountryAsync(url, VersionRequestTimeoutSeconds, SmallAnswerBytes) is { } country)
            {
                QuorvelGameData.CountryCode = country;
            }
        }
        catch (Exception e)
        {
            GameLog.Error("The country request failed: " + e.Message);
        }
    }

    /// <summary>Waits for an engine operation without throwing on its failure (its Error tells).</summary>
    private static async Task Finish<T>(AssetOperation<T> op)
    {
        try
        {
            await op.Task;
        }
        catch (AssetLoadException)
        {
            // Reported through the operation's Error.
        }
    }
}

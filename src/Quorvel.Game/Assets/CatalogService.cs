using System.Text.Json;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Net;
using Quorvel.Game.Core;

namespace Quorvel.Game.Assets;

/// <summary>What the start's catalogue job came to: ready, or the packaged catalogue itself is broken.</summary>
/// <param name="Broken">Why the packaged catalogue cannot be used (names the file); null when a catalogue is in force.</param>
public sealed record CatalogResult(string? Broken)
{
    public bool Ready => Broken == null;
}

/// <summary>
/// Keeps the packaged-asset catalogue current at start: compares the "custom_version" of the packaged
/// catalogue with the content server's copy for this build, and either updates the catalogue through
/// the engine or falls back to the packaged one.
/// </summary>
public static class CatalogService
{
    /// <summary>Seconds each catalogue-version request may take before it counts as no version.</summary>
    public const int VersionRequestTimeoutSeconds = 5;

    /// <summary>
    /// Seconds the whole catalogue job may spend on the content server (version, check and update)
    /// before the start-up goes on with the catalogue it has: whatever a server does, the menu is
    /// taking input about 5 s after the process started. An update cut off is tried at the next start.
    /// </summary>
    public const double CatalogServerBudgetSeconds = 4;

    /// <summary>Largest answer taken for a catalogue version.</summary>
    internal const long SmallAnswerBytes = 16L << 20;

    /// <summary>Folder of the asset cache that keeps the remote catalogue for conditional requests.</summary>
    public const string RemoteCopiesFolderName = "remote";

    private static string OverBudget => $"the content server did not answer within the start-up's {CatalogServerBudgetSeconds} s";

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

    /// <summary>
    /// Makes <paramref name="catalog"/> ready: updated from the content server when it has a newer
    /// catalogue for this build, else the packaged one. Never throws; every fault is logged and ends
    /// in the packaged catalogue, and only a packaged catalogue that cannot be loaded is not ready.
    /// </summary>
    public static async Task<CatalogResult> MakeReadyAsync(AssetCatalog catalog)
    {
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
            if (!update || !init.Succeeded)
            {
                return await UsePackagedCatalog(catalog);
            }

            AssetOperation<IReadOnlyList<string>> check = catalog.CheckForCatalogUpdates(remoteUrl!, remoteBytes!);
            await Finish(check);
            if (!check.Succeeded)
            {
                GameLog.Error("Checking for catalogue updates failed: " + (budget.IsCancellationRequested ? OverBudget : check.Error));
                return await UsePackagedCatalog(catalog);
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

            return new CatalogResult(null);
        }
        catch (Exception e)
        {
            GameLog.Error("The catalogue job failed: " + e);
            return await UsePackagedCatalog(catalog);
        }
    }

    private static async Task<CatalogResult> UsePackagedCatalog(AssetCatalog catalog)
    {
        GameLog.Info("Using the packaged asset catalogue.");
        catalog.ClearCatalogs();
        AssetOperation<Catalog> load = catalog.LoadCatalogAsync(catalog.PackagedCatalogPath);
        await Finish(load);
        if (load.Succeeded)
        {
            return new CatalogResult(null);
        }

        string broken = $"The game's content is missing or damaged ({catalog.PackagedCatalogPath}): {load.Error}";
        GameLog.Error(broken);
        return new CatalogResult(broken);
    }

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

    /// <summary>The "custom_version" of a catalogue's bytes, as text; null when it has none or is not JSON (logged).</summary>
    internal static string? VersionOf(string url, byte[] bytes)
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

using System.Security.Cryptography;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Assets;

/// <summary>
/// The packaged-asset catalogue (<c>engine.Assets</c>): resolves addresses through the loaded
/// catalogues and loads templates, atlases, textures, clips and texts asynchronously, one shared,
/// reference-counted copy per address. Files are read and decoded on worker threads; every
/// operation completes on the main thread. Call it from the main thread only.
/// </summary>
/// <remarks>
/// A template's referenced templates, atlases and assets load with it and count as its own
/// references: releasing the last reference of a template releases them too. A texture (also an
/// atlas's) is released when its count reaches zero. Every failure writes one log line naming the
/// address or file and the problem, and fails the operation; nothing half-loaded is handed out.
/// </remarks>
public sealed partial class AssetCatalog : IDisposable
{
    /// <summary>The file name of a catalogue, packaged or cached.</summary>
    public const string CatalogFileName = "catalog.json";

    private readonly Action<Action> _post;
    private readonly IAssetDownloader _downloader;
    private readonly List<Catalog> _catalogs = new();
    private readonly Dictionary<AssetDependency, LoadedAsset> _loaded = new();
    private readonly Dictionary<object, LoadedAsset> _byAsset = new(ReferenceEqualityComparer.Instance);

    // Decoding a clip is the longest load by far, and a mod asks for twenty at once. Left to the
    // thread pool's queue they would hold every worker, and the pictures that templates point at
    // (asked for only once each template is read) would wait behind all of them; so clips take
    // turns in a few slots, and a worker or two stays free for everything else.
    private static readonly SemaphoreSlim s_clipDecodeSlots = new(ClipDecodeSlots);

    /// <summary>Clips decoded at once: all cores but two, at least one.</summary>
    public static int ClipDecodeSlots => Math.Max(1, Environment.ProcessorCount - 2);
    private AssetOperation<bool>? _initializing;

    /// <param name="packagedFolder">The packaged assets folder holding <c>catalog.json</c> (<c>content/assets</c>).</param>
    /// <param name="cacheFolder">Where updated catalogues and their downloaded assets are kept.</param>
    /// <param name="post">Runs an action on the main thread during a later frame.</param>
    /// <param name="downloader">Fetches remote catalogues and assets.</param>
    public AssetCatalog(string packagedFolder, string cacheFolder, Action<Action> post, IAssetDownloader downloader)
    {
        PackagedFolder = packagedFolder;
        CacheFolder = cacheFolder;
        _post = post;
        _downloader = downloader;
    }

    public string PackagedFolder { get; }

    public string CacheFolder { get; }

    /// <summary>The packaged catalogue file.</summary>
    public string PackagedCatalogPath => Path.Combine(PackagedFolder, CatalogFileName);

    /// <summary>Whether <see cref="InitializeAsync"/> has succeeded.</summary>
    public bool IsInitialized { get; private set; }

    /// <summary>The loaded catalogues; later ones win when two list the same address.</summary>
    public IReadOnlyList<Catalog> Catalogs => _catalogs;

    /// <summary>The "custom_version" of the main catalogue (the one initialised or updated), or null.</summary>
    public string? CustomVersion => _catalogs.Count == 0 ? null : _catalogs[0].CustomVersion;

    /// <summary>Number of distinct assets currently loaded or loading.</summary>
    public int LoadedCount => _loaded.Count;

    /// <summary>
    /// Loads the main catalogue: the one a previous update left in the cache when all of its files
    /// are still there, otherwise the packaged one. Succeeds at once when already initialised.
    /// </summary>
    public AssetOperation<bool> InitializeAsync()
    {
        if (_initializing != null)
        {
            return _initializing;
        }

        var op = new AssetOperation<bool>("initialising the asset catalogue");
        if (IsInitialized)
        {
            _post(() => op.Succeed(true));
            return op;
        }

        _initializing = op;
        op.Completed += _ => _initializing = null;
        RunOnWorker(op, () => ReadCachedCatalog() ?? ReadCatalogFile(PackagedCatalogPath), catalog =>
        {
            _catalogs.Insert(0, catalog);
            IsInitialized = true;
            Log.Info($"Asset catalogue \"{catalog.Source}\" version {catalog.CustomVersion} with {catalog.Entries.Count} assets is in use.");
            return true;
        });
        return op;
    }

    /// <summary>Loads a catalogue file from disk and adds it after the loaded ones.</summary>
    public AssetOperation<Catalog> LoadCatalogAsync(string path)
    {
        var op = new AssetOperation<Catalog>($"loading the catalogue \"{path}\"");
        RunOnWorker(op, () => ReadCatalogFile(path), catalog =>
        {
            _catalogs.Add(catalog);
            IsInitialized = true;
            return catalog;
        });
        return op;
    }

    /// <summary>
    /// Drops one catalogue added by <see cref="LoadCatalogAsync"/>; its loaded assets stay valid
    /// until released. Returns whether it was loaded.
    /// </summary>
    public bool RemoveCatalog(Catalog catalog) => _catalogs.Remove(catalog);

    /// <summary>Drops every loaded catalogue; loaded assets stay valid until released.</summary>
    public void ClearCatalogs()
    {
        _catalogs.Clear();
        IsInitialized = false;
    }

    /// <summary>The catalogue entry an address resolves to (as given, else with the kind's extension), or null.</summary>
    public CatalogEntry? Resolve(string address, AssetKind kind) => Resolve(_catalogs, address, kind);

    /// <summary>
    /// Loads the asset at <paramref name="address"/> as <typeparamref name="T"/>: <see cref="ObjectTemplate"/>,
    /// <see cref="SpriteAtlas"/>, <see cref="Texture"/>, an audio clip, <see cref="string"/> (UTF-8
    /// text) or <see cref="byte"/>[]. Each successful load adds one reference; give it back with
    /// <see cref="Release(object)"/> or <see cref="Release{T}(AssetOperation{T})"/>.
    /// </summary>
    public AssetOperation<T> LoadAsync<T>(string address) where T : class
    {
        AssetKind kind = AssetKinds.FromType(typeof(T))
            ?? throw new ArgumentException($"Assets cannot be loaded as {typeof(T).Name}.", nameof(T));
        var op = new AssetOperation<T>($"loading {kind} \"{address}\"");
        LoadedAsset? entry = Acquire(address, kind, null, out string? error);
        if (entry == null)
        {
            Log.Error(error!);
            _post(() => op.Fail(error!));
            return op;
        }

        op.Source = entry;
        entry.WhenDone(e =>
        {
            if (e.Error != null)
            {
                op.Fail(e.Error);
            }
            else
            {
                op.Succeed((T)e.Asset!);
            }
        });
        return op;
    }

    /// <summary>Gives back the reference a successful load took; a failed or released operation is ignored.</summary>
    public void Release<T>(AssetOperation<T> operation)
    {
        if (operation.Source is LoadedAsset entry && !operation.Released)
        {
            operation.Released = true;
            if (entry.IsDone && entry.Error != null)
            {
                return;
            }

            ReleaseEntry(entry);
        }
    }

    /// <summary>Gives back one reference to a loaded asset (template, atlas, texture, clip).</summary>
    public void Release(object asset)
    {
        if (!_byAsset.TryGetValue(asset, out LoadedAsset? entry))
        {
            Log.Warning($"Release of {asset}: it is not a loaded asset of the catalogue (or was released already).");
            return;
        }

        ReleaseEntry(entry);
    }

    /// <summary>
    /// The sprite "atlasAddress#spriteName" from an atlas that is loaded now, or null; nothing is
    /// loaded by this call.
    /// </summary>
    public Sprite? FindLoadedSprite(string reference)
    {
        if (!SpriteReference.TryParse(reference, out string atlasAddress, out string spriteName))
        {
            return null;
        }

        CatalogEntry? entry = Resolve(atlasAddress, AssetKind.SpriteAtlas);
        return entry != null && _loaded.TryGetValue(new AssetDependency(entry.Address, AssetKind.SpriteAtlas), out LoadedAsset? loaded)
            && loaded.IsDone && loaded.Asset is SpriteAtlas atlas
            ? atlas.GetSprite(spriteName)
            : null;
    }

    /// <summary>How many references the catalogue holds for a loaded asset (0 when it is not loaded).</summary>
    public int GetReferenceCount(object asset) => _byAsset.TryGetValue(asset, out LoadedAsset? entry) ? entry.RefCount : 0;

    /// <summary>Releases every loaded asset, whatever its count (engine shutdown).</summary>
    public void Dispose()
    {
        foreach (LoadedAsset entry in _loaded.Values.ToArray())
        {
            entry.RefCount = 0;
            DisposeAsset(entry.Asset);
        }

        _loaded.Clear();
        _byAsset.Clear();
    }

    internal static string Sha1Hex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(SHA1.HashData(bytes));

    private static CatalogEntry? Resolve(IReadOnlyList<Catalog> catalogs, string address, AssetKind kind)
    {
        string extension = AssetKinds.Extension(kind);
        for (int i = catalogs.Count - 1; i >= 0; i--)
        {
            if (catalogs[i].Entries.TryGetValue(address, out CatalogEntry? exact))
            {
                return exact;
            }

            if (extension.Length > 0 && !address.EndsWith(extension, StringComparison.Ordinal)
                && catalogs[i].Entries.TryGetValue(address + extension, out CatalogEntry? withExtension))
            {
                return withExtension;
            }
        }

        return null;
    }

    // The catalogue file last parsed, with its size and time stamp: the start reads the packaged
    // catalogue again after clearing (no content server), and a catalogue is immutable, so an
    // unchanged file gives the same one back instead of a second read and parse.
    private ParsedCatalogFile? _lastParsed;

    private sealed record ParsedCatalogFile(string Path, long Length, DateTime WrittenUtc, Catalog Catalog);

    private Catalog ReadCatalogFile(string path)
    {
        string full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (Volatile.Read(ref _lastParsed) is { } last && last.Path == full && info.Exists
            && info.Length == last.Length && info.LastWriteTimeUtc == last.WrittenUtc)
        {
            return last.Catalog;
        }

        string folder = Path.GetDirectoryName(full)!;
        Catalog catalog = Catalog.Parse(path, AssetFiles.ReadAll(path), file => Path.Combine(folder, file));
        Volatile.Write(ref _lastParsed, new ParsedCatalogFile(full, info.Length, info.LastWriteTimeUtc, catalog));
        return catalog;
    }

    private static void DisposeAsset(object? asset)
    {
        switch (asset)
        {
            case Texture t:
                t.Release();
                break;
            case SpriteAtlas a:
                a.Release();
                break;
            case IDisposable d:
                d.Dispose();
                break;
        }
    }

    /// <summary>Runs <paramref name="work"/> on a worker thread and finishes the operation on the main thread.</summary>
    private void RunOnWorker<TResult, TWork>(AssetOperation<TResult> op, Func<TWork> work, Func<TWork, TResult> onMain) =>
        RunOnWorker(op, () => Task.FromResult(work()), onMain);

    private void RunOnWorker<TResult, TWork>(AssetOperation<TResult> op, Func<Task<TWork>> work, Func<TWork, TResult> onMain)
    {
        Task.Run(work).ContinueWith(t => _post(() =>
        {
            if (!t.IsCompletedSuccessfully)
            {
                FailOperation(op, t.Exception?.InnerException ?? new OperationCanceledException());
                return;
            }

            try
            {
                op.Succeed(onMain(t.Result));
            }
            catch (Exception e)
            {
                FailOperation(op, e);
            }
        }), TaskScheduler.Default);
    }

    private static void FailOperation<TResult>(AssetOperation<TResult> op, Exception e)
    {
        string message = e is AssetLoadException ? e.Message : $"{op.Description} failed: {e.Message}";
        Log.Error(message);
        op.Fail(message);
    }

    private LoadedAsset? Acquire(string address, AssetKind kind, HashSet<AssetDependency>? chain, out string? error)
    {
        CatalogEntry? entry = Resolve(address, kind);
        if (entry == null)
        {
            error = _catalogs.Count == 0
                ? $"Cannot load {kind} \"{address}\": no asset catalogue is loaded."
                : $"Cannot load {kind} \"{address}\": no such address in the asset catalogue.";
            return null;
        }

        var key = new AssetDependency(entry.Address, kind);
        if (chain != null && chain.Contains(key))
        {
            error = $"Cannot load {kind} \"{address}\": templates refer to each other in a circle.";
            return null;
        }

        error = null;
        if (_loaded.TryGetValue(key, out LoadedAsset? existing))
        {
            existing.RefCount++;
            return existing;
        }

        var loaded = new LoadedAsset(key, entry) { RefCount = 1 };
        _loaded[key] = loaded;
        var nextChain = new HashSet<AssetDependency>(chain ?? Enumerable.Empty<AssetDependency>()) { key };
        _ = RunLoad(loaded, nextChain, _catalogs.ToArray());
        return loaded;
    }

    private async Task RunLoad(LoadedAsset loaded, HashSet<AssetDependency> chain, Catalog[] snapshot)
    {
        object? asset = null;
        string? error = null;
        bool clip = loaded.Key.Kind == AssetKind.AudioClip;
        try
        {
            if (clip)
            {
                await s_clipDecodeSlots.WaitAsync().ConfigureAwait(false);
            }

            try
            {
                asset = await Task.Run(() => ReadAsset(loaded.Key.Kind, loaded.Entry, snapshot)).ConfigureAwait(false);
            }
            finally
            {
                if (clip)
                {
                    s_clipDecodeSlots.Release();
                }
            }
        }
        catch (Exception e)
        {
            error = e is AssetLoadException ? $"{e.Message} (file {loaded.Entry.Location})" : $"Loading {loaded.Key} failed: {e}";
        }

        await new MainThreadSwitch(_post);
        try
        {
            if (error == null && asset is ObjectTemplate template && template.Dependencies.Count > 0)
            {
                error = await LoadDependencies(loaded, template, chain);
            }
        }
        catch (Exception e)
        {
            // Whatever happens, the load must end: requests wait on it.
            error = $"Loading {loaded.Key} failed: {e}";
        }

        Finish(loaded, asset, error);
    }

    /// <summary>Loads what a template points at; returns the error, or null when all are loaded and supplied.</summary>
    private async Task<string?> LoadDependencies(LoadedAsset owner, ObjectTemplate template, HashSet<AssetDependency> chain)
    {
        var acquired = new List<(AssetDependency Written, LoadedAsset Entry)>();
        string? error = null;
        foreach (AssetDependency dependency in template.Dependencies)
        {
            LoadedAsset? entry = Acquire(dependency.Address, dependency.Kind, chain, out string? why);
            if (entry == null)
            {
                error = $"Template \"{owner.Key.Address}\" cannot load: {why}";
                break;
            }

            acquired.Add((dependency, entry));
        }

        foreach ((_, LoadedAsset entry) in acquired)
        {
            await entry.Done.ConfigureAwait(false);
        }

        await new MainThreadSwitch(_post);
        if (error == null)
        {
            foreach ((AssetDependency written, LoadedAsset entry) in acquired)
            {
                if (entry.Error != null)
                {
                    // The dependency's reason is carried on, so the message names the file that is at fault.
                    error = $"Template \"{owner.Key.Address}\" cannot load: its {written} failed to load: {entry.Error}";
                    break;
                }
            }
        }

        if (error == null)
        {
            try
            {
                template.SupplyDependencies(acquired.ToDictionary(a => a.Written, a => a.Entry.Asset!));
            }
            catch (AssetLoadException e)
            {
                error = e.Message;
            }
        }

        if (error != null)
        {
            foreach ((_, LoadedAsset entry) in acquired)
            {
                if (entry.Error == null)
                {
                    ReleaseEntry(entry);
                }
            }

            return error;
        }

        owner.Dependencies = acquired.Select(a => a.Entry).ToArray();
        return null;
    }

    private object ReadAsset(AssetKind kind, CatalogEntry entry, Catalog[] snapshot)
    {
        byte[] bytes = ReadChecked(entry.Address, entry.Location, entry.Sha1);

        switch (kind)
        {
            case AssetKind.Template:
                return TemplateReader.Parse(entry.Address, bytes);
            case AssetKind.Texture:
                return PngDecoder.Decode(entry.Address, bytes);
            case AssetKind.SpriteAtlas:
            {
                SpriteAtlasReader.Description description = SpriteAtlasReader.Parse(entry.Address, bytes);
                (string pngPath, string? pngSha1) = LocateAtlasTexture(entry, description.TexturePath, snapshot);
                Texture texture = PngDecoder.Decode(pngPath, ReadChecked(pngPath, pngPath, pngSha1));
                return SpriteAtlasReader.Build(entry.Address, description, texture);
            }

            case AssetKind.AudioClip:
                return AudioClipLoader.Decode(entry.Address, bytes);
            case AssetKind.Text:
                return AssetFiles.DecodeText(bytes);
            default:
                return bytes;
        }
    }

    /// <summary>
    /// The bytes of a catalogued file, checked against the catalogue's SHA-1 when it gives one: a
    /// flipped byte in a packaged or cached file would otherwise reach the player as a wrong picture,
    /// text or sound with no word anywhere. Costs about 1 ms per 1 MB, on the loading worker.
    /// </summary>
    private static byte[] ReadChecked(string address, string location, string? sha1)
    {
        byte[] bytes = AssetFiles.ReadAll(location);
        if (sha1 != null && Sha1Hex(bytes) != sha1)
        {
            throw new AssetLoadException($"\"{address}\" is damaged: it does not match its SHA-1 {sha1} in the catalogue.");
        }

        return bytes;
    }

    /// <summary>
    /// The atlas's PNG and its SHA-1: the catalogue address beside the atlas's address when the
    /// catalogue lists it (so downloaded atlases bring their picture), else the file beside the
    /// atlas file, which has no hash to check.
    /// </summary>
    private static (string Path, string? Sha1) LocateAtlasTexture(CatalogEntry atlas, string texture, Catalog[] snapshot)
    {
        if (!Catalog.IsSafeRelativePath(texture))
        {
            throw new AssetLoadException($"Atlas \"{atlas.Address}\": texture \"{texture}\" is not a file name beside the atlas.");
        }

        int slash = atlas.Address.LastIndexOf('/');
        string address = slash < 0 ? texture : atlas.Address[..(slash + 1)] + texture;
        CatalogEntry? listed = Resolve(snapshot, address, AssetKind.Texture);
        return listed != null
            ? (listed.Location, listed.Sha1)
            : (Path.Combine(Path.GetDirectoryName(atlas.Location) ?? "", texture), null);
    }

    private void Finish(LoadedAsset loaded, object? asset, string? error)
    {
        if (error != null)
        {
            Log.Error(error);
            loaded.Fail(error);
            // A failed load is forgotten, so that the next request tries again.
            if (_loaded.TryGetValue(loaded.Key, out LoadedAsset? current) && ReferenceEquals(current, loaded))
            {
                _loaded.Remove(loaded.Key);
            }

            return;
        }

        if (loaded.RefCount <= 0)
        {
            // Every reference was given back while it loaded.
            DisposeAsset(asset);
            ReleaseDependencies(loaded);
            loaded.Succeed(asset!);
            return;
        }

        _byAsset[asset!] = loaded;
        loaded.Succeed(asset!);
    }

    private void ReleaseEntry(LoadedAsset entry)
    {
        if (entry.RefCount <= 0)
        {
            return;
        }

        entry.RefCount--;
        if (entry.RefCount > 0)
        {
            return;
        }

        if (_loaded.TryGetValue(entry.Key, out LoadedAsset? current) && ReferenceEquals(current, entry))
        {
            _loaded.Remove(entry.Key);
        }

        if (entry.IsDone)
        {
            _byAsset.Remove(entry.Asset!);
            DisposeAsset(entry.Asset);
            ReleaseDependencies(entry);
        }
    }

    private void ReleaseDependencies(LoadedAsset entry)
    {
        foreach (LoadedAsset dependency in entry.Dependencies)
        {
            ReleaseEntry(dependency);
        }

        entry.Dependencies = Array.Empty<LoadedAsset>();
    }
}

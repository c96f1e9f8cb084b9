using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Assets;

// Catalogue updates: a remote catalogue replaces the main one once every asset it lists is on disk
// and matches its SHA-1. Downloaded files are stored by their SHA-1, so a name in a remote
// catalogue never decides where anything is written, and a file downloaded once serves every later
// catalogue that lists the same bytes.
public sealed partial class AssetCatalog
{
    // A catalogue lists a few hundred entries in well under a megabyte; a larger answer is no catalogue.
    private const long MaxCatalogBytes = 16L << 20;

    private readonly Dictionary<string, Catalog> _pending = new(StringComparer.Ordinal);

    /// <summary>The catalogue a successful update left behind; <see cref="InitializeAsync"/> prefers it.</summary>
    public string CachedCatalogPath => Path.Combine(CacheFolder, CatalogFileName);

    private string FilesFolder => Path.Combine(CacheFolder, "files");

    /// <summary>
    /// Downloads the remote catalogue at <paramref name="remoteCatalogUrl"/> and reports the
    /// catalogues that have updates: that URL when its "custom_version" differs from the main
    /// catalogue's, otherwise none. A download or parse failure fails the operation.
    /// </summary>
    public AssetOperation<IReadOnlyList<string>> CheckForCatalogUpdates(string remoteCatalogUrl, CancellationToken cancellationToken = default) =>
        CheckForCatalogUpdates(remoteCatalogUrl, () => DownloadCatalog(remoteCatalogUrl, cancellationToken));

    /// <summary>
    /// As <see cref="CheckForCatalogUpdates(string, CancellationToken)"/>, for a remote catalogue whose
    /// bytes the caller already fetched, so the catalogue crosses the network once per start.
    /// </summary>
    public AssetOperation<IReadOnlyList<string>> CheckForCatalogUpdates(string remoteCatalogUrl, byte[] catalogBytes) =>
        CheckForCatalogUpdates(remoteCatalogUrl, () => Task.FromResult(ParseRemote(remoteCatalogUrl, catalogBytes)));

    private AssetOperation<IReadOnlyList<string>> CheckForCatalogUpdates(string remoteCatalogUrl, Func<Task<Catalog>> fetch)
    {
        var op = new AssetOperation<IReadOnlyList<string>>($"checking the catalogue \"{remoteCatalogUrl}\" for updates");
        RunOnWorker(op, fetch, remote =>
        {
            if (!IsInitialized)
            {
                throw new AssetLoadException($"Cannot check \"{remoteCatalogUrl}\" for updates: the asset catalogue is not initialised.");
            }

            if (remote.CustomVersion == CustomVersion)
            {
                return Array.Empty<string>();
            }

            _pending[remoteCatalogUrl] = remote;
            Log.Info($"Catalogue \"{remoteCatalogUrl}\" has version {remote.CustomVersion}; ours is {CustomVersion}.");
            return new[] { remoteCatalogUrl };
        });
        return op;
    }

    /// <summary>
    /// Brings the main catalogue up to the given remote catalogues (null: those the last check
    /// reported): downloads the catalogue and every asset it lists that neither the packaged
    /// assets nor the cache hold with the same SHA-1, checks each download against its SHA-1, and
    /// only then makes the new catalogue the main one. Any failure leaves the catalogue that was
    /// in force before, and so does cancelling <paramref name="cancellationToken"/>.
    /// </summary>
    public AssetOperation<bool> UpdateCatalogs(IEnumerable<string>? catalogUrls = null, CancellationToken cancellationToken = default)
    {
        string[] urls = (catalogUrls ?? _pending.Keys).ToArray();
        var op = new AssetOperation<bool>($"updating the catalogues {string.Join(", ", urls.Select(u => $"\"{u}\""))}");
        var known = urls.ToDictionary(u => u, u => _pending.GetValueOrDefault(u));
        RunOnWorker(op, async () =>
        {
            Catalog? last = null;
            foreach (string url in urls)
            {
                Catalog remote = known[url] ?? await DownloadCatalog(url, cancellationToken).ConfigureAwait(false);
                last = await StoreUpdate(url, remote, cancellationToken).ConfigureAwait(false);
            }

            return last;
        }, updated =>
        {
            foreach (string url in urls)
            {
                _pending.Remove(url);
            }

            if (updated != null)
            {
                if (_catalogs.Count == 0)
                {
                    _catalogs.Add(updated);
                }
                else
                {
                    _catalogs[0] = updated;
                }

                IsInitialized = true;
                Log.Info($"Asset catalogue updated to version {updated.CustomVersion} from \"{updated.Source}\".");
            }

            return true;
        });
        return op;
    }

    private async Task<Catalog> DownloadCatalog(string url, CancellationToken cancellationToken)
    {
        byte[] bytes = await _downloader.DownloadAsync(url, MaxCatalogBytes, cancellationToken).ConfigureAwait(false);
        return ParseRemote(url, bytes);
    }

    private static Catalog ParseRemote(string url, byte[] bytes)
    {
        Catalog remote = Catalog.Parse(url, bytes);
        return new Catalog(url, remote.CustomVersion, remote.Entries, bytes);
    }

    /// <summary>Puts every asset of the remote catalogue on disk and writes the catalogue to the cache (worker thread).</summary>
    private async Task<Catalog> StoreUpdate(string url, Catalog remote, CancellationToken cancellationToken)
    {
        Catalog? packaged = TryReadPackaged();
        var entries = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
        foreach (CatalogEntry entry in remote.Entries.Values)
        {
            CatalogEntry? local = Locate(remote, entry, packaged, checkCache: true);
            if (local == null)
            {
                string assetUrl = new Uri(new Uri(url), entry.File).ToString();
                string path = CachedFilePath(entry);
                await DownloadChecked(assetUrl, entry, path, cancellationToken).ConfigureAwait(false);
                local = entry with { Location = path };
            }

            entries[entry.Address] = local;
        }

        WriteAtomically(CachedCatalogPath, remote.RawBytes!);
        return new Catalog(url, remote.CustomVersion, entries);
    }

    /// <summary>Suffix of an asset download that has not finished; the next try continues it.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>
    /// Downloads one asset into "<paramref name="path"/>.part" (continuing what an earlier, cut
    /// download left there), checks its size and SHA-1, and only then moves it to
    /// <paramref name="path"/>. A file that does not check out is deleted, so the next try starts clean.
    /// </summary>
    private async Task DownloadChecked(string assetUrl, CatalogEntry entry, string path, CancellationToken cancellationToken)
    {
        string partial = path + PartialSuffix;
        await _downloader.DownloadToFileAsync(assetUrl, partial, entry.Size, cancellationToken).ConfigureAwait(false);
        long length;
        string actual;
        try
        {
            using var file = new FileStream(partial, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            length = file.Length;
            actual = Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"Update: cannot read the download of \"{assetUrl}\" ({partial}): {e.Message}", e);
        }

        string? problem = entry.Size is long size && length != size
            ? $"has {length} bytes, the catalogue says {size}"
            : actual != entry.Sha1 ? $"does not match its SHA-1 (catalogue {entry.Sha1}, download {actual})" : null;
        if (problem != null)
        {
            File.Delete(partial);
            throw new AssetLoadException($"Update: \"{assetUrl}\" {problem}.");
        }

        try
        {
            File.Move(partial, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"Cannot write \"{path}\": {e.Message}", e);
        }
    }

    /// <summary>The main catalogue a previous update cached, when all its files are still there; else null.</summary>
    private Catalog? ReadCachedCatalog()
    {
        if (!File.Exists(CachedCatalogPath))
        {
            return null;
        }

        try
        {
            Catalog cached = Catalog.Parse(CachedCatalogPath, AssetFiles.ReadAll(CachedCatalogPath));
            Catalog? packaged = TryReadPackaged();
            var entries = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
            foreach (CatalogEntry entry in cached.Entries.Values)
            {
                entries[entry.Address] = Locate(cached, entry, packaged, checkCache: false)
                    ?? throw new AssetLoadException($"Cached catalogue \"{CachedCatalogPath}\": the file of \"{entry.Address}\" is missing from the cache.");
            }

            return new Catalog(CachedCatalogPath, cached.CustomVersion, entries);
        }
        catch (AssetLoadException e)
        {
            Log.Warning($"{e.Message} The packaged catalogue is used instead.");
            return null;
        }
    }

    /// <summary>
    /// Where an entry of a downloaded catalogue is on disk: the packaged file when it has the same
    /// SHA-1, else the cached file (with <paramref name="checkCache"/>, only when its bytes still
    /// match); null when it must be downloaded.
    /// </summary>
    private CatalogEntry? Locate(Catalog remote, CatalogEntry entry, Catalog? packaged, bool checkCache)
    {
        if (entry.Sha1 == null)
        {
            throw new AssetLoadException($"Catalogue \"{remote.Source}\": asset \"{entry.Address}\" has no \"sha1\", so its download cannot be checked.");
        }

        if (packaged != null && packaged.Entries.TryGetValue(entry.Address, out CatalogEntry? p) && p.Sha1 == entry.Sha1 && File.Exists(p.Location))
        {
            return entry with { Location = p.Location };
        }

        string cached = CachedFilePath(entry);
        if (File.Exists(cached) && (!checkCache || Sha1Hex(File.ReadAllBytes(cached)) == entry.Sha1))
        {
            return entry with { Location = cached };
        }

        return null;
    }

    private Catalog? TryReadPackaged()
    {
        try
        {
            return File.Exists(PackagedCatalogPath) ? ReadCatalogFile(PackagedCatalogPath) : null;
        }
        catch (AssetLoadException)
        {
            return null;
        }
    }

    private string CachedFilePath(CatalogEntry entry) => Path.Combine(FilesFolder, entry.Sha1! + Path.GetExtension(entry.File));

    private static void WriteAtomically(string path, byte[] bytes)
    {
        try
        {
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetLoadException($"Cannot write \"{path}\": {e.Message}", e);
        }
    }
}

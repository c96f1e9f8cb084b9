namespace Quorvel.Engine.Assets;

/// <summary>Fetches the bytes at a URL for catalogue updates; failures throw with a clear message.</summary>
public interface IAssetDownloader
{
    /// <summary>
    /// The whole body of a successful GET; throws <see cref="AssetLoadException"/> otherwise, also
    /// when the body is longer than <paramref name="expectedLength"/> (an asset's size in its
    /// catalogue), which stops the download there instead of taking more.
    /// </summary>
    Task<byte[]> DownloadAsync(string url, long? expectedLength = null, CancellationToken cancellationToken = default);

    /// <summary>
    /// Brings the body of <paramref name="url"/> into <paramref name="partialPath"/>. A file already
    /// there is the start of an earlier, cut download: a downloader that can continues it with a
    /// byte range instead of starting again. On failure the bytes received so far stay for the next
    /// try. The caller checks the finished file. This default downloads the whole body again.
    /// </summary>
    async Task DownloadToFileAsync(string url, string partialPath, long? expectedLength = null, CancellationToken cancellationToken = default)
    {
        byte[] bytes = await DownloadAsync(url, expectedLength, cancellationToken).ConfigureAwait(false);
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(partialPath))!);
        await File.WriteAllBytesAsync(partialPath, bytes, cancellationToken).ConfigureAwait(false);
    }
}

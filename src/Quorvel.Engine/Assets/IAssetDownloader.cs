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
}

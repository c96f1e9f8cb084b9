namespace Quorvel.Engine.Assets;

/// <summary>Fetches the bytes at a URL for catalogue updates; failures throw with a clear message.</summary>
public interface IAssetDownloader
{
    /// <summary>The whole body of a successful GET; throws <see cref="AssetLoadException"/> otherwise.</summary>
    Task<byte[]> DownloadAsync(string url, CancellationToken cancellationToken = default);
}

using Quorvel.Engine.Net;

namespace Quorvel.Engine.Assets;

/// <summary>Downloads through the engine's web requests (http, https, file URLs and plain paths).</summary>
internal sealed class WebRequestDownloader(WebClient client) : IAssetDownloader
{
    public async Task<byte[]> DownloadAsync(string url, long? expectedLength = null, CancellationToken cancellationToken = default)
    {
        using var request = new WebRequest(url, client) { ExpectedLength = expectedLength };
        await using CancellationTokenRegistration abort = cancellationToken.Register(request.Abort);
        _ = request.SendWebRequest();
        await request.Completion.ConfigureAwait(false);
        if (request.Result != WebRequestResult.Success)
        {
            throw new AssetLoadException($"Download of \"{url}\" failed: {request.Error}.");
        }

        return request.DownloadHandler.Data ?? Array.Empty<byte>();
    }
}

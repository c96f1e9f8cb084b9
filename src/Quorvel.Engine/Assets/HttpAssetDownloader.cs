/*
 * Picks the route by the kind of address: disk reads run on a pool thread, http and https go
 * through the client, and other schemes are refused before any request.
 */
namespace Quorvel.Engine.Assets;

/// <summary>
/// Downloads with one shared <see cref="HttpClient"/>; <c>file://</c> URLs and plain paths are read
/// from disk, so a local catalogue folder updates the same way a server does.
/// </summary>
internal sealed class HttpAssetDownloader : IAssetDownloader
{
    /// <summary>
    /// GetAsync buffers the body before returning, so the 60 seconds cover the whole transfer, not
    /// just the headers.
    /// </summary>
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromSeconds(60) };

    public async Task<byte[]> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.IsFile)
        {
            string path = uri?.LocalPath ?? url;
            return await Task.Run(() => AssetFiles.ReadAll(path), cancellationToken).ConfigureAwait(false);
        }

        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            throw new AssetLoadException($"Cannot download \"{url}\": only http, https and file addresses are read.");
        }

        try
        {
            using HttpResponseMessage response = await s_client.GetAsync(uri, cancellationToken).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                throw new AssetLoadException($"Download of \"{url}\" failed: HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}.");
            }

            return await response.Content.ReadAsByteArrayAsync(cancellationToken).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The client's timeout arrives as TaskCanceledException, hence the filter; the status
            // error thrown above doesn't match it and passes through unwrapped.
            throw new AssetLoadException($"Download of \"{url}\" failed: {e.Message}", e);
        }
    }
}

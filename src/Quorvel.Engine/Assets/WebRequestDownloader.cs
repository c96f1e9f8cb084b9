using System.Globalization;
using Quorvel.Engine.Diagnostics;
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

    /// <summary>
    /// Streams the body into the partial file, asking for "Range: bytes=N-" when N bytes are already
    /// there. A server that answers the range with the whole file (200) has the partial file
    /// started again; one that finds the range past the file's end (416) has it dropped and the
    /// download asked again from byte 0. No answer may be longer than <paramref name="expectedLength"/>.
    /// </summary>
    public async Task DownloadToFileAsync(string url, string partialPath, long? expectedLength = null, CancellationToken cancellationToken = default)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(partialPath))!);
        for (int attempt = 0; ; attempt++)
        {
            WebRequest request;
            long have;
            using (var file = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0))
            {
                have = file.Length;
                file.Seek(0, SeekOrigin.End);
                // The whole file may come back instead of the range, so the bound is the asset's size.
                request = new WebRequest(url, client) { ExpectedLength = expectedLength };
                if (have > 0)
                {
                    request.SetRequestHeader("Range", "bytes=" + have.ToString(CultureInfo.InvariantCulture) + "-");
                }

                bool started = false;
                request.DownloadHandler = new StreamingDownloadHandler(chunk =>
                {
                    if (request.ResponseCode >= 400)
                    {
                        return false;
                    }

                    if (!started && have > 0 && request.ResponseCode == 200)
                    {
                        Log.Warning($"{url} answered a resume from byte {have} with the whole file; the partial file is started again.");
                        file.SetLength(0);
                    }

                    started = true;
                    file.Write(chunk.Span);
                    return true;
                });

                await using CancellationTokenRegistration abort = cancellationToken.Register(request.Abort);
                _ = request.SendWebRequest();
                await request.Completion.ConfigureAwait(false);
            }

            using (request)
            {
                if (request.Result == WebRequestResult.Success)
                {
                    return;
                }

                if (request.ResponseCode == 416 && have > 0 && attempt == 0)
                {
                    Log.Warning($"{url} has no bytes past {have}; the partial file is dropped and the download starts again.");
                    File.Delete(partialPath);
                    continue;
                }

                throw new AssetLoadException($"Download of \"{url}\" failed: {request.Error}.");
            }
        }
    }
}

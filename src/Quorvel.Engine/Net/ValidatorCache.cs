using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Net;

/// <summary>
/// Keeps the last body of a fixed-name address together with its validators (ETag, Last-Modified),
/// so the next request can ask "has it changed?" and a 304 answer costs no body. One folder, two
/// files per address, named after a digest of the address; writes are atomic.
/// </summary>
public sealed class ValidatorCache
{
    private readonly string _folder;

    public ValidatorCache(string folder) => _folder = folder ?? throw new ArgumentNullException(nameof(folder));

    /// <summary>The folder the bodies and validators are kept in.</summary>
    public string Folder => _folder;

    /// <summary>
    /// The conditional headers for <paramref name="url"/> ("If-None-Match", "If-Modified-Since")
    /// from the stored copy; none when nothing usable is stored.
    /// </summary>
    public IReadOnlyDictionary<string, string> ConditionalHeaders(string url)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (ReadMeta(url) is { } meta && File.Exists(BodyPath(url)))
        {
            if (!string.IsNullOrEmpty(meta.ETag))
            {
                headers["If-None-Match"] = meta.ETag;
            }

            if (!string.IsNullOrEmpty(meta.LastModified))
            {
                headers["If-Modified-Since"] = meta.LastModified;
            }
        }

        return headers;
    }

    /// <summary>Sets <see cref="ConditionalHeaders"/> on a request that is not sent yet.</summary>
    public void Prepare(WebRequest request)
    {
        foreach (KeyValuePair<string, string> header in ConditionalHeaders(request.Url))
        {
            request.SetRequestHeader(header.Key, header.Value);
        }
    }

    /// <summary>
    /// The body a finished, successful request stands for: on 304 the stored copy (null when it
    /// has gone; the address is then forgotten so the next request asks without conditions), on
    /// any other success the received body, stored with its validators when the response had any.
    /// </summary>
    public byte[]? Resolve(WebRequest request)
    {
        if (request.Result != WebRequestResult.Success)
        {
            return null;
        }

        string url = request.Url;
        if (request.ResponseCode == 304)
        {
            byte[]? stored = ReadBody(url);
            if (stored == null)
            {
                Log.Warning($"{url} answered 304, but its stored copy is gone; the next request asks for the whole file.");
                Forget(url);
            }

            return stored;
        }

        byte[] body = request.DownloadHandler.Data ?? [];
        string? etag = request.GetResponseHeader("ETag");
        string? lastModified = request.GetResponseHeader("Last-Modified");
        if (string.IsNullOrEmpty(etag) && string.IsNullOrEmpty(lastModified))
        {
            Forget(url);
            return body;
        }

        try
        {
            AtomicFile.WriteAllBytes(BodyPath(url), body);
            AtomicFile.WriteAllBytes(MetaPath(url), JsonSerializer.SerializeToUtf8Bytes(new Meta(url, etag, lastModified)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not keep a copy of {url} in {_folder}: {e.Message}; it is fetched whole next time.");
            Forget(url);
        }

        return body;
    }

    /// <summary>Drops what is stored for <paramref name="url"/>.</summary>
    public void Forget(string url)
    {
        try
        {
            File.Delete(MetaPath(url));
            File.Delete(BodyPath(url));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not drop the stored copy of {url}: {e.Message}");
        }
    }

    private byte[]? ReadBody(string url)
    {
        try
        {
            return File.Exists(BodyPath(url)) ? File.ReadAllBytes(BodyPath(url)) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not read the stored copy of {url}: {e.Message}");
            return null;
        }
    }

    private Meta? ReadMeta(string url)
    {
        try
        {
            if (!File.Exists(MetaPath(url)))
            {
                return null;
            }

            Meta? meta = JsonSerializer.Deserialize<Meta>(File.ReadAllBytes(MetaPath(url)));
            return meta != null && meta.Url == url ? meta : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The stored validators of {url} are unreadable ({e.Message}); it is fetched whole.");
            return null;
        }
    }

    private string Key(string url) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url)))[..32];

    private string BodyPath(string url) => Path.Combine(_folder, Key(url) + ".body");

    private string MetaPath(string url) => Path.Combine(_folder, Key(url) + ".json");

    private sealed record Meta(string Url, string? ETag, string? LastModified);
}

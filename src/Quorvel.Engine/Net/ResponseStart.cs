/*
 * Gives web and disk requests one shape, so WebRequest.RunAsync can read either with the same
 * loop. SendAsync goes to the network, sending one GET per hop through SendOnceAsync until an
 * answer is not a redirect; OpenFile builds the status, headers and length a server would send for
 * a file. Both return before the body is read, through the private constructor. The caller then
 * owns the instance and must dispose it after the last read, while a failure inside either method
 * releases what was opened. Refusals surface as the two exception types at the end, whose messages
 * become the request's error text.
 */
using System.Globalization;

namespace Quorvel.Engine.Net;

/// <summary>A response whose status and headers have arrived and whose body is ready to be read (on a worker).</summary>
internal sealed class ResponseStart : IDisposable
{
    /// <summary>
    /// The HTTP response behind a network body; null for local files, where Body is the only
    /// resource held.
    /// </summary>
    private readonly IDisposable? _owner;

    private ResponseStart(int statusCode, string statusLine, IReadOnlyDictionary<string, string> headers, long? contentLength, Stream body, bool readOnlyContentLength, IDisposable? owner)
    {
        StatusCode = statusCode;
        StatusLine = statusLine;
        Headers = headers;
        ContentLength = contentLength;
        Body = body;
        ReadOnlyContentLength = readOnlyContentLength;
        _owner = owner;
    }

    public int StatusCode { get; }

    /// <summary>
    /// Doubles as the request's error text when the status is 400 or above.
    /// </summary>
    public string StatusLine { get; }

    public IReadOnlyDictionary<string, string> Headers { get; }

    /// <summary>
    /// Null when the server declares no length or the body is decoded on the way in. For a file
    /// range it is the range's length, not the file's size.
    /// </summary>
    public long? ContentLength { get; }

    /// <summary>
    /// Positioned at the first byte to deliver. For a file range the stream itself runs on to the
    /// end of the file, so the reader must stop at ContentLength.
    /// </summary>
    public Stream Body { get; }

    /// <summary>Whether the body is read up to <see cref="ContentLength"/> and no further (a range of a file).</summary>
    public bool ReadOnlyContentLength { get; }

    /// <summary>
    /// Sends the GET and follows up to <see cref="RequestLimits.MaxRedirects"/> redirects, each only
    /// to http or https and never from https down to http.
    /// </summary>
    /// <exception cref="RequestLimitException">A redirect that is refused, or one too many.</exception>
    public static async Task<ResponseStart> SendAsync(HttpClient http, Uri uri, IReadOnlyDictionary<string, string> headers, CancellationToken token)
    {
        Uri current = uri;
        HttpResponseMessage response;
        for (int redirects = 0; ; redirects++)
        {
            response = await SendOnceAsync(http, current, headers, token).ConfigureAwait(false);
            // Other 3xx answers, such as the 304 that ValidatorCache relies on, and redirects
            // without a Location are returned as ordinary responses.
            if ((int)response.StatusCode is not (301 or 302 or 303 or 307 or 308) || response.Headers.Location is not Uri location)
            {
                break;
            }

            // Released before the checks below, as each of them can throw; the next hop needs only
            // the location.
            response.Dispose();
            // A relative Location is resolved against the hop that sent it, not the first address.
            Uri next = location.IsAbsoluteUri ? location : new Uri(current, location);
            if (next.Scheme != Uri.UriSchemeHttp && next.Scheme != Uri.UriSchemeHttps)
            {
                throw new RequestLimitException($"Redirect to \"{location}\" refused: only http and https addresses are followed");
            }

            if (current.Scheme == Uri.UriSchemeHttps && next.Scheme == Uri.UriSchemeHttp)
            {
                throw new RequestLimitException($"Redirect from {current} to \"{location}\" refused: it leaves https for http");
            }

            // Tested after the send, so with a limit of 5 up to six requests go out, and a
            // redirect in the sixth answer fails.
            if (redirects == RequestLimits.MaxRedirects)
            {
                throw new RequestLimitException($"Too many redirects (more than {RequestLimits.MaxRedirects}); the last from {current} to \"{location}\"");
            }

            current = next;
        }

        try
        {
            var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            // HttpClient keeps body headers such as Content-Length and Last-Modified in a separate
            // collection; both are merged so lookups find either kind.
            foreach (var h in response.Headers.Concat(response.Content.Headers))
            {
                all[h.Key] = string.Join(", ", h.Value);
            }

            int code = (int)response.StatusCode;
            Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            long? length = response.Content.Headers.ContentLength;
            string encoding = string.Join(",", response.Content.Headers.ContentEncoding);
            if (encoding.Length > 0)
            {
                if (ContentDecoding.Decode(encoding, body) is { } decoded)
                {
                    // The declared length counts compressed bytes; the decoded length is not known.
                    body = decoded;
                    // RunAsync compares the bytes it receives with this length, so a compressed
                    // count would make a whole body look cut short or oversized.
                    length = null;
                    all.Remove("Content-Length");
                }
                else
                {
                    Diagnostics.Log.Warning($"GET {uri}: the body is encoded as \"{encoding}\", which this client does not decode; it is passed on as it came.");
                }
            }

            return new ResponseStart(
                code,
                HttpStatusText.StatusLine(response.Version, code, response.ReasonPhrase),
                all,
                length,
                body,
                readOnlyContentLength: false,
                response);
        }
        catch
        {
            // Ownership passes to the ResponseStart only on return; until then a failure must free
            // the connection here.
            response.Dispose();
            throw;
        }
    }

    private static async Task<HttpResponseMessage> SendOnceAsync(HttpClient http, Uri uri, IReadOnlyDictionary<string, string> headers, CancellationToken token)
    {
        // Built anew for each hop because HttpClient refuses to send the same message twice.
        using var message = new HttpRequestMessage(HttpMethod.Get, uri) { Version = System.Net.HttpVersion.Version11 };
        foreach (KeyValuePair<string, string> header in headers)
        {
            // False for headers that belong to a body, such as Content-Type; values are not
            // parsed, so a Range goes out as written.
            if (!message.Headers.TryAddWithoutValidation(header.Key, header.Value))
            {
                Diagnostics.Log.Warning($"GET {uri}: the header {header.Key} cannot be sent with a GET request; left out.");
            }
        }

        // Returns once the headers are in; the default would buffer the whole body in memory
        // first, and count that time against the answer limit.
        return await http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
    }

    /// <summary>Opens a local file as a server would answer for it, honouring a single byte range.</summary>
    /// <exception cref="LocalFileException">The file cannot be opened.</exception>
    public static ResponseStart OpenFile(string path, string? rangeHeader)
    {
        FileStream file;
        try
        {
            // Sharing lets other processes write, rename or delete the file meanwhile. A buffer
            // size of 1 turns off FileStream's own buffering, as the caller already reads in large
            // chunks.
            file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 1, useAsync: true);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new LocalFileException($"Cannot read file {path}: it does not exist");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new LocalFileException($"Cannot read file {path}: {e.Message}");
        }

        try
        {
            long size = file.Length;
            var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["Accept-Ranges"] = "bytes" };
            ByteRange? range = ByteRange.Parse(rangeHeader);
            if (range is ByteRange r)
            {
                // No part of the range lies in the file: the answer is an empty 416 carrying the
                // real size, and the file is closed here because the response does not hold it.
                if (r.Resolve(size) is not (long offset, long length))
                {
                    headers["Content-Range"] = $"bytes */{size}";
                    headers["Content-Length"] = "0";
                    file.Dispose();
                    return new ResponseStart(416, HttpStatusText.StatusLine(System.Net.HttpVersion.Version11, 416, null), headers, 0, Stream.Null, true, null);
                }

                file.Seek(offset, SeekOrigin.Begin);
                // The last position is inclusive: offset 1000 and length 4000 in a 5000-byte file
                // give "bytes 1000-4999/5000".
                headers["Content-Range"] = string.Create(CultureInfo.InvariantCulture, $"bytes {offset}-{offset + length - 1}/{size}");
                headers["Content-Length"] = length.ToString(CultureInfo.InvariantCulture);
                return new ResponseStart(206, HttpStatusText.StatusLine(System.Net.HttpVersion.Version11, 206, null), headers, length, file, true, null);
            }

            headers["Content-Length"] = size.ToString(CultureInfo.InvariantCulture);
            // The length is a snapshot, so reading stops there even if the file grows meanwhile.
            return new ResponseStart(200, HttpStatusText.StatusLine(System.Net.HttpVersion.Version11, 200, null), headers, size, file, true, null);
        }
        catch (IOException e)
        {
            file.Dispose();
            throw new LocalFileException($"Cannot read file {path}: {e.Message}");
        }
    }

    public void Dispose()
    {
        Body.Dispose();
        _owner?.Dispose();
    }
}

/// <summary>A local file that cannot be read; the message is the request's error text.</summary>
internal sealed class LocalFileException(string message) : IOException(message);

/// <summary>An answer that breaks the request's limits (too large, an unfollowed redirect); the message is the error text.</summary>
internal sealed class RequestLimitException(string message) : Exception(message);

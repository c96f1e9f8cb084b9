using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;

namespace Quorvel.ContentServer;

/// <summary>One request as the server answered it, for tests and the console log.</summary>
public sealed record ServedRequest(string Path, string? Range, int Status, long BodyBytes, string? Fault);

/// <summary>
/// A static file server on ASP.NET Core's own web server (Kestrel): files under a root folder
/// through ASP.NET's static file support (ETag, Last-Modified, 304 to a conditional request, single
/// byte ranges with 206 and 416), an optional "/geolocation" answer, and the fault modes of
/// <see cref="FaultSettings"/>, whose answers are written by hand. Usable in-process (tests) or from <see cref="Program"/>.
/// </summary>
public sealed class ContentServerHost : IAsyncDisposable
{
    // Chunk size for faulted bodies, which are written by hand: small enough that a drop after N
    // bytes lands close to N on the wire.
    private const int ChunkBytes = 16 * 1024;

    private static readonly FileExtensionContentTypeProvider s_types = new();

    private readonly ContentServerOptions _options;
    private readonly string _root;
    private readonly WebApplication _app;
    private readonly ConcurrentQueue<ServedRequest> _served = new();

    private ContentServerHost(ContentServerOptions options)
    {
        _options = options;
        _root = Path.GetFullPath(options.Root);
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = _root });
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(options.Host, options.Port));
        _app = builder.Build();
        _app.Use(HandleAsync);

        // The normal path is ASP.NET's static file support: ETag, Last-Modified, conditional
        // requests (304), single byte ranges and HEAD, as a CDN's origin answers them.
        _app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new Microsoft.Extensions.FileProviders.PhysicalFileProvider(_root),
            ContentTypeProvider = s_types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        _app.Run(context =>
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        });
    }

    /// <summary>The fault modes; change them between requests.</summary>
    public FaultSettings Faults => _options.Faults;

    /// <summary>The port actually bound (useful with port 0).</summary>
    public int Port { get; private set; }

    /// <summary>"http://host:port" of the running server, without a trailing slash.</summary>
    public string BaseUrl => $"http://{(_options.Host.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{_options.Host}]" : _options.Host.ToString())}:{Port}";

    /// <summary>Every request answered so far, oldest first.</summary>
    public IReadOnlyList<ServedRequest> Served => _served.ToArray();

    /// <summary>Raised after each request (on a server thread).</summary>
    public event Action<ServedRequest>? RequestServed;

    /// <summary>Starts a server and waits until it listens.</summary>
    public static async Task<ContentServerHost> StartAsync(ContentServerOptions options)
    {
        var host = new ContentServerHost(options);
        await host._app.StartAsync().ConfigureAwait(false);
        var addresses = host._app.Services.GetService(typeof(IServer)) is IServer server
            ? server.Features.Get<IServerAddressesFeature>()?.Addresses
            : null;
        string address = addresses?.FirstOrDefault() ?? throw new InvalidOperationException("The server reported no address.");
        host.Port = new Uri(address).Port;
        return host;
    }

    /// <summary>Starts a server on a free loopback port for <paramref name="root"/>.</summary>
    public static Task<ContentServerHost> StartAsync(string root) =>
        StartAsync(new ContentServerOptions { Root = root, Port = 0 });

    /// <summary>Forgets the request log.</summary>
    public void ClearServed() => _served.Clear();

    /// <summary>Runs until the server is stopped or the token fires.</summary>
    public Task WaitForShutdownAsync(CancellationToken token) => _app.WaitForShutdownAsync(token);

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
        await _app.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context, RequestDelegate next)
    {
        HttpRequest request = context.Request;
        HttpResponse response = context.Response;
        string path = request.Path.Value ?? "/";
        string? range = request.Headers.Range.Count > 0 ? request.Headers.Range.ToString() : null;
        var outcome = new Outcome();
        try
        {
            if (!HttpMethods.IsGet(request.Method) && !HttpMethods.IsHead(request.Method))
            {
                response.StatusCode = StatusCodes.Status405MethodNotAllowed;
                return;
            }

            if (path == "/geolocation" && _options.Geolocation != null)
            {
                byte[] body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string> { ["country"] = _options.Geolocation });
                response.ContentType = "application/json";
                response.ContentLength = body.Length;
                await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
                outcome.Bytes = body.Length;
                return;
            }

            string? file = MapToFile(path);
            if (file == null || !File.Exists(file))
            {
                response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }

            bool faulted = Faults.Claim(path);
            if (faulted && Faults.Fail500)
            {
                outcome.Fault = "500";
                response.StatusCode = StatusCodes.Status500InternalServerError;
                return;
            }

            if (!faulted)
            {
                await next(context).ConfigureAwait(false);
                outcome.Bytes = HttpMethods.IsGet(request.Method) && response.StatusCode is 200 or 206 ? response.ContentLength ?? 0 : 0;
                return;
            }

            await ServeFileAsync(context, file, range, faulted, outcome).ConfigureAwait(false);
        }
        catch (Exception e) when (e is OperationCanceledException or IOException)
        {
            // The client went away (or a fault dropped it); nothing more to send.
            outcome.Fault ??= "client gone";
        }
        finally
        {
            var served = new ServedRequest(path, range, response.StatusCode, outcome.Bytes, outcome.Fault);
            _served.Enqueue(served);
            RequestServed?.Invoke(served);
        }
    }

    private async Task ServeFileAsync(HttpContext context, string file, string? rangeHeader, bool faulted, Outcome outcome)
    {
        HttpResponse response = context.Response;
        long length = new FileInfo(file).Length;
        response.ContentType = s_types.TryGetContentType(file, out string? type) ? type : "application/octet-stream";
        response.Headers.AcceptRanges = "bytes";

        ByteRange? range = ByteRange.Parse(rangeHeader, length, out bool unsatisfiable);
        if (faulted && Faults.IgnoreRange && rangeHeader != null)
        {
            outcome.Fault = "ignore-range";
            range = null;
            unsatisfiable = false;
        }

        if (unsatisfiable)
        {
            response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
            response.Headers.ContentRange = $"bytes */{length}";
            return;
        }

        long start = range?.Start ?? 0;
        long count = range?.Length ?? length;
        if (range != null)
        {
            response.StatusCode = StatusCodes.Status206PartialContent;
            response.Headers.ContentRange = $"bytes {start}-{start + count - 1}/{length}";
        }

        response.ContentLength = count;
        if (HttpMethods.IsHead(context.Request.Method))
        {
            return;
        }

        if (faulted && Faults.StallSeconds > 0)
        {
            outcome.Fault = "stall";
            await response.StartAsync(context.RequestAborted).ConfigureAwait(false);
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            await Task.Delay(TimeSpan.FromSeconds(Faults.StallSeconds), context.RequestAborted).ConfigureAwait(false);
        }

        long dropAfter = faulted ? Faults.DropAfterBytes : -1;
        if (dropAfter < 0 && outcome.Fault != "stall")
        {
            await response.SendFileAsync(file, start, count, context.RequestAborted).ConfigureAwait(false);
            outcome.Bytes = count;
            return;
        }

        await using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
        stream.Seek(start, SeekOrigin.Begin);
        byte[] buffer = new byte[ChunkBytes];
        long left = dropAfter >= 0 ? Math.Min(count, dropAfter) : count;
        while (left > 0)
        {
            int read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), context.RequestAborted).ConfigureAwait(false);
            if (read == 0)
            {
                break;
            }

            await response.Body.WriteAsync(buffer.AsMemory(0, read), context.RequestAborted).ConfigureAwait(false);
            outcome.Bytes += read;
            left -= read;
        }

        if (dropAfter >= 0 && dropAfter < count)
        {
            outcome.Fault = "drop";
            await response.Body.FlushAsync(context.RequestAborted).ConfigureAwait(false);
            context.Abort();
        }
    }

    /// <summary>The file under the root for a request path, or null when the path would leave it.</summary>
    private string? MapToFile(string requestPath)
    {
        string relative = Uri.UnescapeDataString(requestPath).TrimStart('/');
        if (relative.Length == 0 || relative.Contains('\0'))
        {
            return null;
        }

        string full = Path.GetFullPath(Path.Combine(_root, relative));
        string rootWithSeparator = _root.EndsWith(Path.DirectorySeparatorChar) ? _root : _root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }

    private sealed class Outcome
    {
        public long Bytes { get; set; }

        public string? Fault { get; set; }
    }
}

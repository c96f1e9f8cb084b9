using System.Net;

namespace Quorvel.Engine.Net;

/// <summary>
/// The process's one HTTP client. Sharing it keeps connections pooled and sockets bounded; every
/// component that talks HTTP (web requests, analytics delivery) goes through it.
/// </summary>
public static class SharedHttp
{
    private static readonly Lazy<HttpClient> s_client = new(Create);

    public static HttpClient Client => s_client.Value;

    private static HttpClient Create()
    {
        EnvironmentProxy? proxy = EnvironmentProxy.FromEnvironment();
        var handler = new SocketsHttpHandler
        {
            // The system proxy (HTTP_PROXY, HTTPS_PROXY, NO_PROXY) is honoured, as networks that
            // require one expect; loopback servers are always reached directly.
            UseProxy = proxy != null,
            Proxy = proxy,
            // Requests that accept compression ask for it themselves and the body is decoded on the
            // way in (ContentDecoding), so a byte-range download always gets the file's own bytes.
            AutomaticDecompression = DecompressionMethods.None,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            ConnectTimeout = RequestLimits.ConnectTimeout,
            // Web requests follow redirects themselves, checking each target (see RequestLimits).
            AllowAutoRedirect = false,
        };

        // Each request bounds its own answer, stall and body (RequestLimits); the client itself never
        // gives up on a long download that keeps flowing.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }
}

/*
 * Listens on a loopback port the system picks and serves each accepted connection in its own task:
 * read the request head, record it, hand the stream to the responder, then close. The static
 * methods are ready-made answers a responder can return, from whole and ranged content to stalled,
 * dripping, endless and reset ones. One cancellation token, given to each responder, ends the
 * accept loop and the answers still waiting on it when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Testing;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 that answers one request per connection with whatever the
/// test's responder writes, so well-formed answers and broken ones (dropped, stalled) are equally easy.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Stream, CancellationToken, Task> _respond;

    public TestHttpServer(Func<Request, Stream, CancellationToken, Task> respond)
    {
        _respond = respond;
        _listener.Start();
        // The listener is already started, so BaseUrl has its real port and a client may connect
        // as soon as the constructor returns.
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    /// <summary>Requests received so far.</summary>
    public ConcurrentQueue<Request> Requests { get; } = new();

    public void Dispose()
    {
        // Responders waiting on the token end with an OperationCanceledException, which Serve
        // swallows; AcceptLoop treats both the cancellation and the stopped listener as its end.
        _stop.Cancel();
        _listener.Stop();
    }

    /// <summary>Writes a whole response; a null reason leaves the reason phrase out of the status line.</summary>
    public static async Task WriteAsync(Stream stream, int code, string? reason, byte[] body, params (string Name, string Value)[] headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {code}{(reason == null ? "" : " " + reason)}\r\n");
        // The length counts body bytes, and "close" tells the client not to send a second request,
        // since Serve reads just one.
        head.Append($"Content-Length: {body.Length}\r\nConnection: close\r\n");
        foreach ((string name, string value) in headers)
        {
            head.Append($"{name}: {value}\r\n");
        }

        head.Append("\r\n");
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()));
        await stream.WriteAsync(body);
    }

    /// <summary>Answers with <paramref name="content"/>, honouring a single "bytes=a-" or "bytes=a-b" range as a content server does.</summary>
    public static Task ServeContentAsync(Request request, Stream stream, byte[] content)
    {
        string? range = request.Header("Range");
        if (range == null)
        {
            return WriteAsync(stream, 200, "OK", content, ("X-Test", "yes"));
        }

        // For ten bytes of content, "bytes=2-5" gives first 2 and last 5, so four bytes go out as
        // "bytes 2-5/10"; "bytes=7-" has an empty second part and runs to 9. An end past the
        // content is cut to its last byte.
        string[] parts = range["bytes=".Length..].Split('-');
        long first = long.Parse(parts[0]);
        long last = parts[1].Length > 0 ? Math.Min(long.Parse(parts[1]), content.Length - 1) : content.Length - 1;
        // A start at or past the end, such as resuming at 10 of 10 bytes, has nothing to send and
        // gets a 416 that carries the total length.
        if (first >= content.Length)
        {
            return WriteAsync(stream, 416, "Range Not Satisfiable", Encoding.ASCII.GetBytes("<html>416</html>"), ("Content-Range", $"bytes */{content.Length}"));
        }

        return WriteAsync(stream, 206, "Partial Content", content[(int)first..(int)(last + 1)], ("Content-Range", $"bytes {first}-{last}/{content.Length}"));
    }

    /// <summary>Accepts the request and never answers, until the test ends.</summary>
    public static Task NeverAnswerAsync(Stream stream, CancellationToken stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>Declares a megabyte and sends it one byte a second.</summary>
    public static async Task DripAsync(Stream stream, CancellationToken stop)
    {
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000\r\nConnection: close\r\n\r\n"), stop);
        while (true)
        {
            // At one byte a second the declared body would take over eleven days, so a client
            // meets its own time limit, or the token ends the loop.
            await stream.WriteAsync(new byte[] { (byte)'{' }, stop);
            await stream.FlushAsync(stop);
            await Task.Delay(1000, stop);
        }
    }

    /// <summary>A body without a declared length that never ends.</summary>
    public static async Task EndlessAsync(Stream stream, CancellationToken stop)
    {
        // With no Content-Length the client could learn the body's end only from the connection
        // closing.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"), stop);
        var chunk = new byte[64 * 1024];
        chunk.AsSpan().Fill((byte)' ');
        while (true)
        {
            await stream.WriteAsync(chunk, stop);
        }
    }

    /// <summary>Resets the connection (RST) as soon as the request has arrived.</summary>
    public static Task ResetAsync(Stream stream)
    {
        System.Net.Sockets.Socket socket = ((NetworkStream)stream).Socket;
        // Lingering with a zero timeout makes Close abort the connection with a reset instead of
        // the normal shutdown.
        socket.LingerState = new LingerOption(true, 0);
        socket.Close();
        return Task.CompletedTask;
    }

    /// <summary>A redirect to <paramref name="location"/>.</summary>
    public static Task RedirectAsync(Stream stream, string location) =>
        WriteAsync(stream, 302, "Found", [], ("Location", location));

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            // Not awaited, so a stalled answer does not hold up the next connection.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                NetworkStream stream = client.GetStream();
                Request request = await ReadRequest(stream);
                // Recorded before the responder runs, so requests that are then dropped or never
                // answered still count.
                Requests.Enqueue(request);
                await _respond(request, stream, _stop.Token);
                await stream.FlushAsync();
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or SocketException or ObjectDisposedException)
            {
                // The client went away or the test is over.
            }
        }
    }

    private static async Task<Request> ReadRequest(Stream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        // Reads one byte at a time up to the blank line that ends the head; a request body is left
        // unread.
        while (bytes.Count < 4 || !(bytes[^4] == '\r' && bytes[^3] == '\n' && bytes[^2] == '\r' && bytes[^1] == '\n'))
        {
            if (await stream.ReadAsync(one) == 0)
            {
                throw new IOException("closed before the request ended");
            }

            bytes.Add(one[0]);
        }

        string[] lines = Encoding.ASCII.GetString(bytes.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        string[] first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (string line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        return new Request(first[0], first[1], headers);
    }

    public sealed record Request(string Method, string Path, IReadOnlyDictionary<string, string> Headers)
    {
        public string? Header(string name) => Headers.TryGetValue(name, out string? v) ? v : null;
    }
}

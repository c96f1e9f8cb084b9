/*
 * Gives start-up tests a local HTTP server with canned answers. The constructor starts listening
 * and launches the accept loop, which hands each connection to its own Serve task. Serve looks the
 * path up when the request arrives, so answers may be added after construction. Dispose cancels
 * the pending reads and accepts, then closes the connections held open without an answer.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Quorvel.Game.Tests.Screens;

/// <summary>
/// A small HTTP server on 127.0.0.1 that answers GET requests from a table of paths and records the
/// paths asked for. A path mapped to null is accepted and never answered (a server that hangs).
/// </summary>
internal sealed class StubServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which BaseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly ConcurrentDictionary<string, string?> _answers = new();
    private readonly ConcurrentQueue<string> _requested = new();
    /// <summary>
    /// Serve tasks add to this list while Dispose may walk it, so both take the lock.
    /// </summary>
    private readonly List<TcpClient> _held = new();
    private readonly CancellationTokenSource _stop = new();

    public StubServer()
    {
        _listener.Start();
        _ = AcceptLoop();
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public IReadOnlyList<string> Requested => _requested.ToArray();

    /// <summary>Answers <paramref name="path"/> with 200 and the body, or never when the body is null.</summary>
    public StubServer Answer(string path, string? body)
    {
        _answers[path] = body;
        return this;
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            // Not awaited, so a slow or held connection does not keep the next one from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            NetworkStream stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            string? requestLine = await reader.ReadLineAsync(_stop.Token);
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }

            // "GET /geolocation HTTP/1.1" gives "/geolocation". A query string stays part of the
            // path and must be in the table key too.
            string path = requestLine?.Split(' ') is [_, var p, ..] ? p : "/";
            _requested.Enqueue(path);
            // A key stored with null holds the connection; a missing key also leaves body null but
            // fails TryGetValue, and so gets the 404 below.
            if (_answers.TryGetValue(path, out string? body) && body == null)
            {
                lock (_held)
                {
                    _held.Add(client);
                }

                return;
            }

            bool found = body != null;
            byte[] content = Encoding.UTF8.GetBytes(body ?? "not found");
            string head = $"HTTP/1.1 {(found ? "200 OK" : "404 Not Found")}\r\nContent-Type: application/json\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
            await stream.WriteAsync(content, _stop.Token);
            client.Dispose();
        }
        catch (Exception)
        {
            client.Dispose();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_held)
        {
            _held.ForEach(c => c.Dispose());
        }
    }
}

/*
 * Checks proxy choice at two levels. The table and the lower-case test give EnvironmentProxy a
 * lookup function, so the process's own variables are not touched. The last test runs real fetches
 * in child processes against a small listener that plays the proxy, because there the variables
 * must come from a real environment.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quorvel.Engine.Net;

namespace Quorvel.Engine.Tests.Net;

/// <summary>The system proxy: which addresses go through HTTP_PROXY / HTTPS_PROXY and which NO_PROXY keeps direct.</summary>
[Collection(OneEngineCollection.Name)]
public sealed class ProxyTests
{
    /// <summary>
    /// A proxy without a scheme is taken as http, and HTTP_PROXY does not serve https destinations.
    /// A NO_PROXY name also covers its subdomains, but only at a dot: "example" matches
    /// cdn.example, while "xample" does not. An entry with a port matches that port alone, so
    /// cdn.example:8080 leaves port 80 on the proxy. Loopback addresses go direct even with no
    /// NO_PROXY.
    /// </summary>
    public static TheoryData<string?, string?, string?, string, string?> Routes => new()
    {
        // HTTP_PROXY, HTTPS_PROXY, NO_PROXY, destination, proxy used (null = direct)
        { "http://proxy:3128", null, null, "http://cdn.example/a", "http://proxy:3128/" },
        { "proxy:3128", null, null, "http://cdn.example/a", "http://proxy:3128/" },
        { "http://proxy:3128", null, null, "https://cdn.example/a", null },
        { null, "http://secure:8443", null, "https://cdn.example/a", "http://secure:8443/" },
        { "http://proxy:3128", null, "example", "http://cdn.example/a", null },
        { "http://proxy:3128", null, ".example", "http://cdn.example/a", null },
        { "http://proxy:3128", null, "*.example", "http://cdn.example/a", null },
        { "http://proxy:3128", null, "other.example, cdn.example", "http://cdn.example/a", null },
        { "http://proxy:3128", null, "xample", "http://cdn.example/a", "http://proxy:3128/" },
        { "http://proxy:3128", null, "cdn.example:8080", "http://cdn.example/a", "http://proxy:3128/" },
        { "http://proxy:3128", null, "cdn.example:8080", "http://cdn.example:8080/a", null },
        { "http://proxy:3128", null, "10.1.2.3", "http://10.1.2.3/a", null },
        { "http://proxy:3128", null, "*", "http://cdn.example/a", null },
        { "http://proxy:3128", null, null, "http://127.0.0.1:8080/a", null },
        { "http://proxy:3128", null, null, "http://localhost/a", null },
    };

    [Theory]
    [MemberData(nameof(Routes))]
    public void EachDestinationTakesTheProxyItsVariablesGive(string? http, string? https, string? noProxy, string destination, string? expected)
    {
        var vars = new Dictionary<string, string?> { ["HTTP_PROXY"] = http, ["HTTPS_PROXY"] = https, ["NO_PROXY"] = noProxy };
        // From returns null when no proxy is set; each row sets at least one, so the result can be
        // used directly.
        EnvironmentProxy proxy = EnvironmentProxy.From(n => vars.GetValueOrDefault(n))!;

        Assert.Equal(expected, proxy.GetProxy(new Uri(destination))?.ToString());
    }

    [Fact]
    public void LowerCaseVariablesWin_AndNoneMeansNoProxy()
    {
        var vars = new Dictionary<string, string?> { ["HTTP_PROXY"] = "http://upper:1", ["http_proxy"] = "http://lower:2" };
        Assert.Equal("http://lower:2/", EnvironmentProxy.From(n => vars.GetValueOrDefault(n))!.GetProxy(new Uri("http://cdn.example/"))?.ToString());
        Assert.Null(EnvironmentProxy.From(_ => null));
    }

    /// <summary>
    /// The .invalid domain is reserved and never resolves, so a body can only have come through the
    /// listener, and a direct attempt must fail to connect.
    /// </summary>
    [Fact]
    public void TheSharedClientSendsThroughTheEnvironmentsProxy_UnlessNoProxyNamesTheHost()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var seen = new List<string>();
        // The loop serves one connection at a time until disposing the listener makes the pending
        // accept throw.
        _ = Task.Run(async () =>
        {
            while (true)
            {
                using TcpClient client = await listener.AcceptTcpClientAsync();
                using NetworkStream stream = client.GetStream();
                using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
                string? line = await reader.ReadLineAsync();
                // The list is filled on a pool thread and read by the test, so both sides take the
                // lock.
                lock (seen)
                {
                    seen.Add(line ?? "");
                }

                // The rest of the request is read up to its blank line before answering, as
                // closing with unread data can reset the connection.
                while (!string.IsNullOrEmpty(await reader.ReadLineAsync()))
                {
                }

                // Content-Length must match the body: "proxied!" is 8 bytes.
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 8\r\nConnection: close\r\n\r\nproxied!"u8.ToArray());
            }
        });
        string proxy = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port;

        string through = Fetch("http://content.quorvel.invalid/vantler/index.txt", proxy, null);
        string direct = Fetch("http://content.quorvel.invalid/vantler/index.txt", proxy, "quorvel.invalid");

        Assert.Equal("status 200\nbody proxied!", through);
        Assert.StartsWith("error Cannot connect to destination host content.quorvel.invalid", direct);
        lock (seen)
        {
            // A single entry proves that the direct fetch bypassed the listener. The full address
            // in the request line is the form a client uses towards a proxy.
            Assert.Equal(["GET http://content.quorvel.invalid/vantler/index.txt HTTP/1.1"], seen);
        }
    }

    /// <summary>
    /// Runs the child's fetch command with only the given proxy settings and returns its trimmed
    /// standard output, which holds either a status and body or an error line.
    /// </summary>
    private static string Fetch(string url, string proxy, string? noProxy)
    {
        var info = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.Engine.TestChild.dll"));
        info.ArgumentList.Add("fetch");
        info.ArgumentList.Add(url);
        // Inherited settings are removed first; a lower-case http_proxy from the machine would
        // otherwise win over the HTTP_PROXY set below.
        foreach (string name in (string[])["http_proxy", "https_proxy", "no_proxy", "HTTP_PROXY", "HTTPS_PROXY", "NO_PROXY", "ALL_PROXY", "all_proxy"])
        {
            info.Environment.Remove(name);
        }

        info.Environment["HTTP_PROXY"] = proxy;
        if (noProxy != null)
        {
            info.Environment["NO_PROXY"] = noProxy;
        }

        using Process process = Process.Start(info)!;
        // Output is read to its end before waiting, so the child cannot block on a full output
        // pipe.
        string output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "the child did not finish");
        return output.Trim();
    }
}

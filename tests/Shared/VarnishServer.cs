using System.Diagnostics;
using System.Net;
using System.Text.Json;

namespace Quorvel.Testing;

/// <summary>
/// A real caching tier: Varnish (the Debian package) on 127.0.0.1 in front of an origin, started as
/// a child of the test run with a configuration written here and stopped by its own process id.
/// Fixed names marked "no-cache" are kept and revalidated with the origin on every request (a 304
/// there costs no body); every other answer is kept as the origin's Cache-Control says. PURGE of a
/// path drops it, as an operator does on a release.
/// </summary>
public sealed class VarnishServer : IDisposable
{
    private readonly Process _process;
    private readonly string _workDir;

    private VarnishServer(Process process, string workDir, int port)
    {
        _process = process;
        _workDir = workDir;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The varnishd binary, or null when it is not installed.</summary>
    public static string? Locate() => Find("varnishd");

    /// <summary>
    /// Starts Varnish in front of <paramref name="originPort"/> on 127.0.0.1. <paramref name="backendResponse"/>
    /// is VCL run first in vcl_backend_response (to make an edge keep what it should not, say).
    /// </summary>
    public static VarnishServer Start(int originPort, string backendResponse = "")
    {
        string binary = Locate() ?? throw new InvalidOperationException("varnishd is not installed.");
        string workDir = Path.Combine(Path.GetTempPath(), "quorvel-varnish-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(workDir);
        string vcl = Path.Combine(workDir, "edge.vcl");
        File.WriteAllText(vcl, Vcl(originPort, backendResponse));
        string lastError = "";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = ServerProcess.FreePort();
            var start = new ProcessStartInfo(binary)
            {
                ArgumentList = { "-a", $"127.0.0.1:{port}", "-f", vcl, "-n", Path.Combine(workDir, "n"), "-s", "malloc,256m", "-T", "127.0.0.1:0", "-F" },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process = Process.Start(start) ?? throw new InvalidOperationException("varnishd did not start.");
            var output = new System.Text.StringBuilder();
            process.OutputDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.ErrorDataReceived += (_, e) => { lock (output) { output.AppendLine(e.Data); } };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            if (ServerProcess.WaitUntilListening(port, process, TimeSpan.FromSeconds(20)))
            {
                return new VarnishServer(process, workDir, port);
            }

            lock (output)
            {
                lastError = output.ToString();
            }

            ServerProcess.Stop(process);
        }

        throw new InvalidOperationException("varnishd did not come up: " + lastError);
    }

    /// <summary>Drops the cached copy of <paramref name="path"/> ("/vantler/…").</summary>
    public void Purge(string path)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(new HttpMethod("PURGE"), BaseUrl + path);
        using HttpResponseMessage response = client.Send(request);
        if (response.StatusCode != HttpStatusCode.OK)
        {
            throw new InvalidOperationException($"PURGE {path} answered {(int)response.StatusCode}.");
        }
    }

    /// <summary>
    /// Varnish's own counters ("MAIN.client_req", "MAIN.cache_hit", "MAIN.s_resp_bodybytes", …), once
    /// every session opened so far has closed and been added in (they are added when it ends).
    /// </summary>
    public IReadOnlyDictionary<string, long> Counters()
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        IReadOnlyDictionary<string, long> counters = ReadCounters();
        while (DateTime.UtcNow < deadline && Open(counters) > 0)
        {
            Thread.Sleep(50);
            counters = ReadCounters();
        }

        return counters;
    }

    private static long Open(IReadOnlyDictionary<string, long> c) =>
        c.GetValueOrDefault("MAIN.sess_conn") - c.GetValueOrDefault("MAIN.sess_closed") - c.GetValueOrDefault("MAIN.sess_closed_err");

    private IReadOnlyDictionary<string, long> ReadCounters()
    {
        var start = new ProcessStartInfo(Find("varnishstat") ?? "varnishstat")
        {
            ArgumentList = { "-n", Path.Combine(_workDir, "n"), "-j" },
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        using Process process = Process.Start(start)!;
        string json = process.StandardOutput.ReadToEnd();
        process.WaitForExit(10_000);
        using JsonDocument doc = JsonDocument.Parse(json);
        JsonElement counters = doc.RootElement.TryGetProperty("counters", out JsonElement c) ? c : doc.RootElement;
        var result = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (JsonProperty p in counters.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("value", out JsonElement v) && v.TryGetInt64(out long n))
            {
                result[p.Name] = n;
            }
        }

        return result;
    }

    public void Dispose()
    {
        ServerProcess.Stop(_process);
        try
        {
            Directory.Delete(_workDir, recursive: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }

    private static string Vcl(int originPort, string backendResponse) => $$"""
        vcl 4.1;

        backend origin { .host = "127.0.0.1"; .port = "{{originPort}}"; }

        sub vcl_recv {
            if (req.method == "PURGE") {
                if (client.ip != "127.0.0.1") { return (synth(405)); }
                return (purge);
            }

            # nginx weakens the ETag of a body it compresses but not of its 304s, so the kept
            # object's ETag flips between the two forms: compare them without the W/ mark.
            if (req.http.If-None-Match) {
                set req.http.If-None-Match = regsub(req.http.If-None-Match, "^W/", "");
            }
        }

        sub vcl_backend_response {
            if (beresp.http.ETag) {
                set beresp.http.ETag = regsub(beresp.http.ETag, "^W/", "");
            }

            {{backendResponse}}
            if (beresp.http.Cache-Control ~ "no-cache") {
                # Keep it, but ask the origin (If-None-Match / If-Modified-Since) before every use (an object
                # with no time to live at all is not reused for that, hence a millisecond).
                set beresp.ttl = 0.001s;
                set beresp.grace = 0s;
                set beresp.keep = 1d;
                return (deliver);
            }
        }

        sub vcl_deliver {
            if (obj.hits > 0) { set resp.http.X-Cache = "HIT"; } else { set resp.http.X-Cache = "MISS"; }
            # A worker adds a session's figures to the counters when the session ends: one request a
            # connection, so what a start cost is in the counters once its answers are.
            set resp.http.Connection = "close";
        }
        """;

    private static string? Find(string name)
    {
        string[] folders = [.. (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator), "/usr/sbin", "/usr/bin", "/usr/local/sbin", "/usr/local/bin"];
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, name)).FirstOrDefault(File.Exists);
    }
}

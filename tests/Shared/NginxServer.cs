using System.Diagnostics;

namespace Quorvel.Testing;

/// <summary>
/// A real nginx (the Debian package) serving a folder on 127.0.0.1, started as a child of the test
/// or benchmark run with a configuration written here, and stopped by its own process id. The file
/// is compiled into both the game tests and the benchmarks.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private NginxServer(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>The nginx binary, or null when it is not installed.</summary>
    public static string? Locate()
    {
        string[] folders = [.. (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator), "/usr/sbin", "/usr/local/sbin", "/usr/local/nginx/sbin"];
        return folders.Where(f => f.Length > 0).Select(f => Path.Combine(f, "nginx")).FirstOrDefault(File.Exists);
    }

    /// <summary>
    /// Starts nginx over <paramref name="root"/> on a free loopback port and waits until it answers.
    /// <paramref name="serverConfig"/> goes inside the server block (locations, gzip); the access
    /// log is kept either way (<see cref="AccessLog"/>).
    /// </summary>
    public static NginxServer Start(string root, string? serverConfig = null)
    {
        string binary = Locate() ?? throw new InvalidOperationException("nginx is not installed.");
        string prefix = Path.Combine(Path.GetTempPath(), "quorvel-tests", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        string lastError = "";
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int port = ServerProcess.FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Config(prefix, root, port, serverConfig ?? "location / { }"));
            var start = new ProcessStartInfo(binary)
            {
                ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") },
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            Process process = Process.Start(start) ?? throw new InvalidOperationException("nginx did not start.");
            if (ServerProcess.WaitUntilListening(port, process, TimeSpan.FromSeconds(10)))
            {
                return new NginxServer(process, prefix, port);
            }

            lastError = File.Exists(Path.Combine(prefix, "error.log")) ? File.ReadAllText(Path.Combine(prefix, "error.log")) : "";
            ServerProcess.Stop(process);
        }

        throw new InvalidOperationException("nginx did not come up: " + lastError);
    }

    /// <summary>The requests answered so far, oldest first (nginx writes a line as each request ends).</summary>
    public IReadOnlyList<AccessLogEntry> AccessLog()
    {
        string path = Path.Combine(_prefix, "access.log");
        if (!File.Exists(path))
        {
            return [];
        }

        using var reader = new StreamReader(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        var entries = new List<AccessLogEntry>();
        while (reader.ReadLine() is { } line)
        {
            string[] f = line.Split('\t');
            if (f.Length >= 8)
            {
                string? Value(string v) => v == "-" ? null : v;
                entries.Add(new AccessLogEntry(f[0], int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), Value(f[2]),
                    long.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), Value(f[4]), Value(f[5]), Value(f[6]), Value(f[7])));
            }
        }

        return entries;
    }

    /// <summary>Waits (up to 10 s) until the access log holds at least <paramref name="count"/> entries matching <paramref name="match"/>.</summary>
    public IReadOnlyList<AccessLogEntry> WaitForLog(Func<AccessLogEntry, bool> match, int count = 1)
    {
        var clock = Stopwatch.StartNew();
        IReadOnlyList<AccessLogEntry> found;
        while ((found = AccessLog().Where(match).ToList()).Count < count && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(10);
        }

        return found;
    }

    public void Dispose()
    {
        ServerProcess.Stop(_process);
        try
        {
            Directory.Delete(_prefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static string Config(string prefix, string root, int port, string serverConfig) => $$"""
        worker_processes 1;
        daemon off;
        master_process on;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        {{(Environment.UserName == "root" ? "user root;" : "")}}
        events { worker_connections 64; }
        http {
            log_format fields '$request_uri\t$status\t$http_range\t$body_bytes_sent\t$http_if_none_match\t$http_if_modified_since\t$sent_http_content_encoding\t$http_accept_encoding';
            access_log {{prefix}}/access.log fields;
            client_body_temp_path {{prefix}}/tmp/body;
            proxy_temp_path {{prefix}}/tmp/proxy;
            fastcgi_temp_path {{prefix}}/tmp/fastcgi;
            uwsgi_temp_path {{prefix}}/tmp/uwsgi;
            scgi_temp_path {{prefix}}/tmp/scgi;
            types { text/plain txt; application/json json; }
            default_type application/octet-stream;
            sendfile on;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                {{serverConfig}}
            }
        }
        """;
}

/// <summary>One request as nginx logged it: the path with its query, status, the request's Range and conditional headers, the body bytes sent and the encoding.</summary>
public sealed record AccessLogEntry(string Uri, int Status, string? Range, long BodyBytes, string? IfNoneMatch, string? IfModifiedSince, string? ContentEncoding, string? AcceptEncoding);

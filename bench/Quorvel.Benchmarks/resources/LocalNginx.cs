/*
 * Starts a private nginx process that serves one folder over loopback and removes its working
 * files afterwards. Start picks a port, writes a configuration into a fresh temporary prefix,
 * launches nginx and returns an instance once a TCP connection succeeds. The instance owns both
 * the process and the prefix folder, and Dispose releases them in that order; the served folder
 * stays with the caller.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Benchmarks.Resources;

/// <summary>nginx (the Debian package) over a folder on a free 127.0.0.1 port, stopped by its own process id.</summary>
internal sealed class LocalNginx : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    private LocalNginx(Process process, string prefix, int port)
    {
        _process = process;
        _prefix = prefix;
        Port = port;
    }

    public int Port { get; }

    public string BaseUrl => $"http://127.0.0.1:{Port}";

    public static LocalNginx Start(string root)
    {
        string binary = new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("nginx is not installed (apt-get install -y nginx).");
        string prefix = Path.Combine(Path.GetTempPath(), "quorvel-bench", "nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(prefix, "tmp"));
        // Port 0 makes the system choose a free port. The listener has to be stopped before nginx
        // can bind the same number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        // With "daemon off" nginx stays in the foreground, so the Process held here is the master
        // itself and killing its tree also ends the worker.
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), $$"""
            worker_processes 1;
            daemon off;
            pid {{prefix}}/nginx.pid;
            error_log {{prefix}}/error.log warn;
            {{(Environment.UserName == "root" ? "user root;" : "")}}
            events { worker_connections 64; }
            http {
                access_log off;
                client_body_temp_path {{prefix}}/tmp/body;
                proxy_temp_path {{prefix}}/tmp/proxy;
                fastcgi_temp_path {{prefix}}/tmp/fastcgi;
                uwsgi_temp_path {{prefix}}/tmp/uwsgi;
                scgi_temp_path {{prefix}}/tmp/scgi;
                default_type application/octet-stream;
                sendfile on;
                server { listen 127.0.0.1:{{port}}; root {{root}}; location / { } }
            }
            """);
        var process = Process.Start(new ProcessStartInfo(binary)
        {
            ArgumentList = { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") },
            UseShellExecute = false,
        }) ?? throw new InvalidOperationException("nginx did not start.");
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // A refused connection means nginx is not listening yet, so it is tried again every 20
            // ms until the 10 seconds are used up.
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return new LocalNginx(process, prefix, port);
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        process.Kill(entireProcessTree: true);
        throw new InvalidOperationException("nginx did not come up on port " + port);
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(5000);
        }

        _process.Dispose();
        // Runs after the kill and wait, since nginx keeps its log and pid file in this folder.
        Directory.Delete(_prefix, recursive: true);
    }
}

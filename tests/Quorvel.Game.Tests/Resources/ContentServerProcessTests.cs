/*
 * Runs Quorvel.ContentServer.dll under dotnet as a child process and judges it by its exit code
 * and its two output streams. Start launches it with both streams redirected, the test brings
 * about the ending with a signal or an occupied port, and Finish gathers the text and waits for
 * the exit, which has to come before ExitCode is read.
 */
using System.Diagnostics;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The content server as a program: it stops cleanly on Ctrl+C and SIGTERM, and a taken port is one clear line.</summary>
public sealed class ContentServerProcessTests
{
    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task ASignalStopsTheServerCleanly(string signal)
    {
        using var root = new TempFolder();
        using Process server = Start("--root", root.Path, "--port", "0");
        // Waiting for the first line keeps the signal from arriving while the process is still
        // starting. The line is consumed here, so Finish returns only what follows it.
        string? first = await server.StandardOutput.ReadLineAsync();
        Assert.StartsWith("Serving ", first);

        using (Process kill = Process.Start("kill", ["-s", signal, server.Id.ToString()]))
        {
            await kill.WaitForExitAsync();
        }

        (string output, string errors) = await Finish(server);
        Assert.Equal(0, server.ExitCode);
        Assert.Contains("Stopped.", output);
        Assert.Equal(string.Empty, errors);
    }

    [Fact]
    public async Task APortInUseIsOneClearLine()
    {
        using var root = new TempFolder();
        // Port 0 lets the system pick a free port; holding it until the finally block makes the
        // server's own bind fail.
        var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        try
        {
            int port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
            using Process server = Start("--root", root.Path, "--port", port.ToString());

            (_, string errors) = await Finish(server);
            Assert.Equal(Quorvel.ContentServer.Program.PortInUse, server.ExitCode);
            Assert.Equal($"Quorvel.ContentServer: port {port} on 127.0.0.1 is already in use (is another server running?); choose another with --port.", errors.Trim());
        }
        finally
        {
            taken.Stop();
        }
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Quorvel.ContentServer.dll"));
        foreach (string a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    private static async Task<(string Output, string Errors)> Finish(Process server)
    {
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        // Both reads start before the wait, because a child blocks once a redirected pipe is full
        // and nobody drains it.
        Task<string> output = server.StandardOutput.ReadToEndAsync(limit.Token);
        Task<string> errors = server.StandardError.ReadToEndAsync(limit.Token);
        await server.WaitForExitAsync(limit.Token);
        return (await output, await errors);
    }
}

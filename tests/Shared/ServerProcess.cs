/*
 * Hands out a loopback port the system picked, polls a child process until that port accepts a
 * connection, and kills the child together with its descendants.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Quorvel.Testing;

/// <summary>What the servers the tests start as child processes share: a free port, waiting until one listens, stopping one.</summary>
internal static class ServerProcess
{
    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Returns false once the limit passes or the process exits, so a child that dies while
    /// starting does not cost the full wait.
    /// </summary>
    public static bool WaitUntilListening(int port, Process process, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit && !process.HasExited)
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }

        return false;
    }

    public static void Stop(Process process)
    {
        // The process can end between the check and the kill; the InvalidOperationException from
        // that is swallowed, and disposal still follows.
        try
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        process.Dispose();
    }
}

using System.Runtime.InteropServices;

namespace Quorvel.ContentServer;

public static class Program
{
    /// <summary>Exit code when the port is taken.</summary>
    public const int PortInUse = 3;

    public static async Task<int> Main(string[] args)
    {
        ContentServerOptions options;
        try
        {
            options = ContentServerOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(ContentServerOptions.Usage);
            return 2;
        }

        ContentServerHost host;
        try
        {
            host = await ContentServerHost.StartAsync(options);
        }
        catch (IOException e) when (e.InnerException is System.Net.Sockets.SocketException { SocketErrorCode: System.Net.Sockets.SocketError.AddressAlreadyInUse } || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            Console.Error.WriteLine($"Quorvel.ContentServer: port {options.Port} on {options.Host} is already in use (is another server running?); choose another with --port.");
            return PortInUse;
        }

        await using (host)
        {
            host.RequestServed += r => Console.WriteLine($"{r.Status} {r.Path} range={r.Range ?? "-"} bytes={r.BodyBytes}{(r.Fault != null ? " fault=" + r.Fault : "")}");

            // Ctrl+C and SIGTERM end the wait; the source is never disposed, so a signal that comes
            // while the server is already stopping finds it still there.
            var stop = new CancellationTokenSource();
            void Stop(PosixSignalContext context)
            {
                // The shutdown runs off the signal's thread: run inline it would dispose these
                // registrations inside their own handler, and the signal would then kill the process.
                context.Cancel = true;
                _ = Task.Run(stop.Cancel);
            }

            using PosixSignalRegistration interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
            using PosixSignalRegistration terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);

            // Tests that start this as a child read the port from this first line and may signal at
            // once, so it comes only once the signals are handled: before that, a signal meets the
            // runtime's default and ends the server without its "Stopped." line.
            Console.WriteLine($"Serving {Path.GetFullPath(options.Root)} at {host.BaseUrl}/");
            try
            {
                await host.WaitForShutdownAsync(stop.Token);
            }
            catch (OperationCanceledException)
            {
            }
        }

        Console.WriteLine("Stopped.");
        return 0;
    }
}

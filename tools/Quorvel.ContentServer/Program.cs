namespace Quorvel.ContentServer;

public static class Program
{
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

        await using ContentServerHost host = await ContentServerHost.StartAsync(options);
        host.RequestServed += r => Console.WriteLine($"{r.Status} {r.Path} range={r.Range ?? "-"} bytes={r.BodyBytes}{(r.Fault != null ? " fault=" + r.Fault : "")}");

        // Tests that start this as a child read the port from this first line.
        Console.WriteLine($"Serving {Path.GetFullPath(options.Root)} at {host.BaseUrl}/");
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Cancel();
        try
        {
            await host.WaitForShutdownAsync(stop.Token);
        }
        catch (OperationCanceledException)
        {
        }

        return 0;
    }
}

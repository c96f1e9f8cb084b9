using System.Globalization;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;

namespace Quorvel.Engine.TestChild;

/// <summary>
/// Modes:
///   settings-writer FILE — opens the store at FILE, prints "start N" with the value found, then
///   writes N+1, N+2, ... for ever, printing "ok K" after each write has returned.
///   fetch URL — one GET through the process's shared HTTP client (so the environment's proxy
///   settings apply), printing "status CODE" and "body TEXT", or "error TEXT".
///   crash DATADIR — starts an engine logging to DATADIR, then throws on a worker thread.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        Log.WriteToConsole = false;
        if (args.Length == 2 && args[0] == "settings-writer")
        {
            return SettingsWriter(args[1]);
        }

        if (args.Length == 2 && args[0] == "fetch")
        {
            return Fetch(args[1]);
        }

        if (args.Length == 2 && args[0] == "crash")
        {
            using var engine = new GameEngine(new EngineOptions { App = new AppIdentity("Quorvel", "quorvel"), DataDirectory = args[1], Headless = true });
            var worker = new Thread(() => throw new InvalidOperationException("planted fault in the worker")) { Name = "planted" };
            worker.Start();
            worker.Join();
            return 0;
        }

        Console.Error.WriteLine("usage: settings-writer FILE | fetch URL");
        return 2;
    }

    private static int Fetch(string url)
    {
        using var client = new Net.WebClient(action => action());
        using var request = new Net.WebRequest(url, client) { Timeout = 20 };
        request.SendWebRequest();
        request.Completion.Wait();
        Console.Out.WriteLine(request.Result == Net.WebRequestResult.Success
            ? $"status {request.ResponseCode}\nbody {request.DownloadHandler.Text}"
            : $"error {request.Error}");
        return 0;
    }

    /// <summary>The value written as step <paramref name="n"/>: its number and a filler whose length changes from step to step.</summary>
    public static string SettingsValue(int n) =>
        n.ToString(CultureInfo.InvariantCulture) + "|" + new string((char)('a' + (n % 26)), (int)((n * 7919L) % 20000));

    private static int SettingsWriter(string file)
    {
        var store = new SettingsStore(file);
        if (!store.HasKey("stable"))
        {
            store.SetInt("stable", 42);
        }

        string current = store.GetString("value", "0|");
        int n = int.Parse(current[..current.IndexOf('|')], CultureInfo.InvariantCulture);
        Console.Out.WriteLine($"start {n}");
        while (true)
        {
            n++;
            store.SetString("value", SettingsValue(n));
            Console.Out.WriteLine($"ok {n}");
        }
    }
}

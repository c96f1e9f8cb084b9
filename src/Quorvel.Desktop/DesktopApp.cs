using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Desktop;

/// <summary>The desktop program's life: open the window, run the game until it is closed, close cleanly.</summary>
public static class DesktopApp
{
    /// <summary>Exit code for a bad command line.</summary>
    public const int BadArguments = 2;

    /// <summary>Exit code when no window can be opened (no display).</summary>
    public const int NoDisplay = 3;

    /// <summary>Reads the window options from <paramref name="args"/>, then runs as <see cref="Run(DesktopOptions, Func{GameEngine}, Action{GameEngine, DesktopHost}?)"/>.</summary>
    public static int Run(IReadOnlyList<string> args, Func<GameEngine> createEngine, Action<GameEngine, DesktopHost>? start = null)
    {
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return BadArguments;
        }

        return Run(options, createEngine, start);
    }

    /// <summary>
    /// Checks that a window can be opened, makes the engine, lets <paramref name="start"/> load the
    /// game, and runs frames until the window closes (or SIGINT, SIGTERM or SIGHUP asks it to, which
    /// closes the same way as the window's close button). Closing saves the settings store, disposes
    /// the engine and flushes the log; the result is the exit code (0, or <see cref="NoDisplay"/>
    /// with a message on the console before anything is made).
    /// </summary>
    public static int Run(DesktopOptions options, Func<GameEngine> createEngine, Action<GameEngine, DesktopHost>? start = null)
    {
        if (DisplayCheck.Problem(options.Title) is string problem)
        {
            Console.Error.WriteLine(options.Title + ": " + problem);
            return NoDisplay;
        }

        GameEngine engine = createEngine();
        try
        {
            using var host = new DesktopHost(engine, options);
            using SignalClose signals = SignalClose.Install(host);
            start?.Invoke(engine, host);
            int code = host.Run();
            if (signals.Received is { } signal)
            {
                Log.Info($"Closed by {signal}");
            }

            return code;
        }
        finally
        {
            engine.Dispose();
            Log.CloseFile();
        }
    }
}

namespace Quorvel.Engine.Diagnostics;

/// <summary>
/// Writes every exception that no code caught to the log, with its stack, before anything else
/// handles it: one on any thread that is about to end the process, and one of a task nobody waited
/// for (which would otherwise vanish without a word). Installed once per process by the engine.
/// </summary>
public static class CrashReporting
{
    private static int s_installed;

    /// <summary>Subscribes the log to the process's unhandled and unobserved exceptions (once).</summary>
    public static void Install()
    {
        if (Interlocked.Exchange(ref s_installed, 1) == 1)
        {
            return;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            string thread = Thread.CurrentThread.Name ?? $"#{Environment.CurrentManagedThreadId}";
            Log.Error($"Unhandled exception on thread {thread}{(e.IsTerminating ? "; the game ends" : string.Empty)}: {e.ExceptionObject}");
            if (e.IsTerminating)
            {
                Log.CloseFile();
            }
        };
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            Log.Error($"A background task failed and nothing waited for it: {e.Exception}");
            e.SetObserved();
        };
    }
}

/*
 * Hooks the log for as long as the object lives: the constructor silences the console and attaches
 * the listener, Record stores each text, and Lines and Contains read a snapshot.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Resources;

/// <summary>Collects the log lines written while it lives, and keeps them off the console.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly bool _console;
    private readonly OwnLogListener _listener;

    public LogCapture()
    {
        // Saved before the change so Dispose can restore it; nested captures must be disposed
        // innermost first.
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        _listener = new OwnLogListener(Record);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                // Copied under the lock, so callers can enumerate while Record adds lines.
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        _listener.Dispose();
        Log.WriteToConsole = _console;
    }

    private void Record(LogLevel level, string text)
    {
        lock (_lines)
        {
            _lines.Add(text);
        }
    }
}

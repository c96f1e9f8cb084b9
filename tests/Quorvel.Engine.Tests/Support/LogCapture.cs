/*
 * Records engine log lines from construction, which registers OnLine as a listener, until Dispose
 * removes it, with one lock on the list shared by the writer and the readers.
 */
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Tests.Support;

/// <summary>Collects the log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();

    public LogCapture() => Log.AddListener(OnLine);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // The copy lets Has run its query outside the lock while OnLine keeps adding
                // lines.
                return _lines.ToArray();
            }
        }
    }

    public bool Has(LogLevel level, params string[] fragments) =>
        Lines.Any(l => l.Level == level && fragments.All(f => l.Message.Contains(f, StringComparison.Ordinal)));

    public void Dispose() => Log.RemoveListener(OnLine);

    private void OnLine(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}

/*
 * Two disposable helpers let a table test borrow state from outside itself: CultureScope swaps the
 * current cultures, and LogCapture gathers log lines through a listener. Both take hold in their
 * constructor and let go in Dispose, so a test declares them with using before the parsing they
 * should affect.
 */
using System.Globalization;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Tables;

/// <summary>Runs a test body under a given process culture and puts the old one back.</summary>
internal sealed class CultureScope : IDisposable
{
    private readonly CultureInfo _culture = CultureInfo.CurrentCulture;
    private readonly CultureInfo _uiCulture = CultureInfo.CurrentUICulture;

    public CultureScope(string name)
    {
        // The setters act on the current thread and its async flow, so the code under test must
        // run in that same flow.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(name);
        CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo(name);
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _uiCulture;
    }
}

/// <summary>Collects the engine's log lines written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly OwnLogListener _listener;

    public LogCapture()
    {
        _listener = new OwnLogListener(OnLine);
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_lines)
            {
                // A copy is handed out so that a caller can go through it while OnLine adds
                // further lines.
                return _lines.ToArray();
            }
        }
    }

    /// <summary>
    /// Both conditions must hold for the same line, and the text match is case-sensitive.
    /// </summary>
    public bool Has(LogLevel level, string part) => Lines.Any(l => l.Level == level && l.Message.Contains(part, StringComparison.Ordinal));

    public void Dispose() => _listener.Dispose();

    private void OnLine(LogLevel level, string message)
    {
        lock (_lines)
        {
            _lines.Add((level, message));
        }
    }
}

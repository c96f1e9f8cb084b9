using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Tests.Support;

/// <summary>
/// Hears the lines of the process's log that the calling test writes: from its own flow (the test
/// body and the tasks and threads it starts) or from its engine (its frames and what they start).
/// Test classes run side by side, so the log also carries the lines of other tests' runs, which
/// must not land in this test's counts.
/// </summary>
internal sealed class OwnLogListener : IDisposable
{
    private static readonly AsyncLocal<object?> s_test = new();

    private readonly object _test;
    private readonly GameEngine? _engine;
    private readonly Action<LogLevel, string> _record;
    private readonly Action<LogLevel, string> _listener;

    public OwnLogListener(Action<LogLevel, string> record)
    {
        // A mark set now reaches whatever the test starts from here on; an engine it made before
        // is recognised by itself.
        _test = s_test.Value ??= new object();
        _engine = GameEngine.CurrentOrNull;
        _record = record;
        _listener = Hear;
        Log.AddListener(_listener);
    }

    public void Dispose() => Log.RemoveListener(_listener);

    private void Hear(LogLevel level, string message)
    {
        if (ReferenceEquals(s_test.Value, _test) || (_engine != null && ReferenceEquals(GameEngine.CurrentOrNull, _engine)))
        {
            _record(level, message);
        }
    }
}

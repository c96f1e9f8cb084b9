/*
 * Gives resource tests two things that clean up after themselves: a recorder for log lines that
 * also silences the console, and a temporary folder with helpers to fill it. Both change state
 * outside the test as soon as they are constructed, so they belong in a using.
 */
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Tests.Resources;

/// <summary>Collects the log lines written while it lives, and keeps them off the console.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    private readonly bool _console;

    public LogCapture()
    {
        // The old setting is kept before it is turned off, so captures disposed in reverse order
        // restore the right value.
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.AddListener(Record);
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return _lines.ToArray();
            }
        }
    }

    public bool Contains(string part) => Lines.Any(l => l.Contains(part, StringComparison.Ordinal));

    public void Dispose()
    {
        // This delegate equals the one passed to AddListener, because it has the same instance and
        // method.
        Log.RemoveListener(Record);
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

/// <summary>A throwaway folder under the temp folder, deleted on dispose.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-tests", "res-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public string Write(string relative, string text) => Write(relative, System.Text.Encoding.UTF8.GetBytes(text));

    public string Write(string relative, byte[] bytes)
    {
        // The path must not be rooted, since Path.Combine would then drop the temp folder.
        // Subfolders may be named freely, as the next step creates them.
        string full = Combine(relative);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        return full;
    }

    public void Dispose()
    {
        // A file still held open must not fail a test that has passed, so the folder may then stay
        // behind.
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

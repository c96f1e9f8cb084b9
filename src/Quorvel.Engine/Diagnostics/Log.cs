using System.Globalization;
using System.Text;

namespace Quorvel.Engine.Diagnostics;

/// <summary>Severity of a log line.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// The engine's log: one line per message with an ISO-8601 local time to the millisecond, written to
/// the console and to <c>logs/APP.log</c> in the state folder (APP the app's folder name). Safe to call from any thread.
/// The file rotates by size: past <see cref="MaxFileBytes"/> it becomes <c>APP.1.log</c> (the
/// one before <c>APP.2.log</c>, and so on), and <see cref="FilesKept"/> files are kept in all.
/// </summary>
public static class Log
{
    /// <summary>The log's folder under the folder given to <see cref="OpenFile"/>.</summary>
    public const string FolderName = "logs";

    /// <summary>Size at which the log file is rotated: days of ordinary play, a bounded share of the disk.</summary>
    public const long MaxFileBytes = 4L << 20;

    /// <summary>Log files kept: the current one and the ones before it.</summary>
    public const int FilesKept = 3;

    private static readonly object s_gate = new();
    private static StreamWriter? s_file;
    private static long s_fileBytes;
    private static readonly List<Action<LogLevel, string>> s_listeners = new();

    /// <summary>Whether lines also go to the console (on by default).</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>The file lines are written to, or null when only the console is used.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>Opens (appending) <c>logs/</c><see cref="AppIdentity.FolderName"/><c>.log</c> under the given folder.</summary>
    public static void OpenFile(string dataDirectory, AppIdentity app)
    {
        string folder = Path.Combine(dataDirectory, FolderName);
        string path = Path.Combine(folder, app.FolderName + ".log");
        lock (s_gate)
        {
            if (FilePath == path && s_file != null)
            {
                return;
            }

            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                if (File.Exists(path) && new FileInfo(path).Length >= MaxFileBytes)
                {
                    Rotate(path);
                }

                OpenLocked(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                s_file = null;
                FilePath = null;
                Console.Error.WriteLine($"Cannot open the log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>Flushes and closes the log file; later lines go to the console only.</summary>
    public static void CloseFile()
    {
        lock (s_gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>Adds a listener that receives every line (level and message, without time stamp).</summary>
    public static void AddListener(Action<LogLevel, string> listener)
    {
        lock (s_gate)
        {
            s_listeners.Add(listener);
        }
    }

    /// <summary>Removes a listener added with <see cref="AddListener"/>.</summary>
    public static void RemoveListener(Action<LogLevel, string> listener)
    {
        lock (s_gate)
        {
            s_listeners.Remove(listener);
        }
    }

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Warning(string message) => Write(LogLevel.Warning, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        string stamp = DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture);
        string tag = level switch
        {
            LogLevel.Warning => "WARN ",
            LogLevel.Error => "ERROR",
            _ => "INFO ",
        };
        string line = $"{stamp} {tag} {message}";
        lock (s_gate)
        {
            if (WriteToConsole)
            {
                (level == LogLevel.Error ? Console.Error : Console.Out).WriteLine(line);
            }

            try
            {
                if (s_file != null)
                {
                    s_file.WriteLine(line);
                    s_fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
                    if (s_fileBytes >= MaxFileBytes && FilePath is string path)
                    {
                        CloseFileLocked();
                        Rotate(path);
                        OpenLocked(path);

                        // A file that would not move is tried again one limit later, not at every line.
                        s_fileBytes = Math.Min(s_fileBytes, 0);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down with it; the console still has the line.
            }

            for (int i = 0; i < s_listeners.Count; i++)
            {
                s_listeners[i](level, message);
            }
        }
    }

    private static void OpenLocked(string path)
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        s_file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
        s_fileBytes = stream.Length;
        FilePath = path;
    }

    // APP.log → APP.1.log → APP.2.log …; the oldest beyond FilesKept goes.
    private static void Rotate(string path)
    {
        string Numbered(int n) => Path.ChangeExtension(path, null) + "." + n.ToString(CultureInfo.InvariantCulture) + Path.GetExtension(path);
        try
        {
            File.Delete(Numbered(FilesKept - 1));
            for (int n = FilesKept - 2; n >= 1; n--)
            {
                if (File.Exists(Numbered(n)))
                {
                    File.Move(Numbered(n), Numbered(n + 1), overwrite: true);
                }
            }

            File.Move(path, Numbered(1), overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Rotation is housekeeping: a file that cannot move now is tried again at the next limit.
        }
    }

    private static void CloseFileLocked()
    {
        s_file?.Flush();
        s_file?.Dispose();
        s_file = null;
        FilePath = null;
    }
}

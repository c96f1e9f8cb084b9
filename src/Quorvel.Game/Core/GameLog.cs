using Quorvel.Engine;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Game.Core;

/// <summary>Log thresholds.</summary>
public enum EDebugLevel
{
    None = 0,
    Debug = 1,
    Info = 2,
    Warn = 3,
    Error = 4,
    Exception = 5,
}

/// <summary>
/// The game's levelled log. A line is written when <see cref="DebugLevel"/> is at most the line's
/// level, prefixed with "[DEBUG]--", "[INFO]--", "[WARN]--" or "[ERROR]--"; formatting happens only
/// for lines that are written.
/// </summary>
public static class GameLog
{
    private static readonly AsyncLocal<EDebugLevel?> s_flowDebugLevel = new();
    private static EDebugLevel s_debugLevel = EDebugLevel.None;

    /// <summary>
    /// The threshold. With one engine per flow (<see cref="GameEngine.OnePerFlow"/>: tests run
    /// side by side) it is the calling flow's, so a tool one test runs in-process (the content
    /// builder quiets the log for its run) leaves the lines of the others alone.
    /// </summary>
    public static EDebugLevel DebugLevel
    {
        get => GameEngine.OnePerFlow && s_flowDebugLevel.Value is { } level ? level : s_debugLevel;
        set
        {
            if (GameEngine.OnePerFlow)
            {
                s_flowDebugLevel.Value = value;
            }
            else
            {
                s_debugLevel = value;
            }
        }
    }

    public static void Debug(string message) => Write(EDebugLevel.Debug, "[DEBUG]--", message, LogLevel.Info);

    public static void Info(string message) => Write(EDebugLevel.Info, "[INFO]--", message, LogLevel.Info);

    public static void Warn(string message) => Write(EDebugLevel.Warn, "[WARN]--", message, LogLevel.Warning);

    public static void Error(string message) => Write(EDebugLevel.Error, "[ERROR]--", message, LogLevel.Error);

    public static void Debug(string format, params object?[] args) => WriteFormat(EDebugLevel.Debug, "[DEBUG]--", format, args, LogLevel.Info);

    public static void Info(string format, params object?[] args) => WriteFormat(EDebugLevel.Info, "[INFO]--", format, args, LogLevel.Info);

    public static void Warn(string format, params object?[] args) => WriteFormat(EDebugLevel.Warn, "[WARN]--", format, args, LogLevel.Warning);

    public static void Error(string format, params object?[] args) => WriteFormat(EDebugLevel.Error, "[ERROR]--", format, args, LogLevel.Error);

    /// <summary>Exceptions are reported by the caller's own lines; this writes nothing.</summary>
    public static void Exception(Exception e)
    {
    }

    private static bool Enabled(EDebugLevel level) => DebugLevel <= level;

    private static void Write(EDebugLevel level, string prefix, string message, LogLevel channel)
    {
        if (Enabled(level))
        {
            Log.Write(channel, prefix + message);
        }
    }

    private static void WriteFormat(EDebugLevel level, string prefix, string format, object?[] args, LogLevel channel)
    {
        if (!Enabled(level))
        {
            return;
        }

        string message;
        try
        {
            message = string.Format(System.Globalization.CultureInfo.CurrentCulture, format, args);
        }
        catch (FormatException)
        {
            // A bad format string must not lose the line.
            message = format + " " + string.Join(", ", args);
        }

        Log.Write(channel, prefix + message);
    }
}

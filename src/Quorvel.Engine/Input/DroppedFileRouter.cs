using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Input;

/// <summary>
/// Hands each file dropped onto the window to whoever takes files of its kind, by extension
/// (".qmix", case does not matter), so a game answers a drop in one place whatever screen shows.
/// A file no handler takes goes to <see cref="Unclaimed"/>, or is logged when there is none. The
/// engine routes a frame's drops at the start of that frame, on the main thread, before any
/// component updates; a handler that throws is logged and the other files still go their way.
/// </summary>
public sealed class DroppedFileRouter
{
    private readonly Dictionary<string, Action<string>> _handlers = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Takes the files that no registered extension claims; null leaves them to the log.</summary>
    public Action<string>? Unclaimed { get; set; }

    /// <summary>Files of <paramref name="extension"/> (with its dot) go to <paramref name="handler"/>, in place of any handler before it.</summary>
    public void Register(string extension, Action<string> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _handlers[CheckExtension(extension)] = handler;
    }

    /// <summary>Stops routing files of <paramref name="extension"/>; false when nothing took them.</summary>
    public bool Unregister(string extension) => _handlers.Remove(CheckExtension(extension));

    /// <summary>Whether a handler takes files named like <paramref name="path"/>.</summary>
    public bool Claims(string path) => _handlers.ContainsKey(Path.GetExtension(path));

    /// <summary>Hands <paramref name="path"/> to its handler (or <see cref="Unclaimed"/>); false when nothing took it.</summary>
    public bool Route(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Action<string>? handler = _handlers.GetValueOrDefault(Path.GetExtension(path)) ?? Unclaimed;
        if (handler == null)
        {
            Log.Warning($"Nothing takes the dropped file {path}.");
            return false;
        }

        try
        {
            handler(path);
        }
        catch (Exception e)
        {
            Log.Error($"Taking the dropped file {path} failed: {e}");
        }

        return true;
    }

    internal void RouteAll(IReadOnlyList<string> paths)
    {
        for (int i = 0; i < paths.Count; i++)
        {
            Route(paths[i]);
        }
    }

    private static string CheckExtension(string extension) =>
        extension is ['.', _, ..] && extension.IndexOfAny(['/', '\\', '.'], 1) < 0
            ? extension
            : throw new ArgumentException($"\"{extension}\" is not a file extension such as \".qmix\".", nameof(extension));
}

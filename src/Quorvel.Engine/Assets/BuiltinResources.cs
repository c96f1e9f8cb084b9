using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Assets;

/// <summary>
/// The resources built into the game (<c>content/resources</c>), loaded by name: a relative path
/// with or without its extension ("datas/nation_organic" finds "datas/nation_organic.json").
/// A missing or unreadable resource gives null (sync) or a failed operation (async), with one error line.
/// </summary>
public sealed partial class BuiltinResources
{
    private static readonly string[] s_textExtensions = { ".json", ".txt", ".bytes", ".csv" };
    private static readonly string[] s_soundExtensions = { ".ogg", ".wav", ".mp3" };
    private readonly Action<Action> _post;

    public BuiltinResources(string folder, Action<Action> post)
    {
        Folder = folder;
        _post = post;
    }

    /// <summary>The folder the names are relative to.</summary>
    public string Folder { get; }

    /// <summary>The file a name resolves to, trying the given extensions when the name has none; null when absent.</summary>
    public string? Locate(string name, IReadOnlyList<string> extensions)
    {
        string clean = name.Replace('\\', '/').Trim('/');
        if (!Catalog.IsSafeRelativePath(clean))
        {
            return null;
        }

        string exact = Path.Combine(Folder, clean);
        if (File.Exists(exact))
        {
            return exact;
        }

        foreach (string extension in extensions)
        {
            if (File.Exists(exact + extension))
            {
                return exact + extension;
            }
        }

        return null;
    }

    /// <summary>The UTF-8 text of a resource, or null when there is none.</summary>
    public string? LoadText(string name)
    {
        try
        {
            return ReadText(name);
        }
        catch (AssetLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Reads the text on a worker thread; the operation fails when the resource is missing.</summary>
    public AssetOperation<string> LoadTextAsync(string name) => RunAsync($"loading the resource \"{name}\"", () => ReadText(name));

    /// <summary>The decoded sound of a resource ("sounds/click" finds "sounds/click.ogg"), or null when there is none.</summary>
    public AudioClip? LoadSound(string name)
    {
        try
        {
            return ReadSound(name);
        }
        catch (AssetLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Reads and decodes the sound on a worker thread; the operation fails when it is missing or broken.</summary>
    public AssetOperation<AudioClip> LoadSoundAsync(string name) => RunAsync($"loading the sound resource \"{name}\"", () => ReadSound(name));

    private AudioClip ReadSound(string name)
    {
        string path = Locate(name, s_soundExtensions) ?? throw Missing(name);
        return AudioClipLoader.Decode(path, AssetFiles.ReadAll(path));
    }

    private string ReadText(string name)
    {
        string path = Locate(name, s_textExtensions) ?? throw Missing(name);
        byte[] bytes = AssetFiles.ReadAll(path);
        return AssetFiles.DecodeText(bytes);
    }

    private AssetLoadException Missing(string name) => new($"No built-in resource \"{name}\" in \"{Folder}\".");

    private AssetOperation<T> RunAsync<T>(string description, Func<T> read) =>
        AssetOperation<T>.RunOnWorker(description, read, _post, e => $"{description} failed: {e.Message}");
}

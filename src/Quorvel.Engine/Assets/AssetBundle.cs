using System.IO.Compression;
using System.Text.Json;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Assets;

/// <summary>
/// A set of named assets made from bytes: a zip archive whose <c>index.json</c> lists the entries,
/// <c>{"entries": [{"name": "intro", "type": "text|bytes|texture|audio", "file": "path/in/zip"}]}</c>.
/// Every entry is read, checked and decoded when the bundle is made, so a bundle either exists
/// whole or not at all.
/// </summary>
public sealed class AssetBundle
{
    /// <summary>The name of the index inside the archive.</summary>
    public const string IndexFileName = "index.json";

    /// <summary>
    /// Upper bound on the unpacked bytes of one bundle, 256 MiB: a few times our largest mod, and a
    /// stop for an archive whose small download would unpack to gigabytes.
    /// </summary>
    public const long MaxUnpackedBytes = 256L * 1024 * 1024;

    private readonly Dictionary<string, object> _assets;

    private AssetBundle(string name, Dictionary<string, object> assets)
    {
        Name = name;
        _assets = assets;
    }

    public string Name { get; }

    /// <summary>The names the index lists.</summary>
    public IReadOnlyCollection<string> AssetNames => _assets.Keys;

    /// <summary>Whether <see cref="Unload"/> has been called.</summary>
    public bool IsUnloaded { get; private set; }

    /// <summary>Makes a bundle from archive bytes; throws <see cref="AssetLoadException"/> naming the bundle and the problem.</summary>
    public static AssetBundle LoadFromMemory(byte[] data, string name = "bundle")
    {
        ArgumentNullException.ThrowIfNull(data);
        try
        {
            using var zip = new ZipArchive(new MemoryStream(data, writable: false), ZipArchiveMode.Read);
            return new AssetBundle(name, ReadAll(zip, name));
        }
        catch (InvalidDataException e)
        {
            throw new AssetLoadException($"Asset bundle \"{name}\" is not a valid zip archive: {e.Message}", e);
        }
    }

    /// <summary>Makes the bundle on a worker thread; the operation completes on the main thread of the running engine.</summary>
    public static AssetOperation<AssetBundle> LoadFromMemoryAsync(byte[] data, string name = "bundle") =>
        LoadFromMemoryAsync(data, name, GameEngine.Current.Post);

    internal static AssetOperation<AssetBundle> LoadFromMemoryAsync(byte[] data, string name, Action<Action> post) =>
        AssetOperation<AssetBundle>.RunOnWorker($"making the asset bundle \"{name}\"", () => LoadFromMemory(data, name), post,
            e => $"Asset bundle \"{name}\" cannot be read: {e.Message}");

    /// <summary>Whether the bundle holds an asset of that name.</summary>
    public bool Contains(string name) => _assets.ContainsKey(name);

    /// <summary>
    /// The asset of that name as <typeparamref name="T"/> (<see cref="string"/>, <see cref="byte"/>[],
    /// <see cref="Texture"/>, <see cref="AudioClip"/>); null with an error line when it is absent or of another type.
    /// </summary>
    public T? LoadAsset<T>(string name) where T : class
    {
        if (IsUnloaded)
        {
            Log.Error($"Asset bundle \"{Name}\" was unloaded; \"{name}\" is no longer available.");
            return null;
        }

        if (!_assets.TryGetValue(name, out object? asset))
        {
            Log.Error($"Asset bundle \"{Name}\" has no asset \"{name}\".");
            return null;
        }

        if (asset is not T typed)
        {
            Log.Error($"Asset bundle \"{Name}\": \"{name}\" is a {asset.GetType().Name}, not a {typeof(T).Name}.");
            return null;
        }

        return typed;
    }

    /// <summary>Releases the bundle's textures; later loads give null.</summary>
    public void Unload()
    {
        IsUnloaded = true;
        foreach (object asset in _assets.Values)
        {
            (asset as Texture)?.Release();
        }
    }

    public override string ToString() => $"{Name} ({_assets.Count} assets)";

    private static Dictionary<string, object> ReadAll(ZipArchive zip, string name)
    {
        ZipArchiveEntry index = zip.GetEntry(IndexFileName) ?? throw Fail(name, $"has no {IndexFileName}");
        List<(string Name, string Type, string File)> entries = ReadIndex(name, ReadEntry(index, name));
        long unpacked = entries.Sum(e => zip.GetEntry(e.File)?.Length ?? 0);
        if (unpacked > MaxUnpackedBytes)
        {
            throw Fail(name, $"would unpack to {unpacked} bytes, more than the {MaxUnpackedBytes} allowed");
        }

        var assets = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach ((string entryName, string type, string file) in entries)
        {
            ZipArchiveEntry entry = zip.GetEntry(file) ?? throw Fail(name, $"entry \"{entryName}\": the archive has no file \"{file}\"");
            byte[] bytes = ReadEntry(entry, name);
            string source = $"{name}:{file}";
            try
            {
                assets[entryName] = type switch
                {
                    "text" => AssetFiles.DecodeText(bytes),
                    "bytes" => bytes,
                    "texture" => PngDecoder.Decode(source, bytes),
                    _ => AudioClipLoader.Decode(source, bytes),
                };
            }
            catch (AssetLoadException e)
            {
                // Textures already decoded go with the refused bundle.
                foreach (Texture t in assets.Values.OfType<Texture>())
                {
                    t.Release();
                }

                throw Fail(name, $"entry \"{entryName}\": {e.Message}");
            }
        }

        return assets;
    }

    private static List<(string Name, string Type, string File)> ReadIndex(string name, byte[] json)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, JsonText.Options);
        }
        catch (JsonException e)
        {
            throw Fail(name, $"{IndexFileName} is not valid JSON: {e.Message}");
        }

        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("entries", out JsonElement list)
                || list.ValueKind != JsonValueKind.Array)
            {
                throw Fail(name, $"{IndexFileName} needs an \"entries\" array");
            }

            var entries = new List<(string, string, string)>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            int i = 0;
            foreach (JsonElement e in list.EnumerateArray())
            {
                string entryName = Text(name, e, "name", i);
                string type = Text(name, e, "type", i);
                string file = Text(name, e, "file", i);
                if (type is not ("text" or "bytes" or "texture" or "audio"))
                {
                    throw Fail(name, $"entry \"{entryName}\" has the unknown type \"{type}\" (text, bytes, texture or audio)");
                }

                if (!names.Add(entryName))
                {
                    throw Fail(name, $"lists \"{entryName}\" twice");
                }

                entries.Add((entryName, type, file));
                i++;
            }

            return entries;
        }
    }

    private static string Text(string bundle, JsonElement e, string key, int index) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString()!.Length > 0
            ? v.GetString()!
            : throw Fail(bundle, $"entry {index} of {IndexFileName} needs a \"{key}\" text");

    private static byte[] ReadEntry(ZipArchiveEntry entry, string name)
    {
        if (entry.Length > MaxUnpackedBytes)
        {
            throw Fail(name, $"\"{entry.FullName}\" would unpack to {entry.Length} bytes");
        }

        try
        {
            using Stream s = entry.Open();
            var buffer = new MemoryStream((int)entry.Length);
            s.CopyTo(buffer);
            byte[] bytes = buffer.ToArray();
            if (bytes.Length != entry.Length || Crc32.Compute(bytes) != entry.Crc32)
            {
                throw Fail(name, $"\"{entry.FullName}\" is damaged: its bytes do not match the archive's checksum");
            }

            return bytes;
        }
        catch (InvalidDataException e)
        {
            throw Fail(name, $"\"{entry.FullName}\" is damaged: {e.Message}");
        }
    }

    private static AssetLoadException Fail(string name, string problem) => new($"Asset bundle \"{name}\": {problem}.");
}

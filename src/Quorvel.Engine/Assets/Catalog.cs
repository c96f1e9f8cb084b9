using System.Text.Json;

namespace Quorvel.Engine.Assets;

/// <summary>One asset of a catalogue: where its bytes are, and what they must hash to.</summary>
/// <param name="Address">The address, with the extension the caller appends (".prefab", ".ogg", ".spriteatlas").</param>
/// <param name="File">The file as the catalogue names it, relative to the catalogue.</param>
/// <param name="Sha1">Lower-case hex SHA-1 of the file, or null when the catalogue gives none.</param>
/// <param name="Size">Size in bytes, or null when the catalogue gives none.</param>
/// <param name="Location">Where the bytes are read from: a full path on disk.</param>
/// <remarks>A load checks the bytes against <paramref name="Sha1"/> whenever the catalogue gives one.</remarks>
public sealed record CatalogEntry(string Address, string File, string? Sha1, long? Size, string Location);

/// <summary>
/// A loaded asset catalogue: <c>{"custom_version": "1.0.0.1", "assets": {address: {"file", "sha1", "size"}}}</c>.
/// Immutable, so loads on worker threads read it without locks.
/// </summary>
public sealed class Catalog
{
    internal Catalog(string source, string customVersion, IReadOnlyDictionary<string, CatalogEntry> entries, byte[]? rawBytes = null)
    {
        Source = source;
        CustomVersion = customVersion;
        Entries = entries;
        RawBytes = rawBytes;
    }

    /// <summary>The bytes of a downloaded catalogue, kept until it is stored in the cache.</summary>
    internal byte[]? RawBytes { get; }

    /// <summary>The file or URL the catalogue came from.</summary>
    public string Source { get; }

    /// <summary>The catalogue's "custom_version".</summary>
    public string CustomVersion { get; }

    /// <summary>The assets by address.</summary>
    public IReadOnlyDictionary<string, CatalogEntry> Entries { get; }

    /// <summary>
    /// Parses catalogue JSON. Each file is located with <paramref name="locate"/> (its "file" text
    /// to a full path); null keeps the "file" text. Throws <see cref="AssetLoadException"/> naming
    /// <paramref name="source"/> and the problem.
    /// </summary>
    public static Catalog Parse(string source, ReadOnlySpan<byte> json, Func<string, string>? locate = null)
    {
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json.ToArray(), JsonText.Options);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"Catalogue \"{source}\" is not valid JSON: {e.Message}");
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException($"Catalogue \"{source}\" must be a JSON object.");
            }

            if (!root.TryGetProperty("custom_version", out JsonElement version) || version.ValueKind != JsonValueKind.String)
            {
                throw new AssetLoadException($"Catalogue \"{source}\" has no \"custom_version\" text.");
            }

            if (!root.TryGetProperty("assets", out JsonElement assets) || assets.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException($"Catalogue \"{source}\" has no \"assets\" object.");
            }

            var entries = new Dictionary<string, CatalogEntry>(StringComparer.Ordinal);
            foreach (JsonProperty p in assets.EnumerateObject())
            {
                CatalogEntry entry = ReadEntry(source, p, locate);
                if (!entries.TryAdd(p.Name, entry))
                {
                    throw new AssetLoadException($"Catalogue \"{source}\" lists \"{p.Name}\" twice.");
                }
            }

            return new Catalog(source, version.GetString()!, entries);
        }
    }

    /// <summary>Whether a catalogue "file" text is a plain relative path that stays inside its folder.</summary>
    public static bool IsSafeRelativePath(string file)
    {
        if (file.Length == 0 || Path.IsPathRooted(file) || file.Contains('\\') || file.Contains(':'))
        {
            return false;
        }

        return file.Split('/').All(part => part.Length > 0 && part != "." && part != "..");
    }

    private static CatalogEntry ReadEntry(string source, JsonProperty p, Func<string, string>? locate)
    {
        JsonElement e = p.Value;
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("file", out JsonElement file) || file.ValueKind != JsonValueKind.String)
        {
            throw new AssetLoadException($"Catalogue \"{source}\": asset \"{p.Name}\" needs a \"file\" text.");
        }

        string path = file.GetString()!;
        if (!IsSafeRelativePath(path))
        {
            throw new AssetLoadException($"Catalogue \"{source}\": asset \"{p.Name}\" has the file \"{path}\", which is not a relative path inside the catalogue's folder.");
        }

        string? sha1 = null;
        if (e.TryGetProperty("sha1", out JsonElement s) && s.ValueKind != JsonValueKind.Null)
        {
            sha1 = s.ValueKind == JsonValueKind.String ? s.GetString()!.ToLowerInvariant() : null;
            if (sha1 == null || sha1.Length != 40 || !sha1.All(Uri.IsHexDigit))
            {
                throw new AssetLoadException($"Catalogue \"{source}\": asset \"{p.Name}\" has a \"sha1\" that is not 40 hex digits.");
            }
        }

        long? size = null;
        if (e.TryGetProperty("size", out JsonElement z) && z.ValueKind != JsonValueKind.Null)
        {
            size = z.ValueKind == JsonValueKind.Number && z.TryGetInt64(out long v) && v >= 0
                ? v
                : throw new AssetLoadException($"Catalogue \"{source}\": asset \"{p.Name}\" has a \"size\" that is not a byte count.");
        }

        return new CatalogEntry(p.Name, path, sha1, size, locate?.Invoke(path) ?? path);
    }
}

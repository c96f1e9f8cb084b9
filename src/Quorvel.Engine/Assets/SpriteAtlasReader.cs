/*
 * Turns an atlas description in JSON into named sprites that share one decoded texture. Parse
 * checks the JSON's shape and yields a Description without touching the PNG; Build then needs the
 * decoded texture, because only its size can tell whether the rectangles fit. LoadFileAsync chains
 * the two with the file reads and the PNG decoding on a worker thread. The first malformed entry
 * ends the load with an AssetLoadException, so no partial atlas is returned.
 */
using System.Numerics;
using System.Text.Json;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Reads a ".spriteatlas" file: <c>{"texture": "x.png", "sprites": {"name": {"x","y","w","h","pivot","border"}}}</c>,
/// with x and y in pixels from the PNG's top-left and border as left, bottom, right, top.
/// </summary>
public static class SpriteAtlasReader
{
    /// <summary>The parsed description of an atlas, before its texture is decoded.</summary>
    public sealed record Description(string TexturePath, IReadOnlyList<SpriteRect> Sprites);

    /// <summary>One named rectangle of the atlas.</summary>
    public readonly record struct SpriteRect(string Name, RectF Region, Vector2 Pivot, Vector4 Border);

    /// <summary>Parses the atlas JSON; <paramref name="source"/> names the file in errors.</summary>
    public static Description Parse(string source, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // The document keeps referring to the memory it was parsed from, which a span cannot
            // provide, so the bytes are copied into an array.
            doc = JsonDocument.Parse(json.ToArray(), JsonText.Options);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"Atlas \"{source}\" is not valid JSON: {e.Message}");
        }

        // Elements are unusable once the document is disposed, so everything is read inside this
        // block. The Description holds strings and numbers, not elements, and can outlive it.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException($"Atlas \"{source}\" must be a JSON object.");
            }

            // The kind is tested before GetString, which throws InvalidOperationException on a
            // number or an object.
            if (!root.TryGetProperty("texture", out JsonElement texture) || texture.ValueKind != JsonValueKind.String || texture.GetString()!.Length == 0)
            {
                throw new AssetLoadException($"Atlas \"{source}\" has no \"texture\" file name.");
            }

            if (!root.TryGetProperty("sprites", out JsonElement sprites) || sprites.ValueKind != JsonValueKind.Object)
            {
                throw new AssetLoadException($"Atlas \"{source}\" has no \"sprites\" object.");
            }

            var list = new List<SpriteRect>();
            foreach (JsonProperty sprite in sprites.EnumerateObject())
            {
                // Entries keep their file order. Should a name occur twice, both rectangles are
                // listed and checked, and SpriteAtlas keeps the later one.
                list.Add(ReadSprite(source, sprite));
            }

            return new Description(texture.GetString()!, list);
        }
    }

    /// <summary>Cuts the described sprites out of a decoded texture; every rectangle must lie inside it.</summary>
    public static SpriteAtlas Build(string name, Description description, Texture texture)
    {
        var sprites = new List<Sprite>(description.Sprites.Count);
        foreach (SpriteRect r in description.Sprites)
        {
            // Touching the far edge is allowed: on a 64 pixel wide texture an XMax of 64 passes
            // and 65 fails. Negative x or y values are caught here too, as ReadSprite lets them
            // through.
            if (r.Region.XMin < 0 || r.Region.YMin < 0 || r.Region.XMax > texture.Width || r.Region.YMax > texture.Height)
            {
                throw new AssetLoadException(
                    $"Atlas \"{name}\": sprite \"{r.Name}\" ({r.Region.XMin},{r.Region.YMin} {r.Region.Width}x{r.Region.Height}) lies outside its {texture.Width}x{texture.Height} texture.");
            }

            sprites.Add(new Sprite(r.Name, texture, r.Region, r.Pivot, r.Border));
        }

        return new SpriteAtlas(name, texture, sprites);
    }

    /// <summary>Reads an atlas file and its PNG from disk on a worker thread.</summary>
    public static Task<SpriteAtlas> LoadFileAsync(string name, string atlasPath) => Task.Run(() =>
    {
        byte[] json = AssetFiles.ReadAll(atlasPath);
        Description description = Parse(atlasPath, json);
        // The texture path is relative to the atlas file's folder: "ui/main.spriteatlas" naming
        // "main.png" leads to the PNG beside it in "ui".
        string pngPath = Path.Combine(Path.GetDirectoryName(atlasPath) ?? "", description.TexturePath);
        // The PNG's path doubles as the texture's name, so decoding errors point at the image and
        // not at the atlas.
        Texture texture = PngDecoder.Decode(pngPath, AssetFiles.ReadAll(pngPath));
        return Build(name, description, texture);
    });

    /// <summary>
    /// Reads one entry: x, y, w and h are required, pivot and border optional. An optional key that
    /// is present but malformed, null included, is an error and does not fall back to the default.
    /// </summary>
    private static SpriteRect ReadSprite(string source, JsonProperty sprite)
    {
        JsonElement e = sprite.Value;
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new AssetLoadException($"Atlas \"{source}\": sprite \"{sprite.Name}\" must be an object.");
        }

        float x = Number(source, sprite.Name, e, "x");
        float y = Number(source, sprite.Name, e, "y");
        float w = Number(source, sprite.Name, e, "w");
        float h = Number(source, sprite.Name, e, "h");
        // Position is not judged here, since the texture's size is still unknown.
        if (w <= 0 || h <= 0)
        {
            throw new AssetLoadException($"Atlas \"{source}\": sprite \"{sprite.Name}\" has an empty size {w}x{h}.");
        }

        // The centre, the same default the Sprite constructor uses.
        Vector2 pivot = new(0.5f, 0.5f);
        if (e.TryGetProperty("pivot", out JsonElement p))
        {
            float[] v = Floats(source, sprite.Name, "pivot", p, 2);
            pivot = new Vector2(v[0], v[1]);
        }

        // Without the key all four edges are 0, so no part is kept from stretching.
        Vector4 border = default;
        if (e.TryGetProperty("border", out JsonElement b))
        {
            float[] v = Floats(source, sprite.Name, "border", b, 4);
            border = new Vector4(v[0], v[1], v[2], v[3]);
        }

        return new SpriteRect(sprite.Name, new RectF(x, y, w, h), pivot, border);
    }

    /// <summary>
    /// Reads a required number; a missing key and a quoted value such as "12" are refused alike.
    /// </summary>
    private static float Number(string source, string sprite, JsonElement e, string key)
    {
        if (!e.TryGetProperty(key, out JsonElement v) || v.ValueKind != JsonValueKind.Number)
        {
            throw new AssetLoadException($"Atlas \"{source}\": sprite \"{sprite}\" needs a number \"{key}\".");
        }

        return v.GetSingle();
    }

    /// <summary>
    /// Reads an array of exactly count numbers, so callers may index the result without checking
    /// its length.
    /// </summary>
    private static float[] Floats(string source, string sprite, string key, JsonElement e, int count)
    {
        // The order matters: GetArrayLength throws on anything but an array, so the kind is tested
        // first and the elements last.
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != count || e.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new AssetLoadException($"Atlas \"{source}\": sprite \"{sprite}\" needs \"{key}\" as {count} numbers.");
        }

        return e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }
}

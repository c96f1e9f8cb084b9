using System.Text.Json;
using Quorvel.Engine;

namespace Quorvel.Game.Core;

/// <summary>Reads packaged JSON texts into records.</summary>
public static class JsonUtils
{
    private static readonly JsonSerializerOptions s_options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowReadingFromString,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// The built-in text resource "datas/" + <paramref name="name"/> as a list of records, fields
    /// matched by name. A missing resource or malformed text throws, naming the resource.
    /// </summary>
    public static List<T> LoadLocalJsonToList<T>(string name)
    {
        string resource = "datas/" + name;
        string text = GameEngine.Current.Resources.LoadText(resource)
            ?? throw new FileNotFoundException($"The built-in resource \"{resource}\" is missing.");
        try
        {
            return JsonSerializer.Deserialize<List<T>>(text, s_options)
                ?? throw new JsonException($"The built-in resource \"{resource}\" holds null instead of a list.");
        }
        catch (JsonException e)
        {
            throw new JsonException($"The built-in resource \"{resource}\" is not a JSON list: {e.Message}", e);
        }
    }
}

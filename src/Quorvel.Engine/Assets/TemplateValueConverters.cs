using System.Collections.Concurrent;
using System.Text.Json;

namespace Quorvel.Engine.Assets;

/// <summary>
/// What a converter made of a template value: how to create the value for each instance, the
/// sprites ("atlasAddress#spriteName") it needs loaded with the template, and a step that receives
/// those sprites once they are loaded.
/// </summary>
/// <param name="Create">Makes the member's value for one instance (return shared immutable data, or a fresh copy).</param>
/// <param name="SpriteReferences">Sprite references the value uses; their atlases load with the template and each sprite must exist.</param>
/// <param name="ResolveSprites">Called once when the template's dependencies are loaded, with a lookup of those sprites.</param>
public sealed record TemplateConversion(
    Func<object?> Create,
    IReadOnlyList<string>? SpriteReferences = null,
    Action<Func<string, Sprite?>>? ResolveSprites = null);

/// <summary>
/// Readers for member types that the generic template reader cannot build field by field (the
/// animator's states, for one). A converter throws <see cref="FormatException"/> saying what is wrong.
/// </summary>
public static class TemplateValueConverters
{
    private static readonly ConcurrentDictionary<Type, Func<JsonElement, TemplateConversion>> s_converters = new();

    static TemplateValueConverters() => EngineTemplateConverters.RegisterAll();

    /// <summary>Reads values for members of exactly <paramref name="memberType"/> with <paramref name="converter"/>.</summary>
    public static void Register(Type memberType, Func<JsonElement, TemplateConversion> converter) => s_converters[memberType] = converter;

    internal static Func<JsonElement, TemplateConversion>? Find(Type memberType) => s_converters.GetValueOrDefault(memberType);
}

/// <summary>A value made by a registered converter.</summary>
internal sealed class ConvertedSource(TemplateConversion conversion) : ValueSource
{
    public TemplateConversion Conversion { get; } = conversion;

    public override object? Get(in InstantiateContext context) => Conversion.Create();
}

/*
 * Chooses how to read a JSON value by the type of the member that will receive it, and returns a
 * source that supplies the value when an object is instantiated. Read tries the cases in a fixed
 * order; ReadList, ReadDictionary and ReadObject call it again for their contents, so values can
 * nest. Along the way the private collections gather the object references, dependencies, sprites
 * and resolver steps, so one instance belongs to one template and its collections are complete
 * only after the last Read. A problem is thrown as a FormatException, and the nested readers put
 * the item, key or member in front of its message.
 */
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Turns the JSON of one template field into a <see cref="ValueSource"/> for the member's type:
/// numbers, texts, booleans, enums by member name, vectors (and any struct with a float
/// constructor) from arrays, colours from "#RRGGBB[AA]", lists, arrays, string-keyed dictionaries,
/// nested plain objects, and the references of the template format.
/// </summary>
internal sealed class TemplateValueReader
{
    /// <summary>
    /// Holds the same objects that were returned as field values, so an index written to one of
    /// them later reaches the field.
    /// </summary>
    private readonly List<NodeRefSource> _refs = new();
    /// <summary>
    /// A set, so equal dependencies are kept once however many fields ask for them.
    /// </summary>
    private readonly HashSet<AssetDependency> _dependencies = new();
    private readonly List<SpriteSource> _sprites = new();
    private readonly List<Action<Func<string, Sprite?>>> _spriteResolvers = new();

    /// <summary>The references to objects of the template, checked once the tree is read.</summary>
    public IReadOnlyList<NodeRefSource> Refs => _refs;

    /// <summary>Everything the template needs loaded with it.</summary>
    public IReadOnlyCollection<AssetDependency> Dependencies => _dependencies;

    /// <summary>
    /// Also contains the sprites asked for by converters, which are not themselves the value of a
    /// field.
    /// </summary>
    public IReadOnlyList<SpriteSource> Sprites => _sprites;

    /// <summary>Steps of converted values that want their sprites once the atlases are loaded.</summary>
    public IReadOnlyList<Action<Func<string, Sprite?>>> SpriteResolvers => _spriteResolvers;

    /// <summary>Reads <paramref name="e"/> for a member of <paramref name="type"/>; throws <see cref="FormatException"/> with the problem.</summary>
    public ValueSource Read(JsonElement e, Type type)
    {
        // The underlying type of a nullable member is used from here on, so an int? is read like
        // an int. Only the null check still needs the difference.
        Type? nullable = Nullable.GetUnderlyingType(type);
        // Null is settled before the converters are looked up, so a converter is not called for a
        // JSON null.
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && nullable == null)
            {
                throw new FormatException($"null is not a {type.Name}");
            }

            return new ConstantSource(null);
        }

        type = nullable ?? type;
        // A registered converter comes before the built-in cases, including the "ref", "template"
        // and "asset" objects, so it has to handle the whole value of its type itself.
        if (TemplateValueConverters.Find(type) is { } converter)
        {
            return ReadConverted(e, converter);
        }

        // These keys are tested before dictionaries and plain objects, so an object holding a
        // "ref" key is read as a reference even where the member is a dictionary. If several are
        // present, "ref" wins over "template", and "template" over "asset".
        if (e.ValueKind == JsonValueKind.Object)
        {
            if (e.TryGetProperty("ref", out JsonElement path))
            {
                return ReadRef(e, path, type);
            }

            if (e.TryGetProperty("template", out JsonElement template))
            {
                return ReadDependency(template, type, "template", AssetKind.Template);
            }

            if (e.TryGetProperty("asset", out JsonElement asset))
            {
                // The member's type decides the asset kind; the JSON gives only the address.
                AssetKind kind = AssetKinds.FromType(type)
                    ?? throw new FormatException($"an asset cannot be loaded into a {type.Name}");
                return ReadDependency(asset, type, "asset", kind);
            }
        }

        if (type == typeof(Sprite))
        {
            return ReadSprite(e);
        }

        if (type == typeof(string))
        {
            return e.ValueKind == JsonValueKind.String ? new ConstantSource(e.GetString()) : throw Expected("a text", e);
        }

        if (type == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? new ConstantSource(e.GetBoolean()) : throw Expected("true or false", e);
        }

        if (type.IsEnum)
        {
            return new ConstantSource(ReadEnum(e, type));
        }

        if (IsNumber(type))
        {
            return new ConstantSource(ReadNumber(e, type));
        }

        // Comes after the string case, so "#FF0000" on a string member stays text, and only
        // members of other types reach the colour parser.
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith('#'))
        {
            return new ConstantSource(ReadColour(e.GetString()!, type));
        }

        if (type.IsArray || IsList(type, out _))
        {
            return ReadList(e, type);
        }

        if (IsStringDictionary(type, out Type? valueType))
        {
            return ReadDictionary(e, type, valueType!);
        }

        // Lists and arrays were handled above, so an array that gets this far must fit a
        // constructor of a struct.
        if (e.ValueKind == JsonValueKind.Array && type.IsValueType)
        {
            return new ConstantSource(ReadVector(e, type));
        }

        // Components, scene objects and transforms are not built from JSON fields here; members of
        // those types are set by "ref". Another class needs a public constructor without
        // parameters, while a struct can do without one.
        if (e.ValueKind == JsonValueKind.Object && !typeof(Component).IsAssignableFrom(type) && type != typeof(SceneObject)
            && !typeof(Transform).IsAssignableFrom(type) && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) != null))
        {
            return ReadObject(e, type);
        }

        throw new FormatException($"a {DescribeKind(e)} cannot be set on a member of type {type.Name}");
    }

    /// <summary>
    /// Lists the types ReadNumber can produce through Convert.ChangeType; a type added here must be
    /// one that method can convert to.
    /// </summary>
    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(decimal);

    /// <summary>
    /// Compares generic definitions exactly, so a class derived from List is not matched. The
    /// interfaces listed are all ones that a List implements, which ReadList relies on when it
    /// picks the container.
    /// </summary>
    private static bool IsList(Type t, out Type? element)
    {
        element = null;
        if (!t.IsGenericType)
        {
            return false;
        }

        Type def = t.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(IReadOnlyList<>) || def == typeof(IEnumerable<>)
            || def == typeof(ICollection<>) || def == typeof(IReadOnlyCollection<>))
        {
            element = t.GetGenericArguments()[0];
            return true;
        }

        return false;
    }

    /// <summary>
    /// Only string keys qualify, because the property names of a JSON object are text.
    /// </summary>
    private static bool IsStringDictionary(Type t, out Type? value)
    {
        value = null;
        if (!t.IsGenericType)
        {
            return false;
        }

        Type def = t.GetGenericTypeDefinition();
        Type[] args = t.GetGenericArguments();
        if ((def == typeof(Dictionary<,>) || def == typeof(IDictionary<,>) || def == typeof(IReadOnlyDictionary<,>)) && args[0] == typeof(string))
        {
            value = args[1];
            return true;
        }

        return false;
    }

    private static FormatException Expected(string what, JsonElement e) => new($"expected {what}, found {DescribeKind(e)}");

    /// <summary>
    /// Describes the value found for an error message. Numbers are shown as written in the JSON,
    /// not as parsed.
    /// </summary>
    private static string DescribeKind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"text \"{e.GetString()}\"",
        JsonValueKind.Number => $"number {e.GetRawText()}",
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Returns the number boxed in exactly the requested type. Whole-number types refuse a fraction
    /// such as 1.5 and do not round it.
    /// </summary>
    private static object ReadNumber(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Number)
        {
            throw Expected("a number", e);
        }

        try
        {
            if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
            {
                return Convert.ChangeType(e.GetDouble(), type, CultureInfo.InvariantCulture);
            }

            if (!e.TryGetInt64(out long whole))
            {
                // A ulong may exceed the long range: 9223372036854775808 fails TryGetInt64 but is
                // read here.
                if (type == typeof(ulong) && e.TryGetUInt64(out ulong big))
                {
                    return big;
                }

                throw new FormatException($"{e.GetRawText()} is not a whole number for a {type.Name}");
            }

            // ChangeType checks the range: 300 for a byte, or -1 for a uint, throws the
            // OverflowException that is reported below.
            return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new FormatException($"{e.GetRawText()} is out of range for a {type.Name}");
        }
    }

    private static object ReadEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            string name = e.GetString()!;
            // Names only (no numbers hidden in strings), and each part must be a declared member.
            string[] parts = name.Split(',', StringSplitOptions.TrimEntries);
            // Commas allow flags to be combined: "A, B" is split and trimmed, both names are
            // checked with exact case, and Enum.Parse then joins their values. An empty text
            // fails, as "" is no member name.
            if (parts.All(p => Enum.GetNames(type).Contains(p, StringComparer.Ordinal)))
            {
                return Enum.Parse(type, name);
            }

            throw new FormatException($"\"{name}\" is not a member of {type.Name} ({string.Join(", ", Enum.GetNames(type))})");
        }

        // A whole number becomes the enum value directly, without the name check above.
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long value))
        {
            return Enum.ToObject(type, value);
        }

        throw Expected($"a member name of {type.Name}", e);
    }

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" into channels 0..1.</summary>
    public static Vector4 ParseColour(string text)
    {
        // The first character is dropped without a look, so the text must have at least one; Read
        // has already checked that it is '#'.
        ReadOnlySpan<char> hex = text.AsSpan(1);
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v))
        {
            throw new FormatException($"\"{text}\" is not a colour \"#RRGGBBAA\"");
        }

        if (hex.Length == 6)
        {
            // Six digits carry no alpha, so they move up one byte and alpha becomes 255. "#FF8000"
            // turns into FF8000FF, which gives about (1, 0.502, 0, 1).
            v = (v << 8) | 0xFF;
        }

        return new Vector4((v >> 24) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// Fits a colour to the member's type, trying Vector4 first, then a public constructor of four
    /// floats, then one of four bytes.
    /// </summary>
    private static object ReadColour(string text, Type type)
    {
        Vector4 c = ParseColour(text);
        if (type == typeof(Vector4))
        {
            return c;
        }

        ConstructorInfo? floats = FloatConstructor(type, 4);
        if (floats != null)
        {
            return floats.Invoke(new object[] { c.X, c.Y, c.Z, c.W });
        }

        ConstructorInfo? bytes = type.GetConstructor(new[] { typeof(byte), typeof(byte), typeof(byte), typeof(byte) });
        if (bytes != null)
        {
            return bytes.Invoke(new object[] { ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W) });
        }

        throw new FormatException($"a colour cannot be set on a member of type {type.Name}");
    }

    /// <summary>
    /// Undoes the division by 255. Rounding matters because a channel such as 128/255 may come back
    /// slightly under 128, and a bare cast would cut it to 127.
    /// </summary>
    private static byte ToByte(float channel) => (byte)MathF.Round(Math.Clamp(channel, 0f, 1f) * 255f);

    /// <summary>
    /// Finds the public constructor that takes exactly this many floats, or null.
    /// </summary>
    private static ConstructorInfo? FloatConstructor(Type type, int count) =>
        type.GetConstructor(Enumerable.Repeat(typeof(float), count).ToArray());

    /// <summary>
    /// Builds a struct from an array, with the number of items choosing the constructor. For a
    /// Vector2, [1, 2] calls the two-float constructor, and [0.5] the one-float constructor that
    /// sets both parts to 0.5.
    /// </summary>
    private static object ReadVector(JsonElement e, Type type)
    {
        int n = e.GetArrayLength();
        var values = new object[n];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"a {type.Name} needs numbers, found {DescribeKind(item)}");
            }

            values[i++] = item.GetSingle();
        }

        ConstructorInfo? ctor = FloatConstructor(type, n);
        // An empty array is refused separately, since a struct may declare a constructor without
        // parameters that the lookup would find.
        if (ctor == null || n == 0)
        {
            throw new FormatException($"an array of {n} numbers cannot make a {type.Name}");
        }

        return ctor.Invoke(values);
    }

    private ValueSource ReadList(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw Expected("an array", e);
        }

        Type element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        // An array member keeps its own type; other list members, interfaces included, receive a
        // List of the element type.
        Type container = type.IsArray ? type : typeof(List<>).MakeGenericType(element);
        var items = new ValueSource[e.GetArrayLength()];
        int i = 0;
        foreach (JsonElement item in e.EnumerateArray())
        {
            try
            {
                items[i] = Read(item, element);
            }
            catch (FormatException x)
            {
                // Nested levels add their prefixes from the inside out, giving messages such as
                // "item 2: key "speed": expected a number, found boolean". Item numbers start at
                // 0.
                throw new FormatException($"item {i}: {x.Message}");
            }

            i++;
        }

        return new ListSource(container, element, items);
    }

    private ValueSource ReadDictionary(JsonElement e, Type type, Type valueType)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected("an object", e);
        }

        // An interface cannot be created, so a Dictionary with the same value type takes its
        // place.
        Type concrete = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type;
        var items = new List<KeyValuePair<string, ValueSource>>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            try
            {
                items.Add(new(p.Name, Read(p.Value, valueType)));
            }
            catch (FormatException x)
            {
                throw new FormatException($"key \"{p.Name}\": {x.Message}");
            }
        }

        return new DictionarySource(concrete, items.ToArray());
    }

    /// <summary>
    /// Reads a nested object member by member, in JSON order. The type was checked in Read to be
    /// one that can be created without arguments.
    /// </summary>
    private ValueSource ReadObject(JsonElement e, Type type)
    {
        MemberBinder binder = MemberBinder.For(type);
        var members = new List<(BoundMember, ValueSource)>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            BoundMember member = binder.Find(p.Name)
                ?? throw new FormatException($"{type.Name} has no public field or settable property \"{p.Name}\"");
            try
            {
                members.Add((member, Read(p.Value, member.Type)));
                // Prepared during parsing for the same reason as in TemplateReader.ReadComponent:
                // the setter is then ready before the first instance is made.
                member.PrepareSetter();
            }
            catch (FormatException x)
            {
                throw new FormatException($"\"{p.Name}\": {x.Message}");
            }
        }

        return new ObjectSource(type, members.ToArray());
    }

    /// <summary>
    /// Works out what the reference should deliver, without looking for the object, which may not
    /// have been read yet. TemplateReader.ResolveRef checks the path afterwards.
    /// </summary>
    private ValueSource ReadRef(JsonElement e, JsonElement path, Type type)
    {
        if (path.ValueKind != JsonValueKind.String)
        {
            throw new FormatException("\"ref\" must be a path text (\"\" for the root)");
        }

        // Stays null when the JSON names no component; the choice below depends on that.
        Type? componentType = null;
        if (e.TryGetProperty("component", out JsonElement c))
        {
            string name = c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new FormatException("\"component\" must be a type name");
            componentType = ComponentTypes.Find(name) ?? throw new FormatException($"unknown component type \"{name}\"");
        }

        RefTarget target;
        if (type == typeof(SceneObject) && componentType == null)
        {
            target = RefTarget.SceneObject;
        }
        else if (typeof(Transform).IsAssignableFrom(type) && componentType == null)
        {
            target = RefTarget.Transform;
        }
        else if (typeof(Component).IsAssignableFrom(type) || (type.IsInterface && componentType != null))
        {
            // Without a "component" key the member's own type is searched for: a Text member with
            // a "ref" of "Panel/Title" wants a Text on that object. A named type must be the
            // member's type or derive from it or implement it.
            componentType ??= type;
            if (!type.IsAssignableFrom(componentType))
            {
                throw new FormatException($"a {componentType.Name} cannot be set on a member of type {type.Name}");
            }

            target = RefTarget.Component;
        }
        else
        {
            throw new FormatException($"a reference cannot be set on a member of type {type.Name}");
        }

        var source = new NodeRefSource(path.GetString()!, target, componentType);
        // Registering the source is what gets its path resolved; a source missing from this list
        // would never receive its node index.
        _refs.Add(source);
        return source;
    }

    private ValueSource ReadDependency(JsonElement address, Type type, string key, AssetKind kind)
    {
        if (address.ValueKind != JsonValueKind.String || address.GetString()!.Length == 0)
        {
            throw new FormatException($"\"{key}\" must be an address");
        }

        // Only templates need this check, because for "asset" the kind was derived from the
        // member's type. A member of a base type of ObjectTemplate, such as object, is accepted
        // too.
        if (kind == AssetKind.Template && !type.IsAssignableFrom(typeof(ObjectTemplate)))
        {
            throw new FormatException($"a template cannot be set on a member of type {type.Name}");
        }

        var dependency = new AssetDependency(address.GetString()!, kind);
        _dependencies.Add(dependency);
        return new DependencySource(dependency);
    }

    /// <summary>
    /// Runs the converter once, while parsing; the returned source then calls its Create for each
    /// value it is asked for.
    /// </summary>
    private ValueSource ReadConverted(JsonElement e, Func<JsonElement, TemplateConversion> converter)
    {
        TemplateConversion conversion;
        try
        {
            // A converter that misuses an element, say by reading a text as a number, throws other
            // exception types. They are rewrapped so that the callers, which catch FormatException
            // only, can add the field's name.
            conversion = converter(e);
        }
        catch (Exception x) when (x is not FormatException)
        {
            throw new FormatException(x.Message, x);
        }

        // No list means no sprites. Each reference registers its atlas as a dependency and the
        // sprite as one to look up, as ReadSprite does for a plain sprite member.
        foreach (string reference in conversion.SpriteReferences ?? Array.Empty<string>())
        {
            if (!SpriteReference.TryParse(reference, out string atlas, out string sprite))
            {
                throw new FormatException($"\"{reference}\" is not a sprite reference \"atlasAddress#spriteName\"");
            }

            var dependency = new AssetDependency(atlas, AssetKind.SpriteAtlas);
            _dependencies.Add(dependency);
            _sprites.Add(new SpriteSource(dependency, sprite));
        }

        if (conversion.ResolveSprites != null)
        {
            _spriteResolvers.Add(conversion.ResolveSprites);
        }

        return new ConvertedSource(conversion);
    }

    /// <summary>
    /// Splits the text at its last '#': "ui/main#icon" gives the atlas "ui/main" and the sprite
    /// "icon". The atlas is recorded as a dependency, and the same source object goes to both the
    /// sprite list and the field.
    /// </summary>
    private ValueSource ReadSprite(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected("a sprite \"atlas#sprite\"", e);
        }

        if (!SpriteReference.TryParse(e.GetString()!, out string atlas, out string sprite))
        {
            throw new FormatException($"\"{e.GetString()}\" is not a sprite reference \"atlasAddress#spriteName\"");
        }

        var dependency = new AssetDependency(atlas, AssetKind.SpriteAtlas);
        _dependencies.Add(dependency);
        var source = new SpriteSource(dependency, sprite);
        _sprites.Add(source);
        return source;
    }
}

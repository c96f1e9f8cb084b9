/*
 * Reads a template in two passes. ReadNode first walks the JSON tree depth first, numbering the
 * objects, while ReadComponent passes the field values to one shared TemplateValueReader, which
 * also gathers the references, dependencies and sprites it meets. Once the whole tree is known,
 * ResolveRef turns the path of each gathered reference into a node index, because a reference may
 * name an object that stands later in the text. The helpers for rects, transforms and number
 * arrays throw a plain FormatException, and the callers that know the object or field turn it into
 * an AssetLoadException through Fail.
 */
using System.Numerics;
using System.Text.Json;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Parses the ".prefab" JSON into the immutable model of an <see cref="ObjectTemplate"/>: every
/// component type, member and value is checked here, so that instantiation cannot meet a
/// surprise. Any problem throws one <see cref="AssetLoadException"/> naming the template, the
/// object, the component and the field.
/// </summary>
internal static class TemplateReader
{
    /// <summary>
    /// The keys ReadNode accepts, compared case-sensitively. A new node key must be added here as
    /// well as read below, or templates that use it are rejected.
    /// </summary>
    private static readonly HashSet<string> s_nodeKeys = new(StringComparer.Ordinal) { "name", "active", "rect", "transform", "components", "children" };

    public static ObjectTemplate Parse(string address, ReadOnlySpan<byte> json)
    {
        JsonDocument doc;
        try
        {
            // JsonDocument needs memory it can hold on to, which a span cannot give, so the bytes
            // are copied.
            doc = JsonDocument.Parse(json.ToArray(), JsonText.Options);
        }
        catch (JsonException e)
        {
            throw new AssetLoadException($"Template \"{address}\" is not valid JSON: {e.Message}");
        }

        // Elements of the document cannot be read after it is disposed, so whatever the template
        // keeps must have been turned into plain values by the end of this block.
        using (doc)
        {
            // One reader serves all nodes, so its collections cover the whole template when
            // ReadNode returns.
            var values = new TemplateValueReader();
            var nodes = new List<TemplateNode>();
            TemplateNode root = ReadNode(address, doc.RootElement, "", values, nodes);
            foreach (NodeRefSource r in values.Refs)
            {
                ResolveRef(address, r, nodes);
            }

            // The arrays are copies, and the nodes stand in index order, so nodes[i].Index is i.
            return new ObjectTemplate(address, nodes.ToArray(), values.Dependencies.ToArray(), values.Sprites.ToArray(), values.SpriteResolvers.ToArray());
        }
    }

    /// <summary>
    /// Reads one object and, by recursion, its children. The caller supplies the path, which leaves
    /// out the root's own name: a child "Panel" of the root has the path "Panel", and its child
    /// "Title" has "Panel/Title".
    /// </summary>
    private static TemplateNode ReadNode(string address, JsonElement e, string path, TemplateValueReader values, List<TemplateNode> nodes)
    {
        string where = path.Length == 0 ? "the root object" : $"object \"{path}\"";
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Fail(address, where, "must be a JSON object");
        }

        // A misspelt key fails here; the lookups below would otherwise treat it as absent and
        // quietly use a default.
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (!s_nodeKeys.Contains(p.Name))
            {
                throw Fail(address, where, $"unknown key \"{p.Name}\"");
            }
        }

        string name = e.TryGetProperty("name", out JsonElement n) && n.ValueKind == JsonValueKind.String && n.GetString()!.Length > 0
            ? n.GetString()!
            : throw Fail(address, where, "needs a non-empty \"name\"");
        // The slash separates the steps of a path, so an object named "A/B" could not be told from
        // a child B of A.
        if (name.Contains('/'))
        {
            throw Fail(address, where, $"name \"{name}\" must not contain '/'");
        }

        bool active = true;
        if (e.TryGetProperty("active", out JsonElement a))
        {
            active = a.ValueKind is JsonValueKind.True or JsonValueKind.False ? a.GetBoolean() : throw Fail(address, where, "\"active\" must be true or false");
        }

        RectSpec? rect = null;
        TransformSpec? transform = null;
        try
        {
            if (e.TryGetProperty("rect", out JsonElement r))
            {
                rect = ReadRect(r);
            }

            if (e.TryGetProperty("transform", out JsonElement t))
            {
                transform = ReadTransform(t);
            }
        }
        catch (FormatException x)
        {
            throw Fail(address, where, x.Message);
        }

        // The index is the count before adding, and the node is added before its children are
        // read, so a parent precedes its descendants. A root with children A and B, where A has a
        // child C, gives root 0, A 1, C 2, B 3.
        var node = new TemplateNode(nodes.Count, name, path, active, rect, transform);
        nodes.Add(node);
        if (e.TryGetProperty("components", out JsonElement components))
        {
            if (components.ValueKind != JsonValueKind.Array)
            {
                throw Fail(address, where, "\"components\" must be an array");
            }

            // ToArray runs the lazy Select at once, so the component errors and the reader's
            // gathered entries arise here, before the children are read.
            node.Components = components.EnumerateArray().Select(c => ReadComponent(address, where, c, values)).ToArray();
        }

        if (e.TryGetProperty("children", out JsonElement children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw Fail(address, where, "\"children\" must be an array");
            }

            var list = new List<TemplateNode>();
            foreach (JsonElement child in children.EnumerateArray())
            {
                // The name is peeked at only to build the path. A child without a text name gets a
                // placeholder such as "#1" for the second child, so that the error ReadNode then
                // throws can still say which one it was.
                string childName = child.ValueKind == JsonValueKind.Object && child.TryGetProperty("name", out JsonElement cn) && cn.ValueKind == JsonValueKind.String
                    ? cn.GetString()!
                    : $"#{list.Count}";
                list.Add(ReadNode(address, child, path.Length == 0 ? childName : path + "/" + childName, values, nodes));
            }

            node.Children = list.ToArray();
        }

        return node;
    }

    /// <summary>
    /// Finds the component's type by name, then binds each remaining key to a member and reads its
    /// value for that member's type. The fields keep the order of the JSON text.
    /// </summary>
    private static ComponentSpec ReadComponent(string address, string where, JsonElement e, TemplateValueReader values)
    {
        if (e.ValueKind != JsonValueKind.Object || !e.TryGetProperty("type", out JsonElement t) || t.ValueKind != JsonValueKind.String)
        {
            throw Fail(address, where, "every component needs a \"type\" name");
        }

        string typeName = t.GetString()!;
        Type type = ComponentTypes.Find(typeName) ?? throw Fail(address, where, $"unknown component type \"{typeName}\"");
        MemberBinder binder = MemberBinder.For(type);
        var fields = new List<FieldSpec>();
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name == "type")
            {
                continue;
            }

            BoundMember member = binder.Find(p.Name)
                ?? throw Fail(address, $"{where}, component {typeName}", $"no public field or settable property \"{p.Name}\"");
            try
            {
                fields.Add(new FieldSpec(member, values.Read(p.Value, member.Type)));
                // Made here, on the loading worker, so instantiating on the main thread finds it ready.
                member.PrepareSetter();
            }
            catch (FormatException x)
            {
                throw Fail(address, $"{where}, component {typeName}, field \"{p.Name}\"", x.Message);
            }
        }

        return new ComponentSpec(type, fields.ToArray());
    }

    /// <summary>
    /// Finds the object a reference names and stores its index in the source. Outer slashes are
    /// ignored, so "/Panel/" equals "Panel", and both "" and "/" mean the root.
    /// </summary>
    private static void ResolveRef(string address, NodeRefSource r, List<TemplateNode> nodes)
    {
        string path = r.Path.Trim('/');
        // Siblings may share a name and thus a path; the first in depth-first order is taken.
        TemplateNode? node = nodes.FirstOrDefault(n => n.Path == path);
        if (node == null)
        {
            throw Fail(address, $"reference \"{r.Path}\"", "names no object of this template");
        }

        // A component of a derived type also satisfies the reference. ComponentType is set
        // whenever the target is Component, as ReadRef sees to that.
        if (r.Target == RefTarget.Component && !node.Components.Any(c => r.ComponentType!.IsAssignableFrom(c.Type)))
        {
            throw Fail(address, $"reference \"{r.Path}\"", $"object \"{node.Path}\" has no {r.ComponentType!.Name} component");
        }

        // The field already holds this same source object, so setting the index here completes the
        // field too.
        r.NodeIndex = node.Index;
    }

    /// <summary>
    /// A key left out gets its default: anchors and pivot in the middle, position zero, size 100 by
    /// 100.
    /// </summary>
    private static RectSpec ReadRect(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"rect\" must be an object");
        }

        return new RectSpec(
            Vec2(e, "anchorMin", new Vector2(0.5f)),
            Vec2(e, "anchorMax", new Vector2(0.5f)),
            Vec2(e, "pivot", new Vector2(0.5f)),
            Vec2(e, "pos", Vector2.Zero),
            Vec2(e, "size", new Vector2(100f)));
    }

    private static TransformSpec ReadTransform(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("\"transform\" must be an object");
        }

        float rot = 0;
        if (e.TryGetProperty("rot", out JsonElement r))
        {
            rot = r.ValueKind == JsonValueKind.Number ? r.GetSingle() : throw new FormatException("\"rot\" must be a number of degrees");
        }

        return new TransformSpec(Vec3(e, "pos", Vector3.Zero), Vec3(e, "scale", Vector3.One), rot);
    }

    /// <summary>
    /// The fallback stands in for an absent key only; a key that is present with null or the wrong
    /// shape fails in Floats.
    /// </summary>
    private static Vector2 Vec2(JsonElement e, string key, Vector2 fallback)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
        {
            return fallback;
        }

        float[] f = Floats(key, v, 2, 2);
        return new Vector2(f[0], f[1]);
    }

    private static Vector3 Vec3(JsonElement e, string key, Vector3 fallback)
    {
        if (!e.TryGetProperty(key, out JsonElement v))
        {
            return fallback;
        }

        // A 2D position may leave z out; a missing z of a scale is 1.
        float[] f = Floats(key, v, 2, 3);
        // Two numbers take z from the fallback: "pos" [5, 7] gives (5, 7, 0) and "scale" [2, 2]
        // gives (2, 2, 1).
        return new Vector3(f[0], f[1], f.Length == 3 ? f[2] : fallback.Z);
    }

    private static float[] Floats(string key, JsonElement v, int min, int max)
    {
        // The kind is tested first because GetArrayLength throws on anything but an array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < min || v.GetArrayLength() > max
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new FormatException(min == max ? $"\"{key}\" must be {min} numbers" : $"\"{key}\" must be {min} to {max} numbers");
        }

        return v.EnumerateArray().Select(x => x.GetSingle()).ToArray();
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so callers can write "?? throw Fail(...)"
    /// inside an expression. It adds the closing full stop, so the problem text should not end with
    /// one.
    /// </summary>
    private static AssetLoadException Fail(string address, string where, string problem) =>
        new($"Template \"{address}\", {where}: {problem}.");
}

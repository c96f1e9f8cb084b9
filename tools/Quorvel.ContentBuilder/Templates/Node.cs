using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quorvel.ContentBuilder.Templates;

/// <summary>
/// One object of a template (".prefab" JSON): name, active flag, rect or plain transform,
/// components and children. Built in code and written with a fixed member order.
/// </summary>
internal sealed class Node
{
    private readonly List<JsonObject> _components = [];
    private readonly List<Node> _children = [];
    private JsonObject? _rect;
    private JsonObject? _transform;

    public Node(string name)
    {
        Name = name;
    }

    public string Name { get; }
    public bool Active { get; private set; } = true;
    public IReadOnlyList<Node> Children => _children;
    public IReadOnlyList<JsonObject> Components => _components;

    /// <summary>A rect transform. Units are canvas units of the 1280 x 720 reference resolution.</summary>
    public Node Rect(float[] anchorMin, float[] anchorMax, float[] pivot, float[] pos, float[] size)
    {
        _rect = new JsonObject
        {
            ["anchorMin"] = Vec(anchorMin),
            ["anchorMax"] = Vec(anchorMax),
            ["pivot"] = Vec(pivot),
            ["pos"] = Vec(pos),
            ["size"] = Vec(size),
        };
        return this;
    }

    /// <summary>Fills the parent, inset by the given margins (left, bottom, right, top).</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        return Rect([0, 0], [1, 1], [0.5f, 0.5f], [(left - right) / 2, (bottom - top) / 2], [-(left + right), -(bottom + top)]);
    }

    /// <summary>A fixed-size rect anchored at one point of the parent (anchorMin = anchorMax).</summary>
    public Node At(float ax, float ay, float x, float y, float w, float h, float px = 0.5f, float py = 0.5f)
    {
        return Rect([ax, ay], [ax, ay], [px, py], [x, y], [w, h]);
    }

    public Node Transform(float[] pos, float[]? scale = null, float rot = 0)
    {
        _transform = new JsonObject { ["pos"] = Vec(pos), ["scale"] = Vec(scale ?? [1, 1, 1]), ["rot"] = rot };
        return this;
    }

    /// <summary>Turns a rect about its pivot (degrees, counter-clockwise); the rect keeps its place and size.</summary>
    public Node Rotated(float degrees)
    {
        _transform = new JsonObject { ["pos"] = Vec(0, 0, 0), ["scale"] = Vec(1, 1, 1), ["rot"] = Round(degrees) };
        return this;
    }

    public Node Inactive()
    {
        Active = false;
        return this;
    }

    public Node With(string type, params (string Key, JsonNode? Value)[] fields)
    {
        var c = new JsonObject { ["type"] = type };
        foreach (var (k, v) in fields)
        {
            c[k] = v;
        }
        _components.Add(c);
        return this;
    }

    public Node Add(params Node[] children)
    {
        _children.AddRange(children);
        return this;
    }

    /// <summary>Finds a descendant by a "a/b" path; "" is this node.</summary>
    public Node? Find(string path)
    {
        if (path.Length == 0)
        {
            return this;
        }
        Node? cur = this;
        foreach (string part in path.Split('/'))
        {
            cur = cur?._children.FirstOrDefault(c => c.Name == part);
        }
        return cur;
    }

    public IEnumerable<Node> SelfAndDescendants()
    {
        yield return this;
        foreach (Node c in _children)
        {
            foreach (Node d in c.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    public JsonObject ToJson()
    {
        var o = new JsonObject { ["name"] = Name, ["active"] = Active };
        if (_rect != null)
        {
            o["rect"] = _rect.DeepClone();
        }
        if (_transform != null)
        {
            // Beside a rect only its scale and rotation count.
            o["transform"] = _transform.DeepClone();
        }
        if (_components.Count > 0)
        {
            o["components"] = new JsonArray(_components.Select(c => (JsonNode)c.DeepClone()).ToArray());
        }
        if (_children.Count > 0)
        {
            o["children"] = new JsonArray(_children.Select(c => (JsonNode)c.ToJson()).ToArray());
        }
        return o;
    }

    private static readonly JsonSerializerOptions s_write = new()
    {
        WriteIndented = true,
        // Keep non-ASCII readable (texts in fifteen languages) and never escape '+' or '<'.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public byte[] ToBytes()
    {
        string text = ToJson().ToJsonString(s_write).Replace("\r\n", "\n", StringComparison.Ordinal) + "\n";
        return Encoding.UTF8.GetBytes(text);
    }

    public static JsonArray Vec(params float[] v) => new(v.Select(x => (JsonNode)JsonValue.Create(Round(x))).ToArray());

    /// <summary>
    /// Four decimals: enough for canvas units and seconds, and stable text across runtimes. Adding
    /// +0.0 turns a negative zero (from "-(0 + 0)" margins) into a plain 0 in the written JSON.
    /// </summary>
    public static double Round(double v) => Math.Round(v, 4) + 0.0;

    public static JsonObject Ref(string path, string? component = null)
    {
        var o = new JsonObject { ["ref"] = path };
        if (component != null)
        {
            o["component"] = component;
        }
        return o;
    }

    public static JsonObject TemplateRef(string address) => new() { ["template"] = address };
}

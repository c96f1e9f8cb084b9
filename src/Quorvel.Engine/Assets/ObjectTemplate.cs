using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>
/// A parsed ".prefab": an immutable tree of objects with their rects, components and field values,
/// plus the assets it references (loaded with it by the catalogue). <see cref="Instantiate"/>
/// builds a new copy under a parent.
/// </summary>
public sealed class ObjectTemplate
{
    private readonly TemplateNode[] _nodes;
    private readonly SpriteSource[] _sprites;
    private readonly Action<Func<string, Sprite?>>[] _spriteResolvers;
    private IReadOnlyDictionary<AssetDependency, object> _loaded = new Dictionary<AssetDependency, object>();

    internal ObjectTemplate(
        string address, TemplateNode[] nodes, AssetDependency[] dependencies, SpriteSource[] sprites, Action<Func<string, Sprite?>>[] spriteResolvers)
    {
        _spriteResolvers = spriteResolvers;
        Address = address;
        _nodes = nodes;
        Dependencies = dependencies;
        _sprites = sprites;
    }

    /// <summary>The address (or file) the template was read from.</summary>
    public string Address { get; }

    /// <summary>The name of the root object.</summary>
    public string Name => _nodes[0].Name;

    /// <summary>Number of objects one instance has.</summary>
    public int ObjectCount => _nodes.Length;

    /// <summary>The templates, atlases and assets that fields of this template point at.</summary>
    public IReadOnlyList<AssetDependency> Dependencies { get; }

    /// <summary>Whether every dependency has been supplied, so that <see cref="Instantiate"/> can run.</summary>
    public bool IsReady => Dependencies.Count == 0 || _loaded.Count == Dependencies.Count;

    /// <summary>Parses template JSON; throws <see cref="AssetLoadException"/> naming <paramref name="address"/> and the problem.</summary>
    public static ObjectTemplate Parse(string address, ReadOnlySpan<byte> json) => TemplateReader.Parse(address, json);

    /// <summary>
    /// Builds a new instance and places it under <paramref name="parent"/> (null: a root of the
    /// active scene), keeping the template's local values. The creation and enable callbacks of the
    /// new objects run before this returns when the parent is active. On failure nothing is left
    /// behind and an <see cref="AssetLoadException"/> names the template and the field.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        SceneObject root = InstantiateDetached();
        root.Transform.SetParent(parent, keepWorldPosition: false);
        return root;
    }

    /// <summary>
    /// Builds a new instance that belongs to no scene yet, so that the caller can adjust it before
    /// its callbacks run; parenting it into an active hierarchy runs them.
    /// </summary>
    public SceneObject InstantiateDetached()
    {
        if (!IsReady)
        {
            throw new AssetLoadException($"Template \"{Address}\" cannot be instantiated: its dependencies are not loaded.");
        }

        var objects = new SceneObject[_nodes.Length];
        Build(_nodes[0], objects);
        try
        {
            var context = new InstantiateContext(this, objects);
            var components = new Component[_nodes.Length][];
            for (int i = 0; i < _nodes.Length; i++)
            {
                ComponentSpec[] parts = _nodes[i].Components;
                components[i] = new Component[parts.Length];
                for (int c = 0; c < parts.Length; c++)
                {
                    components[i][c] = objects[i].AddComponent(parts[c].Type);
                }
            }

            // Fields are set once every component exists, so references can point anywhere in the tree.
            for (int i = 0; i < _nodes.Length; i++)
            {
                ComponentSpec[] parts = _nodes[i].Components;
                for (int c = 0; c < parts.Length; c++)
                {
                    SetFields(parts[c], components[i][c], context, _nodes[i]);
                }
            }
        }
        catch
        {
            // Nothing was created yet (the tree is detached), so this runs no callbacks.
            SceneObject.DestroyImmediate(objects[0]);
            throw;
        }

        return objects[0];
    }

    /// <summary>The loaded asset for a dependency (null before the catalogue supplied it).</summary>
    internal object? GetDependency(AssetDependency dependency) => _loaded.GetValueOrDefault(dependency);

    /// <summary>
    /// Hands the template its loaded dependencies and checks that every sprite it names exists in
    /// its atlas. Throws <see cref="AssetLoadException"/> for a missing sprite.
    /// </summary>
    internal void SupplyDependencies(IReadOnlyDictionary<AssetDependency, object> loaded)
    {
        foreach (SpriteSource s in _sprites)
        {
            if (loaded.GetValueOrDefault(s.Atlas) is not SpriteAtlas atlas || atlas.GetSprite(s.SpriteName) == null)
            {
                throw new AssetLoadException($"Template \"{Address}\": atlas \"{s.Atlas.Address}\" has no sprite \"{s.SpriteName}\".");
            }
        }

        _loaded = loaded;
        if (_spriteResolvers.Length > 0)
        {
            Sprite? Lookup(string reference) =>
                SpriteReference.TryParse(reference, out string atlas, out string sprite)
                && loaded.GetValueOrDefault(new AssetDependency(atlas, AssetKind.SpriteAtlas)) is SpriteAtlas a
                    ? a.GetSprite(sprite)
                    : null;
            foreach (Action<Func<string, Sprite?>> resolve in _spriteResolvers)
            {
                resolve(Lookup);
            }
        }
    }

    public override string ToString() => $"{Address} ({_nodes.Length} objects)";

    private static void SetFields(ComponentSpec part, Component component, in InstantiateContext context, TemplateNode node)
    {
        foreach (FieldSpec field in part.Fields)
        {
            try
            {
                field.Member.Set(component, field.Value.Get(context));
            }
            catch (Exception e)
            {
                string where = node.Path.Length == 0 ? "the root object" : $"object \"{node.Path}\"";
                throw new AssetLoadException(
                    $"Template \"{context.Template.Address}\", {where}, component {part.Type.Name}, field \"{field.Member.Name}\": setting it failed: {e.Message}", e);
            }
        }
    }

    private SceneObject Build(TemplateNode node, SceneObject[] objects)
    {
        SceneObject obj = SceneObject.CreateDetached(node.Name, node.Rect != null);
        objects[node.Index] = obj;
        if (node.Rect is RectSpec r)
        {
            RectTransform rt = obj.RectTransform!;
            rt.AnchorMin = r.AnchorMin;
            rt.AnchorMax = r.AnchorMax;
            rt.Pivot = r.Pivot;
            rt.AnchoredPosition = r.Position;
            rt.SizeDelta = r.Size;
        }

        if (node.Transform is TransformSpec t)
        {
            if (node.Rect == null)
            {
                obj.Transform.LocalPosition = t.Position;
            }

            obj.Transform.LocalScale = t.Scale;
            obj.Transform.LocalRotationDegrees = t.RotationDegrees;
        }

        if (!node.Active)
        {
            obj.SetActive(false);
        }

        foreach (TemplateNode child in node.Children)
        {
            Build(child, objects).Transform.SetParent(obj.Transform, keepWorldPosition: false);
        }

        return obj;
    }
}

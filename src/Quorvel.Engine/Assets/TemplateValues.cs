using System.Collections;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>What one instantiation sees: the objects built so far (by node index) and the template.</summary>
internal readonly struct InstantiateContext
{
    public InstantiateContext(ObjectTemplate template, SceneObject[] objects)
    {
        Template = template;
        Objects = objects;
    }

    public ObjectTemplate Template { get; }

    public SceneObject[] Objects { get; }
}

/// <summary>
/// A field value of a template, ready to produce the value for one instance. Everything that can be
/// worked out without the instance (conversion, type checks, paths) was done when the template was read.
/// </summary>
internal abstract class ValueSource
{
    public abstract object? Get(in InstantiateContext context);
}

/// <summary>An immutable value (number, text, enum, vector, colour): one boxed copy serves every instance.</summary>
internal sealed class ConstantSource(object? value) : ValueSource
{
    public object? Value { get; } = value;

    public override object? Get(in InstantiateContext context) => Value;
}

/// <summary>A list or array: a fresh container per instance, so instances never share a mutable list.</summary>
internal sealed class ListSource(Type containerType, Type elementType, ValueSource[] items) : ValueSource
{
    public ValueSource[] Items { get; } = items;

    public override object? Get(in InstantiateContext context)
    {
        if (containerType.IsArray)
        {
            var array = Array.CreateInstance(elementType, Items.Length);
            for (int i = 0; i < Items.Length; i++)
            {
                array.SetValue(Items[i].Get(context), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(containerType)!;
        for (int i = 0; i < Items.Length; i++)
        {
            list.Add(Items[i].Get(context));
        }

        return list;
    }
}

/// <summary>A string-keyed dictionary, fresh per instance.</summary>
internal sealed class DictionarySource(Type dictionaryType, KeyValuePair<string, ValueSource>[] items) : ValueSource
{
    public KeyValuePair<string, ValueSource>[] Items { get; } = items;

    public override object? Get(in InstantiateContext context)
    {
        var map = (IDictionary)Activator.CreateInstance(dictionaryType)!;
        foreach (KeyValuePair<string, ValueSource> item in Items)
        {
            map[item.Key] = item.Value.Get(context);
        }

        return map;
    }
}

/// <summary>A nested plain object (a class or struct with settable members), fresh per instance.</summary>
internal sealed class ObjectSource(Type type, (BoundMember Member, ValueSource Value)[] members) : ValueSource
{
    public (BoundMember Member, ValueSource Value)[] Members { get; } = members;

    public override object? Get(in InstantiateContext context)
    {
        object instance = Activator.CreateInstance(type)!;
        foreach ((BoundMember member, ValueSource value) in Members)
        {
            member.Set(instance, value.Get(context));
        }

        return instance;
    }
}

/// <summary>What a reference to an object of the same template hands to the field.</summary>
internal enum RefTarget
{
    SceneObject,
    Transform,
    Component,
}

/// <summary>{"ref": path, "component": type}: an object of the same instance, its transform or one of its components.</summary>
internal sealed class NodeRefSource(string path, RefTarget target, Type? componentType) : ValueSource
{
    public string Path { get; } = path;

    public RefTarget Target { get; } = target;

    public Type? ComponentType { get; } = componentType;

    /// <summary>The node the path names, filled in once the whole tree has been read.</summary>
    public int NodeIndex { get; set; } = -1;

    public override object? Get(in InstantiateContext context)
    {
        SceneObject obj = context.Objects[NodeIndex];
        return Target switch
        {
            RefTarget.SceneObject => obj,
            RefTarget.Transform => obj.Transform,
            _ => obj.GetComponent(ComponentType!),
        };
    }
}

/// <summary>{"template": address} or {"asset": address}: a dependency loaded with the template.</summary>
internal sealed class DependencySource(AssetDependency dependency) : ValueSource
{
    public AssetDependency Dependency { get; } = dependency;

    public override object? Get(in InstantiateContext context) => context.Template.GetDependency(Dependency);
}

/// <summary>"atlasAddress#spriteName": a sprite of an atlas loaded with the template.</summary>
internal sealed class SpriteSource(AssetDependency atlas, string spriteName) : ValueSource
{
    public AssetDependency Atlas { get; } = atlas;

    public string SpriteName { get; } = spriteName;

    public override object? Get(in InstantiateContext context) =>
        ((SpriteAtlas)context.Template.GetDependency(Atlas)!).GetSprite(SpriteName);
}

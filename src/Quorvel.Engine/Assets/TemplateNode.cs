using System.Numerics;

namespace Quorvel.Engine.Assets;

/// <summary>The rect of a template object ("rect": anchorMin, anchorMax, pivot, pos, size).</summary>
internal sealed record RectSpec(Vector2 AnchorMin, Vector2 AnchorMax, Vector2 Pivot, Vector2 Position, Vector2 Size);

/// <summary>The plain transform of a template object ("transform": pos, scale, rot).</summary>
internal sealed record TransformSpec(Vector3 Position, Vector3 Scale, float RotationDegrees);

/// <summary>One field of a component with the value it receives.</summary>
internal sealed record FieldSpec(BoundMember Member, ValueSource Value);

/// <summary>One component of a template object.</summary>
internal sealed record ComponentSpec(Type Type, FieldSpec[] Fields);

/// <summary>
/// One object of a parsed template. Nodes are numbered depth first (the root is 0), and an
/// instance keeps its objects in an array in that order.
/// </summary>
internal sealed class TemplateNode
{
    public TemplateNode(int index, string name, string path, bool active, RectSpec? rect, TransformSpec? transform)
    {
        Index = index;
        Name = name;
        Path = path;
        Active = active;
        Rect = rect;
        Transform = transform;
    }

    public int Index { get; }

    public string Name { get; }

    /// <summary>Path from the root ("" for the root itself).</summary>
    public string Path { get; }

    public bool Active { get; }

    public RectSpec? Rect { get; }

    public TransformSpec? Transform { get; }

    public ComponentSpec[] Components { get; set; } = Array.Empty<ComponentSpec>();

    public TemplateNode[] Children { get; set; } = Array.Empty<TemplateNode>();
}

namespace Quorvel.Engine.Scenes;

/// <summary>
/// Names the key under which a template stores this property or field when it differs from the
/// member's own name (a text's "text" is its <c>Content</c>: a member cannot share its class's name).
/// Template readers match this name first, then the member name.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, AllowMultiple = false)]
public sealed class TemplateFieldAttribute : Attribute
{
    public TemplateFieldAttribute(string name) => Name = name;

    /// <summary>The template key.</summary>
    public string Name { get; }
}

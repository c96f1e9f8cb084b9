using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Assets;

/// <summary>
/// A region of a texture drawn as one picture. <see cref="Region"/> is in texture pixels measured
/// from the texture's top-left corner; <see cref="Border"/> (left, bottom, right, top, in pixels)
/// marks the edges that do not stretch when the sprite is drawn sliced.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, RectF region, Vector2? pivot = null, Vector4 border = default)
    {
        Name = name;
        Texture = texture;
        Region = region;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Border = border;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixels of the texture, from its top-left corner.</summary>
    public RectF Region { get; }

    /// <summary>Pivot as a fraction of the region (0,0 bottom-left).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Unstretched edges in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    public float Width => Region.Width;

    public float Height => Region.Height;

    public override string ToString() => $"{Name} ({Texture.Name})";
}

using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Assets;

/// <summary>What an address is loaded as; one loaded copy exists per address and kind.</summary>
public enum AssetKind
{
    Template,
    SpriteAtlas,
    Texture,
    AudioClip,
    Text,
    Bytes,
}

/// <summary>The asset kinds by the C# type that receives them.</summary>
public static class AssetKinds
{
    /// <summary>The kind that loads into <paramref name="type"/>, or null when no loader produces it.</summary>
    public static AssetKind? FromType(Type type)
    {
        if (type == typeof(ObjectTemplate))
        {
            return AssetKind.Template;
        }

        if (type == typeof(SpriteAtlas))
        {
            return AssetKind.SpriteAtlas;
        }

        if (type == typeof(Texture))
        {
            return AssetKind.Texture;
        }

        if (type == typeof(AudioClip))
        {
            return AssetKind.AudioClip;
        }

        if (type == typeof(string))
        {
            return AssetKind.Text;
        }

        if (type == typeof(byte[]))
        {
            return AssetKind.Bytes;
        }

        return null;
    }

    /// <summary>The extension a caller appends for the kind, or the empty text when there is none.</summary>
    public static string Extension(AssetKind kind) => kind switch
    {
        AssetKind.Template => ".prefab",
        AssetKind.SpriteAtlas => ".spriteatlas",
        AssetKind.AudioClip => ".ogg",
        AssetKind.Texture => ".png",
        _ => "",
    };
}

/// <summary>An asset a template needs loaded before it counts as loaded.</summary>
public readonly record struct AssetDependency(string Address, AssetKind Kind)
{
    public override string ToString() => $"{Kind} \"{Address}\"";
}

namespace Quorvel.Engine.Assets;

/// <summary>Named sprites cut from one texture.</summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> _sprites;

    public SpriteAtlas(string name, Texture texture, IEnumerable<Sprite> sprites)
    {
        Name = name;
        Texture = texture;
        _sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (Sprite s in sprites)
        {
            _sprites[s.Name] = s;
        }
    }

    public string Name { get; }

    public Texture Texture { get; }

    public int Count => _sprites.Count;

    public IEnumerable<string> SpriteNames => _sprites.Keys;

    /// <summary>The sprite of that name, or null when the atlas has none.</summary>
    public Sprite? GetSprite(string name) => _sprites.GetValueOrDefault(name);

    /// <summary>Frees the texture; the sprites become unusable.</summary>
    public void Release() => Texture.Release();

    public override string ToString() => $"{Name} ({_sprites.Count} sprites)";
}

using Quorvel.Engine.Assets;

namespace Quorvel.Engine.Animation;

/// <summary>What an animation track drives on its target.</summary>
public enum AnimationProperty
{
    /// <summary>Offset (x, y) from the rest position: the anchored position of a rect, else the local position.</summary>
    Position,

    /// <summary>Local scale (x, y); z keeps its rest value.</summary>
    Scale,

    /// <summary>Local rotation in degrees, counter-clockwise.</summary>
    Rotation,

    /// <summary>The graphic's colour (r, g, b, a), each 0..1.</summary>
    Color,

    /// <summary>Opacity 0..1: the target's canvas group when it has one, else its graphic's alpha.</summary>
    Alpha,

    /// <summary>The image's sprite; stepped (each key holds until the next).</summary>
    Sprite,

    /// <summary>The target object's active flag (a value other than 0 is active); stepped.</summary>
    Active,
}

/// <summary>One key of a track: a time in seconds and its value (numbers, or a sprite).</summary>
public sealed class AnimationKey
{
    private bool _spriteLooked;

    public AnimationKey()
    {
    }

    /// <summary>A numeric key: one number (rotation, alpha, active) or several (position, scale, colour).</summary>
    public AnimationKey(float time, params float[] values)
    {
        Time = time;
        Values = values;
    }

    /// <summary>A sprite key by address ("atlasAddress#spriteName"), resolved when first shown.</summary>
    public AnimationKey(float time, string spriteAddress)
    {
        Time = time;
        SpriteAddress = spriteAddress;
    }

    public AnimationKey(float time, Sprite sprite)
    {
        Time = time;
        Sprite = sprite;
    }

    /// <summary>Seconds from the start of the clip.</summary>
    public float Time { get; set; }

    /// <summary>The numbers of a numeric key.</summary>
    public float[] Values { get; set; } = Array.Empty<float>();

    /// <summary>Address of the sprite of a sprite key, when it was given by address.</summary>
    public string? SpriteAddress { get; set; }

    /// <summary>The sprite of a sprite key; found through <see cref="Animator.SpriteResolver"/> from the address when not set.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Value <paramref name="i"/>, or <paramref name="fallback"/> when the key has fewer.</summary>
    public float Value(int i, float fallback = 0f) => i < Values.Length ? Values[i] : fallback;

    internal Sprite? ResolveSprite()
    {
        if (Sprite == null && !_spriteLooked && SpriteAddress != null)
        {
            _spriteLooked = true;
            Func<string, Sprite?>? resolver = Animator.SpriteResolver;
            if (resolver != null)
            {
                try
                {
                    Sprite = resolver(SpriteAddress);
                }
                catch (Exception e)
                {
                    Diagnostics.Log.Error($"Sprite \"{SpriteAddress}\" of an animation key could not be found: {e.Message}");
                }
            }

            if (Sprite == null)
            {
                Diagnostics.Log.Warning($"Animation sprite \"{SpriteAddress}\" is not loaded; the key shows no sprite.");
            }
        }

        return Sprite;
    }
}

/// <summary>Keys for one property of one object below the animator.</summary>
public sealed class AnimationTrack
{
    public AnimationTrack()
    {
    }

    public AnimationTrack(string target, AnimationProperty property, params AnimationKey[] keys)
    {
        Target = target;
        Property = property;
        Keys = new List<AnimationKey>(keys);
    }

    /// <summary>Path of the target from the animator's object ("" is the object itself, "a/b" a descendant).</summary>
    public string Target { get; set; } = string.Empty;

    public AnimationProperty Property { get; set; }

    /// <summary>The keys in time order (linear in between for numbers, stepped for sprite and active).</summary>
    public List<AnimationKey> Keys { get; set; } = new();
}

/// <summary>A named set of tracks lasting <see cref="Length"/> seconds.</summary>
public sealed class AnimationClip
{
    public AnimationClip()
    {
    }

    public AnimationClip(string name, float length, bool loop, params AnimationTrack[] tracks)
    {
        Name = name;
        Length = length;
        Loop = loop;
        Tracks = new List<AnimationTrack>(tracks);
    }

    public string Name { get; set; } = string.Empty;

    /// <summary>Seconds; normalized time 1 is the end.</summary>
    public float Length { get; set; }

    /// <summary>Whether the clip starts over at its end; otherwise it holds its last pose.</summary>
    public bool Loop { get; set; }

    public List<AnimationTrack> Tracks { get; set; } = new();
}

/// <summary>A state of an <see cref="Animator"/>: a name on a layer, playing a clip.</summary>
public sealed class AnimatorState
{
    public AnimatorState()
    {
    }

    public AnimatorState(string name, int layer, AnimationClip clip)
    {
        Name = name;
        Layer = layer;
        Clip = clip;
    }

    public string Name { get; set; } = string.Empty;

    public int Layer { get; set; }

    public AnimationClip Clip { get; set; } = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed { get; set; } = 1f;
}

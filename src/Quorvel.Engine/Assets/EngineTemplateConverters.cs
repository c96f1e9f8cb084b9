using Quorvel.Engine.Animation;

namespace Quorvel.Engine.Assets;

/// <summary>The converters for the engine's own component members.</summary>
internal static class EngineTemplateConverters
{
    public static void RegisterAll() => TemplateValueConverters.Register(typeof(List<AnimatorState>), ReadAnimatorStates);

    /// <summary>
    /// An animator's "states": read once per template. Instances share the state and clip data (it
    /// is only read while playing) and each gets its own list. Sprite keys load their atlases with
    /// the template and get their sprites when it has loaded.
    /// </summary>
    private static TemplateConversion ReadAnimatorStates(System.Text.Json.JsonElement json)
    {
        List<AnimatorState> states = AnimatorStatesReader.Read(json);
        List<AnimationKey> spriteKeys = states
            .SelectMany(s => s.Clip.Tracks)
            .Where(t => t.Property == AnimationProperty.Sprite)
            .SelectMany(t => t.Keys)
            .Where(k => k.SpriteAddress != null)
            .ToList();
        return new TemplateConversion(
            () => new List<AnimatorState>(states),
            spriteKeys.Select(k => k.SpriteAddress!).Distinct().ToList(),
            resolve =>
            {
                foreach (AnimationKey key in spriteKeys)
                {
                    key.Sprite = resolve(key.SpriteAddress!);
                }
            });
    }
}

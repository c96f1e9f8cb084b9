using Quorvel.Engine.Audio;
using Quorvel.Game.Assets;

namespace Quorvel.Game.Mixes;

/// <summary>The loops a mix plays, loaded from the packaged assets by address, each mod's as the stage loads them.</summary>
public sealed class MixClips
{
    private readonly Dictionary<(int Mod, string Sound), AudioClip> _clips = new();

    /// <summary>Loads every loop the mix needs (call on the main thread; continuations come back to it).</summary>
    /// <exception cref="InvalidOperationException">A loop could not be loaded; the message names it.</exception>
    public static async Task<MixClips> LoadAsync(MixRecording mix)
    {
        var result = new MixClips();
        foreach ((int mod, SortedSet<string> sounds) in mix.SoundsByMod())
        {
            foreach (string sound in sounds)
            {
                AudioClip? clip = null;
                await AddressableUtil.Instance.LoadAudioAsync(GameResourceManager.AudioAddress(mod, sound), (c, _) => clip = c);
                result._clips[(mod, sound)] = clip
                    ?? throw new InvalidOperationException($"The loop of sound \"{sound}\" of mod {mod} could not be loaded (\"{GameResourceManager.AudioAddress(mod, sound)}\").");
            }
        }

        return result;
    }

    /// <summary>Gives the loops back to the asset catalogue.</summary>
    public void Release()
    {
        foreach (AudioClip clip in _clips.Values)
        {
            AddressableUtil.Instance.Assets.Release(clip);
        }

        _clips.Clear();
    }

    /// <summary>The loop of a mod's sound.</summary>
    /// <exception cref="KeyNotFoundException">The mix does not use that sound.</exception>
    public AudioClip Get(int mod, string sound) =>
        _clips.TryGetValue((mod, sound), out AudioClip? clip) ? clip : throw new KeyNotFoundException($"No loop of sound \"{sound}\" of mod {mod} was loaded.");
}

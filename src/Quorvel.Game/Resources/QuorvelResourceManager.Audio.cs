using System.Collections;
using Quorvel.Engine;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Timing;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

public sealed partial class QuorvelResourceManager
{
    // What a built-in sound may be stored as, tried in this order when the name has no extension.
    private static readonly string[] s_soundExtensions = [".ogg", ".mp3", ".wav"];

    /// <summary>Audio cache: mod audio paths ("Audio/Mod3/bass.mp3") or plain names of built-in sounds.</summary>
    public readonly Dictionary<string, AudioClip?> loadedAudio = new(StringComparer.Ordinal);

    /// <summary>The cache key of a mod's sound: a full relative path as given, else the mod's audio path.</summary>
    public static string AudioKey(int modId, string file) =>
        file.EndsWith(".mp3", StringComparison.Ordinal) ? file : QuorvelConsts.GetAudioPath(modId, file);

    /// <summary>
    /// Loads a mod's sound from the "resources" group (cached, packaged or downloaded). A cached
    /// clip that is missing or empty is loaded again, downloading it afresh.
    /// </summary>
    public void LoadAudio(int modId, string file, Action<AudioClip?, string?>? onload, Action<float>? onProgress)
    {
        string key = AudioKey(modId, file);
        GameLog.Debug("LoadAudio " + key);
        bool isReload = loadedAudio.TryGetValue(key, out AudioClip? cached);
        if (isReload && cached != null && cached.Length != 0)
        {
            onload?.Invoke(cached, null);
            onProgress?.Invoke(1f);
            return;
        }

        if (isReload)
        {
            GameLog.Debug($"LoadAudio {key}: the cached clip is empty; it is loaded again.");
        }

        QuorvelResmgrNative.Instance.LoadAssetAudioAsync(QuorvelConsts.RES_GROUP_RES, HashedPath.ForAudio(key), "", isReload, (clip, _, error) =>
        {
            if (clip != null)
            {
                loadedAudio[key] = clip;
            }
            else
            {
                GameLog.Debug($"LoadAudio {key} failed: {error}");
            }

            onload?.Invoke(clip, error);
        }, onProgress);
    }

    /// <summary>The cached clip of a mod's sound, or null.</summary>
    public AudioClip? LoadAudio(int modId, string file) => loadedAudio.GetValueOrDefault(AudioKey(modId, file));

    /// <summary>Whether the sound is cached with a clip.</summary>
    public bool IsLoaded(int modId, string file) => loadedAudio.GetValueOrDefault(AudioKey(modId, file)) != null;

    /// <summary>Whether the song's audio path is a key of the cache, whatever its clip.</summary>
    public bool IsLoadAudio(int modId, int songId) =>
        loadedAudio.ContainsKey(QuorvelConsts.GetAudioPath(modId, songId.ToString(System.Globalization.CultureInfo.InvariantCulture)));

    /// <summary>The clip cached under <paramref name="name"/>, or null.</summary>
    public AudioClip? LoadSound(string name) => loadedAudio.GetValueOrDefault(name);

    /// <summary>A built-in sound by name, cached; <paramref name="onload"/> gets null when there is none.</summary>
    public void LoadLocalSound(string name, Action<AudioClip?>? onload)
    {
        if (loadedAudio.TryGetValue(name, out AudioClip? cached))
        {
            onload?.Invoke(cached);
            return;
        }

        string? path = Engine.Resources.Locate(name, s_soundExtensions);
        if (path == null)
        {
            GameLog.Warn($"There is no built-in sound \"{name}\".");
            onload?.Invoke(null);
            return;
        }

        StartRoutine(DecodeBuiltin(name, path, onload));
    }

    /// <summary>Drops every cached clip; the texts stay.</summary>
    public void ClearAudioAsset() => loadedAudio.Clear();

    private IEnumerator DecodeBuiltin(string name, string path, Action<AudioClip?>? onload)
    {
        Task<AudioClip> decoding = AudioDecoder.DecodeFileAsync(path);
        yield return Wait.For(decoding);
        AudioClip? clip = decoding.IsCompletedSuccessfully ? decoding.Result : null;
        if (clip != null)
        {
            loadedAudio[name] = clip;
        }
        else
        {
            GameLog.Error($"The built-in sound {path} could not be decoded: {decoding.Exception?.GetBaseException().Message}");
        }

        onload?.Invoke(clip);
    }
}

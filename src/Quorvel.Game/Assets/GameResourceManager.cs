using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Assets;

/// <summary>
/// The assets of the one mod being played: background and costume templates, the sounds' loop
/// clips and the icon atlas shared by a mod and its alternate. Prepared before the stage opens and
/// given back when the main menu returns from the stage.
/// </summary>
public sealed class GameResourceManager : QuorvelSingleton<GameResourceManager>
{
    private readonly Dictionary<string, AudioClip> _audioClips = new(StringComparer.Ordinal);

    // Clips of sounds a background update changed: read from the cache, not owned by the catalogue.
    private readonly Dictionary<string, AudioClip> _updatedClips = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectTemplate> _gamePrefs = new(StringComparer.Ordinal);
    private readonly List<string> _silentSounds = new();
    private SpriteAtlas? _iconAtlas;
    private bool _isSucceed;
    private bool _missingAtlasLogged;
    private IAddressableAssets? _preparedFrom;

    /// <summary>The template address of name <paramref name="name"/> of mod <paramref name="modId"/>.</summary>
    public static string PrefabAddress(int modId, string name) => $"Mod{modId}/Prefab/{name}";

    public static string AudioAddress(int modId, string name) => $"Mod{modId}/Audio/{name}";

    /// <summary>The icon atlas of a mod pair lives under the lower id of the two.</summary>
    public static string AtlasAddress(ModListTableData data)
    {
        int a = data.mod2ID != 0 ? Math.Min(data.modID, data.mod2ID) : data.modID;
        return $"Mod{a}/Atlas/mod{a}";
    }

    /// <summary>Names of the prepared templates (for tools and tests).</summary>
    public IReadOnlyCollection<string> PreparedTemplates => _gamePrefs.Keys;

    /// <summary>Names of the prepared clips.</summary>
    public IReadOnlyCollection<string> PreparedClips => _audioClips.Keys.Concat(_updatedClips.Keys).ToList();

    /// <summary>Whether the icon atlas of the prepared mod is present.</summary>
    public bool HasIconAtlas => _iconAtlas != null;

    /// <summary>
    /// Prepares the set of one mod; the result is true when it can be played. The background and
    /// the default costumes must load (all of them are tried, and a failure stops there); sound
    /// templates and clips that are missing are left out without stopping. <paramref name="callback"/>,
    /// when given, hears the same result once, as the preparation ends.
    /// </summary>
    public async Task<bool> InitData(ModListTableData modData, Action<bool>? callback)
    {
        // A set still held (a switch to the alternate mod, or a preparation that ran past the
        // loading bar) is given back once the new one is loaded: until the stage rebuilds, its
        // objects still draw from it, and what both sets share is not loaded twice.
        PreparedSet previous = TakePrepared();
        bool ok;
        try
        {
            ok = await LoadSet(modData);
        }
        finally
        {
            ReleaseSet(previous);
        }

        callback?.Invoke(ok);
        return ok;
    }

    private async Task<bool> LoadSet(ModListTableData modData)
    {
        _preparedFrom = AddressableUtil.Instance.Assets;
        _missingAtlasLogged = false;
        DamagedFile = null;
        _silentSounds.Clear();
        Dictionary<int, ModTableData> sounds = ModTable.Instance.GetModTableDatas(modData.modID);
        // What an earlier preparation prefetched and never took is given back first.
        IAddressableAssets assets = AddressableUtil.Instance.Assets;
        assets.ReleaseUnclaimed();
        assets.Prefetch(NeededAddresses(modData, sounds));

        await LoadAtlasAsync(modData, null);
        if (_iconAtlas == null && AddressableUtil.Instance.AtlasErrorOf(AtlasAddress(modData)) is string atlasDamage)
        {
            // A listed icon atlas that does not load is a damaged mod: every icon in the tray would
            // be blank, so the player is told instead of shown a stage without pictures.
            DamagedFile = atlasDamage;
            _isSucceed = false;
            return false;
        }

        if (_iconAtlas == null)
        {
            LogMissingAtlas(modData);
        }

        _isSucceed = await LoadPrefabAsync(modData.modID, "bg_0", null);
        if (!_isSucceed)
        {
            return false;
        }

        bool defaultsOk = true;
        int defaults = modData.defaultType == 1 ? 8 : 1;
        for (int i = 0; i < defaults; i++)
        {
            defaultsOk &= await LoadPrefabAsync(modData.modID, "default_" + i, null);
        }

        _isSucceed = defaultsOk;
        if (!defaultsOk)
        {
            return false;
        }

        foreach (ModTableData sound in sounds.Values)
        {
            await LoadPrefabAsync(modData.modID, sound.modName + "_0", null);
            await LoadAudioAsync(modData.modID, sound.modName ?? string.Empty, null);
        }

        if (HasBonusLoop(modData.modID) && !await LoadAudioAsync(modData.modID, ComboTableData.BonusSoundName, null))
        {
            GameLog.Warn($"Mod {modData.modID}: the asset set has no bonus loop \"{ComboTableData.BonusSoundName}\"; its combos show without it.");
        }

        return true;
    }

    /// <summary>Every address a mod's preparation loads, in the order it loads them.</summary>
    public static IEnumerable<string> NeededAddresses(ModListTableData modData, IReadOnlyDictionary<int, ModTableData> sounds)
    {
        yield return AtlasAddress(modData) + AddressableUtil.AtlasExtension;
        yield return PrefabAddress(modData.modID, "bg_0") + AddressableUtil.PrefabExtension;
        int defaults = modData.defaultType == 1 ? 8 : 1;
        for (int i = 0; i < defaults; i++)
        {
            yield return PrefabAddress(modData.modID, "default_" + i) + AddressableUtil.PrefabExtension;
        }

        foreach (ModTableData sound in sounds.Values)
        {
            yield return PrefabAddress(modData.modID, sound.modName + "_0") + AddressableUtil.PrefabExtension;
            yield return AudioAddress(modData.modID, sound.modName ?? string.Empty) + AddressableUtil.AudioExtension;
        }

        if (HasBonusLoop(modData.modID))
        {
            yield return AudioAddress(modData.modID, ComboTableData.BonusSoundName) + AddressableUtil.AudioExtension;
        }
    }

    /// <summary>A mod with combos ships a bonus loop for their scene.</summary>
    private static bool HasBonusLoop(int modId) => ComboTable.Instance.CombosOf(modId).Count > 0;

    /// <summary>The prepared template of that name, or null.</summary>
    public ObjectTemplate? CreatePref(string name) => _gamePrefs.GetValueOrDefault(name);

    /// <summary>The prepared clip of that name, or null.</summary>
    public AudioClip? CreateAudio(string name) => _updatedClips.GetValueOrDefault(name) ?? _audioClips.GetValueOrDefault(name);

    /// <summary>
    /// The icon atlas's sprite of that name. Without an atlas (a mod shipped without icons) there
    /// is no sprite and the icon shows an empty picture; the preparation logged that once.
    /// </summary>
    public Sprite? GetIcon(string spriteName) => _iconAtlas?.GetSprite(spriteName);

    /// <summary>Gives every prepared asset back to the catalogue.</summary>
    public void Release() => ReleaseSet(TakePrepared());

    private PreparedSet TakePrepared()
    {
        var set = new PreparedSet(_preparedFrom, _gamePrefs.Values.ToArray(), _audioClips.Values.ToArray(), _iconAtlas);
        _gamePrefs.Clear();
        _audioClips.Clear();
        // Clips from the content server's updates are the set's own, not the catalogue's.
        _updatedClips.Clear();
        _iconAtlas = null;
        return set;
    }

    private static void ReleaseSet(PreparedSet set)
    {
        IAddressableAssets assets = AddressableUtil.Instance.Assets;
        if (!ReferenceEquals(set.From, assets))
        {
            // Prepared from a catalogue that is gone (its engine was shut down): nothing to give back.
            return;
        }

        foreach (ObjectTemplate template in set.Templates)
        {
            assets.Release(template);
        }

        foreach (AudioClip clip in set.Clips)
        {
            assets.Release(clip);
        }

        if (set.Atlas != null)
        {
            assets.Release(set.Atlas);
        }
    }

    private readonly record struct PreparedSet(IAddressableAssets? From, ObjectTemplate[] Templates, AudioClip[] Clips, SpriteAtlas? Atlas);

    /// <summary>
    /// Sounds of the prepared mod whose clip is listed but could not be read or decoded, in the
    /// mod's order: their performers stay silent, and the stage tells the player which.
    /// </summary>
    public IReadOnlyList<string> SilentSounds => _silentSounds;

    /// <summary>Whether the prepared mod's sound <paramref name="name"/> has a damaged clip.</summary>
    public bool IsSilent(string? name) => name != null && _silentSounds.Contains(name);

    /// <summary>
    /// Why the last preparation failed when one of the mod's packaged files is damaged (the reason
    /// names the file); null when it was not prepared or nothing was damaged.
    /// </summary>
    public string? DamagedFile { get; private set; }

    /// <summary>Loads template <paramref name="name"/> of the mod into the set; the result (also given to <paramref name="callback"/>) is whether it loaded.</summary>
    public async Task<bool> LoadPrefabAsync(int modId, string name, Action<bool>? callback)
    {
        bool ok = false;
        string address = PrefabAddress(modId, name);
        await AddressableUtil.Instance.LoadPrefabAsync(address, (template, success) =>
        {
            ok = success;
            if (template != null)
            {
                _gamePrefs[name] = template;
            }
        });
        if (!ok && AddressableUtil.Instance.PrefabErrorOf(address) is string why)
        {
            DamagedFile ??= why;
        }
        callback?.Invoke(ok);
        return ok;
    }

    /// <summary>Loads clip <paramref name="name"/> of the mod into the set; the result (also given to <paramref name="callback"/>) is whether it loaded.</summary>
    public async Task<bool> LoadAudioAsync(int modId, string name, Action<bool>? callback)
    {
        if (await LoadUpdatedAudioAsync(modId, name) is { } updated)
        {
            _updatedClips[name] = updated;
            callback?.Invoke(true);
            return true;
        }

        bool ok = false;
        string address = AudioAddress(modId, name);
        await AddressableUtil.Instance.LoadAudioAsync(address, (clip, success) =>
        {
            ok = success;
            if (clip != null)
            {
                _audioClips[name] = clip;
            }
        });
        if (!ok && AddressableUtil.Instance.AudioErrorOf(address) is string why && name != ComboTableData.BonusSoundName)
        {
            // The mod still plays: only this sound's performer is silent, and the player is told which.
            _silentSounds.Add(name);
            GameLog.Error($"Mod {modId}: the sound {name} cannot be played, its performer stays silent: {why}");
        }

        callback?.Invoke(ok);
        return ok;
    }

    /// <summary>
    /// The sound's clip from the content server's update, when a background update has put a
    /// checked copy of it in the cache ("resources" group); null to use the catalogue's clip.
    /// </summary>
    private static async Task<AudioClip?> LoadUpdatedAudioAsync(int modId, string name)
    {
        QuorvelResmgrNative? pipeline = QuorvelResmgrNative.InstanceIfCreated;
        string path = HashedPath.ForAudio(QuorvelConsts.GetAudioPath(modId, name));
        if (pipeline?.GetResInfo(QuorvelConsts.RES_GROUP_RES, path) is not { state: QuorvelResState.ResState_UseDownloaded, needupdate: false } entry)
        {
            return null;
        }

        if (!await Task.Run(() => entry.CachedCopyMatchesHash(pipeline)))
        {
            Log.Error($"The updated sound {name} of mod {modId} ({entry.RelativePath}) is damaged: it does not match its manifest's SHA-1; the packaged one is used.");
            return null;
        }

        var loaded = new TaskCompletionSource<AudioClip?>();
        entry.BeginLoadAssetAudio(path, (clip, _, error) =>
        {
            if (clip == null)
            {
                Log.Warning($"The updated sound {name} of mod {modId} ({entry.RelativePath}) could not be read ({error}); the packaged one is used.");
            }

            loaded.TrySetResult(clip);
        });
        return await loaded.Task;
    }

    /// <summary>Loads the mod pair's icon atlas; the result (also given to <paramref name="callback"/>) is whether it loaded.</summary>
    public async Task<bool> LoadAtlasAsync(ModListTableData modData, Action<bool>? callback)
    {
        bool ok = false;
        await AddressableUtil.Instance.LoadAtlasAsync(AtlasAddress(modData), (atlas, success) =>
        {
            ok = success;
            _iconAtlas = atlas;
        });
        callback?.Invoke(ok);
        return ok;
    }

    private void LogMissingAtlas(ModListTableData modData)
    {
        if (!_missingAtlasLogged)
        {
            _missingAtlasLogged = true;
            Log.Warning($"Mod {modData.modID} has no icon atlas at \"{AtlasAddress(modData)}{AddressableUtil.AtlasExtension}\"; its icons show empty pictures.");
        }
    }
}

using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Game.Core;

namespace Quorvel.Game.Assets;

/// <summary>
/// The one way the game loads assets by address: templates (".prefab"), clips (".ogg") and
/// atlases (".spriteatlas"), with a callback or awaited, and single sprites out of atlases that are
/// loaded once and kept until <see cref="ReleaseAtlas"/>.
/// </summary>
public sealed class AddressableUtil : QuorvelSingleton<AddressableUtil>
{
    public const string PrefabExtension = ".prefab";
    public const string AudioExtension = ".ogg";
    public const string AtlasExtension = ".spriteatlas";

    private readonly Dictionary<string, SpriteAtlas> _spriteAtlas = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<AddressableAtlasTask>> _task = new(StringComparer.Ordinal);
    private IAddressableAssets? _assets;

    /// <summary>The catalogue loads go to; the running engine's unless a test puts its own.</summary>
    public IAddressableAssets Assets
    {
        get => _assets ??= new EngineAddressableAssets();
        set => _assets = value;
    }

    /// <summary>Forgets kept atlases and waiting requests (a new run, for tests).</summary>
    public void Reset(IAddressableAssets? assets = null)
    {
        _spriteAtlas.Clear();
        _task.Clear();
        _assets = assets;
    }

    /// <summary>Why the last load of the template failed, naming the file at fault; null when it did not fail.</summary>
    public string? PrefabErrorOf(string name) => Assets.ErrorOf(name + PrefabExtension);

    /// <summary>Why the last load of the atlas failed (a damaged file, named); null when it did not fail or is not listed.</summary>
    public string? AtlasErrorOf(string name) => Assets.ErrorOf(name + AtlasExtension);

    /// <summary>Why the last load of the clip failed (a damaged or undecodable file, named); null when it did not fail.</summary>
    public string? AudioErrorOf(string name) => Assets.ErrorOf(name + AudioExtension);

    public void LoadPrefab(string name, Action<ObjectTemplate?, bool> callback) => LoadWithCallback(name + PrefabExtension, "template", name, callback);

    public void LoadAudio(string name, Action<AudioClip?, bool> callback) => LoadWithCallback(name + AudioExtension, "sound", name, callback);

    public void LoadAtlas(string name, Action<SpriteAtlas?, bool> callback) => LoadWithCallback(name + AtlasExtension, "atlas", name, callback);

    public Task LoadPrefabAsync(string name, Action<ObjectTemplate?, bool>? callback) => LoadAwaited(name + PrefabExtension, callback);

    public Task LoadAudioAsync(string name, Action<AudioClip?, bool>? callback) => LoadAwaited(name + AudioExtension, callback);

    public Task LoadAtlasAsync(string name, Action<SpriteAtlas?, bool>? callback) => LoadAwaited(name + AtlasExtension, callback);

    /// <summary>
    /// One sprite out of an atlas. A kept atlas answers before this returns; requests made while the
    /// atlas loads share one load and are answered in the order they came, in the same completion.
    /// </summary>
    public void LoadSprite(string atlasName, string spriteName, Action<Sprite?, bool> callback)
    {
        if (_spriteAtlas.TryGetValue(atlasName, out SpriteAtlas? kept))
        {
            callback(kept.GetSprite(spriteName), true);
            return;
        }

        if (_task.TryGetValue(atlasName, out List<AddressableAtlasTask>? waiting))
        {
            waiting.Add(new AddressableAtlasTask(spriteName, callback));
            return;
        }

        var list = new List<AddressableAtlasTask> { new(spriteName, callback) };
        _task[atlasName] = list;
        LoadWithCallback<SpriteAtlas>(atlasName + AtlasExtension, null, atlasName, (atlas, ok) =>
        {
            if (ok && atlas != null)
            {
                // The list may grow while it is walked: requests made from a callback join this walk.
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].CallBack(atlas.GetSprite(list[i].SpriteName), true);
                }

                _task.Remove(atlasName);
                _spriteAtlas[atlasName] = atlas;
            }
            else
            {
                for (int i = 0; i < list.Count; i++)
                {
                    list[i].CallBack(null, false);
                }

                _task.Remove(atlasName);
                GameLog.Error($"Load sprite {list[0].SpriteName} failed: atlas {atlasName} did not load");
            }
        });
    }

    public void ReleaseAtlas(string atlasName)
    {
        if (_spriteAtlas.Remove(atlasName, out SpriteAtlas? atlas))
        {
            Assets.Release(atlas);
        }
    }

    private async void LoadWithCallback<T>(string address, string? kind, string name, Action<T?, bool> callback) where T : class
    {
        T? asset = null;
        try
        {
            asset = await Assets.LoadAsync<T>(address);
        }
        catch (Exception e)
        {
            GameLog.Error($"Load {kind ?? "asset"} {name} failed: {e.Message}");
            callback(null, false);
            return;
        }

        if (asset != null)
        {
            callback(asset, true);
            return;
        }

        if (kind != null)
        {
            GameLog.Error($"Load {kind} {name} failed");
        }

        callback(null, false);
    }

    private async Task LoadAwaited<T>(string address, Action<T?, bool>? callback) where T : class
    {
        T? asset = await Assets.LoadAsync<T>(address);
        callback?.Invoke(asset, asset != null);
    }
}

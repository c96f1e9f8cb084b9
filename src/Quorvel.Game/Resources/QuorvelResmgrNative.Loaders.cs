using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

public sealed partial class QuorvelResmgrNative
{
    /// <summary>The error text of a load from a group the local state lacks.</summary>
    public const string NotInLocalGroupMessage = "不在本地Group中";

    /// <summary>
    /// Downloads an entry into the cache, adding it to its group when the group does not list it.
    /// The group must exist locally.
    /// </summary>
    public void Download(string group, string path, Action<QuorvelResInfo, Exception?>? onDown, Action<float>? onProgress)
    {
        QuorvelVerInfo info = GetVerInfo(group) ?? throw new InvalidOperationException($"The group {group} is not in the version store; {path} cannot be downloaded.");
        if (!ManifestPath.IsSafeFileName(path))
        {
            throw new ArgumentException($"Refused the path '{path}' of group {group}: it would leave the group's folder.", nameof(path));
        }

        if (!info.listfiles.TryGetValue(path, out QuorvelResInfo? res))
        {
            res = new QuorvelResInfo(group, path, "", 0) { state = QuorvelResState.ResState_UseRemote };
            info.listfiles[path] = res;
            info.groupfilecount++;
        }

        res.Download(onDown, onProgress, true);
    }

    /// <summary>Loads an entry's bytes, downloading it first when no local copy exists.</summary>
    public void LoadAssetByteAsync(string group, string path, string tag, Action<byte[]?, string, string?> onLoad, Action<float>? onProgress)
    {
        if (!CheckGroupExist(group))
        {
            onLoad(null, tag, NotInLocalGroupMessage);
            return;
        }

        if (!ManifestPath.IsSafeFileName(path))
        {
            GameLog.Error($"(Res) Refused the path '{path}' of group {group}: it would leave the group's folder.");
            onLoad(null, tag, $"Refused the path '{path}'.");
            return;
        }

        if (!CheckFileExist(group, path))
        {
            Download(group, path, (_, error) =>
            {
                if (error != null)
                {
                    onLoad(null, tag, error.Message);
                    return;
                }

                GetResInfo(group, path)!.BeginLoadAssetByte(tag, onLoad);
            }, onProgress);
            return;
        }

        GetResInfo(group, path)!.BeginLoadAssetByte(tag, onLoad);
        onProgress?.Invoke(1f);
    }

    /// <summary>
    /// Loads an entry as an asset bundle: its local copy, else the configuration group's local copy
    /// of the same path, else a fresh download.
    /// </summary>
    public void LoadAssetBundleAsync(string group, string path, string tag, Action<AssetBundle?, string> onLoad, Action<float>? onProgress)
    {
        if (!CheckGroupExist(group) || !ManifestPath.IsSafeFileName(path))
        {
            onLoad(null, tag);
            return;
        }

        if (CheckFileExist(group, path))
        {
            GetResInfo(group, path)!.BeginLoadAssetBundle(tag, onLoad);
            return;
        }

        if (CheckFileExist(QuorvelConsts.RES_GROUP_CONFIG, path))
        {
            GetResInfo(QuorvelConsts.RES_GROUP_CONFIG, path)!.BeginLoadAssetBundle(tag, onLoad);
            return;
        }

        Download(group, path, (_, error) =>
        {
            if (error != null)
            {
                onLoad(null, tag);
                return;
            }

            GetResInfo(group, path)!.BeginLoadAssetBundle(tag, onLoad);
        }, onProgress);
    }

    /// <summary>Loads an entry's text, downloading it first when no local copy exists.</summary>
    public void LoadAssetTextAsync(string group, string path, string tag, Action<string?, string> onLoad, Action<float>? onProgress)
    {
        if (!CheckGroupExist(group) || !ManifestPath.IsSafeFileName(path))
        {
            onLoad(null, tag);
            return;
        }

        if (!CheckFileExist(group, path))
        {
            Download(group, path, (_, error) =>
            {
                if (error != null)
                {
                    onLoad(null, tag);
                    return;
                }

                GetResInfo(group, path)!.BeginLoadTextAsset(tag, onLoad);
            }, onProgress);
            return;
        }

        GetResInfo(group, path)!.BeginLoadTextAsset(tag, onLoad);
        onProgress?.Invoke(1f);
    }

    /// <summary>
    /// Loads an entry's audio clip: the local copy when there is one (never with
    /// <paramref name="isReload"/>), otherwise a fresh download first.
    /// </summary>
    public void LoadAssetAudioAsync(string group, string path, string tag, bool isReload, Action<AudioClip?, string, string?> onLoad, Action<float>? onProgress)
    {
        if (!isReload && CheckFileExist(group, path))
        {
            GameLog.Debug($"(Res) Audio {group}/{path} is read from its local copy.");
            GetResInfo(group, path)!.BeginLoadAssetAudio(path, onLoad);
            onProgress?.Invoke(1f);
            return;
        }

        Download(group, path, (_, error) =>
        {
            if (error != null)
            {
                onLoad(null, tag, error.Message);
                return;
            }

            GetResInfo(group, path)!.BeginLoadAssetAudio(path, onLoad);
        }, onProgress);
    }

    /// <summary>Loads an entry's texture, downloading it first when no local copy exists.</summary>
    public void LoadAssetImageAsync(string group, string path, string tag, Action<Texture?, string> onLoad, Action<float>? onProgress)
    {
        if (CheckFileExist(group, path))
        {
            GetResInfo(group, path)!.BeginLoadAssetImage(path, onLoad);
            return;
        }

        Download(group, path, (_, error) =>
        {
            if (error != null)
            {
                onLoad(null, tag);
                return;
            }

            GetResInfo(group, path)!.BeginLoadAssetImage(path, onLoad);
        }, null);
    }
}

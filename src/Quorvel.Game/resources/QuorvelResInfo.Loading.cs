using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Net;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

public sealed partial class QuorvelResInfo
{
    /// <summary>The message of the error raised when an entry in the error state is loaded.</summary>
    public const string CannotLoadMessage = "这个资源不能加载";

    /// <summary>"group/name": the entry's path in the packaged folder, the cache and on the server.</summary>
    public string RelativePath => group + "/" + name;

    /// <summary>
    /// Downloads the entry into the cache. <paramref name="onDown"/> gets the entry and the error, or
    /// null on success. A download whose hash differs from the one the server listed is refused and
    /// removed. With <paramref name="UpdateVerInfo"/> a success is saved to the cache manifests.
    /// </summary>
    public void Download(Action<QuorvelResInfo, Exception?>? onDown, Action<float>? onProgress, bool UpdateVerInfo)
    {
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        pipeline.LoadFromRemote(RelativePath, "", (request, _) => OnDownloaded(pipeline, request, onDown, UpdateVerInfo), onProgress, true);
        needupdate = true;
    }

    private void OnDownloaded(QuorvelResmgrNative pipeline, WebRequest? request, Action<QuorvelResInfo, Exception?>? onDown, bool updateVerInfo)
    {
        Exception? error = null;
        if (request == null)
        {
            error = new Exception("fecth url failure " + RelativePath);
        }
        else if (request.Failed())
        {
            // A failed request is a failure even for an entry whose size is already known.
            error = new Exception($"Download of {request.Url} failed: {request.Error}");
        }
        else
        {
            try
            {
                (long length, string? fileHash) = Received(request);
                if (length > 0 && !string.IsNullOrEmpty(RemoteHash) && fileHash != RemoteHash)
                {
                    string file = Path.Combine(pipeline.cacheurl, group, name);
                    QuorvelFileUtility.SafeDeleteFile(file);
                    GameLog.Error($"(Res) Refused the download of {request.Url}: its SHA-1 {fileHash} differs from the server's {RemoteHash}; the file was removed.");
                    error = new Exception($"Download of {request.Url} refused: its SHA-1 differs from the server's manifest.");
                }
                else
                {
                    size = (int)Math.Min(length, int.MaxValue);
                    if (size > 0)
                    {
                        hash = fileHash!;
                        state = QuorvelResState.ResState_UseDownloaded;
                        needupdate = false;
                    }
                    else
                    {
                        error = new Exception("下载size==0" + request.Url);
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }
        }

        if (updateVerInfo && error == null && pipeline.VerQuorvelLocal != null)
        {
            try
            {
                pipeline.VerQuorvelLocal.SaveGroup(group);
                pipeline.VerQuorvelLocal.Save();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error($"(Res) Saving the cache after downloading {RelativePath} failed: {e.Message}");
            }
        }

        onDown?.Invoke(this, error);
    }

    private static (long Length, string? Hash) Received(WebRequest request)
    {
        if (request.DownloadHandler is DownloadTaskHandler handler)
        {
            return (handler.FinishedLength, handler.FileHash);
        }

        byte[] bytes = request.Bytes() ?? [];
        return (bytes.Length, bytes.Length > 0 ? VersionManifest.HashOf(bytes) : null);
    }

    /// <summary>Queues the read of the entry's packaged or cached copy, chosen by its state.</summary>
    private void BeginLoad(ref string tag, Action<WebRequest?, string> onRead)
    {
        if (string.IsNullOrEmpty(tag))
        {
            tag = RelativePath;
        }

        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        if (((int)state & 1) != 0)
        {
            pipeline.LoadFromStreamingAssets(RelativePath, tag, onRead);
        }
        else if (((int)state & 2) != 0)
        {
            pipeline.LoadFromStreamingAssetsCache(RelativePath, tag, onRead);
        }
        else
        {
            throw new InvalidOperationException(CannotLoadMessage);
        }
    }

    /// <summary>
    /// Delivers an asset bundle made from the entry's local copy. A copy that cannot be read or made
    /// into a bundle gives null and marks the entry for download, so the next load fetches a fresh one.
    /// </summary>
    public void BeginLoadAssetBundle(string tag, Action<AssetBundle?, string> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            byte[]? bytes = null;
            try
            {
                bytes = request == null || request.Failed() ? null : request.Bytes();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error($"(Res) Reading {t} failed: {e.Message}");
            }

            QuorvelResmgrNative.Instance.LoadAssetBundleFromBytes(RelativePath, bytes, t, (bundle, bundleTag) =>
            {
                if (bundle != null)
                {
                    GameLog.Info($"(Res) Success create asset bundle from memory, tag: {bundleTag}");
                }
                else
                {
                    GameLog.Error($"(Res) Failed create asset bundle from memory, tag: {bundleTag}");
                    state = QuorvelResState.ResState_UseRemote;
                }

                onLoad(bundle, bundleTag);
            });
        });
    }

    /// <summary>Delivers the bytes of the entry's local copy; a failed read gives null bytes and its error text.</summary>
    public void BeginLoadAssetByte(string tag, Action<byte[]?, string, string?> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            try
            {
                byte[]? bytes = request?.Bytes();
                if (bytes == null || bytes.Length == 0)
                {
                    GameLog.Error($"(Res) Failed create asset bundle from memory, tag: {t}");
                }

                onLoad(bytes, t, request?.Error);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error($"(Res) Reading {t} failed: {e.Message}");
                onLoad(null, t, e.Message);
            }
        });
    }

    /// <summary>Delivers the text of the entry's local copy; an empty text marks the entry for download.</summary>
    public void BeginLoadTextAsset(string tag, Action<string?, string> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            string? text = request?.Text();
            if (string.IsNullOrEmpty(text))
            {
                state = QuorvelResState.ResState_UseRemote;
            }

            onLoad(text, t);
        });
    }

    /// <summary>Delivers the text of the entry's local copy, only when it is not empty.</summary>
    public void BeginLoadString(string tag, Action<string, string> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            string? text = request?.Text();
            if (!string.IsNullOrEmpty(text))
            {
                onLoad(text, t);
            }
        });
    }

    /// <summary>Delivers the entry's decoded audio clip; any failure gives null and the error text.</summary>
    public void BeginLoadAssetAudio(string tag, Action<AudioClip?, string, string?> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            var handler = request?.DownloadHandler as AudioClipDownloadHandler;
            AudioClip? clip = handler?.Clip;
            if (clip == null)
            {
                string error = request?.Error ?? handler?.DecodeError ?? "no audio clip in the response";
                GameLog.Debug($"(Res) Failed create asset Audio, tag: {t} ({error})");
                onLoad(null, t, error);
                return;
            }

            GameLog.Debug($"(Res) Success create asset Audio, tag: {t}");
            onLoad(clip, t, null);
        });
    }

    /// <summary>Delivers the entry's decoded texture; without one the entry is marked for download.</summary>
    public void BeginLoadAssetImage(string tag, Action<Texture?, string> onLoad)
    {
        BeginLoad(ref tag, (request, t) =>
        {
            Texture? texture = (request?.DownloadHandler as TextureDownloadHandler)?.Texture;
            if (texture == null)
            {
                state = QuorvelResState.ResState_UseRemote;
            }

            onLoad(texture, t);
        });
    }
}

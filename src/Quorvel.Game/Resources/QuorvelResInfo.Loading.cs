using System.Diagnostics.CodeAnalysis;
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

    /// <summary>Folder inside the cache where downloads wait until their hash is checked.</summary>
    public const string StagingFolderName = ".update";

    /// <summary>
    /// Where the server keeps this entry: "objects/" + the hexadecimal SHA-1 the server's manifest
    /// listed (a name that changes whenever the content does, so an edge may keep it for ever), or
    /// "group/name" when no remote check has listed the entry in this run.
    /// </summary>
    public string RemotePath
    {
        get
        {
            if (!string.IsNullOrEmpty(RemoteHash))
            {
                try
                {
                    return ObjectsFolderName + "/" + Convert.ToHexStringLower(Convert.FromBase64String(RemoteHash));
                }
                catch (FormatException)
                {
                    // Not a Base64 digest: fall back to the plain path; the download is still checked.
                }
            }

            return RelativePath;
        }
    }

    /// <summary>The server folder of content-named files.</summary>
    public const string ObjectsFolderName = "objects";

    /// <summary>The staging path of this entry's download, relative to the cache folder.</summary>
    internal string StagingRelativePath => StagingFolderName + "/" + RelativePath;

    /// <summary>
    /// Downloads the entry into the cache. <paramref name="onDown"/> gets the entry and the error, or
    /// null on success. When the server listed the entry's hash in this run, the file is fetched
    /// under its content name into a staging folder, checked, and only then moved over the cached
    /// copy, so a bad download never replaces a good file. With <paramref name="UpdateVerInfo"/> a
    /// success is saved to the cache manifests.
    /// </summary>
    public void Download(Action<QuorvelResInfo, Exception?>? onDown, Action<float>? onProgress, bool UpdateVerInfo)
    {
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        if (!string.IsNullOrEmpty(RemoteHash))
        {
            needupdate = true;
            DownloadStaged(pipeline, onProgress, error =>
            {
                if (error == null)
                {
                    error = ApplyStaged(pipeline);
                }

                if (UpdateVerInfo && error == null)
                {
                    SaveVerInfo(pipeline);
                }

                onDown?.Invoke(this, error);
            });
            return;
        }

        pipeline.LoadFromRemote(RelativePath, "", (request, _) => OnDownloaded(pipeline, request, onDown, UpdateVerInfo), onProgress, true);
        needupdate = true;
    }

    /// <summary>
    /// Brings the server's copy into the staging folder and checks it against <see cref="RemoteHash"/>;
    /// a copy already staged with that hash costs no request. <paramref name="onStaged"/> gets null
    /// when the staged file is good; a bad one is deleted.
    /// </summary>
    internal void DownloadStaged(QuorvelResmgrNative pipeline, Action<float>? onProgress, Action<Exception?> onStaged)
    {
        string expected = RemoteHash ?? throw new InvalidOperationException($"{RelativePath} has no server hash to check a download against.");
        string staged = Path.Combine(pipeline.cacheurl, StagingRelativePath);
        if (File.Exists(staged) && HashOfFile(staged) == expected)
        {
            onProgress?.Invoke(1f);
            onStaged(null);
            return;
        }

        pipeline.Load(pipeline.RemoteUrlOf(RemotePath), StagingRelativePath, "", (request, _) =>
        {
            if (!DownloadFailed(request, out Exception? error))
            {
                (long length, string? fileHash) = Received(request);
                if (length == 0)
                {
                    error = new Exception("下载size==0" + request.Url);
                }
                else if (fileHash != expected)
                {
                    QuorvelFileUtility.SafeDeleteFile(staged);
                    GameLog.Error($"(Res) Refused the download of {request.Url}: its SHA-1 {fileHash} differs from the server's {expected}; the cached copy is kept.");
                    error = new Exception($"Download of {request.Url} refused: its SHA-1 differs from the server's manifest.");
                }
            }

            onStaged(error);
        }, onProgress, true);
    }

    /// <summary>Moves the checked staged file over the cached copy and makes it the one in use; null on success.</summary>
    internal Exception? ApplyStaged(QuorvelResmgrNative pipeline)
    {
        string staged = Path.Combine(pipeline.cacheurl, StagingRelativePath);
        string final = Path.Combine(pipeline.cacheurl, group, name);
        try
        {
            QuorvelFileUtility.CheckFileAndCreateDirWhenNeeded(final);
            long length = new System.IO.FileInfo(staged).Length;
            File.Move(staged, final, overwrite: true);
            size = (int)Math.Min(length, int.MaxValue);
            hash = RemoteHash!;
            state = QuorvelResState.ResState_UseDownloaded;
            needupdate = false;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"(Res) Putting the download of {RelativePath} in place failed: {e.Message}");
            return e;
        }
    }

    private void SaveVerInfo(QuorvelResmgrNative pipeline)
    {
        if (pipeline.VerQuorvelLocal == null)
        {
            return;
        }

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

    /// <summary>
    /// Whether the cached copy's bytes still hash to the entry's listed SHA-1 (true when none is
    /// listed); an unreadable copy does not match. A download was checked when it arrived, but
    /// the disk may have damaged it since.
    /// </summary>
    public bool CachedCopyMatchesHash(QuorvelResmgrNative pipeline)
    {
        if (string.IsNullOrEmpty(hash))
        {
            return true;
        }

        try
        {
            return HashOfFile(Path.Combine(pipeline.cacheurl, group, name)) == hash;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static string HashOfFile(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
        return Convert.ToBase64String(System.Security.Cryptography.SHA1.HashData(file));
    }

    private void OnDownloaded(QuorvelResmgrNative pipeline, WebRequest? request, Action<QuorvelResInfo, Exception?>? onDown, bool updateVerInfo)
    {
        if (!DownloadFailed(request, out Exception? error))
        {
            try
            {
                (long length, string? fileHash) = Received(request);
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
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                error = e;
            }
        }

        if (updateVerInfo && error == null)
        {
            SaveVerInfo(pipeline);
        }

        onDown?.Invoke(this, error);
    }

    /// <summary>
    /// Whether a download got no request or a failed one, with the error to report. A failed request is a
    /// failure even for an entry whose size is already known.
    /// </summary>
    private bool DownloadFailed([NotNullWhen(false)] WebRequest? request, out Exception? error)
    {
        error = request == null ? new Exception("fecth url failure " + RelativePath)
            : request.Failed() ? new Exception($"Download of {request.Url} failed: {request.Error}")
            : null;
        return error != null;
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

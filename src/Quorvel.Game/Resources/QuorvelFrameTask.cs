using Quorvel.Engine.Assets;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>A piece of per-frame work of the pipeline, run after the runners in each frame.</summary>
public abstract class QuorvelFrameTask
{
    /// <summary>Relative path inside the cache folder.</summary>
    public string path = "";

    public string tag = "";

    public abstract QuorvelFrameState Update();
}

/// <summary>Reads a cached file and hands its bytes over, in one frame.</summary>
public sealed class FrameTaskBytes : QuorvelFrameTask
{
    private readonly QuorvelResmgrNative _pipeline;

    internal FrameTaskBytes(QuorvelResmgrNative pipeline) => _pipeline = pipeline;

    public Action<byte[]?, string>? onload;

    public override QuorvelFrameState Update()
    {
        GameLog.Debug("FrameTaskBytes Update: " + path);
        byte[]? bytes = null;
        try
        {
            bytes = _pipeline.LoadFromCacheDirect(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameLog.Error($"FrameTaskBytes could not read {path}: {e.Message}");
        }

        onload?.Invoke(bytes, tag);
        return QuorvelFrameState.Finish;
    }
}

/// <summary>
/// Makes an asset bundle from a cached file (or from bytes a read already delivered) on a worker
/// thread, and hands it over from the pipeline's frame once the engine has finished it on the main
/// thread. A file that cannot be read or a bundle the engine refuses gives null.
/// </summary>
public sealed class QuorvelFrameTaskAssetBundle : QuorvelFrameTask
{
    private readonly QuorvelResmgrNative _pipeline;
    private byte[]? _bytes;
    private bool _started;

    internal QuorvelFrameTaskAssetBundle(QuorvelResmgrNative pipeline, byte[]? bytes = null)
    {
        _pipeline = pipeline;
        _bytes = bytes;
    }

    /// <summary>The engine's creation of the bundle; null before the first update or when nothing could be read.</summary>
    public AssetOperation<AssetBundle>? request;

    public Action<AssetBundle?, string>? onload;

    public override QuorvelFrameState Update()
    {
        if (!_started)
        {
            _started = true;
            if (Start())
            {
                // Reading and handing the bytes to a worker is this frame's expensive step.
                return QuorvelFrameState.Slow;
            }

            onload?.Invoke(null, tag);
            return QuorvelFrameState.Finish;
        }

        if (!request!.IsDone)
        {
            return QuorvelFrameState.Nothing;
        }

        onload?.Invoke(request.Result, tag);
        return QuorvelFrameState.Finish;
    }

    private bool Start()
    {
        try
        {
            byte[]? bytes = _bytes ?? _pipeline.LoadFromCacheDirect(path);
            _bytes = null;
            if (bytes == null || bytes.Length == 0)
            {
                GameLog.Error($"(Res) The asset bundle {path} has no bytes.");
                return false;
            }

            request = AssetBundle.LoadFromMemoryAsync(bytes, path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            // InvalidOperationException: no engine is running to finish the bundle on its main thread.
            GameLog.Error($"(Res) The asset bundle {path} could not be read: {e.Message}");
            return false;
        }
    }
}

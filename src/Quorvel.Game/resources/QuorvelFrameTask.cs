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

namespace Quorvel.Engine.Assets;

/// <summary>One address loaded (or loading) as one kind, shared by every request for it.</summary>
internal sealed class LoadedAsset
{
    private readonly TaskCompletionSource _done = new();
    private Action<LoadedAsset>? _waiters;

    public LoadedAsset(AssetDependency key, CatalogEntry entry)
    {
        Key = key;
        Entry = entry;
    }

    public AssetDependency Key { get; }

    public CatalogEntry Entry { get; }

    public int RefCount { get; set; }

    public bool IsDone { get; private set; }

    public object? Asset { get; private set; }

    public string? Error { get; private set; }

    /// <summary>What a template's load acquired for it; released with it.</summary>
    public LoadedAsset[] Dependencies { get; set; } = Array.Empty<LoadedAsset>();

    /// <summary>Completes (never faults) when the load has finished either way.</summary>
    public Task Done => _done.Task;

    /// <summary>Runs <paramref name="callback"/> on completion (at once when done).</summary>
    public void WhenDone(Action<LoadedAsset> callback)
    {
        if (IsDone)
        {
            callback(this);
        }
        else
        {
            _waiters += callback;
        }
    }

    public void Succeed(object asset)
    {
        Asset = asset;
        Complete();
    }

    public void Fail(string error)
    {
        Error = error;
        Complete();
    }

    private void Complete()
    {
        IsDone = true;
        Action<LoadedAsset>? waiters = _waiters;
        _waiters = null;
        waiters?.Invoke(this);
        _done.TrySetResult();
    }
}

using Quorvel.Engine.Net;

namespace Quorvel.Game.Resources;

/// <summary>One queued request of the pipeline; its URL is its identity.</summary>
public sealed class QuorvelDownTask
{
    public QuorvelDownTask(string url, string path, string tag, bool download, Action<WebRequest?, string>? onload, Action<float>? progress)
    {
        this.url = url;
        this.path = path;
        this.tag = tag;
        this.download = download;
        this.onload = onload;
        onProgress = progress;
        isDone = false;
    }

    /// <summary>Relative path: inside the cache folder for a download, the caller's path otherwise.</summary>
    public string path;

    /// <summary>The caller's tag, passed back with the result.</summary>
    public string tag;

    /// <summary>Full request URL.</summary>
    public string url;

    public Action<WebRequest?, string>? onload;

    public Action<float>? onProgress;

    /// <summary>The body goes through <see cref="DownloadTaskHandler"/> into the cache.</summary>
    public bool download;

    public bool isDone;

    /// <summary>Extra request headers (conditional requests of fixed-name files); none by default.</summary>
    public IReadOnlyDictionary<string, string>? headers;

    /// <summary>The last value given to <see cref="OnProgress"/>.</summary>
    public float progress;

    /// <summary>Puts <paramref name="cb"/> once, at the end of the completion chain.</summary>
    public void AddLoadListener(Action<WebRequest?, string> cb)
    {
        onload -= cb;
        onload += cb;
    }

    /// <summary>Puts <paramref name="cb"/> once, at the end of the progress chain.</summary>
    public void AddProgressListener(Action<float> cb)
    {
        onProgress -= cb;
        onProgress += cb;
    }

    public void OnProgress(float p)
    {
        progress = p;
        onProgress?.Invoke(p);
    }

    public void OnLoad(WebRequest? request)
    {
        isDone = true;
        onload?.Invoke(request, path);
    }
}

using Quorvel.Engine.Net;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// Runs one task: starts its request, picks how the body is received, and restarts an attempt that
/// shows no progress within <see cref="mTimerNum"/> seconds, up to <see cref="mCounterNum"/> attempts.
/// </summary>
public sealed class DownTaskRunner
{
    private readonly string _cacheFolder;

    public DownTaskRunner(QuorvelDownTask task, string cacheFolder)
    {
        this.task = task;
        _cacheFolder = cacheFolder;
        mTimer = mTimerNum;
        mCounter = mCounterNum;
        WebRequest();
    }

    /// <summary>The request of the current attempt.</summary>
    public WebRequest? www;

    public QuorvelDownTask task;

    /// <summary>The receiver of the current attempt; only downloads have one.</summary>
    public DownloadTaskHandler? handler;

    /// <summary>Seconds left before the current attempt counts as stalled.</summary>
    public float mTimer;

    /// <summary>Attempts left.</summary>
    public int mCounter;

    /// <summary>Seconds of frame time an attempt may take to show its first progress.</summary>
    public float mTimerNum = 5.0f;

    /// <summary>Attempts allowed: the first request and two restarts.</summary>
    public int mCounterNum = 3;

    /// <summary>Starts one attempt.</summary>
    public void WebRequest()
    {
        www = new WebRequest(task.url);
        if (task.headers != null)
        {
            foreach (KeyValuePair<string, string> header in task.headers)
            {
                www.SetRequestHeader(header.Key, header.Value);
            }
        }

        if (!task.download && task.url.StartsWith("http", StringComparison.OrdinalIgnoreCase))
        {
            // Manifests and texts compress well; downloads stay byte-exact for their ranges.
            www.SetRequestHeader("Accept-Encoding", ContentDecoding.AcceptCompressed);
        }

        string cachePath = Path.Combine(_cacheFolder, task.path);
        if (task.download)
        {
            handler = new DownloadTaskHandler(cachePath, www);
            www.DownloadHandler = handler;
        }
        else if (IsMedia(task.url))
        {
            www.DownloadHandler = new AudioClipDownloadHandler(task.url);
        }
        else if (IsImage(task.url))
        {
            www.DownloadHandler = new TextureDownloadHandler(task.url);
        }

        www.SendWebRequest();
    }

    public static bool IsMedia(string url) => url.EndsWith(".mp3", StringComparison.Ordinal);

    public static bool IsImage(string url) =>
        url.EndsWith(".png", StringComparison.Ordinal) || url.EndsWith(".jpg", StringComparison.Ordinal);

    /// <summary>Stall watch, once per frame while the request runs; true when the task is given up.</summary>
    public bool Update(float deltaTime)
    {
        if (www == null || HasMoved(www) || mTimer <= 0f)
        {
            return false;
        }

        mTimer -= deltaTime;
        if (mTimer >= 0f)
        {
            return false;
        }

        mCounter--;
        mTimer = mTimerNum;
        Abort();
        if (mCounter >= 1)
        {
            GameLog.Debug($"(Down) {task.url} showed no progress for {mTimerNum} s; attempt {mCounterNum - mCounter + 1} of {mCounterNum}.");
            WebRequest();
            return false;
        }

        return true;
    }

    /// <summary>
    /// Whether this attempt has shown progress. A resumed download reports the bytes already on disk
    /// as progress before any new byte arrives, so for downloads only bytes of this attempt count;
    /// otherwise a server that stalls a resume would hold the task for ever.
    /// </summary>
    private bool HasMoved(WebRequest request) =>
        handler != null ? request.DownloadedBytes > 0 : request.DownloadProgress > 0f;

    /// <summary>Aborts the current attempt; a download's partial file stays for a later resume.</summary>
    public void Abort()
    {
        if (www == null)
        {
            return;
        }

        www.Abort();
        if (handler != null)
        {
            handler.Clean();
            handler = null;
        }
    }

    /// <summary>Deletes the partial download file.</summary>
    public void CleanTemp() => handler?.CleanTemp();
}

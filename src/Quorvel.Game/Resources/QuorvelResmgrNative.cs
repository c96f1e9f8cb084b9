using System.Globalization;
using Quorvel.Engine;
using Quorvel.Engine.Assets;
using Quorvel.Engine.Net;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// The process-wide resource pipeline: a queue of requests (one per URL), at most
/// <see cref="taskMaxCount"/> runners at once, per-frame work items, and the local and remote
/// version state. <see cref="Update"/> is pumped once per frame by the content manager, and every
/// callback comes from inside it: finished requests are reported until
/// <see cref="ResultBudgetMilliseconds"/> of a frame is spent on them, the rest in the next frame.
/// </summary>
public sealed partial class QuorvelResmgrNative
{
    public readonly Queue<QuorvelDownTask> task = new();

    public readonly List<DownTaskRunner> runners = new();

    public readonly List<QuorvelFrameTask> frametask = new();

    public readonly Dictionary<string, QuorvelDownTask> taskList = new(StringComparer.Ordinal);

    /// <summary>The packaged data folder.</summary>
    public string localurl;

    /// <summary>URL template of the content server with one placeholder {0}.</summary>
    public string remoteurl = "";

    /// <summary>The cache folder: "vercache" in the engine's cache folder (the data folder unless the platform has its own).</summary>
    public string cacheurl;

    public int taskMaxCount = 5;

    public bool checkRemote;

    /// <summary>True after an <see cref="Update"/> that found nothing queued and nothing running.</summary>
    public bool taskFinished = true;

    public QuorvelLocalVersion? VerQuorvelLocal;

    public QuorvelRemoteVersion? VerQuorvelRemote;

    public readonly QuorvelTaskState taskState = new();

    /// <summary>Callbacks waiting for the queue to drain.</summary>
    public Action? TaskFinish;

    /// <summary>A pipeline over explicit folders (tests, tools); the game uses <see cref="Instance"/>.</summary>
    public QuorvelResmgrNative(string localUrl, string cacheUrl)
    {
        localurl = localUrl;
        cacheurl = cacheUrl;
        GameLog.DebugLevel = EDebugLevel.Debug;
    }

    // The run's pipeline, kept in its session.
    private sealed class RunPipeline
    {
        public QuorvelResmgrNative? Value;
    }

    /// <summary>
    /// The pipeline over the running engine's content and data folders, created on first use; each
    /// run has its own (<see cref="GameSession"/>), so a second engine never writes into the first one's folders.
    /// </summary>
    public static QuorvelResmgrNative Instance
    {
        get
        {
            RunPipeline run = GameSession.Current.Get<RunPipeline>();
            lock (run)
            {
                return run.Value ??= new QuorvelResmgrNative(
                    QuorvelFileUtility.StreamingAssetsPath,
                    Path.Combine(QuorvelFileUtility.CacheDataPath, VersionManifest.CacheFolderName));
            }
        }
    }

    /// <summary>The pipeline of the running engine when it has been created; null otherwise (nothing is created).</summary>
    public static QuorvelResmgrNative? InstanceIfCreated => GameSession.Current.GetIfMade<RunPipeline>()?.Value;

    public int taskCount => task.Count;

    public int runnerCount => runners.Count;

    public void SetCacheUrl(string url) => cacheurl = url;

    /// <summary>Queues one request; a URL already queued or running only gets the new callbacks.</summary>
    public void Load(string url, string path, string tag, Action<WebRequest?, string> onLoad, Action<float>? onProgress, bool remote) =>
        Load(url, path, tag, onLoad, onProgress, remote, null);

    private void Load(string url, string path, string tag, Action<WebRequest?, string> onLoad, Action<float>? onProgress, bool remote, IReadOnlyDictionary<string, string>? headers)
    {
        if (taskList.TryGetValue(url, out QuorvelDownTask? existing))
        {
            existing.onload = onLoad;
            existing.onProgress = onProgress;
            return;
        }

        var newTask = new QuorvelDownTask(url, path, tag, remote, onLoad, onProgress) { headers = headers };
        taskList[url] = newTask;
        task.Enqueue(newTask);
        taskState.taskcount++;
    }

    public void LoadFromStreamingAssets(string path, string tag, Action<WebRequest?, string> onLoad) =>
        Load(localurl + "/" + path, path, tag, onLoad, null, false);

    public void LoadFromStreamingAssetsCache(string path, string tag, Action<WebRequest?, string> onLoad) =>
        Load("file://" + cacheurl + "/" + path, path, tag, onLoad, null, false);

    public void LoadFromRemote(string path, string tag, Action<WebRequest?, string> onLoad, Action<float>? onProgress, bool download) =>
        Load(RemoteUrlOf(path), path, tag, onLoad, onProgress, download);

    /// <summary>
    /// Reads a fixed-name file of the server (index, manifest) with the validators of the copy kept
    /// in <see cref="RemoteCopies"/>; the callback gets the file's bytes (the kept copy on a 304),
    /// or null with the failed request.
    /// </summary>
    public void LoadFixedFromRemote(string path, string tag, Action<WebRequest?, byte[]?, string> onLoad)
    {
        string url = RemoteUrlOf(path);
        ValidatorCache copies = RemoteCopies;
        Load(url, path, tag, (request, t) => onLoad(request, request == null ? null : copies.Resolve(request), t), null, false, copies.ConditionalHeaders(url));
    }

    /// <summary>The server's fixed-name files as last received, with their validators: "remote" in the cache folder.</summary>
    public ValidatorCache RemoteCopies => _remoteCopies is { } c && c.Folder == Path.Combine(cacheurl, RemoteCopiesFolderName)
        ? c
        : _remoteCopies = new ValidatorCache(Path.Combine(cacheurl, RemoteCopiesFolderName));

    private ValidatorCache? _remoteCopies;

    /// <summary>Folder in the cache that keeps the server's index and manifests for conditional requests.</summary>
    public const string RemoteCopiesFolderName = "remote";

    /// <summary>The server address of <paramref name="path"/>: <see cref="remoteurl"/> with {0} = the path, "//" made "/".</summary>
    public string RemoteUrlOf(string path) =>
        remoteurl.Replace("{0}", path.Replace("//", "/", StringComparison.Ordinal), StringComparison.Ordinal);

    /// <summary>Reads a cached file synchronously.</summary>
    public byte[] LoadFromCacheDirect(string path) => File.ReadAllBytes(Path.Combine(cacheurl, path));

    /// <summary>Writes a file into the cache, creating its folder.</summary>
    public void SaveToCache(string path, byte[] data)
    {
        string full = Path.Combine(cacheurl, path);
        QuorvelFileUtility.CheckFileAndCreateDirWhenNeeded(full);
        AtomicFile.WriteAllBytes(full, data);
    }

    /// <summary>Makes an asset bundle from a cached file over the coming frames; null to <paramref name="onLoad"/> when it cannot be made.</summary>
    public void LoadAssetBundleFromCache(string path, string tag, Action<AssetBundle?, string> onLoad)
    {
        frametask.Add(new QuorvelFrameTaskAssetBundle(this) { path = path, tag = tag, onload = onLoad });
        taskState.taskcount++;
    }

    /// <summary>Makes an asset bundle from bytes a read delivered, through the same frame work as a cached file.</summary>
    internal void LoadAssetBundleFromBytes(string name, byte[]? bytes, string tag, Action<AssetBundle?, string> onLoad)
    {
        frametask.Add(new QuorvelFrameTaskAssetBundle(this, bytes ?? []) { path = name, tag = tag, onload = onLoad });
        taskState.taskcount++;
    }

    public void LoadBytesFromCache(string path, string tag, Action<byte[]?, string> onLoad)
    {
        frametask.Add(new FrameTaskBytes(this) { path = path, tag = tag, onload = onLoad });
        taskState.taskcount++;
    }

    /// <summary>Calls <paramref name="finish"/> once nothing is queued or running.</summary>
    public void WaitForTaskFinish(Action finish) => TaskFinish += finish;

    /// <summary>Resets the counters to the work still queued or running.</summary>
    public void ClearTaskState() => taskState.Clear(taskList.Count - runners.Count, runners.Count);

    /// <summary>
    /// Cancels queued work and running downloads (whose partial files stay for a later resume).
    /// Reads already running go on; nothing cancelled is called back.
    /// </summary>
    public void ClearTask(object? exclude = null)
    {
        foreach (QuorvelDownTask queued in task)
        {
            taskList.Remove(queued.url);
        }

        task.Clear();
        for (int i = runners.Count - 1; i >= 0; i--)
        {
            DownTaskRunner runner = runners[i];
            if (runner.task.download)
            {
                taskList.Remove(runner.task.url);
                runner.Abort();
                runners.RemoveAt(i);
            }
        }
    }

    /// <summary>The stored progress of the task for <paramref name="file"/>, or 0.</summary>
    public float GetProgress(string file) => taskList.TryGetValue(file, out QuorvelDownTask? t) ? t.progress : 0f;

    /// <summary>One frame of the pipeline with the running engine's frame time.</summary>
    public void Update() => Update(GameEngine.CurrentOrNull?.Time.DeltaTime ?? 0f);

    /// <summary>
    /// Time a frame spends on reporting finished requests before it leaves the rest to the next:
    /// the heavy callbacks (deciphering a table, decoding a clip) stay spread over frames, while a
    /// batch of quick ones no longer costs a frame each (the start's tables did, 16 frames of them).
    /// </summary>
    public const double ResultBudgetMilliseconds = 4;

    /// <summary>One frame of the pipeline: start runners, report finished results within the budget, start runners for the freed slots, run frame tasks.</summary>
    public void Update(float deltaTime)
    {
        taskFinished = false;
        StartRunners();
        UpdateRunners(deltaTime);
        // Slots freed by this frame's results start their next request now, not a frame later.
        StartRunners();
        UpdateFrameTasks();

        if (task.Count == 0 && runners.Count == 0)
        {
            taskFinished = true;
            Action? finish = TaskFinish;
            if (finish != null)
            {
                TaskFinish = null;
                finish();
            }
        }
    }

    private void StartRunners()
    {
        int free = taskMaxCount - runners.Count;
        for (int n = Math.Min(free, task.Count); n > 0; n--)
        {
            runners.Add(new DownTaskRunner(task.Dequeue(), cacheurl));
        }
    }

    private void UpdateRunners(float deltaTime)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        for (int i = 0; i < runners.Count;)
        {
            DownTaskRunner runner = runners[i];
            QuorvelDownTask t = runner.task;
            WebRequest? www = runner.www;
            if (www != null && www.IsDone)
            {
                if (www.Failed())
                {
                    // Servers word the reason differently (nginx: "416 Requested Range Not
                    // Satisfiable"), so the status code counts too; a partial file that no range
                    // can continue would otherwise be asked for again and again.
                    if (www.ResponseCode == 416 || (www.Error != null && www.Error.Contains("HTTP/1.1 416 Range", StringComparison.Ordinal)))
                    {
                        runner.CleanTemp();
                    }

                    runner.Abort();
                    taskList.Remove(t.url);
                    taskState.downloadcount++;
                    t.onProgress?.Invoke(0f);
                }
                else
                {
                    taskList.Remove(t.url);
                    taskState.downloadcount++;
                    t.onProgress?.Invoke(www.DownloadProgress);
                }

                t.onload!(www, t.tag);
                if (t.download)
                {
                    GameLog.Debug($"(Down) finished {www.Url} progress {www.DownloadProgress.ToString(CultureInfo.InvariantCulture)}");
                }

                runners.RemoveAt(i);
                if (System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds >= ResultBudgetMilliseconds)
                {
                    return;
                }

                continue;
            }

            if (t.onProgress != null)
            {
                float p = www?.DownloadProgress ?? 0f;
                t.onProgress(p);
                if (t.download)
                {
                    GameLog.Debug($"(Down) {t.path} progress {p.ToString(CultureInfo.InvariantCulture)}");
                }
            }

            if (runner.Update(deltaTime))
            {
                taskList.Remove(t.url);
                taskState.downloadcount++;
                t.onProgress?.Invoke(runner.www?.DownloadProgress ?? 0f);
                t.onload!(runner.www, t.tag);
                if (t.download)
                {
                    GameLog.Debug($"(Down) gave up {t.path} after {runner.mCounterNum} attempts, progress {(runner.www?.DownloadProgress ?? 0f).ToString(CultureInfo.InvariantCulture)}");
                }

                runners.RemoveAt(i);
                continue;
            }

            i++;
        }
    }

    private void UpdateFrameTasks()
    {
        for (int i = 0; i < frametask.Count; i++)
        {
            QuorvelFrameState state = frametask[i].Update();
            if (state == QuorvelFrameState.Slow)
            {
                return;
            }

            if (state == QuorvelFrameState.Finish)
            {
                frametask.RemoveAt(i);
                taskState.downloadcount++;
                return;
            }
        }
    }

    public override string ToString() =>
        $"[QuorvelResmgrNative loading status] running:{runners.Count} - task:{task.Count + runners.Count} - frametask:{frametask.Count}";
}

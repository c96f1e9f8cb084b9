using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Quorvel.Engine.Net;
using Quorvel.Engine.Timing;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Resources;

/// <summary>
/// The game's front of the resource pipeline: brings it up for the configuration group and
/// "resources", deciphers every configuration file into memory for the table parser, fetches small
/// texts by URL, and pumps the pipeline once per frame (every pipeline callback comes from there).
/// </summary>
public sealed partial class QuorvelResourceManager : QuorvelMonoSingleton<QuorvelResourceManager>, ITableTextSource
{
    /// <summary>At most this many requests run at once; five keeps start-up reads parallel without flooding the disk.</summary>
    public const int MaxConcurrentRequests = 5;

    /// <summary>Largest text taken by <see cref="urlDownload"/>; the texts it fetches are lists of a few kilobytes.</summary>
    public const long MaxTextBytes = 16L << 20;

    /// <summary>Deciphered texts keyed by hashed relative path ("Tables/" + 32 hex digits for a table).</summary>
    public readonly Dictionary<string, string> loadedTexts = new(StringComparer.Ordinal);

    private string? _remoteUrl;

    /// <summary>
    /// URL template of the content server with one placeholder {0} for a relative path; by default the
    /// content CDN's base URL followed by "vantler/{0}", empty when no CDN is configured. Setting
    /// null goes back to that default.
    /// </summary>
    [AllowNull]
    public string remoteUrl
    {
        get => _remoteUrl ??= DefaultRemoteUrl();
        set => _remoteUrl = value;
    }

    /// <summary>The two groups of the game, configuration first.</summary>
    public static List<string> Groups => [QuorvelConsts.RES_GROUP_CONFIG, QuorvelConsts.RES_GROUP_RES];

    public override void Init()
    {
        _ = QuorvelResmgrNative.Instance;
        base.Init();
    }

    /// <summary>Starts the pipeline with remote checking off; <paramref name="finish"/> runs once the local state is merged.</summary>
    public void BeginInit(Action? finish)
    {
        QuorvelResmgrNative.Instance.BeginInit(remoteUrl, _ => finish?.Invoke(), Groups, false, MaxConcurrentRequests);
    }

    /// <summary>
    /// Whether the start checks the content server for changed groups: a CDN address is set and
    /// "Content:CheckRemote" is not turned off. Without an address no request is ever made.
    /// </summary>
    public bool RemoteChecksEnabled => remoteUrl.Length > 0 && GameSettings.GetBool(GameSettings.CheckRemote);

    /// <summary>Raised when a group's background update has finished, whether or not all of it arrived.</summary>
    public event Action<GroupUpdateResult>? GroupUpdated;

    private int _updatesRunning;

    /// <summary>Whether a remote check ran in this process and every background update it started has finished.</summary>
    public bool RemoteCheckFinished { get; private set; }

    /// <summary>Compares with the server, then brings the changed files of both groups in (see <see cref="BackgroudUpdate"/>).</summary>
    public void InitRemote(Action? finish)
    {
        QuorvelResmgrNative.Instance.InitRemote(error =>
        {
            if (error != null)
            {
                GameLog.Warn("(Update) The content server could not be checked: " + error.Message);
            }

            finish?.Invoke();
            BackgroudUpdate();
        }, Groups);
    }

    /// <summary>
    /// Downloads, in the background, every file of the two groups that the last remote check
    /// marked as changed. The configuration group is put in place only as a whole; its new texts
    /// replace the loaded ones at once, so a table read from then on (a mod's sound list when the
    /// mod opens) is the new one, while tables already read keep their contents until the next
    /// start. Changed sounds of "resources" are used the next time their mod is prepared.
    /// </summary>
    public void BackgroudUpdate()
    {
        QuorvelResmgrNative pipeline = QuorvelResmgrNative.Instance;
        foreach (QuorvelResInfo info in pipeline.GetNeedDownloadRes([QuorvelConsts.RES_GROUP_CONFIG]))
        {
            GameLog.Debug("Backgroud Update File Is " + info.FileName);
        }

        RemoteCheckFinished = false;
        _updatesRunning += 2;
        new GroupUpdate(pipeline, QuorvelConsts.RES_GROUP_CONFIG, wholeGroup: true).Start(result =>
        {
            foreach (QuorvelResInfo entry in result.Applied)
            {
                byte[]? bytes = QuorvelFileUtility.LoadFile(Path.Combine(pipeline.cacheurl, entry.RelativePath), true);
                StoreDeciphered(entry.name, bytes, null);
            }

            Finished(result);
        });
        new GroupUpdate(pipeline, QuorvelConsts.RES_GROUP_RES, wholeGroup: false).Start(Finished);
    }

    private void Finished(GroupUpdateResult result)
    {
        RemoteCheckFinished = --_updatesRunning == 0;
        GroupUpdated?.Invoke(result);
    }

    /// <summary>Runs <paramref name="finish"/> once the pipeline's queue and running requests are empty.</summary>
    public void WaitforFinish(Action finish) => QuorvelResmgrNative.Instance.WaitForTaskFinish(finish);

    /// <summary>Configuration files whose bytes did not match their manifest's hash in this run (relative paths).</summary>
    public IReadOnlyCollection<string> DamagedFiles => _damaged;

    private readonly List<string> _damaged = new();

    /// <summary>
    /// Whether a file's bytes are the ones its manifest lists (SHA-1): a flipped byte in a table
    /// would otherwise reach the player as a garbled text with no word anywhere. A mismatch is
    /// logged by name and the file is not used.
    /// </summary>
    private bool MatchesManifest(QuorvelResInfo entry, byte[] bytes)
    {
        if (string.IsNullOrEmpty(entry.hash))
        {
            return true;
        }

        string actual = VersionManifest.HashOf(bytes);
        if (actual == entry.hash)
        {
            return true;
        }

        lock (_damaged)
        {
            _damaged.Add(entry.RelativePath);
        }

        GameLog.Error($"The configuration file {entry.RelativePath} ({entry.name}) is damaged: its SHA-1 is {actual}, its manifest lists {entry.hash}. It is skipped; the installation needs repair.");
        return false;
    }

    /// <summary>
    /// Loads and deciphers every file of the configuration group into <see cref="loadedTexts"/>, then
    /// calls <paramref name="finish"/>. It always finishes: a file that cannot be read or deciphered
    /// is logged by name and skipped.
    /// </summary>
    public void LoadAllConfig(Action? finish)
    {
        QuorvelVerInfo? info = QuorvelResmgrNative.Instance.GetVerInfo(QuorvelConsts.RES_GROUP_CONFIG);
        if (info == null)
        {
            GameLog.Warn($"The configuration group {QuorvelConsts.RES_GROUP_CONFIG} is not in the version store; no table is loaded.");
            finish?.Invoke();
            return;
        }

        int pending = 0;
        bool finished = false;
        void Done()
        {
            if (--pending <= 0 && !finished)
            {
                finished = true;
                finish?.Invoke();
            }
        }

        foreach ((string key, QuorvelResInfo entry) in info.listfiles)
        {
            pending++;
            try
            {
                entry.BeginLoadAssetByte(key, (bytes, tag, error) =>
                {
                    try
                    {
                        if (bytes != null && !MatchesManifest(entry, bytes))
                        {
                            return;
                        }

                        StoreDeciphered(tag, bytes, error);
                    }
                    finally
                    {
                        Done();
                    }
                });
            }
            catch (InvalidOperationException e)
            {
                pending--;
                GameLog.Error($"The configuration file {key} cannot be loaded ({e.Message}); it is skipped.");
            }
        }

        if (pending == 0 && !finished)
        {
            finished = true;
            finish?.Invoke();
        }
    }

    private void StoreDeciphered(string key, byte[]? bytes, string? error)
    {
        if (bytes == null || bytes.Length == 0)
        {
            GameLog.Error($"The configuration file {key} could not be read{(string.IsNullOrEmpty(error) ? "" : ": " + error)}; it is skipped.");
            return;
        }

        try
        {
            loadedTexts[key] = Encoding.UTF8.GetString(Encryption.Decrypt(bytes, QuorvelConsts.EncryptionKey));
        }
        catch (CryptographicException e)
        {
            GameLog.Error($"The configuration file {key} could not be deciphered ({e.Message}); it is skipped.");
        }
    }

    /// <summary>The deciphered text of <paramref name="file"/> (".txt" implied), or null when it was never loaded.</summary>
    public string? LoadText(string file)
    {
        if (!file.EndsWith(".txt", StringComparison.Ordinal))
        {
            file += ".txt";
        }

        return loadedTexts.GetValueOrDefault(HashedPath.ForText(file));
    }

    /// <summary>
    /// Loads a text of the "resources" group (downloading it when no local copy exists), deciphers
    /// and caches it. <paramref name="file"/> is hashed as given: no ".txt" is added.
    /// </summary>
    public void LoadText(string file, Action<string?, string?>? onload, Action<float>? onProgress)
    {
        string key = HashedPath.ForText(file);
        if (loadedTexts.TryGetValue(key, out string? cached))
        {
            onload?.Invoke(cached, null);
            onProgress?.Invoke(1f);
            return;
        }

        QuorvelResmgrNative.Instance.LoadAssetByteAsync(QuorvelConsts.RES_GROUP_RES, key, "", (bytes, _, error) =>
        {
            if (bytes is { Length: > 0 } && !loadedTexts.ContainsKey(key))
            {
                string? text = null;
                try
                {
                    text = Encoding.UTF8.GetString(Encryption.Decrypt(bytes, QuorvelConsts.EncryptionKey));
                    loadedTexts[key] = text;
                }
                catch (CryptographicException e)
                {
                    GameLog.Error($"The text {file} ({key}) could not be deciphered: {e.Message}");
                    error ??= e.Message;
                }

                onload?.Invoke(text, error);
                return;
            }

            onload?.Invoke(null, error);
        }, onProgress);
    }

    /// <summary>
    /// Fetches a text by plain GET within <paramref name="timeout"/> seconds (0: the request limits
    /// alone bound it); <paramref name="onload"/> gets null on any error, which is logged.
    /// </summary>
    public void urlDownload(string url, Action<string?>? onload, int timeout)
    {
        StartRoutine(DownloadText(url, onload, timeout));
    }

    private static IEnumerator DownloadText(string url, Action<string?>? onload, int timeout)
    {
        using var request = new WebRequest(url) { Timeout = timeout, ExpectedLength = MaxTextBytes };
        request.SendWebRequest();
        yield return Wait.For(request);
        if (!string.IsNullOrEmpty(request.Error))
        {
            GameLog.Warn($"GET {url} failed: {request.Error}");
        }

        onload?.Invoke(string.IsNullOrEmpty(request.Error) ? request.Text() : null);
    }

    protected override void OnUpdate() => QuorvelResmgrNative.Instance.Update();

    private static string DefaultRemoteUrl()
    {
        string cdn = GameSettings.Get(GameSettings.CdnBaseUrl).Trim();
        return cdn.Length == 0 ? "" : cdn.TrimEnd('/') + "/vantler/{0}";
    }
}

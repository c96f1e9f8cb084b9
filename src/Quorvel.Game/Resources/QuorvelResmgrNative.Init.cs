/*
 * Brings up the version state and answers queries about it. BeginInit fills the local state first
 * and goes on to InitRemote only when the remote check is on; InitRemote reads the server's state,
 * applies the differences to the local one and saves that. The lookups below read VerQuorvelLocal,
 * so they give null or false until it is set and lists the group.
 */
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

public sealed partial class QuorvelResmgrNative
{
    /// <summary>
    /// Builds the local version state and, when <paramref name="checkRemote"/> is on, compares it with
    /// the server. <paramref name="onInit"/> receives the remote check's error, or null.
    /// </summary>
    public void BeginInit(string remoteURL, Action<Exception?> onInit, List<string> groups, bool checkRemote, int taskMaxCount)
    {
        remoteurl = remoteURL;
        this.taskMaxCount = taskMaxCount;
        this.checkRemote = checkRemote;
        var local = new QuorvelLocalVersion(this);
        VerQuorvelLocal = local;
        local.BeginInit(() =>
        {
            GameLog.Debug("(ver)onInitLocal");
            // Reads the field, not the parameter, so the value at the time the local state is
            // ready decides.
            if (!this.checkRemote)
            {
                onInit(null);
                return;
            }

            InitRemote(onInit, groups);
        }, groups);
    }

    /// <summary>Compares the current local state with the server's and saves the result.</summary>
    public void InitRemote(Action<Exception?> onInit, List<string> groups)
    {
        GameLog.Debug("(ver)initRemote");
        var remote = new QuorvelRemoteVersion(this);
        VerQuorvelRemote = remote;
        remote.BeginInit(error =>
        {
            // Returning before Apply and Save leaves the local state and its stored manifests
            // untouched by this check.
            if (error != null)
            {
                onInit(error);
                return;
            }

            // Covers a call without an earlier BeginInit; the new local state has not been through
            // its own BeginInit.
            QuorvelLocalVersion local = VerQuorvelLocal ??= new QuorvelLocalVersion(this);
            VersionComparison.Apply(local, remote, groups);
            try
            {
                local.Save(groups);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                GameLog.Error($"(ver)Saving the cache after the remote check failed: {e.Message}");
                onInit(e);
                return;
            }

            // Outside the try, so an IOException thrown by the callback is not taken for a failed
            // save and reported through a second call.
            onInit(null);
        }, groups);
    }

    public QuorvelVerInfo? GetVerInfo(string group) =>
        VerQuorvelLocal != null && VerQuorvelLocal.groups.TryGetValue(group, out QuorvelVerInfo? info) ? info : null;

    public QuorvelResInfo? GetResInfo(string group, string path) =>
        GetVerInfo(group) is { } info && info.listfiles.TryGetValue(path, out QuorvelResInfo? res) ? res : null;

    public bool CheckGroupExist(string group) => GetVerInfo(group) != null;

    /// <summary>
    /// True for an entry in state ResState_UseRemote too, where CheckFileExist gives false.
    /// </summary>
    public bool CheckResInfoExist(string group, string path) => GetResInfo(group, path) != null;

    /// <summary>The entry exists and has a local copy (packaged or downloaded).</summary>
    public bool CheckFileExist(string group, string path) =>
        GetResInfo(group, path) is { } res && res.state != QuorvelResState.ResState_UseRemote;

    /// <summary>
    /// Asks the disk, not the version state; a refused path gives false before any file access.
    /// </summary>
    public bool CheckFileExistCache(string group, string path) =>
        ManifestPath.IsSafeFileName(path) && File.Exists(Path.Combine(cacheurl, group, path));

    /// <summary>Entries that need an update, group by group in table order, never "Thumbs.db".</summary>
    public List<QuorvelResInfo> GetNeedDownloadRes(IEnumerable<string> groups)
    {
        var result = new List<QuorvelResInfo>();
        foreach (string group in groups)
        {
            QuorvelVerInfo? info = GetVerInfo(group);
            if (info == null)
            {
                GameLog.Warn($"(ver)The group {group} is not in the version store.");
                continue;
            }

            foreach (QuorvelResInfo res in info.listfiles.Values)
            {
                // The flag alone decides, whatever the state; FileName is the last component, so
                // "a/Thumbs.db" is left out as well.
                if (res.needupdate && res.FileName != "Thumbs.db" && res.FileName != "thumbs.db")
                {
                    result.Add(res);
                }
            }
        }

        return result;
    }
}

using System.Globalization;
using System.Text;
using Quorvel.Engine.Net;
using Quorvel.Engine.Platform;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>
/// The local state of every group: built from the packaged index and group manifests, merged with
/// the cache in the "vercache" folder, and written back there whenever it changes.
/// </summary>
public sealed class QuorvelLocalVersion
{
    private readonly QuorvelResmgrNative _pipeline;
    private int _pending;
    private Action? _onInit;
    private bool _initDone;

    public QuorvelLocalVersion(QuorvelResmgrNative pipeline) => _pipeline = pipeline;

    /// <summary>Global version: from the packaged index, or the server's after a remote check.</summary>
    public int ver;

    /// <summary>The group list given to <see cref="BeginInit"/>.</summary>
    public List<string> mGroups = new();

    /// <summary>Records of the groups named by the packaged index, plus those a remote check added.</summary>
    public readonly Dictionary<string, QuorvelVerInfo> groups = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads the packaged index and the requested groups' manifests through the pipeline, merges the
    /// cache, then calls <paramref name="onInit"/>. It always calls back: a missing, empty or broken
    /// packaged index, or none of the groups in it, leaves the state with what could be read.
    /// </summary>
    public void BeginInit(Action onInit, IEnumerable<string> groups)
    {
        mGroups = groups.ToList();
        _onInit = onInit;
        _initDone = false;
        _pipeline.LoadFromStreamingAssets(QuorvelConsts.FILE_VERSION, "", OnIndexLoaded);
    }

    private void OnIndexLoaded(WebRequest? request, string tag)
    {
        if (request == null || !string.IsNullOrEmpty(request.Error))
        {
            GameLog.Warn($"(ver)The packaged index {QuorvelConsts.FILE_VERSION} could not be read: {request?.Error ?? "no request"}");
            FinishInit();
            return;
        }

        InitGroups(VersionManifest.StripBom(request.Text() ?? ""));
        foreach (string group in mGroups)
        {
            if (groups.ContainsKey(group))
            {
                _pending++;
                _pipeline.LoadFromStreamingAssets(VersionManifest.GroupManifestName(group), group, OnGroupLoaded);
            }
            else
            {
                GameLog.Warn($"(ver)The packaged index does not name the group {group}.");
            }
        }

        if (_pending == 0)
        {
            FinishInit();
        }
    }

    private void OnGroupLoaded(WebRequest? request, string group)
    {
        try
        {
            if (request == null || !string.IsNullOrEmpty(request.Error))
            {
                GameLog.Warn($"(ver)The packaged manifest of {group} could not be read: {request?.Error ?? "no request"}");
                return;
            }

            byte[] bytes = request.Bytes() ?? [];
            string txt = bytes.Length > 0 ? VersionManifest.Decode(bytes) : "";
            if (groups.TryGetValue(group, out QuorvelVerInfo? record) && VersionManifest.HashOf(bytes) != record.grouphash)
            {
                GameLog.Debug("(Ver)hash 不匹配:" + group);
            }

            InitGroupOne(txt, group);
        }
        finally
        {
            if (--_pending == 0)
            {
                GameLog.Debug("(ver)InitEmbedVer LoadFinish.");
                FinishInit();
            }
        }
    }

    private void FinishInit()
    {
        if (_initDone)
        {
            return;
        }

        _initDone = true;
        try
        {
            Directory.CreateDirectory(_pipeline.cacheurl);
            MergeLocalVer(_pipeline.cacheurl, Path.Combine(_pipeline.cacheurl, VersionManifest.CacheIndexName), mGroups);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"(ver)The cache in {_pipeline.cacheurl} could not be written: {e.Message}");
        }

        _onInit?.Invoke();
    }

    /// <summary>Reads the packaged index text: the header sets <see cref="ver"/>, each group line a record.</summary>
    public void InitGroups(string txt)
    {
        List<ManifestGroup> read = VersionManifest.ReadIndex(txt, ref ver,
            name => GameLog.Error($"(ver)Refused the group name '{name}' of the packaged index: it is not a plain folder name."),
            e => GameLog.Error($"(ver)Skipped a line of the packaged index {QuorvelConsts.FILE_VERSION}: {e.Message}"));
        foreach (ManifestGroup g in read)
        {
            groups[g.Group] = new QuorvelVerInfo(g.Group, g.Hash, g.FileCount);
        }
    }

    /// <summary>Reads one packaged group manifest into its record (created when the index lacked it).</summary>
    public void InitGroupOne(string txt, string group)
    {
        if (!groups.TryGetValue(group, out QuorvelVerInfo? record))
        {
            record = new QuorvelVerInfo(group, "", 0);
            groups[group] = record;
        }

        string manifest = VersionManifest.GroupManifestName(group);
        foreach (ReadOnlySpan<char> line in VersionManifest.Lines(txt))
        {
            try
            {
                if (VersionManifest.IsHeader(line))
                {
                    (int listVer, int count) = VersionManifest.ParseGroupHeader(line.ToString());
                    record.listverid = listVer;
                    if (listVer != ver)
                    {
                        GameLog.Debug($"(ver)Version mismatch in {group}: the list has {listVer}, the index {ver}.");
                    }

                    if (count != record.groupfilecount)
                    {
                        GameLog.Debug($"(ver)File count mismatch in {group}: the list says {count}, the index {record.groupfilecount}.");
                    }

                    continue;
                }

                ManifestFile file = VersionManifest.ParseFileLine(line);
                if (!ManifestPath.IsSafeFileName(file.Name))
                {
                    GameLog.Error($"(ver)Refused the file name '{file.Name}' in {manifest}: it would leave the group's folder.");
                    continue;
                }

                record.listfiles[file.Name] = new QuorvelResInfo(group, file.Name, file.Hash, file.Size);
            }
            catch (FormatException e)
            {
                GameLog.Error($"(ver)Skipped a line of {manifest}: {e.Message}");
            }
        }
    }

    /// <summary>Merges the cache into the packaged state, rewriting the cache when it is stale or unreadable.</summary>
    public void MergeLocalVer(string path, string filename, IReadOnlyList<string> groups)
    {
        if (File.Exists(filename))
        {
            try
            {
                if (ReadLocalVer(path, filename, groups))
                {
                    return;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                GameLog.Error("ReadLocalVer---------------------Error" + e.Message);
            }
        }

        SaveLocalVer(path, filename, groups);
    }

    /// <summary>
    /// Reads the cache index and lets each readable cached group replace its packaged record, adding
    /// the packaged files the cache lacks. False when the cache must be rewritten. Throws
    /// <see cref="FormatException"/> for a group line of fewer than three fields.
    /// </summary>
    public bool ReadLocalVer(string path, string filename, IReadOnlyList<string> groups)
    {
        string[] lines = VersionManifest.SplitLines(VersionManifest.StripBom(File.ReadAllText(filename, Encoding.UTF8)));
        foreach (string line in lines)
        {
            if (VersionManifest.IsHeader(line))
            {
                int stored = VersionManifest.ParseIndexHeader(line);
                if (stored < ver)
                {
                    GameLog.Debug($"(ver)The stored version {stored} is older than the packaged {ver}; the packaged one is used.");
                }
                else if (stored > ver)
                {
                    GameLog.Debug($"(ver)The stored version {stored} is newer than the packaged {ver} and overrides it.");
                }

                continue;
            }

            ManifestGroup g = VersionManifest.ParseGroupLine(line);
            if (!ManifestPath.IsSafeGroupName(g.Group))
            {
                GameLog.Error($"(ver)Refused the group name '{g.Group}' of the cache index: it is not a plain folder name.");
                continue;
            }

            var cached = new QuorvelVerInfo(g.Group, g.Hash, g.FileCount);
            if (!cached.ReadLocal(Path.Combine(path, VersionManifest.GroupManifestName(g.Group))) ||
                !this.groups.TryGetValue(g.Group, out QuorvelVerInfo? packaged))
            {
                GameLog.Debug($"(ver)The cached group {g.Group} could not be read.");
                continue;
            }

            int copied = 0;
            foreach (QuorvelResInfo info in packaged.listfiles.Values)
            {
                if (cached.listfiles.TryAdd(info.name, info))
                {
                    cached.groupfilecount++;
                    copied++;
                }
                else if (IsStalePackagedEntry(cached.listfiles[info.name], info))
                {
                    // The cache read this file from the package and wants nothing newer, but the
                    // package now holds another copy (the game was rebuilt or updated without a new
                    // list): the cache's hash would call the package's own file damaged.
                    GameLog.Debug($"(ver)The packaged {info.name} of {g.Group} changed since the cache was written; the packaged entry is used.");
                    cached.listfiles[info.name] = info;
                    copied++;
                }
            }

            this.groups[g.Group] = cached;
            GameLog.Debug($"(ver)The cached group {g.Group} (list {cached.listverid}) replaces the packaged one (list {packaged.listverid}).");
            if (copied > 0 || cached.listverid < packaged.listverid)
            {
                cached.listverid = packaged.listverid;
                return false;
            }
        }

        return true;
    }

    private static bool IsStalePackagedEntry(QuorvelResInfo cached, QuorvelResInfo packaged) =>
        cached.state == QuorvelResState.ResState_UseLocal && !cached.needupdate &&
        (cached.hash != packaged.hash || cached.size != packaged.size);

    /// <summary>Writes each named group's cache manifest and then the cache index.</summary>
    public void SaveLocalVer(string path, string filename, IReadOnlyList<string> groups)
    {
        var text = new StringBuilder();
        text.Append(VersionManifest.HeaderPrefix).Append(ver.ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (string name in groups)
        {
            if (!this.groups.TryGetValue(name, out QuorvelVerInfo? record))
            {
                GameLog.Warn($"(ver)The group {name} is not in the version store and cannot be saved.");
                continue;
            }

            record.SaveLocal(Path.Combine(path, VersionManifest.GroupManifestName(name)));
            text.Append(record.group).Append('|').Append(record.grouphash).Append('|').Append(record.groupfilecount.ToString(CultureInfo.InvariantCulture)).Append('\n');
        }

        AtomicFile.WriteAllBytes(filename, VersionManifest.Encode(text.ToString()));
        GameLog.Debug("(ver)SaveLocalVer " + filename);
    }

    /// <summary>Writes the cache for <paramref name="groups"/>.</summary>
    public void Save(IReadOnlyList<string> groups)
    {
        Directory.CreateDirectory(_pipeline.cacheurl);
        SaveLocalVer(_pipeline.cacheurl, Path.Combine(_pipeline.cacheurl, VersionManifest.CacheIndexName), groups);
    }

    /// <summary>Writes the cache for the groups given to <see cref="BeginInit"/>.</summary>
    public void Save() => Save(mGroups);

    /// <summary>Writes one group's cache manifest; the cache index is not touched.</summary>
    public void SaveGroup(string group)
    {
        if (!groups.TryGetValue(group, out QuorvelVerInfo? record))
        {
            GameLog.Warn($"(ver)The group {group} is not in the version store and cannot be saved.");
            return;
        }

        Directory.CreateDirectory(_pipeline.cacheurl);
        record.SaveLocal(Path.Combine(_pipeline.cacheurl, VersionManifest.GroupManifestName(group)));
    }
}

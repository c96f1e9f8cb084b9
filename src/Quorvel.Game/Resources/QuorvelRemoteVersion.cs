using System.Text;
using Quorvel.Engine.Net;
using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>The content server's state: its index and the manifests of the groups that changed.</summary>
public sealed class QuorvelRemoteVersion
{
    private readonly QuorvelResmgrNative _pipeline;
    private Action<Exception?>? _onload;
    private int _pending;

    public QuorvelRemoteVersion(QuorvelResmgrNative pipeline) => _pipeline = pipeline;

    /// <summary>One group as the server lists it.</summary>
    public sealed class Group
    {
        public Group(string group, string hash, int filecount)
        {
            this.group = group;
            this.hash = hash;
            this.filecount = filecount;
        }

        public string group;

        public string hash;

        /// <summary>File count from the index, replaced by the manifest header's when that is read.</summary>
        public int filecount;

        /// <summary>Version from the group manifest's header.</summary>
        public int ver;

        public readonly OrderedDictionary<string, FileInfo> files = new(StringComparer.Ordinal);

        /// <summary>The group's manifest was asked for in this check.</summary>
        public bool ManifestRequested { get; internal set; }

        /// <summary>The group's manifest arrived, matched the index and was read.</summary>
        public bool ManifestRead { get; internal set; }

        /// <summary>Reads the server's group manifest; unusable lines are logged and skipped.</summary>
        public void Read(string txt)
        {
            foreach (ReadOnlySpan<char> line in VersionManifest.Lines(txt))
            {
                try
                {
                    if (VersionManifest.IsHeader(line))
                    {
                        (ver, filecount) = VersionManifest.ParseGroupHeader(line.ToString());
                        continue;
                    }

                    ManifestFile file = VersionManifest.ParseFileLine(line);
                    if (!ManifestPath.IsSafeFileName(file.Name))
                    {
                        GameLog.Error($"[ResourceManager] Refused the file name '{file.Name}' of the server's group {group}: it would leave the group's folder.");
                        continue;
                    }

                    files[file.Name] = new FileInfo(file.Name, file.Hash, file.Size);
                }
                catch (FormatException e)
                {
                    GameLog.Error($"[ResourceManager] Skipped a line of the server's manifest of {group}: {e.Message}");
                }
            }
        }
    }

    /// <summary>One file as the server lists it.</summary>
    public sealed class FileInfo(string name, string hash, int length)
    {
        public string name = name;

        public string hash = hash;

        public int length = length;
    }

    public readonly Dictionary<string, Group> groups = new(StringComparer.Ordinal);

    /// <summary>Global version from the server's index.</summary>
    public int ver;

    /// <summary>Fetches the server's index and the manifests of the requested groups that changed.</summary>
    public void BeginInit(Action<Exception?> onload, IEnumerable<string> groupList)
    {
        _onload = onload;
        List<string> requested = groupList.ToList();
        _pipeline.LoadFixedFromRemote(QuorvelConsts.FILE_VERSION, "", (request, bytes, _) => OnIndexLoaded(request, bytes, requested));
    }

    private void OnIndexLoaded(WebRequest? request, byte[]? bytes, List<string> requested)
    {
        if (request == null)
        {
            _onload?.Invoke(new Exception("fecth url failure"));
            return;
        }

        if (!string.IsNullOrEmpty(request.Error))
        {
            _onload?.Invoke(new Exception(request.Error));
            return;
        }

        if (bytes == null)
        {
            _onload?.Invoke(new Exception($"The server's index {request.Url} answered 304, but the kept copy is gone."));
            return;
        }

        string txt = Encoding.UTF8.GetString(bytes);
        if (txt.Length > 0)
        {
            ReadVerAll(VersionManifest.StripBom(txt));
        }

        QuorvelLocalVersion? local = _pipeline.VerQuorvelLocal;
        foreach (string name in requested)
        {
            if (!groups.ContainsKey(name))
            {
                GameLog.Warn($"[ResourceManager] The group {name} does not exist on the resource server.");
            }
            else if (local != null && local.groups.TryGetValue(name, out QuorvelVerInfo? info) && info.listverid >= ver && !HasPendingUpdates(info))
            {
                GameLog.Debug($"[ResourceManager] The group {name} is unchanged (local {info.listverid}, server {ver}).");
            }
            else
            {
                _pending++;
                groups[name].ManifestRequested = true;
                _pipeline.LoadFixedFromRemote(VersionManifest.GroupManifestName(name), name, OnGroupLoaded);
            }
        }

        if (_pending == 0)
        {
            _onload?.Invoke(null);
        }
    }

    private void OnGroupLoaded(WebRequest? request, byte[]? bytes, string name)
    {
        if (request == null)
        {
            GameLog.Warn($"[ResourceManager] No request came back for the manifest of {name}.");
            _onload?.Invoke(null);
            return;
        }

        if (string.IsNullOrEmpty(request.Error))
        {
            string txt = bytes == null ? "" : Encoding.UTF8.GetString(bytes);
            if (txt.Length > 0 && groups.TryGetValue(name, out Group? group) && MatchesIndex(request, bytes!, group))
            {
                group.Read(VersionManifest.StripBom(txt));
                group.ManifestRead = true;
                if (group.ver != ver)
                {
                    GameLog.Debug("[ResourceManager] Remote Ver 不匹配:" + name);
                }

                if (group.filecount != group.files.Count)
                {
                    GameLog.Debug("[ResourceManager] Remote FileCount 不匹配:" + name);
                }
            }
        }
        else
        {
            GameLog.Warn($"[ResourceManager] The server's manifest {request.Url} failed: {request.Error}");
        }

        if (--_pending == 0)
        {
            _onload?.Invoke(null);
        }
    }

    /// <summary>
    /// Files marked for update by an earlier check that have not arrived yet: their manifest is read
    /// again (a 304 when unchanged), so the server's hash is known to check their download against.
    /// </summary>
    private static bool HasPendingUpdates(QuorvelVerInfo info)
    {
        foreach (QuorvelResInfo entry in info.listfiles.Values)
        {
            if (entry.needupdate)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A manifest whose bytes do not hash to what the index lists belongs to another release (an
    /// edge serving a stale copy under the fixed name, or a release uploaded half-way): it is
    /// refused, and the group stays as it is until a later check finds the two in step.
    /// </summary>
    private static bool MatchesIndex(WebRequest request, byte[] bytes, Group group)
    {
        string actual = VersionManifest.HashOf(bytes);
        if (string.Equals(actual, group.hash, StringComparison.Ordinal))
        {
            return true;
        }

        GameLog.Error($"[ResourceManager] Refused the server's manifest of {group.group} ({request.Url}): its SHA-1 {actual} is not the {group.hash} the index lists; the group is left as it is.");
        QuorvelResmgrNative.InstanceIfCreated?.RemoteCopies.Forget(request.Url);
        return false;
    }

    /// <summary>Reads the server's index text: the header sets <see cref="ver"/>, each group line a group.</summary>
    public void ReadVerAll(string txt)
    {
        List<ManifestGroup> read = VersionManifest.ReadIndex(txt, ref ver,
            name => GameLog.Error($"[ResourceManager] Refused the group name '{name}' of the server's index: it is not a plain folder name."),
            e => GameLog.Error($"[ResourceManager] Skipped a line of the server's index: {e.Message}"));
        foreach (ManifestGroup g in read)
        {
            groups[g.Group] = new Group(g.Group, g.Hash, g.FileCount);
        }

        foreach (Group g in groups.Values)
        {
            GameLog.Debug($"[ResourceManager] Remote group {g.group} count {g.filecount} hash {g.hash} ver {ver}");
        }
    }
}

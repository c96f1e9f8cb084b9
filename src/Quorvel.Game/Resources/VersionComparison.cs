using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>The outcome of comparing the server's groups with the local ones.</summary>
public readonly record struct VersionComparisonResult(int Added, int Updated);

/// <summary>
/// Marks what the server has changed: files whose hash or size differ need an update, files only the
/// server lists are added as not yet downloaded. Local files the server dropped stay as they are.
/// </summary>
public static class VersionComparison
{
    /// <summary>Applies <paramref name="remote"/> to <paramref name="local"/> for the requested groups; saving is the caller's.</summary>
    public static VersionComparisonResult Apply(QuorvelLocalVersion local, QuorvelRemoteVersion remote, IReadOnlyList<string> groups)
    {
        GameLog.Debug("(ver)onInitRemote");
        local.ver = remote.ver;
        int added = 0;
        int updated = 0;
        foreach (string name in groups)
        {
            remote.groups.TryGetValue(name, out QuorvelRemoteVersion.Group? server);
            if (!local.groups.TryGetValue(name, out QuorvelVerInfo? info))
            {
                if (server == null)
                {
                    GameLog.Warn($"[ResourceManager] The group {name} exists neither on the server nor locally.");
                    continue;
                }

                info = new QuorvelVerInfo(name, "", 0);
                local.groups[name] = info;
            }

            if (server == null)
            {
                continue;
            }

            if (server.ManifestRequested && !server.ManifestRead)
            {
                // Taking the server's version without its file list would mark the group current
                // and lose the update for good; the next check asks for the manifest again.
                GameLog.Warn($"[ResourceManager] The server's manifest of {name} was not read; the group stays as it is until the next check.");
                continue;
            }

            GameLog.Debug($"[ResourceManager] Local version > Remote version {name} {info.listverid} remote {remote.ver} count {server.files.Count}");
            if (remote.ver < info.listverid)
            {
                GameLog.Debug("(QuorvelResmgrNative) Local version > Remote version " + name);
                continue;
            }

            info.grouphash = server.hash;
            info.listverid = remote.ver;
            foreach (QuorvelRemoteVersion.FileInfo file in server.files.Values)
            {
                if (info.listfiles.TryGetValue(file.name, out QuorvelResInfo? entry))
                {
                    entry.RemoteHash = file.hash;
                    if (!string.Equals(entry.hash, file.hash, StringComparison.Ordinal) || entry.size != file.length)
                    {
                        entry.needupdate = true;
                        updated++;
                        GameLog.Debug("[Version] update:" + file.name);
                    }

                    continue;
                }

                GameLog.Debug("[Version] add:" + file.name);
                info.listfiles[file.name] = new QuorvelResInfo(name, file.name, file.hash, file.length)
                {
                    state = QuorvelResState.ResState_UseRemote,
                    needupdate = true,
                    RemoteHash = file.hash,
                };
                info.groupfilecount++;
                added++;
            }
        }

        GameLog.Debug($"[ResourceManager]Remote Addcount:{added}, Updatecount:{updated}");
        return new VersionComparisonResult(added, updated);
    }
}

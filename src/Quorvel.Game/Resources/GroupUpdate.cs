using Quorvel.Game.Core;

namespace Quorvel.Game.Resources;

/// <summary>What one group's update did: the entries now in use from the cache, and what failed.</summary>
public sealed record GroupUpdateResult(string Group, IReadOnlyList<QuorvelResInfo> Applied, IReadOnlyList<string> Failures)
{
    /// <summary>Whether the server's whole change of the group is now in use.</summary>
    public bool Complete => Failures.Count == 0;
}

/// <summary>
/// Brings the files of one group that a remote check marked as changed into the cache. Each file
/// is downloaded into the staging folder and checked against the hash the server's manifest
/// listed before it replaces anything. A whole-group update (the configuration, whose tables refer
/// to each other) puts nothing in place unless every changed file arrived and checked out; files
/// that did stay staged, so the next try only fetches what is missing.
/// </summary>
public sealed class GroupUpdate
{
    private readonly QuorvelResmgrNative _pipeline;
    private readonly List<QuorvelResInfo> _staged = new();
    private readonly List<string> _failures = new();
    private Action<GroupUpdateResult>? _done;
    private int _pending;

    public GroupUpdate(QuorvelResmgrNative pipeline, string group, bool wholeGroup)
    {
        _pipeline = pipeline;
        Group = group;
        WholeGroup = wholeGroup;
    }

    public string Group { get; }

    /// <summary>Whether the group is put in place only as a whole.</summary>
    public bool WholeGroup { get; }

    /// <summary>
    /// Starts the downloads; <paramref name="done"/> runs once, from the pipeline's frame (at once
    /// when nothing needs to be fetched). Entries the server did not list in this run are left for
    /// a later check, since there is nothing to check their bytes against.
    /// </summary>
    public void Start(Action<GroupUpdateResult> done)
    {
        _done = done;
        var entries = new List<QuorvelResInfo>();
        foreach (QuorvelResInfo entry in _pipeline.GetNeedDownloadRes([Group]))
        {
            if (string.IsNullOrEmpty(entry.RemoteHash))
            {
                GameLog.Debug($"(Update) {entry.RelativePath} needs an update, but the server did not list it in this run; left for a later check.");
                continue;
            }

            entries.Add(entry);
        }

        _pending = entries.Count + 1;
        foreach (QuorvelResInfo entry in entries)
        {
            entry.DownloadStaged(_pipeline, null, error =>
            {
                if (error == null)
                {
                    _staged.Add(entry);
                }
                else
                {
                    _failures.Add(error.Message);
                }

                Settle();
            });
        }

        Settle();
    }

    private void Settle()
    {
        if (--_pending > 0)
        {
            return;
        }

        var applied = new List<QuorvelResInfo>();
        if (WholeGroup && _failures.Count > 0)
        {
            GameLog.Warn($"(Update) The update of {Group} is incomplete ({_staged.Count} of {_staged.Count + _failures.Count} files arrived); the files in use stay until every changed file arrives.");
        }
        else
        {
            foreach (QuorvelResInfo entry in _staged)
            {
                Exception? error = entry.ApplyStaged(_pipeline);
                if (error == null)
                {
                    applied.Add(entry);
                }
                else
                {
                    _failures.Add(error.Message);
                }
            }

            if (applied.Count > 0)
            {
                Save();
                GameLog.Info($"(Update) {applied.Count} changed file(s) of {Group} are in place.");
            }

            if (_failures.Count > 0)
            {
                GameLog.Warn($"(Update) {_failures.Count} changed file(s) of {Group} did not arrive; they are asked for again at the next start: {string.Join("; ", _failures)}");
            }
        }

        Action<GroupUpdateResult>? done = _done;
        _done = null;
        done?.Invoke(new GroupUpdateResult(Group, applied, _failures.ToList()));
    }

    private void Save()
    {
        QuorvelLocalVersion? local = _pipeline.VerQuorvelLocal;
        if (local == null)
        {
            return;
        }

        try
        {
            local.SaveGroup(Group);
            local.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"(Update) Saving the cache after updating {Group} failed: {e.Message}");
        }
    }
}

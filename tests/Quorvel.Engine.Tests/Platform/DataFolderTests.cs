/*
 * Exercises DataFolderMigration.Run, which sorts an earlier folder's files into separate data,
 * cache and state folders, and DataFolderLock, which lets one holder at a time claim a folder. The
 * migration tests lay out a small tree under a temporary root, run the move, then compare file
 * contents and the report lines it produced. The lock tests need no files beforehand and look only
 * at whether an acquire returns a lock or null. xUnit builds a new instance for each test, so the
 * root and the report start fresh each time.
 */
using Quorvel.Engine.Platform;

namespace Quorvel.Engine.Tests.Platform;

public sealed class DataFolderMigrationTests : IDisposable
{
    private readonly TempFolder _root = new();
    private readonly List<string> _report = new();

    public void Dispose() => _root.Dispose();

    private PlatformFolders Folders => new(_root.Combine("data"), _root.Combine("cache"), _root.Combine("state"));

    /// <summary>
    /// The two cache names are routed to the cache folder and "logs" to the state folder; other
    /// entries stay in the data folder. A null legacy path leaves only this sorting of the data
    /// folder to do.
    /// </summary>
    private void Migrate(string? legacy) =>
        DataFolderMigration.Run(Folders, legacy, ["assetcache", "vercache"], ["logs"], _report.Add);

    [Fact]
    public void AnEarlierFolderMovesOverOnceAndItsCachesAndLogsGoToTheirOwnFolders()
    {
        string legacy = _root.Combine("old");
        _root.Write("old/settings.json", "{\"ints\":{\"ClickPlayCnt\":3}}");
        _root.Write("old/device_id", "abc");
        _root.Write("old/vercache/quorvel_config_100.ver.txt", "v");
        _root.Write("old/assetcache/a/b.bin", "bundle");
        _root.Write("old/logs/quorvel.log", "line");

        Migrate(legacy);

        Assert.Equal("{\"ints\":{\"ClickPlayCnt\":3}}", File.ReadAllText(_root.Combine("data", "settings.json")));
        Assert.Equal("abc", File.ReadAllText(_root.Combine("data", "device_id")));
        Assert.Equal("v", File.ReadAllText(_root.Combine("cache", "vercache", "quorvel_config_100.ver.txt")));
        Assert.Equal("bundle", File.ReadAllText(_root.Combine("cache", "assetcache", "a", "b.bin")));
        Assert.Equal("line", File.ReadAllText(_root.Combine("state", "logs", "quorvel.log")));
        Assert.False(Directory.Exists(legacy));
        Assert.False(Directory.Exists(_root.Combine("data", "vercache")));
        // Five top-level entries leave the old folder (two files, two caches, the logs), then
        // three of them move on from the data folder to cache or state: 5 + 3 = 8.
        Assert.Equal(8, _report.Count(l => l.StartsWith("Moved ", StringComparison.Ordinal)));

        // Later starts find nothing to move, even when an earlier version ran again meanwhile.
        _report.Clear();
        // The old folder exists again with a rival settings file, so the empty report below proves
        // that it is passed over, not that it is absent.
        _root.Write("old/settings.json", "{}");
        Migrate(legacy);
        Assert.Empty(_report);
        Assert.Contains("ClickPlayCnt", File.ReadAllText(_root.Combine("data", "settings.json")));
    }

    [Fact]
    public void WhatAlreadyStandsAtTheDestinationIsNeverOverwritten()
    {
        _root.Write("data/settings.json", "new");
        _root.Write("data/logs/quorvel.log", "old log");
        _root.Write("state/logs/quorvel.log", "new log");
        _root.Write("data/vercache/x", "old cache");

        // The logs have a rival at the destination, so both copies must stay where they are. The
        // cache file has none and still moves, which shows that one conflict does not stop the
        // other moves.
        Migrate(_root.Combine("missing"));

        Assert.Equal("new log", File.ReadAllText(_root.Combine("state", "logs", "quorvel.log")));
        Assert.Equal("old log", File.ReadAllText(_root.Combine("data", "logs", "quorvel.log")));
        Assert.Equal("old cache", File.ReadAllText(_root.Combine("cache", "vercache", "x")));
        Assert.Equal("new", File.ReadAllText(_root.Combine("data", "settings.json")));
    }

    [Fact]
    public void OneFolderForEverythingMovesNothing()
    {
        string all = _root.Combine("data");
        _root.Write("data/vercache/x", "cache");
        _root.Write("data/logs/quorvel.log", "log");

        // With one path for all three folders, the source and destination of each move are the
        // same place, so a move here could only fail or lose files.
        DataFolderMigration.Run(new PlatformFolders(all, all, all), null, ["vercache"], ["logs"], _report.Add);

        Assert.Empty(_report);
        Assert.True(File.Exists(_root.Combine("data", "vercache", "x")));
    }

    [Fact]
    public void AMoveThatFailsIsReportedAndLeavesTheFilesWhereTheyWere()
    {
        _root.Write("data/vercache/x", "cache");
        // A file where the cache folder should be: nothing can be made below it.
        _root.Write("cache", "in the way");

        // Run must return normally although the cache folder cannot be made. The failure shows up
        // only as a report line naming the entry.
        Migrate(null);

        Assert.Contains(_report, l => l.StartsWith("Could not move", StringComparison.Ordinal) && l.Contains("vercache", StringComparison.Ordinal));
        Assert.Equal("cache", File.ReadAllText(_root.Combine("data", "vercache", "x")));
    }
}

public sealed class DataFolderLockTests : IDisposable
{
    private const string LockFile = "quorvel.lock";

    private readonly TempFolder _root = new();

    public void Dispose() => _root.Dispose();

    [Fact]
    public void OneHolderAtATimeAndTheFolderIsFreeAgainWhenItLetsGo()
    {
        // Neither "new" nor "data" exists yet, so taking the lock has to create the whole path.
        string folder = _root.Combine("new", "data");

        DataFolderLock? first = DataFolderLock.TryAcquire(folder, LockFile);
        Assert.NotNull(first);
        // A second attempt in the same process gets null rather than an exception, so callers must
        // test the result.
        Assert.Null(DataFolderLock.TryAcquire(folder, LockFile));
        // A trailing separator still names the same folder and must not yield a second lock.
        Assert.Null(DataFolderLock.TryAcquire(folder + Path.DirectorySeparatorChar, LockFile));
        Assert.NotNull(DataFolderLock.TryAcquire(_root.Combine("other"), LockFile));

        // The first lock has to be released before the next acquire, which would otherwise return
        // null as above.
        first.Dispose();
        using DataFolderLock? second = DataFolderLock.TryAcquire(folder, LockFile);
        Assert.NotNull(second);
    }
}

using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Quorvel.Engine.Diagnostics;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Benchmarks.Resources;

/// <summary>
/// Manifests of 10,000 entries, as a large content group would have: reading the packaged manifest,
/// merging it with a current and with a stale cache, and comparing it with a server that changed
/// a tenth of the files and added a hundred. Goal: each under 20 ms.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 3, iterationCount: 20, invocationCount: 1)]
public class ManifestBenchmarks
{
    private const int Entries = 10_000;
    private const string Group = "resources";

    private string _folder = "";
    private QuorvelResmgrNative _pipeline = null!;
    private string _packagedIndex = "";
    private string _packagedGroup = "";
    private string _serverGroup = "";
    private QuorvelLocalVersion _local = null!;
    private QuorvelRemoteVersion _remote = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.WriteToConsole = false;
        _folder = Path.Combine(Path.GetTempPath(), "quorvel-bench", "manifest-" + Guid.NewGuid().ToString("N"));
        _pipeline = new QuorvelResmgrNative(Path.Combine(_folder, "data"), Path.Combine(_folder, "vercache"));
        Directory.CreateDirectory(_pipeline.cacheurl);
        var files = new List<ManifestFile>(Entries);
        var server = new List<ManifestFile>(Entries + 100);
        for (int i = 0; i < Entries; i++)
        {
            string name = $"Audio/Mod{i % 50}/{QuorvelConsts.GetBase64Name(i.ToString(CultureInfo.InvariantCulture))}.mp3";
            var file = new ManifestFile(name, VersionManifest.HashOf(BitConverter.GetBytes(i)), 10_000 + i);
            files.Add(file);
            server.Add(i % 10 == 0 ? file with { Hash = VersionManifest.HashOf(BitConverter.GetBytes(-i)) } : file);
        }

        for (int i = 0; i < 100; i++)
        {
            server.Add(new ManifestFile($"Audio/New/{i}.mp3", "bmV3", i));
        }

        _packagedGroup = VersionManifest.WriteGroup(5, files);
        _packagedIndex = VersionManifest.WriteIndex(5, [new ManifestGroup(Group, VersionManifest.HashOf(VersionManifest.Encode(_packagedGroup)), Entries)]);
        _serverGroup = VersionManifest.WriteGroup(6, server);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    private QuorvelLocalVersion ReadPackaged()
    {
        var local = new QuorvelLocalVersion(_pipeline);
        local.InitGroups(_packagedIndex);
        local.InitGroupOne(_packagedGroup, Group);
        return local;
    }

    [Benchmark]
    public int ReadPackagedManifest() => ReadPackaged().groups[Group].listfiles.Count;

    [IterationSetup(Target = nameof(MergeCurrentCache))]
    public void SetupCurrentCache()
    {
        _local = ReadPackaged();
        _local.SaveLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);
        _local = ReadPackaged();
    }

    /// <summary>The usual start: the cache lists every packaged file, so it is read and nothing is written.</summary>
    [Benchmark]
    public int MergeCurrentCache()
    {
        _local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);
        return _local.groups[Group].listfiles.Count;
    }

    [IterationSetup(Target = nameof(MergeStaleCache))]
    public void SetupStaleCache()
    {
        _local = ReadPackaged();
        _local.groups[Group].listfiles.Remove(_local.groups[Group].listfiles.GetAt(Entries / 2).Key);
        _local.SaveLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);
        _local = ReadPackaged();
    }

    /// <summary>After an app update: the cache lacks a packaged file, so it is merged and rewritten.</summary>
    [Benchmark]
    public int MergeStaleCache()
    {
        _local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);
        return _local.groups[Group].listfiles.Count;
    }

    [IterationSetup(Target = nameof(CompareWithServer))]
    public void SetupCompare()
    {
        _local = ReadPackaged();
        _remote = new QuorvelRemoteVersion(_pipeline) { ver = 6 };
        var group = new QuorvelRemoteVersion.Group(Group, "h", Entries + 100);
        group.Read(_serverGroup);
        _remote.groups[Group] = group;
    }

    /// <summary>The comparison alone (reading the server's manifest is the same work as the packaged one).</summary>
    [Benchmark]
    public int CompareWithServer() => VersionComparison.Apply(_local, _remote, [Group]).Updated;

    private string CacheIndex => Path.Combine(_pipeline.cacheurl, VersionManifest.CacheIndexName);
}

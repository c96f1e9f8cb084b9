using BenchmarkDotNet.Attributes;
using Quorvel.Game.Resources;

namespace Quorvel.Benchmarks.Tables;

/// <summary>
/// What the hash check of the configuration group costs at start: the SHA-1 of every packaged
/// configuration file (the bytes as read, before deciphering), as the content manager checks them
/// against their manifest. Uses the repository's built content (content/build).
/// </summary>
[MemoryDiagnoser]
public class ConfigHashBenchmarks
{
    private byte[][] _files = [];

    [GlobalSetup]
    public void Setup()
    {
        DirectoryInfo? dir = new(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "build", "data")))
        {
            dir = dir.Parent;
        }

        string data = Path.Combine(dir?.FullName ?? throw new DirectoryNotFoundException("content/build was not found; build src/Quorvel.App first."), "content", "build", "data");
        _files = Directory.GetDirectories(data, "quorvel_config*")
            .SelectMany(d => Directory.GetFiles(d, "*", SearchOption.AllDirectories))
            .Select(File.ReadAllBytes)
            .ToArray();
    }

    [Benchmark]
    public int HashTheWholeConfigurationGroup()
    {
        int total = 0;
        foreach (byte[] file in _files)
        {
            total += VersionManifest.HashOf(file).Length;
        }

        return total;
    }
}

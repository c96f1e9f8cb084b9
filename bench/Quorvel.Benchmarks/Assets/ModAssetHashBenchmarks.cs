using System.Security.Cryptography;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Quorvel.Benchmarks.Game;

namespace Quorvel.Benchmarks.Assets;

/// <summary>
/// What checking a mod's packaged files against the catalogue's SHA-1 adds to its preparation:
/// the hash of every catalogued file under "Mod{id}/" (templates, clips, atlases and their
/// pictures), the bytes already in memory as the loader has them when it checks. Uses the
/// repository's built content (content/build).
/// </summary>
[MemoryDiagnoser]
public class ModAssetHashBenchmarks
{
    private byte[][] _files = [];

    [Params(1, 2, 3, 4, 5, 6)]
    public int ModId { get; set; }

    /// <summary>Bytes hashed per run, for the report.</summary>
    public long Bytes { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        string assets = Path.Combine(BenchContent.BuiltContentFolder(), "assets");
        using JsonDocument catalog = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(assets, "catalog.json")));
        string prefix = $"Mod{ModId}/";
        _files = catalog.RootElement.GetProperty("assets").EnumerateObject()
            .Where(a => a.Name.StartsWith(prefix, StringComparison.Ordinal))
            .Select(a => File.ReadAllBytes(Path.Combine(assets, a.Value.GetProperty("file").GetString()!)))
            .ToArray();
        Bytes = _files.Sum(f => (long)f.Length);
        Console.WriteLine($"// Mod {ModId}: {_files.Length} files, {Bytes} bytes");
    }

    [Benchmark]
    public int HashEveryFileOfTheMod()
    {
        int total = 0;
        foreach (byte[] file in _files)
        {
            total += Convert.ToHexStringLower(SHA1.HashData(file)).Length;
        }

        return total;
    }
}

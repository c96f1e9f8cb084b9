using BenchmarkDotNet.Attributes;
using Quorvel.Benchmarks.Game;
using Quorvel.Engine.Assets;
using StbImageSharp;

namespace Quorvel.Benchmarks.Assets;

/// <summary>
/// Decoding the largest stage atlas of the built content (2048×2048 RGBA): the engine's decoder,
/// which writes rows straight into the texture's buffer, beside the general decoder it falls back
/// to. Allocated bytes show what a picture costs beyond its final buffer (16 MB here).
/// </summary>
[MemoryDiagnoser]
public class PngDecodeBenchmarks
{
    private byte[] _png = [];

    [GlobalSetup]
    public void Setup() => _png = File.ReadAllBytes(Path.Combine(BenchContent.BuiltContentFolder(), "assets", "Mod3", "Atlas", "stage3.png"));

    [Benchmark(Baseline = true)]
    public int EngineDecoder() => PngDecoder.Decode("stage3.png", _png).Width;

    [Benchmark]
    public int GeneralDecoder() => ImageResult.FromMemory(_png, ColorComponents.RedGreenBlueAlpha).Width;
}

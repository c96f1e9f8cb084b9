/*
 * Times single steps of the content builder and then the whole build, on sources loaded once in
 * Setup. The loop and costume benchmarks use sounds of the mod with id 1, while FullBuild passes
 * the complete sources to the pipeline.
 */
using BenchmarkDotNet.Attributes;
using Quorvel.ContentBuilder;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;

namespace Quorvel.Benchmarks.Content;

/// <summary>
/// The content build: one loop (synthesis, encoding and the decode that checks it), one costume,
/// and the whole first-party build in memory (target: under a minute).
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 1, iterationCount: 3)]
public class ContentBuildBenchmarks
{
    private ContentSources _sources = null!;
    private ModDescriptor _mod = null!;
    private SoundDescriptor _lead = null!;
    private SoundDescriptor _choir = null!;

    [GlobalSetup]
    public void Setup()
    {
        // The working directory is tried first, then the program's own folder; setup throws only
        // if both searches give null.
        string root = ContentSources.FindDefaultRoot(Directory.GetCurrentDirectory())
            ?? ContentSources.FindDefaultRoot(AppContext.BaseDirectory)
            ?? throw new DirectoryNotFoundException("content/src not found; run from the repository");
        _sources = ContentSources.Load(root);
        // First throws when nothing matches, so a missing mod or preset stops the run in setup.
        _mod = _sources.Mods.First(m => m.ModId == 1);
        _lead = _mod.Sounds.First(s => s.Preset == "lead");
        _choir = _mod.Sounds.First(s => s.Preset == "choir");
    }

    [Benchmark]
    public byte[] LeadLoop()
    {
        RenderedSound r = Synth.Render(_mod, _lead);
        return OggWriter.EncodeUnderPeak(r.Left, r.Right);
    }

    [Benchmark]
    public byte[] ChoirLoop()
    {
        RenderedSound r = Synth.Render(_mod, _choir);
        return OggWriter.EncodeUnderPeak(r.Left, r.Right);
    }

    [Benchmark]
    public int Costume()
    {
        // The bitmap is disposed inside the operation, so its release is part of the measured
        // time.
        using var bmp = CharacterPainter.Draw(ModCostumes.For(_mod, _lead));
        return AtlasPacker.EncodePng(bmp).Length;
    }

    [Benchmark]
    public int FullBuild()
    {
        // A new Problems per run keeps findings from carrying over, and a null result throws
        // instead of being timed as a quick build.
        var output = BuildPipeline.Run(_sources, new Problems()) ?? throw new InvalidOperationException("the sources have problems");
        return output.Assets.Files.Count;
    }
}

using System.Buffers.Binary;
using BenchmarkDotNet.Attributes;
using NVorbis;
using Quorvel.Benchmarks.Game;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.Benchmarks.Audio;

/// <summary>
/// Decoding the built content's Mod5 clips (17 stereo 6 s loops) to 16-bit clips: the engine's own
/// Vorbis decoder against NVorbis used as the engine used it before (an unmarked copy of the stream,
/// read through a 4096-frame float block into a buffer of the declared length). One operation decodes
/// every clip once; divide by the clip count for a clip's figures. "Allocated" against the clips'
/// own 16-bit bytes (printed at setup) is the decoders' overhead.
/// </summary>
[MemoryDiagnoser]
public class VorbisDecodeBenchmarks
{
    private byte[][] _clips = [];

    [GlobalSetup]
    public void Setup()
    {
        string folder = Path.Combine(BenchContent.BuiltContentFolder(), "assets", "Mod5", "Audio");
        _clips = Directory.GetFiles(folder, "*.ogg").Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray();
        long kept = _clips.Sum(c => (long)AudioDecoder.Decode(c, "clip.ogg").Samples * 2 * sizeof(short));
        Console.WriteLine($"// {_clips.Length} clips, {_clips.Sum(c => c.Length)} bytes of Vorbis, {kept} bytes of 16-bit samples");
    }

    [Benchmark(Baseline = true, Description = "NVorbis, all Mod5 clips")]
    public int NVorbis()
    {
        int frames = 0;
        foreach (byte[] clip in _clips)
        {
            frames += NVorbisDecode(clip).Length;
        }

        return frames;
    }

    [Benchmark(Description = "Engine decoder, all Mod5 clips")]
    public int Engine()
    {
        int frames = 0;
        foreach (byte[] clip in _clips)
        {
            frames += AudioDecoder.Decode(clip, "clip.ogg").Samples;
        }

        return frames;
    }

    private static short[] NVorbisDecode(byte[] data)
    {
        byte[] copy = (byte[])data.Clone();
        int last = copy.AsSpan().LastIndexOf("OggS"u8);
        long granule = BinaryPrimitives.ReadInt64LittleEndian(copy.AsSpan(last + 6));
        copy[last + 5] &= unchecked((byte)~0x04);
        VorbisWriter.SetGranule(copy.AsSpan(last), granule);
        using var reader = new VorbisReader(new MemoryStream(copy, writable: false), closeOnDispose: true);
        var samples = new short[granule * reader.Channels];
        float[] scratch = new float[4096 * reader.Channels];
        int filled = 0;
        int read;
        while (filled < samples.Length && (read = reader.ReadSamples(scratch, 0, Math.Min(scratch.Length, samples.Length - filled))) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                float v = scratch[i] * 32768f;
                samples[filled + i] = v >= short.MaxValue ? short.MaxValue : v <= short.MinValue ? short.MinValue : (short)MathF.Round(v);
            }

            filled += read;
        }

        return samples;
    }
}

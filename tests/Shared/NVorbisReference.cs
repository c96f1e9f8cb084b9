using System.Buffers.Binary;
using NVorbis;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.Testing;

/// <summary>
/// NVorbis as the reference the engine's own Vorbis decoder is held to: the whole stream as 16-bit
/// samples (rounded and clipped as the engine stores them), cut to the last page's granule position.
/// NVorbis is given the stream without its end-of-stream mark, as the engine once gave it, so it
/// decodes the last packet whole.
/// </summary>
internal static class NVorbisReference
{
    public static (short[] Pcm, int Channels, int Rate) Decode(byte[] ogg)
    {
        byte[] copy = (byte[])ogg.Clone();
        int last = copy.AsSpan().LastIndexOf("OggS"u8);
        long granule = BinaryPrimitives.ReadInt64LittleEndian(copy.AsSpan(last + 6));
        Span<byte> page = copy.AsSpan(last);
        page[5] &= unchecked((byte)~0x04);
        VorbisWriter.SetGranule(page, granule);

        using var reader = new VorbisReader(new MemoryStream(copy), closeOnDispose: true);
        var samples = new List<short>();
        float[] block = new float[4096 * reader.Channels];
        int read;
        while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
        {
            for (int i = 0; i < read; i++)
            {
                float v = block[i] * 32768f;
                samples.Add(v >= short.MaxValue ? short.MaxValue : v <= short.MinValue ? short.MinValue : (short)MathF.Round(v));
            }
        }

        int keep = (int)Math.Min(samples.Count, granule * reader.Channels);
        return (samples.GetRange(0, keep).ToArray(), reader.Channels, reader.SampleRate);
    }

    /// <summary>The largest difference between two decodes, in 16-bit steps; both must be as long.</summary>
    public static int MaxDifference(ReadOnlySpan<short> expected, ReadOnlySpan<short> actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        int max = 0;
        for (int i = 0; i < expected.Length; i++)
        {
            max = Math.Max(max, Math.Abs(expected[i] - actual[i]));
        }

        return max;
    }
}

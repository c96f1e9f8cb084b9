using NVorbis;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>Decodes OGG Vorbis the way the game does, to check what players will actually hear.</summary>
internal static class OggReader
{
    public static (float[] Interleaved, int Channels, int SampleRate) Decode(byte[] ogg)
    {
        using var reader = new VorbisReader(new MemoryStream(ogg), true);
        int channels = reader.Channels;
        var all = new List<float>((int)Math.Max(0, reader.TotalSamples * channels));
        var buf = new float[4096 * channels];
        int got;
        while ((got = reader.ReadSamples(buf, 0, buf.Length)) > 0)
        {
            all.AddRange(buf.AsSpan(0, got));
        }
        return (all.ToArray(), channels, reader.SampleRate);
    }

    public static double PeakOf(float[] samples)
    {
        double peak = 0;
        foreach (float v in samples)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }
}

using NVorbis;

namespace Quorvel.Engine.Audio.Encoding;

/// <summary>Measures an OGG Vorbis stream as a player decodes it, a block at a time.</summary>
public static class VorbisPeak
{
    /// <summary>The largest absolute decoded sample and the decoded length in frames.</summary>
    public static (float Peak, long Frames) Measure(Stream ogg)
    {
        using var reader = new VorbisReader(ogg, closeOnDispose: false);
        var buffer = new float[4096 * reader.Channels];
        float peak = 0;
        long samples = 0;
        int n;
        while ((n = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            for (int i = 0; i < n; i++)
            {
                peak = Math.Max(peak, Math.Abs(buffer[i]));
            }

            samples += n;
        }

        return (peak, samples / reader.Channels);
    }
}

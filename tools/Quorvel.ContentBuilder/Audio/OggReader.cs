using Quorvel.Engine.Audio;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>Decodes OGG Vorbis with the game's own decoder, to check what players will actually hear.</summary>
internal static class OggReader
{
    /// <summary>The clip exactly as the game loads it: the stream ends where its last page says.</summary>
    public static (float[] Interleaved, int Channels, int SampleRate) Decode(byte[] ogg, string name = "loop.ogg")
    {
        AudioClip clip = AudioDecoder.Decode(ogg, name);
        return (clip.Data.ToArray(), clip.Channels, clip.Frequency);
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

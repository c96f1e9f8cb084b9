using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using Quorvel.Engine.Audio;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>Decodes OGG Vorbis with the game's own decoder, to check what players will actually hear.</summary>
internal static class OggReader
{
    // What a coded loop decoded to: the encoder checks each loop by decoding it, and the checks on
    // the packaged content read the very same bytes again. The bytes' hash is kept with the clip, so
    // a changed array is decoded afresh.
    private static readonly ConditionalWeakTable<byte[], Decoded> s_decoded = new();

    /// <summary>The clip exactly as the game loads it: the stream ends where its last page says.</summary>
    public static (float[] Interleaved, int Channels, int SampleRate) Decode(byte[] ogg, string name = "loop.ogg")
    {
        AudioClip clip = DecodeClip(ogg, name);
        return (clip.ToLevels(), clip.Channels, clip.Frequency);
    }

    /// <summary>The game's decoder on these bytes; each array is decoded once while it stays as it was.</summary>
    public static AudioClip DecodeClip(byte[] ogg, string name)
    {
        byte[] hash = SHA256.HashData(ogg);
        if (s_decoded.TryGetValue(ogg, out var known) && known.Hash.AsSpan().SequenceEqual(hash))
        {
            return known.Clip;
        }

        AudioClip clip = AudioDecoder.Decode(ogg, name);
        s_decoded.AddOrUpdate(ogg, new Decoded(hash, clip));
        return clip;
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

    private sealed record Decoded(byte[] Hash, AudioClip Clip);
}

using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// Encodes a loop as OGG Vorbis. The encoder swallows its first 1024 input frames, so the loop's
/// last 1024 frames go in first: the decoded stream is then exactly the loop, sample-aligned, and
/// the codec's overlap at the start sees the audio that really precedes it when the loop repeats.
/// </summary>
internal static class OggWriter
{
    public const int EncoderLeadIn = VorbisWriter.EncoderLeadIn;

    // Quality 0.4 (about 100 kbit/s): transparent for synthesised loops at a third of 0.9's size.
    private const float Quality = 0.4f;

    // Fixed stream serial: the same loop must give the same bytes on every build.
    private const int Serial = 0x51564C50;

    /// <summary>-1 dBFS: the loudest sample a player may hear from one loop.</summary>
    public const double MaxDecodedPeak = 0.8912;

    // Qualities tried in turn when a stream does not declare the loop's length: 0.4 comes first.
    private static readonly float[] s_qualities = [Quality, 0.42f, 0.38f, 0.45f, 0.35f, 0.5f];

    /// <summary>
    /// Encodes, decodes again with the game's own decoder and makes sure the decoded loop is exactly
    /// as long as the input and peaks at most at -1 dBFS. The codec can overshoot sharp waveforms by a
    /// decibel or two, so a loud loop is scaled down and encoded once more.
    /// </summary>
    public static byte[] EncodeUnderPeak(float[] left, float[] right, double maxPeak = MaxDecodedPeak)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            (byte[] ogg, float[] decoded) = EncodeExact(left, right);
            double peak = OggReader.PeakOf(decoded);
            if (peak <= maxPeak)
            {
                return ogg;
            }
            // Aim 0.3 dB under the limit so one more pass is enough.
            float scale = (float)(maxPeak * 0.966 / peak);
            left = left.Select(v => v * scale).ToArray();
            right = right.Select(v => v * scale).ToArray();
        }
        throw new InvalidDataException($"the loop stays above {20 * Math.Log10(maxPeak):F1} dBFS after encoding");
    }

    /// <summary>
    /// The game's decoder ends a stream at its last page's granule position, so that position must be
    /// the loop's length exactly. The encoder's own end position (lead-in and end padding taken off)
    /// usually is; when it is not, a neighbouring quality chooses other blocks. The position is never
    /// moved by hand: a stream declaring less than its last packet holds is cut short by the game's
    /// decoder, so the loop would lose its tail.
    /// </summary>
    private static (byte[] Ogg, float[] Decoded) EncodeExact(float[] left, float[] right)
    {
        var seen = new List<string>();
        foreach (float quality in s_qualities)
        {
            byte[] ogg = Encode(left, right, quality);
            long declared = LastGranule(ogg);
            if (declared == left.Length)
            {
                try
                {
                    var (decoded, channels, _) = OggReader.Decode(ogg);
                    if (channels == 2 && decoded.Length / channels == left.Length)
                    {
                        return (ogg, decoded);
                    }
                    declared = decoded.Length / channels;
                }
                catch (AudioDecodeException e)
                {
                    seen.Add($"{e.Message} at quality {quality}");
                    continue;
                }
            }
            seen.Add($"{declared} frames at quality {quality}");
        }
        throw new InvalidDataException($"no encoding of the {left.Length}-frame loop decodes to exactly {left.Length} frames ({string.Join(", ", seen)})");
    }

    /// <summary>The loop with its lead-in (its last 1024 frames) in front, at a given encoder quality.</summary>
    public static byte[] Encode(float[] left, float[] right, float quality = Quality)
    {
        int n = left.Length;
        var lead = new float[EncoderLeadIn * 2];
        for (int f = 0; f < EncoderLeadIn; f++)
        {
            // The loop's own last frames, so the codec's overlap at the start hears what precedes it.
            int from = ((n - EncoderLeadIn + f) % n + n) % n;
            lead[2 * f] = left[from];
            lead[2 * f + 1] = right[from];
        }

        var interleaved = new float[n * 2];
        for (int f = 0; f < n; f++)
        {
            interleaved[2 * f] = left[f];
            interleaved[2 * f + 1] = right[f];
        }

        using var output = new MemoryStream();
        var writer = new VorbisWriter(output, Synth.SampleRate, 2, quality, Serial, lead, "Quorvel.ContentBuilder", exactLength: false);
        writer.Write(interleaved);
        writer.Finish();
        return output.ToArray();
    }

    /// <summary>The granule position of the stream's last page: the length in frames it declares.</summary>
    internal static long LastGranule(byte[] ogg) => BitConverter.ToInt64(ogg, LastPageStart(ogg) + 6);

    private static int LastPageStart(byte[] ogg)
    {
        int last = -1;
        for (int pos = 0; pos + 27 <= ogg.Length;)
        {
            if (ogg[pos] != 'O' || ogg[pos + 1] != 'g' || ogg[pos + 2] != 'g' || ogg[pos + 3] != 'S')
            {
                throw new InvalidDataException("not an Ogg stream");
            }
            int segments = ogg[pos + 26];
            int body = 0;
            for (int i = 0; i < segments; i++)
            {
                body += ogg[pos + 27 + i];
            }
            last = pos;
            pos += 27 + segments + body;
        }
        return last >= 0 ? last : throw new InvalidDataException("not an Ogg stream");
    }

    /// <summary>A copy whose last page declares <paramref name="frames"/>, re-signed; for checking the checks.</summary>
    internal static byte[] SetLastGranule(byte[] ogg, long frames)
    {
        int last = LastPageStart(ogg);
        byte[] result = (byte[])ogg.Clone();
        int length = 27 + result[last + 26];
        for (int i = 0; i < result[last + 26]; i++)
        {
            length += result[last + 27 + i];
        }
        VorbisWriter.SetGranule(result.AsSpan(last, length), frames);
        return result;
    }
}

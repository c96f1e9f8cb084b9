using System.Buffers.Binary;
using NLayer;

namespace Quorvel.Engine.Audio;

/// <summary>
/// MP3 through NLayer, made sample-exact. NLayer honours the LAME tag's encoder delay and padding but
/// not the decoder's own delay of 529 frames, so its output comes 529 frames late and loses as many at
/// the end. The tag is therefore rewritten in a copy of the data so that NLayer trims both delays; a
/// file without a tag gets the usual LAME delay (576 + 529 frames) cut from its start.
/// </summary>
internal static class Mp3Decoder
{
    /// <summary>Delay of the MPEG layer III synthesis filter bank, in frames.</summary>
    internal const int DecoderDelay = 529;

    /// <summary>Encoder delay LAME uses when a file carries no tag saying otherwise, in frames.</summary>
    private const int DefaultEncoderDelay = 576;

    private const int MaxTagField = 0xFFF; // delay and padding are 12-bit fields

    private static readonly int[,] s_bitrates =
    {
        // MPEG-1 layer I, II, III; MPEG-2/2.5 layer I, II/III (kbit/s by index 0..15; 0 = free, -1 = bad)
        { 0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448, -1 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384, -1 },
        { 0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, -1 },
        { 0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256, -1 },
        { 0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160, -1 },
    };

    private static readonly int[] s_sampleRates = { 44100, 48000, 32000 };

    public static AudioClip Decode(byte[] data, string source, string clipName)
    {
        int start = SkipId3v2(data, source);
        FrameInfo first = ReadHeader(data, start, source) ?? throw new AudioDecodeException(source, $"no MPEG audio frame at byte {start}");
        int audioFrames = CountFrames(data, start, source, first);
        LameTag? tag = FindLameTag(data, start, first);

        byte[] input = data;
        int skipAfter = 0;
        long expected;
        if (tag is { } t)
        {
            // The tag's frame is not audio; the rest hold samplesPerFrame each, less delay and padding.
            expected = (long)(audioFrames - 1) * first.SamplesPerFrame - t.Delay - t.Padding;
            int delay = t.Delay + DecoderDelay;
            int padding = Math.Max(0, t.Padding - DecoderDelay);
            skipAfter = Math.Max(0, delay - MaxTagField);
            delay = Math.Min(delay, MaxTagField);
            input = (byte[])data.Clone();
            int packed = (delay << 12) | padding;
            input[t.Offset] = (byte)(packed >> 16);
            input[t.Offset + 1] = (byte)(packed >> 8);
            input[t.Offset + 2] = (byte)packed;
        }
        else
        {
            skipAfter = DefaultEncoderDelay + DecoderDelay;
            expected = -1;
        }

        using var mpeg = new MpegFile(new MemoryStream(input, writable: false));
        int channels = mpeg.Channels;
        int rate = mpeg.SampleRate;

        // The counted frames bound the length, so the 16-bit samples are decoded straight into a
        // buffer of the clip's size (the tag's length, or every frame less the delay without one),
        // through a small float block; the decoder's leading delay is dropped on the way.
        long capacity = Math.Max(0, expected >= 0 ? expected : (long)audioFrames * first.SamplesPerFrame - skipAfter) * channels;
        if (capacity > Array.MaxLength)
        {
            throw new AudioDecodeException(source, "the stream is too long to hold in memory");
        }

        var samples = new short[capacity];
        var buffer = new float[1152 * 2 * 32];
        long skip = (long)skipAfter * channels;
        long total = 0;
        int read;
        while ((read = mpeg.ReadSamples(buffer, 0, buffer.Length)) > 0)
        {
            long from = Math.Clamp(skip - total, 0, read);
            long to = Math.Clamp(skip + capacity - total, from, read);
            if (to > from)
            {
                AudioClip.ToPcm(buffer.AsSpan((int)from, (int)(to - from)), samples.AsSpan((int)(total + from - skip)));
            }

            total += read;
        }

        long frames = total / channels - skipAfter;
        if (expected >= 0)
        {
            // Padding shorter than the decoder delay leaves the last few frames in the decoder's
            // overlap buffer, which NLayer never flushes; they are the tail of a fade and come out as silence.
            if (frames < expected - DecoderDelay || frames > expected + first.SamplesPerFrame)
            {
                throw new AudioDecodeException(source, $"damaged MP3 data: decoded {Math.Max(0, frames)} frames where the tag declares {expected}");
            }

            frames = expected;
        }

        if (frames <= 0)
        {
            throw new AudioDecodeException(source, "the MP3 stream holds no audio");
        }

        if (frames * channels < samples.Length)
        {
            Array.Resize(ref samples, (int)(frames * channels));
        }

        return new AudioClip(clipName, samples, channels, rate);
    }

    private static int SkipId3v2(byte[] d, string source)
    {
        if (d.Length < 10 || d[0] != 'I' || d[1] != 'D' || d[2] != '3')
        {
            return 0;
        }

        // Tag size: four 7-bit bytes, plus the 10-byte header and a 10-byte footer when flagged.
        int size = (d[6] << 21) | (d[7] << 14) | (d[8] << 7) | d[9];
        int end = 10 + size + ((d[5] & 0x10) != 0 ? 10 : 0);
        if (end >= d.Length)
        {
            throw new AudioDecodeException(source, "truncated: the file ends inside its ID3 tag");
        }

        return end;
    }

    /// <summary>Walks the frames to the end so that a cut inside the last frame is caught.</summary>
    private static int CountFrames(byte[] d, int pos, string source, FrameInfo first)
    {
        int count = 0;
        while (pos < d.Length)
        {
            int remaining = d.Length - pos;
            if (IsTrailingTag(d, pos))
            {
                break;
            }

            FrameInfo? frame = ReadHeader(d, pos, source);
            if (frame is not { } f || f.SampleRate != first.SampleRate || f.Layer != first.Layer)
            {
                throw new AudioDecodeException(source, remaining < 4
                    ? $"truncated: the file ends inside a frame header at byte {pos}"
                    : $"damaged: no MPEG audio frame at byte {pos}");
            }

            if (f.Length > remaining)
            {
                throw new AudioDecodeException(source, $"truncated: the frame at byte {pos} needs {f.Length} bytes but only {remaining} remain");
            }

            pos += f.Length;
            count++;
        }

        return count;
    }

    private static bool IsTrailingTag(byte[] d, int pos)
    {
        ReadOnlySpan<byte> rest = d.AsSpan(pos);
        return (rest.Length == 128 && rest.StartsWith("TAG"u8)) || rest.StartsWith("APETAGEX"u8) || rest.StartsWith("LYRICS"u8);
    }

    private static FrameInfo? ReadHeader(byte[] d, int pos, string source)
    {
        if (d.Length - pos < 4 || d[pos] != 0xFF || (d[pos + 1] & 0xE0) != 0xE0)
        {
            return null;
        }

        int versionBits = (d[pos + 1] >> 3) & 3;  // 0 = 2.5, 2 = 2, 3 = 1
        int layerBits = (d[pos + 1] >> 1) & 3;    // 1 = III, 2 = II, 3 = I
        int bitrateIndex = d[pos + 2] >> 4;
        int rateIndex = (d[pos + 2] >> 2) & 3;
        int padding = (d[pos + 2] >> 1) & 1;
        if (versionBits == 1 || layerBits == 0 || rateIndex == 3 || bitrateIndex == 15)
        {
            return null;
        }

        if (bitrateIndex == 0)
        {
            throw new AudioDecodeException(source, "free-format MP3 (no fixed bit rate) is not supported");
        }

        bool mpeg1 = versionBits == 3;
        int layer = 4 - layerBits;
        int table = mpeg1 ? layer - 1 : (layer == 1 ? 3 : 4);
        int bitrate = s_bitrates[table, bitrateIndex] * 1000;
        int rate = s_sampleRates[rateIndex] >> (mpeg1 ? 0 : versionBits == 2 ? 1 : 2);
        int samplesPerFrame = layer == 1 ? 384 : layer == 2 || mpeg1 ? 1152 : 576;
        int length = layer == 1
            ? (12 * bitrate / rate + padding) * 4
            : samplesPerFrame / 8 * bitrate / rate + padding;
        bool mono = (d[pos + 3] >> 6) == 3;
        bool crc = (d[pos + 1] & 1) == 0;
        int sideInfo = mpeg1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        return new FrameInfo(layer, rate, samplesPerFrame, length, 4 + (crc ? 2 : 0) + sideInfo);
    }

    /// <summary>The LAME tag of the first frame (an "Xing" or "Info" frame), if there is one.</summary>
    private static LameTag? FindLameTag(byte[] d, int pos, FrameInfo first)
    {
        if (first.Layer != 3)
        {
            return null;
        }

        int x = pos + first.XingOffset;
        if (x + 8 > d.Length || !(d.AsSpan(x, 4).SequenceEqual("Xing"u8) || d.AsSpan(x, 4).SequenceEqual("Info"u8)))
        {
            return null;
        }

        uint flags = BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(x + 4));
        int lame = x + 8 + ((flags & 1) != 0 ? 4 : 0) + ((flags & 2) != 0 ? 4 : 0) + ((flags & 4) != 0 ? 100 : 0) + ((flags & 8) != 0 ? 4 : 0);

        // Encoder string (9), revision (1), low-pass (1), replay gain (8), flags (1), bit rate (1),
        // then delay and padding as two 12-bit fields.
        int field = lame + 21;
        if (field + 3 > pos + first.Length || !d.AsSpan(lame, 4).SequenceEqual("LAME"u8))
        {
            return null;
        }

        int packed = (d[field] << 16) | (d[field + 1] << 8) | d[field + 2];
        return new LameTag(field, packed >> 12, packed & MaxTagField);
    }

    private readonly record struct FrameInfo(int Layer, int SampleRate, int SamplesPerFrame, int Length, int XingOffset);

    private readonly record struct LameTag(int Offset, int Delay, int Padding);
}

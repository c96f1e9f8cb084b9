/*
 * Turns the bytes of a RIFF WAVE file into an AudioClip of interleaved 16-bit samples. Decode
 * walks the chunks until it meets the sample data, then checks the format fields against each
 * other before anything is allocated. Convert relies on those checks: it maps 8- and 16-bit PCM
 * directly and sends finer formats through Levels, which yields floats that AudioClip.ToPcm turns
 * into shorts. No state is kept between calls, and input that fails a check ends in an
 * AudioDecodeException naming the source.
 */
using System.Buffers.Binary;

namespace Quorvel.Engine.Audio;

/// <summary>RIFF WAVE: PCM 8, 16, 24 and 32 bit, IEEE float 32 and 64 bit, plain or extensible format.</summary>
internal static class WavDecoder
{
    private const ushort FormatPcm = 1;
    private const ushort FormatFloat = 3;
    private const ushort FormatExtensible = 0xFFFE;

    public static AudioClip Decode(byte[] data, string source, string clipName)
    {
        // A null array converts to an empty span, so it is rejected by the length check below like
        // any short file.
        ReadOnlySpan<byte> d = data;
        // The RIFF size in bytes 4 to 7 is not consulted; the array's length alone bounds the
        // walk.
        if (d.Length < 12 || !d[..4].SequenceEqual("RIFF"u8) || !d[8..12].SequenceEqual("WAVE"u8))
        {
            throw new AudioDecodeException(source, "not a WAV file (no RIFF/WAVE header)");
        }

        ushort format = 0;
        int channels = 0;
        int rate = 0;
        int blockAlign = 0;
        int bits = 0;
        bool haveFormat = false;
        int dataStart = -1;
        int dataLength = 0;
        // Held as long because a declared chunk size can reach 4 GB: adding it to an int could
        // wrap and send the walk backwards. The casts to int inside the loop hold, since its
        // condition keeps pos within the array.
        long pos = 12;
        while (pos + 8 <= d.Length)
        {
            ReadOnlySpan<byte> id = d.Slice((int)pos, 4);
            uint size = BinaryPrimitives.ReadUInt32LittleEndian(d[((int)pos + 4)..]);
            long body = pos + 8;
            long available = d.Length - body;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || size > available)
                {
                    throw new AudioDecodeException(source, $"the fmt chunk at byte {pos} is truncated or too short ({size} bytes declared, {available} present)");
                }

                ReadOnlySpan<byte> f = d.Slice((int)body, (int)size);
                format = BinaryPrimitives.ReadUInt16LittleEndian(f);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(f[2..]);
                // Read as signed, so a rate above 2147483647 turns negative and fails the range
                // check after the loop. The byte rate at offset 8 is skipped.
                rate = BinaryPrimitives.ReadInt32LittleEndian(f[4..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(f[12..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(f[14..]);
                if (format == FormatExtensible)
                {
                    if (size < 40)
                    {
                        throw new AudioDecodeException(source, "the extensible fmt chunk is shorter than 40 bytes");
                    }

                    // The sub-format GUID starts with the plain format code.
                    format = BinaryPrimitives.ReadUInt16LittleEndian(f[24..]);
                }

                haveFormat = true;
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat)
                {
                    throw new AudioDecodeException(source, "the data chunk comes before any fmt chunk");
                }

                // Must precede the casts below: once size fits in what is present, it also fits in
                // an int.
                if (size > available)
                {
                    throw new AudioDecodeException(source, $"truncated: the data chunk declares {size} bytes but only {available} are present");
                }

                dataStart = (int)body;
                dataLength = (int)size;
                // Chunks after the first data chunk are never looked at.
                break;
            }

            // Chunks are padded to an even length.
            pos = body + size + (size & 1);
        }

        if (!haveFormat)
        {
            throw new AudioDecodeException(source, "no fmt chunk");
        }

        if (dataStart < 0)
        {
            throw new AudioDecodeException(source, "truncated: no data chunk");
        }

        bool isFloat = format == FormatFloat;
        if (format != FormatPcm && !isFloat)
        {
            throw new AudioDecodeException(source, $"unsupported WAV encoding (format code {format}); only PCM and IEEE float are read");
        }

        if (isFloat ? bits is not (32 or 64) : bits is not (8 or 16 or 24 or 32))
        {
            throw new AudioDecodeException(source, $"unsupported sample size: {bits}-bit {(isFloat ? "float" : "PCM")}");
        }

        if (channels < 1 || rate < 1)
        {
            throw new AudioDecodeException(source, $"invalid format: {channels} channels at {rate} Hz");
        }

        int bytesPerSample = bits / 8;
        // Also guarantees a non-zero blockAlign for the remainder below, as both factors are at
        // least 1 here. Stereo 24-bit gives 2 * 3 = 6.
        if (blockAlign != channels * bytesPerSample)
        {
            throw new AudioDecodeException(source, $"invalid format: block size {blockAlign} does not match {channels} channels of {bits} bits");
        }

        if (dataLength % blockAlign != 0)
        {
            throw new AudioDecodeException(source, $"truncated: the data ({dataLength} bytes) ends inside a sample frame of {blockAlign} bytes");
        }

        // Counts samples over all channels, not frames: 12 bytes of stereo 24-bit make 4 shorts,
        // or 2 frames. An empty data chunk gives an empty array.
        var samples = new short[dataLength / bytesPerSample];
        Convert(d.Slice(dataStart, dataLength), samples, bits, isFloat);
        return new AudioClip(clipName, samples, channels, rate);
    }

    private static void Convert(ReadOnlySpan<byte> src, short[] dest, int bits, bool isFloat)
    {
        switch (bits, isFloat)
        {
            case (8, false):
                // 8-bit WAV is unsigned, centred on 128.
                for (int i = 0; i < dest.Length; i++)
                {
                    // Maps 0 to -32768, 128 to 0 and 255 to 32512.
                    dest[i] = (short)((src[i] - 128) << 8);
                }

                break;
            case (16, false):
                for (int i = 0; i < dest.Length; i++)
                {
                    dest[i] = BinaryPrimitives.ReadInt16LittleEndian(src[(2 * i)..]);
                }

                break;
            default:
                // Finer samples are rounded to 16 bits a block at a time through their levels.
                Span<float> levels = stackalloc float[256];
                // One stack buffer serves every block, so no float copy of the whole clip is
                // needed. 600 samples go as 256, 256 and 88.
                for (int at = 0; at < dest.Length; at += levels.Length)
                {
                    int n = Math.Min(levels.Length, dest.Length - at);
                    Levels(src, at, levels[..n], bits, isFloat);
                    AudioClip.ToPcm(levels[..n], dest.AsSpan(at, n));
                }

                break;
        }
    }

    /// <summary>
    /// Fills dest with the samples from index first on; first counts samples, not bytes, so each
    /// case scales it by its own sample width.
    /// </summary>
    private static void Levels(ReadOnlySpan<byte> src, int first, Span<float> dest, int bits, bool isFloat)
    {
        switch (bits, isFloat)
        {
            case (24, false):
                for (int k = 0; k < dest.Length; k++)
                {
                    int i = first + k;
                    // Only the top byte is cast to sbyte, which carries the sign into the upper
                    // bits: bytes 00 00 80 give -8388608, hence level -1.
                    int v = src[3 * i] | (src[3 * i + 1] << 8) | ((sbyte)src[3 * i + 2] << 16);
                    dest[k] = v / 8388608f;
                }

                break;
            case (32, false):
                for (int k = 0; k < dest.Length; k++)
                {
                    // Divided as double because a float cannot hold every 32-bit integer; rounding
                    // happens once, in the final cast.
                    dest[k] = (float)(BinaryPrimitives.ReadInt32LittleEndian(src[(4 * (first + k))..]) / 2147483648.0);
                }

                break;
            case (32, true):
                for (int k = 0; k < dest.Length; k++)
                {
                    // Float input is not clamped here, so levels beyond 1 or -1 reach
                    // AudioClip.ToPcm as stored.
                    dest[k] = BinaryPrimitives.ReadSingleLittleEndian(src[(4 * (first + k))..]);
                }

                break;
            // Only 64-bit float is left, since Decode has refused other sizes and Convert handles
            // 8- and 16-bit PCM itself.
            default:
                for (int k = 0; k < dest.Length; k++)
                {
                    dest[k] = (float)BinaryPrimitives.ReadDoubleLittleEndian(src[(8 * (first + k))..]);
                }

                break;
        }
    }
}

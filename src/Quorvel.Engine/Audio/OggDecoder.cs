using System.Buffers.Binary;
using Quorvel.Engine.Audio.Vorbis;

namespace Quorvel.Engine.Audio;

/// <summary>
/// OGG Vorbis. The page structure is checked first (every page whole, its checksum right, the last
/// page marked end-of-stream), so a cut or damaged file is refused rather than yielding a short clip;
/// the decoded length must then match the stream's own (the last page's granule position), and what
/// decodes past it, the encoder's padding in the final block, is cut off. The engine's own decoder
/// (<see cref="VorbisStreamDecoder"/>) writes straight into the clip's 16-bit buffer.
/// </summary>
internal static class OggDecoder
{
    private const byte EndOfStreamFlag = 0x04;
    private const int PageHeaderSize = 27;

    // The longest Vorbis block is 8192 samples, so an encoder's end padding never exceeds it.
    internal const int MaxEndTrimFrames = 8192;
    // Streams up to 2M samples (21 s of 48 kHz stereo) decode into a buffer of their declared length.
    private const int MaxUpFrontSamples = 1 << 21;
    private static readonly uint[] s_crcTable = BuildCrcTable();

    public static AudioClip Decode(byte[] data, string source, string clipName)
    {
        long finalGranule = CheckPages(data, source);

        var packets = new OggPacketReader(data);
        VorbisSetup setup = ReadHeaders(packets, source);

        var decoder = new VorbisStreamDecoder(setup, packets);
        int channels = setup.Channels;

        // The samples go straight into a 16-bit buffer of the declared length, so a clip is allocated
        // once at its final size; only a stream declaring more than that cap grows with what actually
        // decodes (a length field alone never sizes a large allocation).
        long expectedFrames = finalGranule;
        long expectedSamples = expectedFrames * channels;
        bool exact = expectedSamples <= MaxUpFrontSamples;
        var samples = new short[(int)Math.Clamp(expectedSamples, channels, MaxUpFrontSamples)];
        int filled = 0;
        long decoded = 0;
        int frames;
        while ((frames = decoder.DecodeNext()) >= 0)
        {
            int written = 0;
            while (written < frames)
            {
                int room = (samples.Length - filled) / channels;
                if (room == 0)
                {
                    if (exact)
                    {
                        // Past the declared end: the frames are only counted.
                        break;
                    }

                    if (samples.Length >= Array.MaxLength / 2)
                    {
                        throw new AudioDecodeException(source, "the stream is too long to hold in memory");
                    }

                    Array.Resize(ref samples, samples.Length * 2);
                    continue;
                }

                int n = Math.Min(room, frames - written);
                decoder.Write(samples.AsSpan(filled, n * channels), written, n);
                filled += n * channels;
                written += n;
            }

            decoded += frames;
            if (exact && decoded - expectedFrames > MaxEndTrimFrames)
            {
                // Far more than padding: the declared length is wrong and the clip is refused as damaged.
                break;
            }
        }

        return Finish(samples, filled, decoded, expectedFrames, channels, setup.SampleRate, source, clipName);
    }

    /// <summary>Reads the three header packets into the stream's setup; damage is an <see cref="AudioDecodeException"/> naming <paramref name="source"/>.</summary>
    internal static VorbisSetup ReadHeaders(OggPacketReader packets, string source)
    {
        try
        {
            if (!packets.Next(out ReadOnlySpan<byte> identification))
            {
                throw new VorbisFormatException("the stream has no identification header");
            }

            VorbisSetup setup = VorbisSetup.ReadIdentification(identification);
            if (setup.Channels < 1 || setup.SampleRate < 1)
            {
                throw new AudioDecodeException(source, $"invalid Vorbis header ({setup.Channels} channels at {setup.SampleRate} Hz)");
            }

            if (!packets.Next(out ReadOnlySpan<byte> comments))
            {
                throw new VorbisFormatException("the stream ends before its comment header");
            }

            VorbisSetup.CheckComments(comments);
            if (!packets.Next(out ReadOnlySpan<byte> codebooks))
            {
                throw new VorbisFormatException("the stream ends before its setup header");
            }

            setup.ReadSetup(codebooks);
            return setup;
        }
        catch (VorbisFormatException e)
        {
            throw new AudioDecodeException(source, $"damaged Vorbis header: {e.Message}");
        }
    }

    private static AudioClip Finish(short[] samples, int filled, long decoded, long expectedFrames, int channels, int rate, string source, string clipName)
    {
        if (decoded > expectedFrames && decoded - expectedFrames <= MaxEndTrimFrames)
        {
            decoded = expectedFrames;
            filled = (int)Math.Min(filled, decoded * channels);
        }

        if (decoded != expectedFrames)
        {
            throw new AudioDecodeException(source, $"damaged Vorbis data: decoded {decoded} frames where the stream declares {expectedFrames}");
        }

        if (samples.Length != filled)
        {
            Array.Resize(ref samples, filled);
        }

        return new AudioClip(clipName, samples, channels, rate);
    }

    private static int PageLength(ReadOnlySpan<byte> page)
    {
        int segments = page[26];
        int bodyLength = 0;
        for (int i = 0; i < segments; i++)
        {
            bodyLength += page[PageHeaderSize + i];
        }

        return PageHeaderSize + segments + bodyLength;
    }

    /// <summary>Walks every page; returns the granule position (total frames) of the last page.</summary>
    internal static long CheckPages(ReadOnlySpan<byte> d, string source)
    {
        int pos = 0;
        int pages = 0;
        long granule = -1;
        byte flags = 0;
        while (pos < d.Length)
        {
            if (d.Length - pos < PageHeaderSize)
            {
                throw new AudioDecodeException(source, $"truncated: the file ends inside the page header at byte {pos}");
            }

            if (!d.Slice(pos, 4).SequenceEqual("OggS"u8))
            {
                throw new AudioDecodeException(source, $"damaged: no Ogg page starts at byte {pos}");
            }

            if ((flags & EndOfStreamFlag) != 0)
            {
                throw new AudioDecodeException(source, $"damaged: the stream is marked as ended before the page at byte {pos}");
            }

            int segments = d[pos + 26];
            if (pos + PageHeaderSize + segments > d.Length)
            {
                throw new AudioDecodeException(source, $"truncated: the file ends inside the page header at byte {pos}");
            }

            int pageLength = PageLength(d[pos..]);
            if (pos + pageLength > d.Length)
            {
                throw new AudioDecodeException(source, $"truncated: the page at byte {pos} needs {pageLength} bytes but only {d.Length - pos} remain");
            }

            ReadOnlySpan<byte> page = d.Slice(pos, pageLength);
            uint stored = BinaryPrimitives.ReadUInt32LittleEndian(page[22..]);
            if (Crc(page) != stored)
            {
                throw new AudioDecodeException(source, $"damaged: the page at byte {pos} fails its checksum");
            }

            flags = page[5];
            long pageGranule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            if (pageGranule != -1)
            {
                granule = pageGranule;
            }

            pages++;
            pos += pageLength;
        }

        if (pages < 3 || granule < 0)
        {
            throw new AudioDecodeException(source, "truncated: the stream has no audio pages");
        }

        if ((flags & EndOfStreamFlag) == 0)
        {
            throw new AudioDecodeException(source, "truncated: the stream ends without its end-of-stream page");
        }

        return granule;
    }

    /// <summary>Ogg's CRC-32 (polynomial 0x04C11DB7, not reflected) with the checksum field taken as zero.</summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (int i = 0; i < page.Length; i++)
        {
            byte b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ s_crcTable[(byte)(crc >> 24) ^ b];
        }

        return crc;
    }

    private static uint[] BuildCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            uint r = i << 24;
            for (int k = 0; k < 8; k++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}

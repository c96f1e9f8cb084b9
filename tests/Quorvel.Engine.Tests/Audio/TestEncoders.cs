/*
 * Builds audio files in memory so that decoder tests know exactly which samples went in. Wav lays
 * out the RIFF chunks by hand, which lets a test choose the sample width, float or extensible
 * format. OggLoop rotates the input to make up for the encoder's lost frames, then pushes it
 * through the packet and page stages with Drain and Flush. BestLag measures how far a decoded
 * signal has shifted from its source, and PatchUInt32 overwrites a field in a finished file.
 */
using System.Buffers.Binary;
using OggVorbisEncoder;

namespace Quorvel.Engine.Tests.Audio;

/// <summary>Writes the fixtures the decoder tests read: WAV byte by byte, OGG through OggVorbisEncoder.</summary>
internal static class TestEncoders
{
    /// <summary>OggVorbisEncoder swallows this many leading input frames.</summary>
    public const int OggEncoderLostFrames = 1024;

    /// <summary>WAV of <paramref name="samples"/> (−1..1) as PCM of <paramref name="bits"/> bits, or IEEE float when <paramref name="isFloat"/>.</summary>
    public static byte[] Wav(float[] samples, int channels, int rate, int bits, bool isFloat = false, bool extensible = false)
    {
        int bytesPerSample = bits / 8;
        int dataLength = samples.Length * bytesPerSample;
        int fmtLength = extensible ? 40 : 16;
        var w = new MemoryStream();
        var b = new BinaryWriter(w);
        b.Write("RIFF"u8);
        // The RIFF size counts what follows this field: the WAVE tag, then the fmt, LIST and data
        // chunks, each with its 8-byte header. For 100 mono 16-bit samples in the plain format
        // that is 4 + 24 + 12 + 208 = 248, in a file of 256 bytes.
        b.Write(4 + (8 + fmtLength) + (8 + 4) + (8 + dataLength));
        b.Write("WAVE"u8);
        b.Write("fmt "u8);
        b.Write(fmtLength);
        ushort code = isFloat ? (ushort)3 : (ushort)1;
        b.Write(extensible ? (ushort)0xFFFE : code);
        b.Write((ushort)channels);
        b.Write(rate);
        b.Write(rate * channels * bytesPerSample);
        b.Write((ushort)(channels * bytesPerSample));
        b.Write((ushort)bits);
        if (extensible)
        {
            // The extension declares 22 bytes: 2 for the valid bits, 4 for the channel mask and 16
            // for the subformat, which is the 2-byte format code plus the 14 bytes below.
            b.Write((ushort)22);
            b.Write((ushort)bits);
            b.Write(0);
            b.Write(code);
            b.Write(new byte[] { 0x00, 0x00, 0x00, 0x00, 0x10, 0x00, 0x80, 0x00, 0x00, 0xAA, 0x00, 0x38, 0x9B, 0x71 });
        }

        // An unrelated chunk before the data, as many tools write: the reader must step over it.
        b.Write("LIST"u8);
        b.Write(4);
        b.Write("INFO"u8);
        b.Write("data"u8);
        b.Write(dataLength);
        var sample = new byte[bytesPerSample];
        foreach (float s in samples)
        {
            switch (bits, isFloat)
            {
                case (32, true):
                    b.Write(s);
                    break;
                case (8, false):
                    // 8-bit WAV is unsigned with its middle at 128, so −1, 0 and 1 become 1, 128
                    // and 255.
                    b.Write((byte)Math.Clamp(Math.Round(s * 127) + 128, 0, 255));
                    break;
                default:
                    // Scales symmetrically: at 16 bits max is 32767, so −1 gives −32767. The loop
                    // then stores the low byte first, which also covers 24 bits, a width
                    // BinaryWriter has no method for.
                    long max = (1L << (bits - 1)) - 1;
                    long v = (long)Math.Round(s * max);
                    for (int k = 0; k < bytesPerSample; k++)
                    {
                        sample[k] = (byte)(v >> (8 * k));
                    }

                    b.Write(sample);
                    break;
            }
        }

        return w.ToArray();
    }

    /// <summary>
    /// OGG Vorbis of a loop. The encoder loses the first 1024 frames, so the loop's last 1024 frames
    /// go in front: the decoded clip then has the loop's exact length and starts at its first frame.
    /// </summary>
    public static byte[] OggLoop(float[] interleaved, int channels, int rate, float quality = 0.4f)
    {
        int frames = interleaved.Length / channels;
        int total = frames + OggEncoderLostFrames;
        var planar = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            planar[c] = new float[total];
            for (int f = 0; f < total; f++)
            {
                // With 4800 frames, f = 0 reads frame 3776, f = 1024 reads frame 0 and the last f,
                // 5823, reads frame 4799. The loop must have at least 1024 frames, or the index
                // goes negative.
                int source = (f - OggEncoderLostFrames + frames) % frames;
                planar[c][f] = interleaved[source * channels + c];
            }
        }

        var output = new MemoryStream();
        VorbisInfo info = VorbisInfo.InitVariableBitRate(channels, rate, quality);
        var ogg = new OggStream(serialNumber: 12345);
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(new Comments()));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        // Forcing the page out here ends the header pages, so the audio starts on a fresh page as
        // Ogg Vorbis requires.
        Flush(ogg, output, force: true);

        ProcessingState state = ProcessingState.Create(info);
        const int chunk = 1024;
        for (int at = 0; at < total; at += chunk)
        {
            state.WriteData(planar, Math.Min(chunk, total - at), at);
            Drain(state, ogg, output);
        }

        // Marking the end lets the encoder release what it still holds, hence one more Drain and a
        // forced Flush for the last, partly filled page.
        state.WriteEndOfStream();
        Drain(state, ogg, output);
        Flush(ogg, output, force: true);
        return output.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream ogg, Stream output)
    {
        while (!ogg.Finished && state.PacketOut(out OggPacket packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, force: false);
        }
    }

    /// <summary>
    /// Without force, PageOut yields a page when enough data has gathered; with force it also gives
    /// up a partial one.
    /// </summary>
    private static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }

    /// <summary>Lag (within ±<paramref name="maxLag"/>) at which <paramref name="decoded"/> best matches <paramref name="original"/> on one channel.</summary>
    public static int BestLag(float[] original, float[] decoded, int channels, int channel, int maxLag)
    {
        // Sums the products of the two signals at each lag and keeps the lag with the highest sum.
        // A positive result means the decoded signal comes later. Leaving maxLag frames out at
        // both ends keeps f + lag inside the arrays and gives all lags the same number of terms.
        // On a tie the lowest lag wins, so a clip too short to compare returns −maxLag.
        int frames = Math.Min(original.Length, decoded.Length) / channels;
        int best = 0;
        double bestScore = double.NegativeInfinity;
        for (int lag = -maxLag; lag <= maxLag; lag++)
        {
            double score = 0;
            for (int f = maxLag; f < frames - maxLag; f++)
            {
                score += original[f * channels + channel] * decoded[(f + lag) * channels + channel];
            }

            if (score > bestScore)
            {
                bestScore = score;
                best = lag;
            }
        }

        return best;
    }

    /// <summary>
    /// Changes a header field in place. In a plain file from Wav the data length sits at offset 52,
    /// after 12 bytes of RIFF header, 24 of fmt, 12 of LIST and the data tag.
    /// </summary>
    public static void PatchUInt32(byte[] data, int offset, uint value) => BinaryPrimitives.WriteUInt32LittleEndian(data.AsSpan(offset), value);
}

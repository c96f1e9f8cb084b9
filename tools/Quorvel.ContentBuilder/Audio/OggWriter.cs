using OggVorbisEncoder;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// Encodes a loop as OGG Vorbis. The encoder swallows its first 1024 input frames, so the loop's
/// last 1024 frames go in first: the decoded stream is then exactly the loop, sample-aligned, and
/// the codec's overlap at the start sees the audio that really precedes it when the loop repeats.
/// </summary>
internal static class OggWriter
{
    public const int EncoderLeadIn = 1024;

    // Quality 0.4 (about 100 kbit/s): transparent for synthesised loops at a third of 0.9's size.
    private const float Quality = 0.4f;

    // Fixed stream serial: the same loop must give the same bytes on every build.
    private const int Serial = 0x51564C50;

    /// <summary>-1 dBFS: the loudest sample a player may hear from one loop.</summary>
    public const double MaxDecodedPeak = 0.8912;

    /// <summary>
    /// Encodes and decodes again; the codec can overshoot sharp waveforms by a decibel or two, so a
    /// loop whose decoded peak passes -1 dBFS is scaled down and encoded once more.
    /// </summary>
    public static byte[] EncodeUnderPeak(float[] left, float[] right)
    {
        byte[] ogg = Encode(left, right);
        for (int attempt = 0; attempt < 4; attempt++)
        {
            double peak = OggReader.PeakOf(OggReader.Decode(ogg).Interleaved);
            if (peak <= MaxDecodedPeak)
            {
                return ogg;
            }
            // Aim 0.3 dB under the limit so one more pass is enough.
            float scale = (float)(MaxDecodedPeak * 0.966 / peak);
            left = left.Select(v => v * scale).ToArray();
            right = right.Select(v => v * scale).ToArray();
            ogg = Encode(left, right);
        }
        return ogg;
    }

    public static byte[] Encode(float[] left, float[] right)
    {
        int n = left.Length;
        int lead = Math.Min(EncoderLeadIn, n);
        var l = new float[n + lead];
        var r = new float[n + lead];
        Array.Copy(left, n - lead, l, 0, lead);
        Array.Copy(right, n - lead, r, 0, lead);
        Array.Copy(left, 0, l, lead, n);
        Array.Copy(right, 0, r, lead, n);

        using var output = new MemoryStream();
        var info = VorbisInfo.InitVariableBitRate(2, Synth.SampleRate, Quality);
        var ogg = new OggStream(Serial);
        var comments = new Comments();
        comments.AddTag("ENCODER", "Quorvel.ContentBuilder");
        ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        Flush(ogg, output, true);

        var state = ProcessingState.Create(info);
        const int Block = 1024;
        var chunk = new[] { new float[Block], new float[Block] };
        for (int pos = 0; pos < l.Length; pos += Block)
        {
            int len = Math.Min(Block, l.Length - pos);
            Array.Copy(l, pos, chunk[0], 0, len);
            Array.Copy(r, pos, chunk[1], 0, len);
            state.WriteData(chunk, len);
            Drain(state, ogg, output);
        }
        state.WriteEndOfStream();
        Drain(state, ogg, output);
        Flush(ogg, output, true);
        return output.ToArray();
    }

    private static void Drain(ProcessingState state, OggStream ogg, Stream output)
    {
        while (!ogg.Finished && state.PacketOut(out OggPacket packet))
        {
            ogg.PacketIn(packet);
            Flush(ogg, output, false);
        }
    }

    private static void Flush(OggStream ogg, Stream output, bool force)
    {
        while (ogg.PageOut(out OggPage page, force))
        {
            output.Write(page.Header, 0, page.Header.Length);
            output.Write(page.Body, 0, page.Body.Length);
        }
    }
}

using Quorvel.Engine.Audio.Vorbis;

namespace Quorvel.Engine.Audio.Encoding;

/// <summary>Measures an OGG Vorbis stream as a player decodes it, a block at a time.</summary>
public static class VorbisPeak
{
    /// <summary>
    /// The largest absolute decoded sample (before any clipping) and the decoded length in frames, cut
    /// to the last page's granule position as a decoder cuts the encoder's end padding. A damaged
    /// stream throws <see cref="AudioDecodeException"/>.
    /// </summary>
    public static (float Peak, long Frames) Measure(Stream ogg)
    {
        ArgumentNullException.ThrowIfNull(ogg);
        using var buffer = new MemoryStream();
        ogg.CopyTo(buffer);
        byte[] data = buffer.ToArray();
        const string Name = "the measured stream";
        if (data.Length < 4 || !data.AsSpan(0, 4).SequenceEqual("OggS"u8))
        {
            throw new AudioDecodeException(Name, "not an Ogg stream");
        }

        // Pages whole and signed, so the packet reader never runs off a cut file.
        long declared = OggDecoder.CheckPages(data, Name);
        var packets = new OggPacketReader(data);
        VorbisSetup setup = OggDecoder.ReadHeaders(packets, Name);

        var decoder = new VorbisStreamDecoder(setup, packets);
        float peak = 0;
        long frames = 0;
        int count;
        while ((count = decoder.DecodeNext()) >= 0)
        {
            peak = Math.Max(peak, decoder.Peak());
            frames += count;
        }

        if (frames > declared && frames - declared <= OggDecoder.MaxEndTrimFrames)
        {
            frames = declared;
        }

        return (peak, frames);
    }
}

using System.Buffers.Binary;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;
using Quorvel.Engine.Audio.Vorbis;

namespace Quorvel.Engine.Tests.Audio.Vorbis;

/// <summary>
/// The engine's own Vorbis decoder against NVorbis, sample for sample in 16-bit steps, on streams of
/// both encoders the project meets (libvorbis through oggenc, the engine's own writer), and against
/// damage a player's mod may carry.
/// </summary>
public sealed class VorbisStreamDecoderTests
{
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    /// <summary>Clicks (short blocks), a chirp and noise, different per channel, with no repeating shape.</summary>
    private static float[] Signal(int frames, int channels, int rate)
    {
        var rnd = new Random(frames + channels);
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            double t = (double)i / rate;
            double click = (i % (rate / 7)) < 20 ? 0.8 * (1 - ((i % (rate / 7)) / 20.0)) : 0;
            double tone = 0.3 * Math.Sin(2 * Math.PI * (200 + (300 * t)) * t);
            for (int c = 0; c < channels; c++)
            {
                double noise = (rnd.NextDouble() - 0.5) * 0.1;
                data[(i * channels) + c] = (float)(c == 0 ? tone + click + noise : (0.5 * tone) - noise);
            }
        }

        return data;
    }

    private static byte[] Written(int channels, int rate, int frames)
    {
        var stream = new MemoryStream();
        var writer = new VorbisWriter(stream, rate, channels);
        writer.Write(Signal(frames, channels, rate));
        writer.Finish();
        return stream.ToArray();
    }

    [Theory]
    [InlineData("clicks_mono_44k.ogg", 1, 13001)]
    [InlineData("clicks_stereo_48k.ogg", 2, 14999)]
    [InlineData("tones_stereo_22k.ogg", 2, 9001)]
    [InlineData("mixed_mono_11k.ogg", 1, 5001)]
    public void OggencStreamsDecodeAsNVorbisDoes(string file, int channels, int frames)
    {
        byte[] ogg = File.ReadAllBytes(Path.Combine(s_fixtures, file));

        AudioClip clip = AudioDecoder.Decode(ogg, file);

        Assert.Equal((channels, frames), (clip.Channels, clip.Samples));
        Assert.InRange(NVorbisReference.MaxDifference(NVorbisReference.Decode(ogg).Pcm, clip.Pcm), 0, 1);
        if (file.StartsWith("clicks", StringComparison.Ordinal))
        {
            // The clicks must have made the encoder switch block sizes, or the windows' transitions
            // went untested.
            (int shortBlocks, int longBlocks) = CountBlocks(ogg);
            Assert.True(shortBlocks > 0 && longBlocks > 0, $"{shortBlocks} short and {longBlocks} long blocks");
        }
    }

    [Theory]
    [InlineData(2, 44100)]
    [InlineData(2, 48000)]
    public void EngineWriterStreamsDecodeAsNVorbisDoes(int channels, int rate)
    {
        int frames = (rate / 2) + 7;
        byte[] ogg = Written(channels, rate, frames);

        AudioClip clip = AudioDecoder.Decode(ogg, "Mod1/Audio/lead.ogg");

        Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.InRange(NVorbisReference.MaxDifference(NVorbisReference.Decode(ogg).Pcm, clip.Pcm), 0, 1);
    }

    /// <summary>
    /// The engine's writer makes mono streams at 44.1 and 48 kHz whose residue classification book has
    /// 64 entries for 10 classes in pairs (100 needed); NVorbis refuses them too. Decoded, they came
    /// out nearly silent, so they are refused with the reason.
    /// </summary>
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void ASetupThatCannotNameEveryClassIsRefused(int rate)
    {
        byte[] ogg = Written(1, rate, rate / 2);

        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(ogg, "Mod1/Audio/solo.ogg"));

        Assert.Contains("Mod1/Audio/solo.ogg", error.Message);
        Assert.Contains("damaged Vorbis header: a residue's classification codebook has 64 entries for 10 classes in 2 dimensions", error.Message);
    }

    /// <summary>
    /// Floor type 0, on hand-made streams (no encoder at hand writes it). NVorbis fails on a floor-0
    /// stream with short blocks, so the comparison uses long blocks only; the mixed stream must still
    /// decode whole, through both block sizes' frequency maps.
    /// </summary>
    [Theory]
    [InlineData(1, 44100)]
    [InlineData(2, 48000)]
    public void Floor0StreamsDecodeAsNVorbisDoes(int channels, int rate)
    {
        byte[] ogg = Floor0Stream.Make(channels, rate, packets: 60, seed: channels, shortShare: 0);
        byte[] mixed = Floor0Stream.Make(channels, rate, packets: 60, seed: channels + 10, shortShare: 4);

        AudioClip clip = AudioDecoder.Decode(ogg, "old.ogg");
        AudioClip mixedClip = AudioDecoder.Decode(mixed, "mixed.ogg");

        Assert.InRange(NVorbisReference.MaxDifference(NVorbisReference.Decode(ogg).Pcm, clip.Pcm), 0, 1);
        long declared = BinaryPrimitives.ReadInt64LittleEndian(mixed.AsSpan(mixed.AsSpan().LastIndexOf("OggS"u8) + 6));
        Assert.Equal(declared, mixedClip.Samples);
        Assert.True(mixedClip.Pcm.ToArray().Count(v => v != 0) > mixedClip.Pcm.Length / 2);
    }

    /// <summary>
    /// A stream whose first audio page declares fewer frames than its packets make (one cut from a
    /// longer stream) starts that many frames in, as the format has it. NVorbis keeps them and loses
    /// the end instead, so here the reference is the same stream declared from its start.
    /// </summary>
    [Fact]
    public void AStreamBegunBeforeItsFirstSampleDropsTheLeadingFrames()
    {
        byte[] whole = Floor0Stream.Make(2, 48000, packets: 30, seed: 3, shortShare: 0);
        byte[] late = Floor0Stream.Make(2, 48000, packets: 30, seed: 3, shortShare: 0, startOffset: 700);

        short[] wholePcm = AudioDecoder.Decode(whole, "whole.ogg").Pcm.ToArray();
        AudioClip clip = AudioDecoder.Decode(late, "late.ogg");

        Assert.Equal((wholePcm.Length / 2) - 700, clip.Samples);
        Assert.Equal(wholePcm[(700 * 2)..], clip.Pcm.ToArray());
    }

    [Fact]
    public void APacketAllocatesNothing()
    {
        // Warm: the shared transform and window tables are made on first use.
        AudioDecoder.Decode(Written(2, 48000, 48000), "warm.ogg");
        byte[] shortStream = Written(2, 48000, 48000);
        byte[] longStream = Written(2, 48000, 48000 * 4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        AudioDecoder.Decode(shortStream, "short.ogg");
        long shortCost = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        AudioDecoder.Decode(longStream, "long.ogg");
        long longCost = GC.GetAllocatedBytesForCurrentThread() - before;

        // Three more seconds of stereo are 576 000 bytes of samples and some 280 more packets; anything
        // a packet allocated would show many times over in the slack.
        long samples = 3L * 48000 * 2 * sizeof(short);
        Assert.InRange(longCost - shortCost, samples, samples + (16 * 1024));
    }

    /// <summary>
    /// Bytes flipped in the header and audio pages of streams from both encoders, each page signed
    /// again so the damage passes the page checks and reaches the decoder: every variant either
    /// decodes to its declared length or is refused with the decoder's own error naming the file,
    /// and none hangs.
    /// </summary>
    [Fact]
    public async Task DamagedPacketsGiveTheDecodersOwnErrorOrAClip()
    {
        // Each stream with the number of pages its headers fill.
        (byte[] Ogg, int HeaderPages)[] streams =
        [
            (Written(2, 48000, 9000), 2),
            (File.ReadAllBytes(Path.Combine(s_fixtures, "clicks_mono_44k.ogg")), 2),
            (File.ReadAllBytes(Path.Combine(s_fixtures, "clicks_stereo_48k.ogg")), 2),
            (Floor0Stream.Make(2, 44100, packets: 12, seed: 5), 3),
        ];
        const string name = "Mod9/Audio/hostile.ogg";
        int headerRefusals = 0;
        int audioDecoded = 0;
        int audioRefusals = 0;
        for (int s = 0; s < streams.Length; s++)
        {
            (byte[] ogg, int headerPages) = streams[s];
            List<int> pages = PageStarts(ogg);
            for (int variant = 0; variant < 300; variant++)
            {
                var rnd = new Random((s * 1000) + variant);
                bool header = variant % 2 == 0;
                int page = header ? pages[rnd.Next(headerPages)] : pages[headerPages + rnd.Next(pages.Count - headerPages)];
                byte[] bad = (byte[])ogg.Clone();
                RewritePage(bad, page, body =>
                {
                    int flips = 1 + rnd.Next(3);
                    for (int f = 0; f < flips; f++)
                    {
                        body[rnd.Next(body.Length)] ^= (byte)(1 << rnd.Next(8));
                    }
                });

                Task<AudioClip> decoding = Task.Run(() => AudioDecoder.Decode(bad, name)).WaitAsync(TimeSpan.FromMinutes(1));
                try
                {
                    AudioClip clip = await decoding;
                    Assert.Equal(BinaryPrimitives.ReadInt64LittleEndian(bad.AsSpan(pages[^1] + 6)), clip.Samples);
                    audioDecoded += header ? 0 : 1;
                }
                catch (AudioDecodeException e)
                {
                    Assert.Contains(name, e.Message);
                    // The decoder's own word, not a wrapped fault of its code.
                    Assert.Null(e.InnerException);
                    headerRefusals += header && e.Message.Contains("damaged Vorbis header", StringComparison.Ordinal) ? 1 : 0;
                    audioRefusals += header ? 0 : 1;
                }
            }
        }

        // Both kinds of damage reached the decoder: headers refused by it, audio decoded through it.
        Assert.True(headerRefusals > 50, $"{headerRefusals} header refusals");
        Assert.True(audioDecoded > 50, $"{audioDecoded} damaged audio pages decoded, {audioRefusals} refused");
    }

    [Fact]
    public void PeakIsMeasuredBeforeClippingOverTheDeclaredLength()
    {
        const int frames = 24007;
        float[] loud = Signal(frames, 2, 48000);
        for (int i = 0; i < loud.Length; i++)
        {
            loud[i] *= 1.5f;
        }

        var stream = new MemoryStream();
        var writer = new VorbisWriter(stream, 48000, 2);
        writer.Write(loud);
        writer.Finish();
        stream.Position = 0;

        (float peak, long measured) = VorbisPeak.Measure(stream);

        Assert.Equal(frames, measured);
        // Above full scale: a clipped measure would stop at 1 and the export could not scale it down.
        Assert.InRange(peak, 1.05f, 2f);
    }

    private static (int Short, int Long) CountBlocks(byte[] ogg)
    {
        var packets = new OggPacketReader(ogg);
        packets.Next(out ReadOnlySpan<byte> identification);
        VorbisSetup setup = VorbisSetup.ReadIdentification(identification);
        packets.Next(out _);
        packets.Next(out ReadOnlySpan<byte> codebooks);
        setup.ReadSetup(codebooks);
        int shortBlocks = 0;
        int longBlocks = 0;
        while (packets.Next(out ReadOnlySpan<byte> packet))
        {
            var r = new VorbisBitReader(packet);
            r.Read(1);
            VorbisMode mode = setup.Modes[r.Read(VorbisMath.ILog(setup.Modes.Length - 1))];
            shortBlocks += mode.LongBlock ? 0 : 1;
            longBlocks += mode.LongBlock ? 1 : 0;
        }

        return (shortBlocks, longBlocks);
    }

    private static List<int> PageStarts(byte[] ogg)
    {
        var starts = new List<int>();
        for (int at = 0; at < ogg.Length; at += PageLength(ogg, at))
        {
            starts.Add(at);
        }

        return starts;
    }

    private static int PageLength(byte[] ogg, int at)
    {
        int segments = ogg[at + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
        {
            length += ogg[at + 27 + i];
        }

        return length;
    }

    /// <summary>Changes the body of the Ogg page at <paramref name="at"/> and signs the page again.</summary>
    private static void RewritePage(byte[] ogg, int at, BodyChange change)
    {
        Span<byte> page = ogg.AsSpan(at, PageLength(ogg, at));
        change(page[(27 + ogg[at + 26])..]);
        VorbisWriter.SetGranule(page, BinaryPrimitives.ReadInt64LittleEndian(page[6..]));
    }

    private delegate void BodyChange(Span<byte> body);
}

/*
 * Feeds WAV, Ogg Vorbis and MP3 bytes to AudioDecoder and compares the resulting clip with the
 * signal that was encoded. Chirp makes that signal, TestEncoders and VorbisWriter turn it into
 * files in memory, and the MP3 comes from a fixture on disk. The failure tests start from a good
 * file and damage a copy through Rewrite, RewritePage or InsertBeforeLastPage, then check the
 * error text. RewritePage signs the page again, so the decoder meets the intended fault and not a
 * checksum mismatch.
 */
using System.Buffers.Binary;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.Engine.Tests.Audio;

public sealed class AudioDecoderTests
{
    /// <summary>
    /// Resolved against the test's output directory, so a fixture has to be copied there by the
    /// build to be found.
    /// </summary>
    private static readonly string s_fixtures = Path.Combine(AppContext.BaseDirectory, "Audio", "Fixtures");

    /// <summary>Test signal with no repeating shape, so a shifted decode cannot line up by accident.</summary>
    private static float[] Chirp(int frames, int channels, int rate)
    {
        var data = new float[frames * channels];
        for (int i = 0; i < frames; i++)
        {
            // Fades in and out over 480 frames so that the signal has no hard edge. Clips under
            // 960 frames never reach full level, and a one-frame clip is a single zero.
            double env = Math.Min(1.0, Math.Min(i / 480.0, (frames - i) / 480.0));
            // The phase grows with the square of i, so the pitch climbs by 0.04 Hz per frame: 300
            // Hz at the start, 780 Hz at frame 12000.
            float v = (float)(0.5 * env * Math.Sin(2 * Math.PI * (300 + 0.02 * i) * i / rate));
            for (int c = 0; c < channels; c++)
            {
                // Halving the second channel makes swapped or duplicated channels show up as wrong
                // values.
                data[i * channels + c] = c == 0 ? v : v * 0.5f;
            }
        }

        return data;
    }

    [Theory]
    [InlineData(16, false, false, 2, 48000, 4801)]
    [InlineData(24, false, false, 1, 44100, 1)]
    [InlineData(32, false, false, 2, 48000, 1000)]
    [InlineData(32, true, false, 2, 22050, 777)]
    [InlineData(8, false, false, 1, 8000, 99)]
    [InlineData(16, false, true, 2, 48000, 300)]
    [InlineData(32, true, true, 1, 48000, 301)]
    public void WavDecodesToItsExactLengthAndValues(int bits, bool isFloat, bool extensible, int channels, int rate, int frames)
    {
        float[] original = Chirp(frames, channels, rate);
        byte[] wav = TestEncoders.Wav(original, channels, rate, bits, isFloat, extensible);

        AudioClip clip = AudioDecoder.Decode(wav, "Mod1/Audio/beat.wav");

        Assert.Equal("beat", clip.Name);
        Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.Samples));
        Assert.Equal((float)frames / rate, clip.Length, 6);
        // The file's own step, plus half a 16-bit step where the file is finer than the clip.
        double tolerance = (isFloat ? 0 : 1.0 / (1 << (bits - 1))) + (isFloat || bits > 16 ? 0.5 / AudioClip.FullScale : 0) + 1e-7;
        // Runs over interleaved samples, not frames. An 8-bit file may be off by 1/128 and a
        // 16-bit one by 1/32768, each plus 1e-7 for float rounding.
        for (int i = 0; i < original.Length; i++)
        {
            Assert.True(Math.Abs(original[i] - clip.Level(i)) <= tolerance, $"sample {i}: {clip.Level(i)} for {original[i]}");
        }
    }

    [Theory]
    [InlineData(2, 48000, 9600)]
    [InlineData(2, 44100, 4410)]
    [InlineData(2, 48000, 1500)]
    public void OggLoopDecodesToItsExactLengthAligned(int channels, int rate, int frames)
    {
        float[] loop = Chirp(frames, channels, rate);
        byte[] ogg = TestEncoders.OggLoop(loop, channels, rate);

        AudioClip clip = AudioDecoder.Decode(ogg, "loops/drum_0.ogg");

        Assert.Equal("drum_0", clip.Name);
        Assert.Equal((channels, rate, frames), (clip.Channels, clip.Frequency, clip.Samples));
        // The right length alone would not reveal audio shifted by codec delay, so the best match
        // within 200 frames must be at lag zero.
        Assert.Equal(0, TestEncoders.BestLag(loop, clip.ToLevels(), channels, 0, maxLag: 200));
    }

    [Fact]
    public void Mp3WithLameTagDecodesToItsExactLengthAligned()
    {
        // chirp.mp3 was encoded from exactly this signal (see Fixtures/README.md).
        float[] original = Chirp(12000, 2, 48000);

        AudioClip clip = AudioDecoder.Decode(File.ReadAllBytes(Path.Combine(s_fixtures, "chirp.mp3")), "chirp.mp3");

        Assert.Equal((2, 48000, 12000), (clip.Channels, clip.Frequency, clip.Samples));
        float[] decoded = clip.ToLevels();
        // Both channels are searched, and over a wider range than for Ogg, so that leftover
        // encoder padding would show as a nonzero lag.
        Assert.Equal(0, TestEncoders.BestLag(original, decoded, 2, 0, maxLag: 1200));
        Assert.Equal(0, TestEncoders.BestLag(original, decoded, 2, 1, maxLag: 1200));

        // Aligned, the lossy copy follows the original to the last frame (none of the tail is lost).
        Assert.InRange(RelativeError(original, decoded, 0, 12000), 0, 0.1);
        // The tail gets its own check because the whole-clip ratio would hide its loss: 500
        // missing frames out of 12000 add at most about 4 percent there, but far more over these
        // last 1000.
        Assert.InRange(RelativeError(original, decoded, 11000, 12000), 0, 0.1);
    }

    [Fact]
    public void ContentDecidesTheFormatOverTheExtension()
    {
        // WAV bytes are passed under an .ogg name below; trusting the extension would fail to find
        // an Ogg page.
        byte[] wav = TestEncoders.Wav(Chirp(100, 1, 48000), 1, 48000, 16);

        AudioClip clip = AudioDecoder.Decode(new MemoryStream(wav), "sounds/click.ogg");

        Assert.Equal(100, clip.Samples);
    }

    /// <summary>
    /// Each row holds the extension, the damage and a fragment of the expected message. The damage
    /// text is a key into the switch in the test, and an unknown key silently yields an empty file.
    /// The two "not audio at all" rows show that the extension still shapes the error when the
    /// content is not recognised.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "wav", "cut in the data", "truncated" },
        { "wav", "cut in the header", "truncated" },
        { "wav", "cut inside a frame", "truncated" },
        { "wav", "unsupported encoding", "unsupported WAV encoding" },
        { "ogg", "cut at the end", "truncated" },
        { "ogg", "cut in a page", "truncated" },
        { "ogg", "byte flipped", "checksum" },
        { "ogg", "garbage in between", "no Ogg page" },
        { "ogg", "ended before the last page", "marked as ended before the page at byte" },
        { "mp3", "cut at the end", "truncated" },
        { "ogg", "not audio at all", "no Ogg page" },
        { "bin", "not audio at all", "not a recognised audio format" },
        { "wav", "empty", "empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void BrokenFileGivesAnErrorNamingTheFileAndTheProblem(string extension, string damage, string problem)
    {
        // The "bin" rows need no valid source, because their damage replaces the content entirely.
        byte[] good = extension switch
        {
            "wav" => TestEncoders.Wav(Chirp(2000, 2, 48000), 2, 48000, 16),
            "ogg" => TestEncoders.OggLoop(Chirp(4800, 2, 48000), 2, 48000),
            "mp3" => File.ReadAllBytes(Path.Combine(s_fixtures, "chirp.mp3")),
            _ => Array.Empty<byte>(),
        };
        // Each arm aims at one fault. "Cut inside a frame" drops one byte of the 8000 data bytes
        // and patches the size field, four bytes before the data, to 7999, so that header and data
        // agree and only the last frame is incomplete. "Byte flipped" is left unsigned to trip the
        // checksum, while "ended before the last page" sets the end-of-stream flag on the first
        // page and signs it again.
        byte[] bad = damage switch
        {
            "cut in the data" => good[..(good.Length - 101)],
            "cut in the header" => good[..30],
            "cut inside a frame" => Rewrite(good[..(good.Length - 1)], d => TestEncoders.PatchUInt32(d, d.Length - (2000 * 4 - 1) - 4, 2000 * 4 - 1)),
            "unsupported encoding" => Rewrite(good, d => d[20] = 2),
            "cut at the end" => good[..(good.Length - 40)],
            "cut in a page" => good[..(good.Length / 2)],
            "byte flipped" => Rewrite(good, d => d[d.Length / 2] ^= 0x10),
            "garbage in between" => InsertBeforeLastPage(good, "junk"u8.ToArray()),
            "ended before the last page" => Rewrite(good, d => RewritePage(d, 0, page => page[5] |= 0x04)),
            "not audio at all" => "this is a text file, not a sound"u8.ToArray(),
            _ => Array.Empty<byte>(),
        };
        string name = $"Mod7/Audio/lead_0.{extension}";

        var error = Assert.Throws<AudioDecodeException>(() => AudioDecoder.Decode(bad, name));

        // The error must carry the full path as given, not the shortened name a clip gets.
        Assert.Equal(name, error.SourceName);
        Assert.Contains(name, error.Message);
        Assert.Contains(problem, error.Message);
    }

    /// <summary>
    /// A last page declaring an end before its last packet's first frame once made the decoder spin
    /// for ever; every shortened end now stops there (a block short at most) or is refused.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(300, false)]
    [InlineData(5000, false)]
    [InlineData(8000, false)]
    [InlineData(20000, true)]
    public async Task OggDeclaringAnEarlierEndStopsThereOrIsRefused(int framesShort, bool refused)
    {
        const int frames = 48000;
        var stream = new MemoryStream();
        var writer = new VorbisWriter(stream, 48000, 2);
        writer.Write(Chirp(frames, 2, 48000));
        writer.Finish();
        byte[] good = stream.ToArray();
        // Vorbis is lossy, so the shortened file is compared with this decode of the intact one
        // and not with the chirp.
        short[] whole = AudioDecoder.Decode(good, "whole.ogg").Pcm.ToArray();
        int last = good.AsSpan().LastIndexOf("OggS"u8);
        // Bytes 6 to 13 of an Ogg page hold the granule position, which on the last page states
        // the total frame count. Taking off 300 declares an end at 47700.
        byte[] shortened = Rewrite(good, d => RewritePage(d, last, page => BinaryPrimitives.WriteInt64LittleEndian(page[6..], frames - framesShort)));
        const string name = "mods/42/Audio/lead_0.ogg";

        // The guard only keeps a regression from hanging the whole run.
        Task<AudioClip> decoding = Task.Run(() => AudioDecoder.Decode(shortened, name)).WaitAsync(TimeSpan.FromMinutes(2));

        if (refused)
        {
            var error = await Assert.ThrowsAsync<AudioDecodeException>(() => decoding);
            Assert.Contains(name, error.Message);
            // With 20000 frames taken off, the message must quote the declared end, 28000.
            Assert.Contains($"declares {frames - framesShort}", error.Message);
        }
        else
        {
            AudioClip clip = await decoding;
            Assert.Equal(frames - framesShort, clip.Samples);
            // Stopping early may only cut the output, so the samples must equal the start of the
            // full decode, two per frame.
            Assert.Equal(whole[..(clip.Samples * 2)], clip.Pcm.ToArray());
        }
    }

    [Fact]
    public async Task DecodeAsyncDeliversTheClipAndReportsErrorsThroughTheTask()
    {
        byte[] ogg = TestEncoders.OggLoop(Chirp(2400, 2, 48000), 2, 48000);

        AudioClip fromStream = await AudioDecoder.DecodeAsync(new MemoryStream(ogg), "a.ogg");
        AudioClip fromBytes = await AudioDecoder.DecodeAsync(ogg, "a.ogg");

        Assert.Equal(2400, fromStream.Samples);
        // The stream and byte array overloads must give identical samples.
        Assert.Equal(fromStream.Pcm.ToArray(), fromBytes.Pcm.ToArray());
        var error = await Assert.ThrowsAsync<AudioDecodeException>(() => AudioDecoder.DecodeAsync(ogg[..(ogg.Length - 9)], "cut.ogg"));
        Assert.Contains("cut.ogg", error.Message);
    }

    /// <summary>
    /// Sums the absolute differences over a frame range and divides by the summed level of the
    /// original: 0 is a perfect copy, 1 is what pure silence would score. Both arrays must be
    /// interleaved stereo and reach toFrame, and the original must not be silent throughout the
    /// range.
    /// </summary>
    private static double RelativeError(float[] original, float[] decoded, int fromFrame, int toFrame)
    {
        double error = 0;
        double signal = 0;
        for (int i = fromFrame * 2; i < toFrame * 2; i++)
        {
            error += Math.Abs(original[i] - decoded[i]);
            signal += Math.Abs(original[i]);
        }

        return error / signal;
    }

    private static byte[] InsertBeforeLastPage(byte[] ogg, byte[] junk)
    {
        // Finds the last page by its capture pattern; without one the index is -1 and the slicing
        // throws.
        int last = ogg.AsSpan().LastIndexOf("OggS"u8);
        return [.. ogg[..last], .. junk, .. ogg[last..]];
    }

    /// <summary>Changes the Ogg page at <paramref name="at"/> and signs it again, as a deliberate edit would.</summary>
    private static void RewritePage(byte[] ogg, int at, SpanAction change)
    {
        // An Ogg page has a 27-byte header whose last byte counts the segments, then one length
        // byte per segment, then the body. Segments of 255, 255 and 10 give 27 + 3 + 520 = 550
        // bytes.
        int segments = ogg[at + 26];
        int length = 27 + segments;
        for (int i = 0; i < segments; i++)
        {
            length += ogg[at + 27 + i];
        }

        Span<byte> page = ogg.AsSpan(at, length);
        change(page);
        // The granule is read after the change and written back as it is, so an edit to it
        // survives; the call is made for the new checksum.
        VorbisWriter.SetGranule(page, BinaryPrimitives.ReadInt64LittleEndian(page[6..]));
    }

    /// <summary>
    /// Hands over a view into the file's own array, so edits land in place and cannot change the
    /// page's length.
    /// </summary>
    private delegate void SpanAction(Span<byte> page);

    /// <summary>
    /// Works on a clone, so the caller's good bytes stay usable for comparison.
    /// </summary>
    private static byte[] Rewrite(byte[] data, Action<byte[]> change)
    {
        byte[] copy = (byte[])data.Clone();
        change(copy);
        return copy;
    }
}

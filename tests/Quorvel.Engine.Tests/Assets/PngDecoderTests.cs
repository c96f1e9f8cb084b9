/*
 * Checks PngDecoder on pictures that TestPng builds in memory, without starting an engine. Valid
 * pictures are decoded twice, by PngDecoder and by StbImageSharp, and the RGBA bytes must match.
 * Other tests cover releasing pixel memory and the messages for damaged pictures. Random data
 * comes from fixed seeds, so a failure can be reproduced.
 */
using Quorvel.Engine.Assets;
using StbImageSharp;

namespace Quorvel.Engine.Tests.Assets;

public sealed class PngDecoderTests
{
    /// <summary>
    /// Unequal sides expose swapped dimensions, and 10 rows let y % 5 use each of the five filters
    /// twice.
    /// </summary>
    private const int Width = 13;
    private const int Height = 10;

    public static TheoryData<string, byte, int, bool> Kinds => new()
    {
        // case, colour type, channels, with a tRNS chunk
        { "RGBA", 6, 4, false },
        { "RGB", 2, 3, false },
        { "RGB with a transparent colour", 2, 3, true },
        { "grey", 0, 1, false },
        { "grey with a transparent level", 0, 1, true },
        { "grey and alpha", 4, 2, false },
        { "palette", 3, 1, false },
        { "palette with alphas", 3, 1, true },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryColourTypeAndRowFilterDecodesAsTheGeneralDecoderDoes(string kind, byte colorType, int channels, bool transparency)
    {
        // The seed uses the length of the name, not its hash code, which changes between
        // processes. "RGBA" gives 4 * 31 + 6 = 130.
        var random = new Random(kind.Length * 31 + colorType);
        byte[] samples = new byte[Width * Height * channels];
        random.NextBytes(samples);
        byte[]? palette = null;
        byte[]? trns = null;
        // The meaning of tRNS depends on the colour type: alphas by palette index for type 3,
        // otherwise one colour key of 16 bits per channel, hence the 0 before each 8-bit sample.
        if (colorType == 3)
        {
            palette = new byte[40 * 3];
            random.NextBytes(palette);
            // Brings the random bytes into 0 to 39, because an index past the 40 colours would be
            // refused.
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] %= 40;
            }

            // Four alphas for 40 colours: the entries from 4 on have none and must come out
            // opaque.
            trns = transparency ? [0, 128, 255, 7] : null;
        }
        else if (transparency)
        {
            // The transparent key is the first pixel's colour, so it is met at least once.
            trns = colorType == 2 ? [0, samples[0], 0, samples[1], 0, samples[2]] : [0, samples[0]];
        }

        // Every filter on some row, and the data split over several IDAT chunks.
        byte[] png = TestPng.EncodeSamples(Width, Height, colorType, channels, samples, y => (byte)(y % 5), palette, trns, idatSize: 37);

        Texture texture = PngDecoder.Decode(kind + ".png", png);

        ImageResult expected = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((Width, Height), (texture.Width, texture.Height));
        Assert.Equal(expected.Data, texture.Pixels);
    }

    [Fact]
    public void AnInterlacedPictureStillDecodes()
    {
        // No two pixels are equal: (1, 0) is 0x10203010 and (0, 1) is 0x10203001, so misplaced
        // pixels show.
        byte[] png = TestPng.Encode(6, 5, (x, y) => 0x10203000u + (uint)(x * 16 + y));
        // A single pixel falls in the first interlace pass and leaves the others empty, so the
        // encoder's plain row order is also valid interlaced data.
        byte[] interlaced = TestPng.EncodeSamples(1, 1, 6, 4, [1, 2, 3, 4], _ => 0, interlace: 1);

        Assert.Equal(PngDecoder.Decode("p.png", png).Pixels, ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha).Data);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, PngDecoder.Decode("i.png", interlaced).Pixels);
    }

    [Fact]
    public void ADecodedPictureGivesItsBytesBackWhenDiscardedOrReleased()
    {
        byte[] png = TestPng.Encode(4, 3, (x, y) => 0x10203040u + (uint)(x * 16 + y));
        Texture kept = PngDecoder.Decode("k.png", png);
        Texture uploaded = PngDecoder.Decode("u.png", png);
        Texture released = PngDecoder.Decode("r.png", png);

        // Has to run before the discard, which empties the span.
        Assert.Equal(kept.Pixels, uploaded.PixelSpan.ToArray());
        uploaded.DiscardPixels();
        released.Release();

        Assert.Equal(4 * 3 * 4, kept.PixelSpan.Length);
        Assert.All(new[] { uploaded, released }, t => Assert.True(t.PixelsDiscarded && t.PixelSpan.IsEmpty && t.Pixels.Length == 0, t.Name));
        Assert.Equal((4, 3), (uploaded.Width, uploaded.Height));
    }

    /// <summary>
    /// Pairs each fault with a fragment of the expected message. The pictures are functions, so
    /// they are built only when their case runs. Width 16385 is the first value over the limit, and
    /// filter 9 is written to the row although the encoder predicts nothing for it.
    /// </summary>
    public static TheoryData<string, Func<byte[]>, string> Broken => new()
    {
        { "data ends early", () => TestPng.EncodeSamples(8, 8, 6, 4, Noise(256), _ => 0, keepCompressed: 60), "its image data" },
        { "palette index past the palette", () => TestPng.EncodeSamples(2, 1, 3, 1, [0, 5], _ => 0, palette: [1, 2, 3]), "palette index 5 past its 1 colours" },
        { "palette picture without PLTE", () => TestPng.EncodeSamples(2, 1, 3, 1, [0, 0], _ => 0), "without a PLTE chunk" },
        { "unknown row filter", () => TestPng.EncodeSamples(2, 1, 6, 4, new byte[8], _ => 9), "unknown row filter 9" },
        { "too large", () => TestPng.EncodeSamples(16385, 1, 0, 1, new byte[16385], _ => 0), "larger than 16384 on a side" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void ABrokenPictureIsRefusedNamingTheFileAndTheFault(string kind, Func<byte[]> png, string why)
    {
        var e = Assert.Throws<AssetLoadException>(() => PngDecoder.Decode("b.png", png()));

        Assert.True(e.Message.StartsWith("\"b.png\"", StringComparison.Ordinal) && e.Message.Contains(why, StringComparison.Ordinal), $"{kind}: {e.Message}");
    }

    /// <summary>
    /// Random bytes hardly compress, so keeping 60 compressed bytes is sure to lose part of the 8
    /// by 8 picture.
    /// </summary>
    private static byte[] Noise(int length)
    {
        byte[] bytes = new byte[length];
        new Random(3).NextBytes(bytes);
        return bytes;
    }
}

using System.Buffers.Binary;
using Quorvel.Engine.Audio.Encoding;

namespace Quorvel.Engine.Tests.Audio.Vorbis;

/// <summary>
/// Assembles a small valid Vorbis stream whose floor is of type 0 (line spectral pairs), which no
/// encoder at hand writes: headers by hand, audio packets of random codes, short and long blocks.
/// Two decoders given it must agree; what it sounds like does not matter.
/// </summary>
internal static class Floor0Stream
{
    private const int Order = 8;
    private const int BarkMapSize = 256;
    private const int AmplitudeBits = 6;
    private const int AmplitudeOffset = 10;
    private const int PartitionSize = 16;

    /// <param name="startOffset">
    /// Frames the stream begins before its first sample: the first audio page (which then holds the
    /// first four packets) and every later one declare that many frames fewer.
    /// </param>
    public static byte[] Make(int channels, int rate, int packets, int seed, int shortShare = 4, int startOffset = 0)
    {
        var rnd = new Random(seed);
        var pages = new MemoryStream();
        int sequence = 0;
        WritePage(pages, [Identification(channels, rate)], 0x02, 0, ref sequence);
        WritePage(pages, [Comments()], 0, 0, ref sequence);
        WritePage(pages, [Setup(channels, rate)], 0, 0, ref sequence);

        // Blocks: mostly long, with runs of short ones; a long block's window flags name its neighbours.
        var longBlocks = new bool[packets];
        for (int i = 0; i < packets; i++)
        {
            longBlocks[i] = shortShare == 0 || rnd.Next(shortShare) != 0;
        }

        long granule = -startOffset;
        int firstPage = startOffset > 0 ? 4 : 1;
        var held = new List<byte[]>();
        for (int i = 0; i < packets; i++)
        {
            if (i > 0)
            {
                granule += (Size(longBlocks[i - 1]) / 4) + (Size(longBlocks[i]) / 4);
            }

            held.Add(Audio(rnd, channels, longBlocks[i], i > 0 && longBlocks[i - 1], i < packets - 1 && longBlocks[i + 1]));
            if (i + 1 >= firstPage || i == packets - 1)
            {
                WritePage(pages, held, (byte)(i == packets - 1 ? 0x04 : 0), Math.Max(0, granule), ref sequence);
                held.Clear();
            }
        }

        return pages.ToArray();
    }

    private static int Size(bool longBlock) => longBlock ? 2048 : 256;

    private static byte[] Identification(int channels, int rate)
    {
        var w = new BitWriter();
        Header(w, 1);
        w.Write(0, 32);
        w.Write((uint)channels, 8);
        w.Write((uint)rate, 32);
        w.Write(0, 32);
        w.Write(0, 32);
        w.Write(0, 32);
        w.Write(8, 4);
        w.Write(11, 4);
        w.Write(1, 1);
        return w.ToArray();
    }

    private static byte[] Comments()
    {
        var w = new BitWriter();
        Header(w, 3);
        w.Write(0, 32);
        w.Write(0, 32);
        w.Write(1, 1);
        return w.ToArray();
    }

    private static byte[] Setup(int channels, int rate)
    {
        var w = new BitWriter();
        Header(w, 5);
        w.Write(2, 8);
        // Book 0: floor coefficients, steps of 0.15 to 0.36 (the floor adds each to the one before), so
        // the pairs' roots interleave as an encoder's do and no curve runs to infinity.
        Book(w, dimensions: 1, entries: 4, length: 2, lookup: (0.15f, 0.07f));
        // Book 1: residue classes, 2 of them, one per code.
        Book(w, dimensions: 1, entries: 2, length: 1, lookup: null);
        // Book 2: residue values, pairs of −0.01 to 0.008, so that blocks seldom clip.
        Book(w, dimensions: 2, entries: 16, length: 4, lookup: (-0.01f, 0.006f));
        w.Write(0, 6);
        w.Write(0, 16);

        w.Write(0, 6);
        w.Write(0, 16);
        w.Write(Order, 8);
        w.Write((uint)rate, 16);
        w.Write(BarkMapSize, 16);
        w.Write(AmplitudeBits, 6);
        w.Write(AmplitudeOffset, 8);
        w.Write(0, 4);
        w.Write(0, 8);

        w.Write(0, 6);
        w.Write(channels == 2 ? 2u : 1u, 16);
        w.Write(0, 24);
        w.Write(channels == 2 ? 1600u : 800u, 24);
        w.Write(PartitionSize - 1, 24);
        w.Write(1, 6);
        w.Write(1, 8);
        // Class 0 has no books (silence), class 1 one book in the first pass.
        w.Write(0, 3);
        w.Write(0, 1);
        w.Write(1, 3);
        w.Write(0, 1);
        w.Write(2, 8);

        w.Write(0, 6);
        w.Write(0, 16);
        w.Write(0, 1);
        if (channels == 2)
        {
            w.Write(1, 1);
            w.Write(0, 8);
            w.Write(0, 1);
            w.Write(1, 1);
        }
        else
        {
            w.Write(0, 1);
        }

        w.Write(0, 2);
        w.Write(0, 8);
        w.Write(0, 8);
        w.Write(0, 8);

        w.Write(1, 6);
        foreach (uint longBlock in new uint[] { 0, 1 })
        {
            w.Write(longBlock, 1);
            w.Write(0, 16);
            w.Write(0, 16);
            w.Write(0, 8);
        }

        w.Write(1, 1);
        return w.ToArray();
    }

    private static void Book(BitWriter w, int dimensions, int entries, int length, (float Minimum, float Delta)? lookup)
    {
        w.Write(0x564342, 24);
        w.Write((uint)dimensions, 16);
        w.Write((uint)entries, 24);
        w.Write(0, 1);
        w.Write(0, 1);
        for (int i = 0; i < entries; i++)
        {
            w.Write((uint)(length - 1), 5);
        }

        if (lookup is not { } l)
        {
            w.Write(0, 4);
            return;
        }

        w.Write(1, 4);
        w.Write(PackFloat(l.Minimum), 32);
        w.Write(PackFloat(l.Delta), 32);
        w.Write(1, 4);
        w.Write(0, 1);
        // Both books have 4 multiplicands (lookup1_values of 16 in pairs, of 4 alone): 0, 1, 2, 3.
        for (uint m = 0; m < 4; m++)
        {
            w.Write(m, 2);
        }
    }

    private static byte[] Audio(Random rnd, int channels, bool longBlock, bool previousLong, bool nextLong)
    {
        var w = new BitWriter();
        w.Write(0, 1);
        w.Write(longBlock ? 1u : 0u, 1);
        if (longBlock)
        {
            w.Write(previousLong ? 1u : 0u, 1);
            w.Write(nextLong ? 1u : 0u, 1);
        }

        for (int c = 0; c < channels; c++)
        {
            // One block in eight leaves a channel's floor unused (silent).
            uint amplitude = rnd.Next(8) == 0 ? 0u : (uint)rnd.Next(1, 8);
            w.Write(amplitude, AmplitudeBits);
            if (amplitude > 0)
            {
                w.Write(0, 1);
                for (int k = 0; k < Order; k++)
                {
                    w.Write((uint)rnd.Next(4), 2);
                }
            }
        }

        int half = Size(longBlock) / 2;
        int end = Math.Min(channels == 2 ? 1600 : 800, half * channels);
        for (int p = 0; p < end / PartitionSize; p++)
        {
            uint cls = (uint)rnd.Next(2);
            w.Write(cls, 1);
            if (cls == 1)
            {
                for (int k = 0; k < PartitionSize / 2; k++)
                {
                    w.Write((uint)rnd.Next(16), 4);
                }
            }
        }

        return w.ToArray();
    }

    private static void Header(BitWriter w, uint type)
    {
        w.Write(type, 8);
        foreach (byte b in "vorbis"u8)
        {
            w.Write(b, 8);
        }
    }

    private static uint PackFloat(float value)
    {
        uint mantissa = (uint)Math.Round(Math.Abs(value) * (1 << 20));
        return (value < 0 ? 0x80000000u : 0) | (768u << 21) | mantissa;
    }

    private static void WritePage(Stream output, List<byte[]> packets, byte flags, long granule, ref int sequence)
    {
        var lacing = new List<byte>();
        foreach (byte[] packet in packets)
        {
            for (int i = 0; i < packet.Length / 255; i++)
            {
                lacing.Add(255);
            }

            lacing.Add((byte)(packet.Length % 255));
        }

        int bodyLength = packets.Sum(p => p.Length);
        var page = new byte[27 + lacing.Count + bodyLength];
        "OggS"u8.CopyTo(page);
        page[5] = flags;
        BinaryPrimitives.WriteUInt32LittleEndian(page.AsSpan(14), 0x51u);
        BinaryPrimitives.WriteInt32LittleEndian(page.AsSpan(18), sequence++);
        page[26] = (byte)lacing.Count;
        lacing.CopyTo(page, 27);
        int at = 27 + lacing.Count;
        foreach (byte[] packet in packets)
        {
            packet.CopyTo(page, at);
            at += packet.Length;
        }

        VorbisWriter.SetGranule(page, granule);
        output.Write(page);
    }

    private sealed class BitWriter
    {
        private readonly List<byte> _bytes = [];
        private int _bit;

        public void Write(uint value, int bits)
        {
            for (int i = 0; i < bits; i++)
            {
                if (_bit == 0)
                {
                    _bytes.Add(0);
                }

                _bytes[^1] |= (byte)(((value >> i) & 1) << _bit);
                _bit = (_bit + 1) & 7;
            }
        }

        public byte[] ToArray() => [.. _bytes];
    }
}

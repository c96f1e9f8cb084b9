/*
 * Reads a residue's setup and decodes its values from audio packets into spectrum vectors. Read
 * checks the codebook numbers and builds a table of books by class and pass, which decoding then
 * indexes directly. Decode hands types 0 and 1 straight to DecodeVectors, while type 2 goes
 * through it as one long vector that is split into channels afterwards. DecodeVectors reads the
 * classes during its first pass, keeps them in the caller's array for the other seven, and leaves
 * each partition to DecodePartition. The setup fields don't change after Read, so all per-packet
 * state belongs to the caller.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Residue types 0, 1 and 2: the fine spectrum, coded in partitions whose class (read first, several
/// to a codeword) picks a codebook per pass. Type 2 codes all channels as one interleaved vector.
/// </summary>
internal sealed class VorbisResidue
{
    private int _type;
    /// <summary>
    /// First value coded, and below it the end (exclusive), both counted in the vector being
    /// decoded; for type 2 that is the interleaved one, so they span all channels. They may exceed
    /// a block's length and are clamped on use.
    /// </summary>
    private int _begin;
    private int _end;
    private int _partitionSize;
    private int _classifications;
    private VorbisCodebook _classBook = null!;
    // Per classification, 8 passes of books (−1: none).
    private short[] _books = [];
    private VorbisCodebook[] _allBooks = [];

    public int Type => _type;

    public static VorbisResidue Read(ref VorbisBitReader r, int type, VorbisCodebook[] books)
    {
        // Initializers run in the order written, which is the order of the fields in the stream;
        // moving one would misread the rest.
        var residue = new VorbisResidue
        {
            _type = type,
            _begin = (int)r.Read(24),
            _end = (int)r.Read(24),
            _partitionSize = (int)r.Read(24) + 1,
            _classifications = (int)r.Read(6) + 1,
            _allBooks = books,
        };
        int classBook = (int)r.Read(8);
        if (classBook >= books.Length)
        {
            throw new VorbisFormatException($"a residue names codebook {classBook} of {books.Length}");
        }

        residue._classBook = books[classBook];
        // A classification word holds one class per dimension: the book must have a code for every
        // combination, or some classes could never be named (and a hostile book could name more).
        long combinations = 1;
        // Stops once the product passes the entry count, so a book of many dimensions can't make
        // it grow without bound. For example, 10 classes in 2 dimensions need 10 × 10 = 100
        // entries.
        for (int d = 0; d < residue._classBook.Dimensions && combinations <= residue._classBook.Entries; d++)
        {
            combinations *= residue._classifications;
        }

        if (residue._classBook.Dimensions < 1 || combinations > residue._classBook.Entries)
        {
            throw new VorbisFormatException($"a residue's classification codebook has {residue._classBook.Entries} entries for {residue._classifications} classes in {residue._classBook.Dimensions} dimensions");
        }

        // All the pass masks come before the first book number in the stream, so they are held
        // here until the next loop.
        Span<int> cascade = stackalloc int[residue._classifications];
        for (int i = 0; i < residue._classifications; i++)
        {
            int low = (int)r.Read(3);
            int high = r.ReadFlag() ? (int)r.Read(5) : 0;
            // Bit p set means pass p has a book. Low 5 and high 2 give (2 << 3) | 5 = 21, binary
            // 10101: passes 0, 2 and 4.
            cascade[i] = (high << 3) | low;
        }

        residue._books = new short[residue._classifications * 8];
        for (int i = 0; i < residue._classifications; i++)
        {
            for (int pass = 0; pass < 8; pass++)
            {
                short book = -1;
                if ((cascade[i] & (1 << pass)) != 0)
                {
                    int b = (int)r.Read(8);
                    // Partition values are added from the book's vectors, so one that has only
                    // scalar codes is refused here and decoding needs no such test.
                    if (b >= books.Length || !books[b].HasVectors)
                    {
                        throw new VorbisFormatException($"a residue names codebook {b}, which has no vectors");
                    }

                    book = (short)b;
                }

                residue._books[(i * 8) + pass] = book;
            }
        }

        if (r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header ends inside a residue");
        }

        return residue;
    }

    /// <summary>Classification slots one channel needs for vectors of <paramref name="length"/> values.</summary>
    public int PartitionsFor(int length)
    {
        // Clamping both ends gives 0 when the block stops before _begin, and the division drops a
        // partial partition. With begin 0, end 1000 and partitions of 32, a length of 512 gives
        // 16. A longer length never gives fewer, so slots sized for the long block also serve the
        // short one.
        int begin = Math.Min(_begin, length);
        int end = Math.Min(_end, length);
        return Math.Max(0, end - begin) / _partitionSize;
    }

    /// <summary>
    /// Decodes into the vectors at <paramref name="offsets"/> in <paramref name="vectors"/> (each
    /// <paramref name="n"/> long, already zero); channels marked in <paramref name="skip"/> stay zero.
    /// <paramref name="classes"/> holds <see cref="PartitionsFor"/> slots per channel; type 2 uses
    /// <paramref name="interleaved"/> (n × channels).
    /// </summary>
    public void Decode(ref VorbisBitReader r, float[] vectors, ReadOnlySpan<int> offsets, ReadOnlySpan<bool> skip, int n, int[] classes, float[] interleaved)
    {
        int channels = offsets.Length;
        if (_type != 2)
        {
            DecodeVectors(ref r, vectors, offsets, skip, n, classes);
            return;
        }

        // In type 2 the flags count only together: one unmarked channel is enough for the whole
        // interleaved vector to be decoded and copied out to every channel, marked ones included.
        bool any = false;
        for (int c = 0; c < channels; c++)
        {
            any |= !skip[c];
        }

        if (!any)
        {
            return;
        }

        int total = n * channels;
        // The buffer is reused between calls and the book vectors are added to what it holds, so
        // old values would leak into this block.
        Array.Clear(interleaved, 0, total);
        Span<int> one = [0];
        Span<bool> none = [false];
        DecodeVectors(ref r, interleaved, one, none, total, classes);
        if (channels == 1)
        {
            interleaved.AsSpan(0, n).CopyTo(vectors.AsSpan(offsets[0], n));
            return;
        }

        for (int c = 0; c < channels; c++)
        {
            int to = offsets[c];
            // Channel c owns every channels-th value from c on: of two channels, the second takes
            // 1, 3, 5 and so on.
            for (int i = 0, from = c; i < n; i++, from += channels)
            {
                vectors[to + i] = interleaved[from];
            }
        }
    }

    private void DecodeVectors(ref VorbisBitReader r, float[] vectors, scoped ReadOnlySpan<int> offsets, scoped ReadOnlySpan<bool> skip, int n, int[] classes)
    {
        int channels = offsets.Length;
        int begin = Math.Min(_begin, n);
        int partitions = PartitionsFor(n);
        if (partitions == 0)
        {
            return;
        }

        // Partitions covered by one class word. Read has made sure it is at least 1, without which
        // the loop below would not advance.
        int perWord = _classBook.Dimensions;
        for (int pass = 0; pass < 8; pass++)
        {
            int partition = 0;
            while (partition < partitions)
            {
                // Classes are coded only in pass 0, just ahead of the partitions they cover; later
                // passes reuse the slots filled here.
                if (pass == 0)
                {
                    for (int c = 0; c < channels; c++)
                    {
                        if (skip[c])
                        {
                            continue;
                        }

                        int word = _classBook.DecodeScalar(ref r);
                        if (word < 0)
                        {
                            // A failed read ends the whole residue, and what earlier partitions
                            // and passes added is kept.
                            return;
                        }

                        // The word is a number in base _classifications, first partition in the
                        // highest digit, so it is unpacked from the back. With 10 classes and 2
                        // partitions per word, 37 gives 7 to the second and 3 to the first.
                        for (int i = perWord - 1; i >= 0; i--)
                        {
                            // The last word may cover more partitions than remain. The extra
                            // digits are not stored, but they must still be divided out to reach
                            // the ones before them.
                            if (partition + i < partitions)
                            {
                                classes[(c * partitions) + partition + i] = word % _classifications;
                            }

                            word /= _classifications;
                        }
                    }
                }

                for (int i = 0; i < perWord && partition < partitions; i++, partition++)
                {
                    for (int c = 0; c < channels; c++)
                    {
                        if (skip[c])
                        {
                            continue;
                        }

                        int book = _books[(classes[(c * partitions) + partition] * 8) + pass];
                        // A negative book means this class has nothing in this pass, which skips
                        // the partition without reading bits; only a failed read stops decoding.
                        if (book >= 0 && !DecodePartition(ref r, _allBooks[book], vectors, offsets[c] + begin + (partition * _partitionSize)))
                        {
                            return;
                        }
                    }
                }
            }
        }
    }

    private bool DecodePartition(ref VorbisBitReader r, VorbisCodebook book, float[] v, int at)
    {
        int dimensions = book.Dimensions;
        if (_type == 0)
        {
            // Interleaved within the partition: vector k's values land step apart.
            int step = _partitionSize / dimensions;
            for (int i = 0; i < step; i++)
            {
                if (!book.AddVector(ref r, v, at + i, step, dimensions))
                {
                    return false;
                }
            }

            return true;
        }

        // Types 1 and 2 lay vectors end to end, and the last is cut so it can't spill into the
        // next partition: size 10 with 4 dimensions takes 4, 4 and 2 values.
        for (int i = 0; i < _partitionSize; i += dimensions)
        {
            if (!book.AddVector(ref r, v, at + i, 1, Math.Min(dimensions, _partitionSize - i)))
            {
                return false;
            }
        }

        return true;
    }
}

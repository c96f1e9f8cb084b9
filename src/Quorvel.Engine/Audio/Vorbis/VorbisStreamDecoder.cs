/*
 * Turns audio packets into overlapped blocks of samples, and those into 16-bit frames. DecodeNext
 * picks the packet's mode with TryMode, swaps the block buffers and lets DecodeBlock rebuild the
 * spectrum and window the new block. Write and Peak then add the two blocks where they overlap, so
 * their results hold only until the next DecodeNext, which reuses the buffers. The constructor
 * first scans ahead for frames to drop at the start and puts the packet reader back where it was.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Decodes a Vorbis stream's audio packets one at a time. Every work buffer is made once, sized by the
/// stream's own long block and channel count; a packet allocates nothing. After
/// <see cref="DecodeNext"/> the frames it completed (the overlap of the previous block's second half
/// with this block's first) are written as 16-bit samples by <see cref="Write"/>.
/// </summary>
internal sealed class VorbisStreamDecoder
{
    private readonly VorbisSetup _setup;
    private readonly OggPacketReader _packets;
    private readonly int _channels;
    // Per channel: this block and the one before, each LongBlock samples, swapped after each packet.
    private float[][] _current;
    private float[][] _previous;
    /// <summary>
    /// Spectrum values of all channels, packed by the current block's half length: channel c starts
    /// at c × half, so the offsets differ between short and long blocks.
    /// </summary>
    private readonly float[] _residueVectors;
    private readonly float[] _interleaved;
    private readonly float[] _work;
    private readonly int[] _classes;
    /// <summary>
    /// Whether the channel has a floor curve in this packet. It stays false even when coupling
    /// clears _silent for the channel, so the two flags can differ.
    /// </summary>
    private readonly bool[] _floorUsed;
    private readonly bool[] _silent;
    private readonly int[] _submapOffsets;
    private readonly bool[] _submapSkip;
    private int _previousSize;
    private int _currentSize;
    private bool _primed;
    /// <summary>
    /// Frames still to be dropped at the start of the stream; it may take several packets to use
    /// up.
    /// </summary>
    private long _skipFrames;
    private int _readyStart;
    private int _readyCount;

    public VorbisStreamDecoder(VorbisSetup setup, OggPacketReader packets)
    {
        _setup = setup;
        _packets = packets;
        _channels = setup.Channels;
        int longBlock = setup.LongBlock;
        int half = longBlock / 2;
        _current = new float[_channels][];
        _previous = new float[_channels][];
        for (int c = 0; c < _channels; c++)
        {
            _current[c] = new float[longBlock];
            _previous[c] = new float[longBlock];
        }

        bool interleaves = false;
        int classSlots = 0;
        foreach (VorbisResidue residue in setup.Residues)
        {
            interleaves |= residue.Type == 2;
            // Type 2 classifies one vector of all channels, the others one per channel. With
            // values 0 to 2000, partitions of 32, a half block of 1024 and 2 channels, type 2
            // needs 2000 / 32 = 62 slots and type 1 needs 32 × 2 = 64.
            classSlots = Math.Max(classSlots, residue.Type == 2 ? residue.PartitionsFor(half * _channels) : residue.PartitionsFor(half) * _channels);
        }

        _residueVectors = new float[half * _channels];
        _interleaved = interleaves ? new float[half * _channels] : [];
        _work = new float[half];
        _classes = new int[Math.Max(1, classSlots)];
        _floorUsed = new bool[_channels];
        _silent = new bool[_channels];
        _submapOffsets = new int[_channels];
        _submapSkip = new bool[_channels];
        // Needs _setup and _packets to be set already, as it reads packets through TryMode.
        _skipFrames = LeadingFramesToDrop();
    }

    public int Channels => _channels;

    /// <summary>
    /// Decodes the next audio packet and returns how many frames it completed (0 for the first, which
    /// only primes the overlap); −1 at the end of the stream. A damaged packet completes none and
    /// leaves the overlap as it was.
    /// </summary>
    public int DecodeNext()
    {
        // Cleared first, so that after the end of the stream Peak finds no frames and gives 0.
        _readyCount = 0;
        while (true)
        {
            if (!_packets.Next(out ReadOnlySpan<byte> packet))
            {
                return -1;
            }

            var r = new VorbisBitReader(packet);
            if (!TryMode(ref r, out VorbisMode mode))
            {
                continue;
            }

            (_previous, _current) = (_current, _previous);
            // The sizes must move along with the swapped buffers, because Write and Peak use them
            // to find the overlap.
            _previousSize = _currentSize;
            _currentSize = mode.LongBlock ? _setup.LongBlock : _setup.ShortBlock;
            // A short block's packet carries no neighbour flags, and the window ignores these
            // values for it.
            bool previousLong = true;
            bool nextLong = true;
            if (mode.LongBlock)
            {
                previousLong = r.ReadFlag();
                nextLong = r.ReadFlag();
            }

            DecodeBlock(ref r, _setup.Mappings[mode.Mapping], _currentSize, mode.LongBlock, previousLong, nextLong);
            // The first block has nothing before it to overlap with, so it only becomes the
            // previous one for the next call.
            if (!_primed)
            {
                _primed = true;
                return 0;
            }

            // Frames run from the middle of the previous block to the middle of this one: 2048
            // followed by 256 gives 512 + 64 = 576.
            int count = (_previousSize / 4) + (_currentSize / 4);
            int start = 0;
            if (_skipFrames > 0)
            {
                // With 700 frames to drop and 576 completed, this call returns 0 and the next
                // drops the other 124. So 0 doesn't mean the end, which is −1.
                int skipped = (int)Math.Min(_skipFrames, count);
                _skipFrames -= skipped;
                start = skipped;
            }

            _readyStart = start;
            _readyCount = count - start;
            return _readyCount;
        }
    }

    private bool TryMode(ref VorbisBitReader r, out VorbisMode mode)
    {
        mode = default;
        // Audio packets begin with a clear bit; any other kind is passed over.
        if (r.ReadFlag())
        {
            return false;
        }

        // One mode takes 0 bits and three take 2, which can also name a fourth, hence the range
        // test.
        int index = (int)r.Read(VorbisMath.ILog(_setup.Modes.Length - 1));
        if (r.EndOfPacket || index >= _setup.Modes.Length)
        {
            return false;
        }

        mode = _setup.Modes[index];
        return true;
    }

    private void DecodeBlock(ref VorbisBitReader r, VorbisMapping mapping, int n, bool longBlock, bool previousLong, bool nextLong)
    {
        int half = n / 2;
        for (int c = 0; c < _channels; c++)
        {
            VorbisFloor floor = _setup.Floors[mapping.SubmapFloor[mapping.Mux[c]]];
            // The floors of all channels precede the residues in the packet. What is decoded here
            // is applied further down under the same channel number, after the residues are in.
            _floorUsed[c] = !r.EndOfPacket && floor.Decode(ref r, c);
            _silent[c] = !_floorUsed[c];
        }

        // A coupled pair is decoded whenever either side carries sound.
        for (int i = 0; i < mapping.Magnitude.Length; i++)
        {
            int m = mapping.Magnitude[i];
            int a = mapping.Angle[i];
            if (!_silent[m] || !_silent[a])
            {
                _silent[m] = false;
                _silent[a] = false;
            }
        }

        // Residues add into these vectors, and skipped channels must read as zero.
        Array.Clear(_residueVectors, 0, half * _channels);
        for (int s = 0; s < mapping.SubmapResidue.Length; s++)
        {
            int inSubmap = 0;
            for (int c = 0; c < _channels; c++)
            {
                // Gathers the submap's channels at the front of the shared arrays, since a residue
                // sees only its own channels and a type 2 one interleaves just those.
                if (mapping.Mux[c] == s)
                {
                    _submapOffsets[inSubmap] = c * half;
                    _submapSkip[inSubmap] = _silent[c];
                    inSubmap++;
                }
            }

            if (inSubmap > 0 && !r.EndOfPacket)
            {
                _setup.Residues[mapping.SubmapResidue[s]].Decode(ref r, _residueVectors, _submapOffsets.AsSpan(0, inSubmap), _submapSkip.AsSpan(0, inSubmap), half, _classes, _interleaved);
            }
        }

        // Steps are undone last to first. If channel 0 is coupled with 1 and then with 2, the
        // second step worked on the result of the first and has to come off before it.
        for (int i = mapping.Magnitude.Length - 1; i >= 0; i--)
        {
            Uncouple(_residueVectors.AsSpan(mapping.Magnitude[i] * half, half), _residueVectors.AsSpan(mapping.Angle[i] * half, half));
        }

        for (int c = 0; c < _channels; c++)
        {
            float[] block = _current[c];
            // Tests the floor and not _silent: a channel may have had its residue decoded only to
            // uncouple its partner, and without a floor it still has to come out silent.
            if (!_floorUsed[c])
            {
                Array.Clear(block, 0, n);
                continue;
            }

            Span<float> spectrum = block.AsSpan(0, half);
            // The spectrum takes the first half of the block; the inverse transform then works in
            // the same buffer, which afterwards holds n samples for the window.
            _residueVectors.AsSpan(c * half, half).CopyTo(spectrum);
            _setup.Floors[mapping.SubmapFloor[mapping.Mux[c]]].Apply(c, spectrum, half);
            VorbisImdct.For(n).Inverse(block, _work);
            VorbisWindow.Apply(block, n, _setup.ShortBlock, longBlock, previousLong, nextLong);
        }
    }

    /// <summary>
    /// Restores two channels in place from the larger value and a difference, with the signs
    /// choosing which side changes. Magnitude 5 with angle 2 gives 5 and 3, and 5 with −2 gives 3
    /// and 5; −5 with 2 gives −5 and −3, and −5 with −2 gives −3 and −5.
    /// </summary>
    private static void Uncouple(Span<float> magnitude, Span<float> angle)
    {
        for (int i = 0; i < magnitude.Length; i++)
        {
            float m = magnitude[i];
            float a = angle[i];
            if (m > 0)
            {
                if (a > 0)
                {
                    angle[i] = m - a;
                }
                else
                {
                    angle[i] = m;
                    magnitude[i] = m + a;
                }
            }
            else if (a > 0)
            {
                angle[i] = m + a;
            }
            else
            {
                angle[i] = m;
                magnitude[i] = m - a;
            }
        }
    }

    /// <summary>
    /// Writes frames <paramref name="from"/> to <paramref name="from"/> + <paramref name="count"/> of
    /// those the last packet completed, interleaved, as 16-bit samples.
    /// </summary>
    public void Write(Span<short> into, int from, int count)
    {
        int previousHalf = _previousSize / 2;
        // Where this block starts, counted from the middle of the previous one. After 2048, a
        // block of 256 starts at 512 − 64 = 448: frames 0 to 447 come from the old block alone and
        // 448 to 575 from both. In the reverse order the shift is −448, so frame 0 already reads
        // sample 448 of the new block.
        int shift = (_previousSize / 4) - (_currentSize / 4);
        int currentHalf = _currentSize / 2;
        for (int c = 0; c < _channels; c++)
        {
            float[] previous = _previous[c];
            float[] current = _current[c];
            int o = c;
            for (int k = 0; k < count; k++, o += _channels)
            {
                int i = _readyStart + from + k;
                float v = i < previousHalf ? previous[previousHalf + i] : 0;
                int j = i - shift;
                if (j >= 0 && j < currentHalf)
                {
                    v += current[j];
                }

                into[o] = AudioClip.ToPcm(v);
            }
        }
    }

    /// <summary>The largest absolute level among the frames the last packet completed (unclipped).</summary>
    public float Peak()
    {
        // The same overlap sum as in Write; the two must stay in step for the peak to match what
        // is written.
        int previousHalf = _previousSize / 2;
        int shift = (_previousSize / 4) - (_currentSize / 4);
        int currentHalf = _currentSize / 2;
        float peak = 0;
        for (int c = 0; c < _channels; c++)
        {
            float[] previous = _previous[c];
            float[] current = _current[c];
            for (int k = 0; k < _readyCount; k++)
            {
                int i = _readyStart + k;
                float v = i < previousHalf ? previous[previousHalf + i] : 0;
                int j = i - shift;
                if (j >= 0 && j < currentHalf)
                {
                    v += current[j];
                }

                peak = Math.Max(peak, Math.Abs(v));
            }
        }

        return peak;
    }

    /// <summary>
    /// Frames the first page's granule position says precede the stream's start: an encoder may begin
    /// a stream before its first sample and mark how far on the first audio page.
    /// </summary>
    private long LeadingFramesToDrop()
    {
        // The scan only sizes blocks from their modes and decodes none; the mark lets playback
        // start again at the same packet.
        var mark = _packets.Mark();
        long produced = 0;
        int previous = 0;
        long drop = 0;
        while (_packets.Next(out ReadOnlySpan<byte> packet))
        {
            var r = new VorbisBitReader(packet);
            if (TryMode(ref r, out VorbisMode mode))
            {
                int size = mode.LongBlock ? _setup.LongBlock : _setup.ShortBlock;
                // As in DecodeNext, the first block completes no frames.
                if (previous > 0)
                {
                    produced += (previous / 4) + (size / 4);
                }

                previous = size;
            }

            // A granule of −1 marks a page on which no packet ends, so the scan goes on to one
            // with a real position.
            if (_packets.EndsPage && _packets.Granule != -1)
            {
                // Blocks of 256, 2048 and 2048 complete 576 + 1024 = 1600 frames, so a granule of
                // 1500 drops 100. On the last page a low granule marks where the stream ends, not
                // a late start, and is left out.
                if (!_packets.OnLastPage && _packets.Granule < produced)
                {
                    drop = produced - _packets.Granule;
                }

                break;
            }
        }

        _packets.Restore(mark);
        return drop;
    }
}

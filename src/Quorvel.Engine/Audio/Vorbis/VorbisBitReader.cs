using System.Buffers.Binary;

namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Reads a Vorbis packet's bits, least significant first. Reading past the packet's end yields zeros
/// and sets <see cref="EndOfPacket"/>: in an audio packet that is how a truncated packet ends (what is
/// read so far stands), in a header it is damage the caller reports.
/// </summary>
internal ref struct VorbisBitReader
{
    private readonly ReadOnlySpan<byte> _data;
    private readonly long _bitLength;
    private long _bit;

    public VorbisBitReader(ReadOnlySpan<byte> data)
    {
        _data = data;
        _bitLength = (long)data.Length * 8;
        _bit = 0;
        EndOfPacket = false;
    }

    public bool EndOfPacket { get; private set; }

    /// <summary>Bits not yet read.</summary>
    public readonly long Remaining => _bitLength - _bit;

    /// <summary>Reads <paramref name="count"/> (0 to 32) bits as an unsigned number.</summary>
    public uint Read(int count)
    {
        if (count == 0)
        {
            return 0;
        }

        if (_bit + count > _bitLength)
        {
            EndOfPacket = true;
            _bit = _bitLength;
            return 0;
        }

        uint value = (uint)(Peek() & (count == 32 ? uint.MaxValue : (1u << count) - 1));
        _bit += count;
        return value;
    }

    public bool ReadFlag() => Read(1) != 0;

    /// <summary>The next 57 or more bits (zeros past the end) without consuming them.</summary>
    public readonly ulong Peek()
    {
        int index = (int)(_bit >> 3);
        int shift = (int)(_bit & 7);
        if (index + 8 <= _data.Length)
        {
            return BinaryPrimitives.ReadUInt64LittleEndian(_data[index..]) >> shift;
        }

        ulong window = 0;
        for (int i = 0; index + i < _data.Length; i++)
        {
            window |= (ulong)_data[index + i] << (8 * i);
        }

        return window >> shift;
    }

    /// <summary>Consumes <paramref name="count"/> bits already peeked; false (and the end) if the packet is shorter.</summary>
    public bool Skip(int count)
    {
        if (_bit + count > _bitLength)
        {
            EndOfPacket = true;
            _bit = _bitLength;
            return false;
        }

        _bit += count;
        return true;
    }
}

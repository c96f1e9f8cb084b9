using System.Buffers.Binary;

namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// The packets of one logical Ogg stream, in order, read from pages whose structure and checksums were
/// already checked. A packet inside one page is a span of the file's own bytes; only a packet
/// continued across pages is joined, in one buffer kept for the stream. Pages of another stream
/// (another serial number) are passed over.
/// </summary>
internal sealed class OggPacketReader
{
    private const int PageHeaderSize = 27;

    private readonly byte[] _data;
    private readonly uint _serial;
    private byte[] _joined = [];
    private int _joinedLength;
    private bool _pending;
    private int _page = -1;
    private int _nextPage;
    private int _segments;
    private int _segment;
    private int _body;
    private int _lastComplete;

    public OggPacketReader(byte[] data)
    {
        _data = data;
        _serial = BinaryPrimitives.ReadUInt32LittleEndian(data.AsSpan(14));
    }

    /// <summary>The granule position of the page the last packet ended on.</summary>
    public long Granule { get; private set; }

    /// <summary>Whether the last packet was the last one to end on its page.</summary>
    public bool EndsPage { get; private set; }

    /// <summary>Whether the last packet ended on the stream's final page.</summary>
    public bool OnLastPage { get; private set; }

    /// <summary>Where the reader stands between two packets, to come back to with <see cref="Restore"/>.</summary>
    public (int Page, int NextPage, int Segments, int Segment, int Body, int LastComplete) Mark()
    {
        return (_page, _nextPage, _segments, _segment, _body, _lastComplete);
    }

    public void Restore((int Page, int NextPage, int Segments, int Segment, int Body, int LastComplete) mark)
    {
        (_page, _nextPage, _segments, _segment, _body, _lastComplete) = mark;
        _pending = false;
        _joinedLength = 0;
    }

    /// <summary>The next whole packet; false at the end of the stream.</summary>
    public bool Next(out ReadOnlySpan<byte> packet)
    {
        while (true)
        {
            if (_page < 0 || _segment == _segments)
            {
                if (!NextPage())
                {
                    packet = default;
                    return false;
                }

                continue;
            }

            int start = _body;
            int length = 0;
            bool complete = false;
            int segment = 0;
            while (_segment < _segments)
            {
                segment = _segment;
                int lace = _data[_page + PageHeaderSize + _segment];
                _segment++;
                length += lace;
                if (lace < 255)
                {
                    complete = true;
                    break;
                }
            }

            _body += length;
            if (!complete)
            {
                Append(start, length);
                _pending = true;
                continue;
            }

            Granule = BinaryPrimitives.ReadInt64LittleEndian(_data.AsSpan(_page + 6));
            EndsPage = segment == _lastComplete;
            OnLastPage = _nextPage >= _data.Length;
            if (_pending)
            {
                Append(start, length);
                _pending = false;
                packet = _joined.AsSpan(0, _joinedLength);
                _joinedLength = 0;
                return true;
            }

            packet = _data.AsSpan(start, length);
            return true;
        }
    }

    private void Append(int start, int length)
    {
        if (_joinedLength + length > _joined.Length)
        {
            // Doubling keeps the joins few; the file's own length bounds the buffer.
            Array.Resize(ref _joined, Math.Min(_data.Length, Math.Max(_joinedLength + length, Math.Max(4096, _joined.Length * 2))));
        }

        _data.AsSpan(start, length).CopyTo(_joined.AsSpan(_joinedLength));
        _joinedLength += length;
    }

    private bool NextPage()
    {
        while (_nextPage < _data.Length)
        {
            int page = _nextPage;
            int segments = _data[page + 26];
            int bodyLength = 0;
            for (int i = 0; i < segments; i++)
            {
                bodyLength += _data[page + PageHeaderSize + i];
            }

            _nextPage = page + PageHeaderSize + segments + bodyLength;
            if (BinaryPrimitives.ReadUInt32LittleEndian(_data.AsSpan(page + 14)) != _serial)
            {
                continue;
            }

            _page = page;
            _segments = segments;
            _segment = 0;
            _body = page + PageHeaderSize + segments;
            _lastComplete = -1;
            for (int i = 0; i < segments; i++)
            {
                if (_data[page + PageHeaderSize + i] < 255)
                {
                    _lastComplete = i;
                }
            }

            bool continued = (_data[page + 5] & 0x01) != 0;
            if (continued && !_pending)
            {
                // The start of this packet is lost: its tail is passed over.
                while (_segment < _segments)
                {
                    int lace = _data[page + PageHeaderSize + _segment];
                    _segment++;
                    _body += lace;
                    if (lace < 255)
                    {
                        break;
                    }
                }
            }
            else if (!continued && _pending)
            {
                // A packet whose continuation never came is dropped.
                _pending = false;
                _joinedLength = 0;
            }

            return true;
        }

        return false;
    }
}

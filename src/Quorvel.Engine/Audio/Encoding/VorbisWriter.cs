using System.Buffers.Binary;
using OggVorbisEncoder;

namespace Quorvel.Engine.Audio.Encoding;

/// <summary>
/// Writes interleaved float audio as an OGG Vorbis stream while it is produced (OggVorbisEncoder).
/// The encoder swallows its first <see cref="EncoderLeadIn"/> input frames, so that many lead-in
/// frames go in first (silence, or for a loop its own last frames); the last page then gets the exact
/// frame count as its granule position, so the stream decodes to exactly what was written.
/// </summary>
public sealed class VorbisWriter : IAudioFileWriter
{
    /// <summary>Input frames the encoder drops at the start of a stream.</summary>
    public const int EncoderLeadIn = 1024;

    /// <summary>The lowest sample rate the writer takes.</summary>
    public const int MinSampleRate = 26000;

    private const int Block = 1024;

    private readonly Stream _output;
    private readonly int _channels;
    private readonly OggStream _ogg;
    private readonly ProcessingState _state;
    private readonly float[][] _chunk;
    private int _filled;
    private long _frames;
    private readonly bool _exactLength;
    private byte[]? _heldPage;
    private bool _finished;

    /// <param name="output">Where the stream goes; the writer does not close it.</param>
    /// <param name="quality">Variable bit rate quality, -0.1 to 1 (0.4 is about 100 kbit/s for stereo).</param>
    /// <param name="serial">The stream's serial number; a fixed one gives the same bytes for the same audio.</param>
    /// <param name="leadIn">
    /// <see cref="EncoderLeadIn"/> frames (interleaved) to feed before the audio, for the encoder to
    /// swallow; null is silence.
    /// </param>
    /// <param name="encoderTag">The stream's ENCODER comment (the program that made it); null writes none.</param>
    /// <param name="exactLength">
    /// True: the last page declares exactly the frames written. False: it keeps the encoder's own
    /// end position (which can run a short block long), for callers that check and choose themselves.
    /// </param>
    public VorbisWriter(Stream output, int sampleRate, int channels, float quality = 0.4f, int serial = 0x51564C50, ReadOnlySpan<float> leadIn = default, string? encoderTag = null, bool exactLength = true)
    {
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _exactLength = exactLength;
        // OggVorbisEncoder's setups for mono write a residue book too small for its classes (decoders
        // refuse the stream), and below 26 kHz it never finishes a stream: both are refused here
        // rather than written.
        if (channels != 2)
        {
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "The Vorbis writer writes stereo only.");
        }

        if (sampleRate < MinSampleRate)
        {
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, $"The Vorbis writer needs at least {MinSampleRate} Hz.");
        }

        _channels = channels;
        var info = VorbisInfo.InitVariableBitRate(channels, sampleRate, quality);
        _ogg = new OggStream(serial);
        var comments = new Comments();
        if (!string.IsNullOrEmpty(encoderTag))
        {
            comments.AddTag("ENCODER", encoderTag);
        }

        _ogg.PacketIn(HeaderPacketBuilder.BuildInfoPacket(info));
        _ogg.PacketIn(HeaderPacketBuilder.BuildCommentsPacket(comments));
        _ogg.PacketIn(HeaderPacketBuilder.BuildBooksPacket(info));
        FlushPages(force: true);
        _state = ProcessingState.Create(info);
        _chunk = new float[channels][];
        for (int c = 0; c < channels; c++)
        {
            _chunk[c] = new float[Block];
        }

        if (leadIn.IsEmpty)
        {
            Feed(new float[EncoderLeadIn * channels]);
        }
        else if (leadIn.Length != EncoderLeadIn * channels)
        {
            throw new ArgumentException($"The lead-in is {EncoderLeadIn} frames.", nameof(leadIn));
        }
        else
        {
            Feed(leadIn);
        }

        _frames = 0;
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        Feed(interleaved);
    }

    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        if (_filled > 0)
        {
            _state.WriteData(_chunk, _filled);
            _filled = 0;
            Drain();
        }

        _state.WriteEndOfStream();
        Drain();
        FlushPages(force: true);
        if (_heldPage != null)
        {
            if (_exactLength)
            {
                SetGranule(_heldPage, _frames);
            }

            _output.Write(_heldPage);
            _heldPage = null;
        }

        _output.Flush();
    }

    /// <summary>Sets an Ogg page's granule position and signs the page again.</summary>
    public static void SetGranule(Span<byte> page, long granule)
    {
        BinaryPrimitives.WriteInt64LittleEndian(page[6..], granule);
        page.Slice(22, 4).Clear();
        BinaryPrimitives.WriteUInt32LittleEndian(page[22..], OggCrc(page));
    }

    /// <summary>The Ogg page checksum: CRC-32, polynomial 0x04C11DB7, not reflected, starting at 0.</summary>
    public static uint OggCrc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        foreach (byte b in page)
        {
            crc ^= (uint)b << 24;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 0x80000000) != 0 ? (crc << 1) ^ 0x04C11DB7 : crc << 1;
            }
        }

        return crc;
    }

    private void Feed(ReadOnlySpan<float> interleaved)
    {
        int frames = interleaved.Length / _channels;
        for (int f = 0; f < frames; f++)
        {
            for (int c = 0; c < _channels; c++)
            {
                _chunk[c][_filled] = interleaved[f * _channels + c];
            }

            if (++_filled == Block)
            {
                _state.WriteData(_chunk, Block);
                _filled = 0;
                Drain();
            }
        }

        _frames += frames;
    }

    private void Drain()
    {
        while (!_ogg.Finished && _state.PacketOut(out OggPacket packet))
        {
            _ogg.PacketIn(packet);
            FlushPages(force: false);
        }
    }

    // The latest page is held back: it may be the last, whose granule position is set at the end.
    private void FlushPages(bool force)
    {
        while (_ogg.PageOut(out OggPage page, force))
        {
            if (_heldPage != null)
            {
                _output.Write(_heldPage);
            }

            var bytes = new byte[page.Header.Length + page.Body.Length];
            page.Header.CopyTo(bytes, 0);
            page.Body.CopyTo(bytes, page.Header.Length);
            _heldPage = bytes;
        }
    }
}

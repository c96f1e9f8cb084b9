/*
 * Turns blocks of float samples into little-endian PCM behind a 44-byte RIFF header. The
 * constructor checks its arguments and writes a header for zero data bytes, which leaves the
 * stream where the samples begin. Each Write quantises its block into a reused buffer, appends it
 * and adds to a running byte count. Finish builds the header again from that count and overwrites
 * the first one, so the sizes are wrong until it has run; a later Write throws, while a repeated
 * Finish does nothing.
 */
using System.Buffers.Binary;

namespace Quorvel.Engine.Audio.Encoding;

/// <summary>
/// Writes interleaved float audio as a PCM WAV file (16 or 24 bit) while it is produced: the header
/// goes first with placeholder sizes, which <see cref="Finish"/> fills in, so memory does not grow
/// with the length. Samples are clamped to ±1 and rounded to the nearest step.
/// </summary>
public sealed class WavWriter : IAudioFileWriter
{
    private const int HeaderBytes = 44;

    private readonly Stream _stream;
    private readonly int _bits;
    private readonly int _channels;
    private readonly int _sampleRate;
    /// <summary>
    /// Grows to the largest block seen and is kept between calls, so equal-sized blocks allocate
    /// once at most.
    /// </summary>
    private byte[] _buffer = new byte[4096];
    private long _dataBytes;
    private bool _finished;

    /// <param name="stream">A seekable stream at the file's start; the writer does not close it.</param>
    public WavWriter(Stream stream, int sampleRate, int channels, int bitsPerSample)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanSeek)
        {
            throw new ArgumentException("A WAV file is written to a seekable stream (its sizes are filled in at the end).", nameof(stream));
        }

        if (bitsPerSample is not (16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(bitsPerSample), bitsPerSample, "WAV files are written with 16 or 24 bits per sample.");
        }

        _stream = stream;
        _bits = bitsPerSample;
        _channels = channels;
        _sampleRate = sampleRate;
        _stream.Write(Header(0));
    }

    public void Write(ReadOnlySpan<float> interleaved)
    {
        ObjectDisposedException.ThrowIf(_finished, this);
        int bytesPer = _bits / 8;
        int needed = interleaved.Length * bytesPer;
        if (_buffer.Length < needed)
        {
            _buffer = new byte[needed];
        }

        // The buffer may be longer than this block; the slice keeps stale bytes of an earlier one
        // out of the file.
        Span<byte> dest = _buffer.AsSpan(0, needed);
        if (_bits == 16)
        {
            for (int i = 0; i < interleaved.Length; i++)
            {
                // Scaling by 32767 on both sides keeps results within ±32767, so the cast to short
                // cannot wrap.
                BinaryPrimitives.WriteInt16LittleEndian(dest[(2 * i)..], (short)Quantise(interleaved[i], 32767));
            }
        }
        else
        {
            for (int i = 0; i < interleaved.Length; i++)
            {
                int v = Quantise(interleaved[i], 8388607);
                // The low three bytes of the two's complement value, lowest first: -8388607 is
                // stored as 01 00 80.
                dest[3 * i] = (byte)v;
                dest[3 * i + 1] = (byte)(v >> 8);
                dest[3 * i + 2] = (byte)(v >> 16);
            }
        }

        _stream.Write(dest);
        _dataBytes += needed;
    }

    /// <summary>Fills in the header's sizes and flushes.</summary>
    public void Finish()
    {
        if (_finished)
        {
            return;
        }

        _finished = true;
        // Only 24-bit audio with an odd sample count gets here: 3 mono samples make 9 bytes, so
        // the data size says 9 and the RIFF size 36 + 9 + 1 = 46.
        if (_dataBytes % 2 == 1)
        {
            _stream.WriteByte(0); // chunks are padded to an even length
        }

        long end = _stream.Position;
        _stream.Position = 0;
        _stream.Write(Header(_dataBytes));
        // Leaves the caller's stream after the audio, not after the header.
        _stream.Position = end;
        _stream.Flush();
    }

    private static int Quantise(float v, int full)
    {
        // Math.Clamp passes NaN through, so it is turned into silence first; infinities clamp to
        // ±1.
        float c = float.IsNaN(v) ? 0f : Math.Clamp(v, -1f, 1f);
        return (int)MathF.Round(c * full);
    }

    private byte[] Header(long dataBytes)
    {
        if (dataBytes > uint.MaxValue - HeaderBytes)
        {
            throw new IOException("The audio is too long for a WAV file (4 GB).");
        }

        var h = new byte[HeaderBytes];
        int blockAlign = _channels * _bits / 8;
        "RIFF"u8.CopyTo(h);
        // Counts what follows the first 8 bytes: the other 36 header bytes, the data and its pad
        // byte.
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(4), (uint)(36 + dataBytes + (dataBytes & 1)));
        "WAVEfmt "u8.CopyTo(h.AsSpan(8));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(16), 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(20), 1); // PCM
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(22), (ushort)_channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(24), (uint)_sampleRate);
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(28), (uint)(_sampleRate * blockAlign));
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(32), (ushort)blockAlign);
        BinaryPrimitives.WriteUInt16LittleEndian(h.AsSpan(34), (ushort)_bits);
        "data"u8.CopyTo(h.AsSpan(36));
        BinaryPrimitives.WriteUInt32LittleEndian(h.AsSpan(40), (uint)dataBytes);
        return h;
    }
}

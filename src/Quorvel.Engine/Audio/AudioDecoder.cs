namespace Quorvel.Engine.Audio;

/// <summary>
/// Turns OGG Vorbis, MP3 or WAV data into an <see cref="AudioClip"/> with its exact length. The
/// format is recognised from the content (its signature) first and from the name's extension second.
/// Broken or truncated data throws <see cref="AudioDecodeException"/>; a half clip is never returned.
/// </summary>
public static class AudioDecoder
{
    /// <summary>Decodes <paramref name="data"/>; <paramref name="nameHint"/> names the file in errors and the clip.</summary>
    public static AudioClip Decode(byte[] data, string nameHint)
    {
        ArgumentNullException.ThrowIfNull(data);
        nameHint ??= "(unnamed)";
        if (data.Length == 0)
        {
            throw new AudioDecodeException(nameHint, "the data is empty");
        }

        AudioFormat format = Detect(data, nameHint);
        string clipName = ClipName(nameHint);
        try
        {
            return format switch
            {
                AudioFormat.Wav => WavDecoder.Decode(data, nameHint, clipName),
                AudioFormat.Ogg => OggDecoder.Decode(data, nameHint, clipName),
                AudioFormat.Mp3 => Mp3Decoder.Decode(data, nameHint, clipName),
                _ => throw new AudioDecodeException(nameHint, "not a recognised audio format (expected OGG Vorbis, MP3 or WAV)"),
            };
        }
        catch (AudioDecodeException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The codec libraries throw whatever they meet on bad data; the caller gets one kind of error.
            throw new AudioDecodeException(nameHint, $"the {format} data is damaged ({e.GetType().Name}: {e.Message})", e);
        }
    }

    /// <summary>Reads <paramref name="stream"/> to its end and decodes it.</summary>
    public static AudioClip Decode(Stream stream, string nameHint)
    {
        ArgumentNullException.ThrowIfNull(stream);
        return Decode(ReadAll(stream), nameHint);
    }

    /// <summary>Decodes on a worker thread.</summary>
    public static Task<AudioClip> DecodeAsync(byte[] data, string nameHint, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(data);
        return Task.Run(() => Decode(data, nameHint), cancellationToken);
    }

    /// <summary>Reads <paramref name="stream"/> asynchronously, then decodes on a worker thread.</summary>
    public static async Task<AudioClip> DecodeAsync(Stream stream, string nameHint, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(stream);
        using var buffer = new MemoryStream();
        await stream.CopyToAsync(buffer, cancellationToken).ConfigureAwait(false);
        byte[] data = buffer.ToArray();
        return await Task.Run(() => Decode(data, nameHint), cancellationToken).ConfigureAwait(false);
    }

    /// <summary>Reads and decodes a file on a worker thread.</summary>
    public static async Task<AudioClip> DecodeFileAsync(string path, CancellationToken cancellationToken = default)
    {
        byte[] data = await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false);
        return await Task.Run(() => Decode(data, path), cancellationToken).ConfigureAwait(false);
    }

    internal static AudioFormat Detect(ReadOnlySpan<byte> data, string nameHint)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data[8..12].SequenceEqual("WAVE"u8))
        {
            return AudioFormat.Wav;
        }

        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8))
        {
            return AudioFormat.Ogg;
        }

        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8))
        {
            return AudioFormat.Mp3;
        }

        // An MPEG audio frame: 11 sync bits, then a layer other than the reserved 00.
        if (data.Length >= 4 && data[0] == 0xFF && (data[1] & 0xE0) == 0xE0 && (data[1] & 0x06) != 0)
        {
            return AudioFormat.Mp3;
        }

        // Unknown content: let the extension pick the decoder, whose error then says what is missing.
        return Path.GetExtension(nameHint).ToLowerInvariant() switch
        {
            ".wav" or ".wave" => AudioFormat.Wav,
            ".ogg" or ".oga" => AudioFormat.Ogg,
            ".mp3" => AudioFormat.Mp3,
            _ => AudioFormat.Unknown,
        };
    }

    private static string ClipName(string nameHint)
    {
        string name = Path.GetFileNameWithoutExtension(nameHint);
        return name.Length == 0 ? nameHint : name;
    }

    private static byte[] ReadAll(Stream stream)
    {
        if (stream is MemoryStream ms && ms.Position == 0)
        {
            return ms.ToArray();
        }

        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        return buffer.ToArray();
    }
}

internal enum AudioFormat
{
    Unknown,
    Wav,
    Ogg,
    Mp3,
}

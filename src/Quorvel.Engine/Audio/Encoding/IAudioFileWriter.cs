namespace Quorvel.Engine.Audio.Encoding;

/// <summary>An audio file written as the audio is produced.</summary>
public interface IAudioFileWriter
{
    /// <summary>Appends interleaved samples (nominally within ±1).</summary>
    void Write(ReadOnlySpan<float> interleaved);

    /// <summary>Completes the file; nothing may be written after.</summary>
    void Finish();
}

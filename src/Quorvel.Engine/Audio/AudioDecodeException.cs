namespace Quorvel.Engine.Audio;

/// <summary>A sound file could not be decoded; the message names the file and what is wrong with it.</summary>
public sealed class AudioDecodeException : Exception
{
    public AudioDecodeException(string sourceName, string problem, Exception? inner = null)
        : base($"Cannot decode audio \"{sourceName}\": {problem}", inner)
    {
        SourceName = sourceName;
        Problem = problem;
    }

    /// <summary>The file or asset name the data came from.</summary>
    public string SourceName { get; }

    /// <summary>What is wrong, without the name.</summary>
    public string Problem { get; }
}

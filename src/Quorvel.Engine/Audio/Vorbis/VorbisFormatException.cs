namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>A Vorbis stream the decoder refuses; the Ogg reader turns it into an error naming the file.</summary>
internal sealed class VorbisFormatException(string problem) : Exception(problem);

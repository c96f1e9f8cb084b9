namespace Quorvel.Game.Mixes;

/// <summary>A mix file that cannot be read: damaged, of an unknown version, or not a mix at all.</summary>
public sealed class MixFileException : Exception
{
    public MixFileException(string message)
        : base(message)
    {
    }

    public MixFileException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

namespace Quorvel.Engine.Assets;

/// <summary>
/// A load that failed: the message names the file or address and the problem, ready for one log line.
/// </summary>
public sealed class AssetLoadException : Exception
{
    public AssetLoadException(string message)
        : base(message)
    {
    }

    public AssetLoadException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

namespace Quorvel.Game.PlayerMods;

/// <summary>A player mod package that cannot be used: the message names the package and the problem.</summary>
public sealed class PlayerModException : Exception
{
    public PlayerModException(string package, string problem)
        : base($"{package}: {problem}")
    {
        Package = package;
        Problem = problem;
    }

    /// <summary>The package's file name.</summary>
    public string Package { get; }

    /// <summary>What is wrong with it, as a sentence.</summary>
    public string Problem { get; }
}

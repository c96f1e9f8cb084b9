namespace Quorvel.Game.Tests;

/// <summary>
/// The classes that swap a platform stand-in the process has once and every run calls (the
/// analytics SDKs, the store review): a run beside them would call the swapped one, and a count
/// they assert would take its calls. They run one after another with nothing beside them.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide";
}

namespace Quorvel.Engine.Tests;

/// <summary>
/// The classes that start an engine or use what the process has once (the log and its listeners,
/// crash reporting, the network stack, component registration). A process runs one engine at a
/// time (<see cref="GameEngine.Current"/>), and a fault reported through the process's log lands in
/// whichever class listens, so these run one after another; the classes outside it (decoders, the
/// mixer, shaping, paths, the settings kill test) run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class OneEngineCollection
{
    public const string Name = "One engine";
}

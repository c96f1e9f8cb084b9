using System.Runtime.CompilerServices;
using Quorvel.Engine;

// Four classes at a time. The game's stall watches count frame time, and the harnesses step frames
// as fast as they can while the engine's workers read and decode: with more classes beside each
// other the workers fall behind the frames, and a file read that takes a moment of real time looks
// like a stalled download.
[assembly: CollectionBehavior(MaxParallelThreads = 4)]
[assembly: TestCollectionOrderer("Quorvel.Game.Tests.Support.LongRunsFirst", "Quorvel.Game.Tests")]

namespace Quorvel.Game.Tests;

/// <summary>
/// The game's test classes run side by side. A run's state lives in its engine's GameSession, and
/// each test's engine is current only in the async flow that made it, as is the session of code
/// running with no engine; the classes that change what the whole process shares run alone
/// (<see cref="ProcessWideCollection"/>).
/// </summary>
internal static class TestAssembly
{
    // Runs before any code of this assembly; every test thread waits for it.
#pragma warning disable CA2255 // A test assembly's own start-up, not a library's.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Start()
    {
        GameEngine.RunOnePerFlow();

        // Each class running holds a pool thread while it steps frames and waits for its engine's
        // workers (file reads, decoding), which need pool threads too: with the pool's slow growth
        // they would wait seconds for one, longer than the game's stall watches allow.
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), io);

        // The real content is built (or found built) before any class starts rather than inside the
        // first that asks, beside the others: the builder swaps the process's console while it runs.
        try
        {
            BuiltContent.For("9.9.9");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            // The tests that need the content build it again and fail with the builder's word.
        }
    }
}

/*
 * Checks objects tied to the lifetime of one engine: RunState makes one through a factory on first
 * request and returns the same one afterwards, and RunStateIfMade only looks it up. Counted
 * records its disposals and its engine, so the tests can see when the state ends and whom it
 * belonged to.
 */
using Quorvel.Engine.Hosting;

namespace Quorvel.Engine.Tests.Scenes;

[Collection(OneEngineCollection.Name)]
public sealed class RunStateTests
{
    private sealed class Counted : IDisposable
    {
        public int Disposals;
        public GameEngine? Engine;

        public void Dispose() => Disposals++;
    }

    [Fact]
    public void StateIsMadeOncePerRunAndEndsWithTheEngine()
    {
        Counted first;
        using (var host = new HeadlessHost())
        {
            int made = 0;
            first = host.Engine.RunState(e => { made++; return new Counted { Engine = e }; });
            // This factory must not be called; if it were, a different object would come back.
            Assert.Same(first, host.Engine.RunState(_ => new Counted()));
            Assert.Same(first, host.Engine.RunStateIfMade<Counted>());
            Assert.Same(host.Engine, first.Engine);
            Assert.Equal(1, made);
            Assert.Equal(0, first.Disposals);
        }

        // Disposing the host ends the engine, which disposes its state exactly once.
        Assert.Equal(1, first.Disposals);
        using var second = new HeadlessHost();
        // Asked before anything is made in the second run, so null shows that nothing carried over
        // from the first.
        Assert.Null(second.Engine.RunStateIfMade<Counted>());
        Assert.NotSame(first, second.Engine.RunState(_ => new Counted()));
    }

    [Fact]
    public void NoNewStateIsMadeOnceTheEngineIsGone()
    {
        var host = new HeadlessHost();
        // The engine is fetched while the host is alive, so the exception below comes from
        // RunState and not from reading the property.
        GameEngine engine = host.Engine;
        host.Dispose();
        Assert.Throws<ObjectDisposedException>(() => engine.RunState(_ => new Counted()));
    }
}

/*
 * Checks how dropped files travel from the input queue to the handlers registered by extension.
 * Paths are queued on the engine's input, and the next host step hands them to the router, which
 * picks a handler, the fallback or a warning. A separate theory checks which extensions Register
 * rejects.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Input;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Input;

[Collection(OneEngineCollection.Name)]
public sealed class DroppedFileRouterTests
{
    [Fact]
    public void EachDroppedFileGoesToTheHandlerOfItsExtensionInTheFrameThatTakesTheDrop()
    {
        using var host = new HeadlessHost();
        using var log = new LogCapture();
        DroppedFileRouter router = host.Engine.FileDrops;
        var taken = new List<string>();
        router.Register(".qmix", p => taken.Add("mix " + p));
        router.Register(".qmod", p => taken.Add("mod " + p));
        router.Register(".bad", _ => throw new InvalidDataException("broken handler"));

        host.Engine.Input.QueueDroppedFiles(["/a/one.qmix", "/a/TWO.QMOD", "/a/x.bad", "/a/three.qmix", "/a/notes.txt", "/a/noext"]);
        // Queuing alone calls no handler; that happens inside the step.
        Assert.Empty(taken);
        host.Step();

        // In drop order, the extension's case aside; a throwing handler and a file nobody takes stop nothing.
        Assert.Equal(["mix /a/one.qmix", "mod /a/TWO.QMOD", "mix /a/three.qmix"], taken);
        Assert.True(log.Has(LogLevel.Error, "/a/x.bad", "broken handler"));
        Assert.True(log.Has(LogLevel.Warning, "Nothing takes the dropped file /a/notes.txt"));
        // A second step with nothing queued shows that a drop is delivered once.
        host.Step();
        Assert.Equal(3, taken.Count);

        // The fallback takes what no extension claims; a handler registered again replaces the first.
        router.Unclaimed = p => taken.Add("other " + p);
        // Registration ignores case too, so .QMIX replaces the handler of .qmix.
        router.Register(".QMIX", p => taken.Add("new mix " + p));
        Assert.True(router.Unregister(".qmod"));
        host.Engine.Input.QueueDroppedFiles(["/b/c.qmix", "/b/d.qmod", "/b/e"]);
        host.Step();
        // The first three entries belong to the earlier drop.
        Assert.Equal(["new mix /b/c.qmix", "other /b/d.qmod", "other /b/e"], taken.Skip(3));
        Assert.True(router.Claims("/b/F.QMix"));
        // Claims looks at registered extensions only: .qmod counts as unclaimed although the
        // fallback would take it.
        Assert.False(router.Claims("/b/d.qmod"));
    }

    [Theory]
    [InlineData("qmix")]
    [InlineData(".")]
    [InlineData("")]
    [InlineData(".tar.gz")]
    [InlineData("./x")]
    public void AnExtensionIsADotAndANameWithoutSeparators(string extension)
    {
        var router = new DroppedFileRouter();
        // Assert.Throws wants exactly ArgumentException, so a derived type would fail here.
        ArgumentException e = Assert.Throws<ArgumentException>(() => router.Register(extension, _ => { }));
        Assert.Contains($"\"{extension}\"", e.Message);
    }
}

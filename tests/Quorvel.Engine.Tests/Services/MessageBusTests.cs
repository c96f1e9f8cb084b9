/*
 * Checks how the message bus delivers: listener order, a throwing listener, repeated subscription
 * and changes made while a send is running. A fresh MessageBus is built for each test, and the
 * listeners record their calls in local lists or counters that are compared after Send returns.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Services;
using Quorvel.Engine.Tests.Support;

namespace Quorvel.Engine.Tests.Services;

[Collection(OneEngineCollection.Name)]
public sealed class MessageBusTests
{
    [Fact]
    public void ListenersRunInSubscriptionOrderAndAThrowingOneDoesNotStopTheRest()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        bus.Subscribe("LanguagleChangeUI", d => calls.Add($"a{d}"));
        bus.Subscribe("LanguagleChangeUI", _ => throw new InvalidOperationException("boom"));
        bus.Subscribe("LanguagleChangeUI", d => calls.Add($"c{d}"));
        bus.Subscribe("Other", _ => calls.Add("other"));
        using var log = new LogCapture();

        int called = bus.Send("LanguagleChangeUI", 0);

        // The throwing listener counts as called, so two recorded calls still give 3. The "Other"
        // listener is neither run nor counted.
        Assert.Equal(3, called);
        Assert.Equal(["a0", "c0"], calls);
        Assert.True(log.Has(LogLevel.Error, "LanguagleChangeUI", "boom"));
    }

    [Fact]
    public void UnsubscribedAndDoubleSubscribedListenersAreCalledAsOftenAsTheyAreListed()
    {
        var bus = new MessageBus();
        int a = 0, b = 0;
        Action<object?> la = _ => a++;
        Action<object?> lb = _ => b++;
        bus.Subscribe("m", la);
        bus.Subscribe("m", la);
        bus.Subscribe("m", lb);

        bus.Send("m");
        Assert.True(bus.Unsubscribe("m", la));
        Assert.False(bus.Unsubscribe("m", la));
        bus.Send("m");
        Assert.Equal(0, bus.Send("unknown"));

        // Subscribing la twice lists it once, so the first send gives a=1, b=1. One Unsubscribe
        // then removes it, and the second send raises b alone to 2.
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void ChangesMadeDuringASendApplyFromTheNextSend()
    {
        var bus = new MessageBus();
        var calls = new List<string>();
        Action<object?> late = _ => calls.Add("late");
        // Declared before the lambda so that the lambda can name its own delegate when it
        // unsubscribes.
        Action<object?>? self = null;
        self = _ =>
        {
            calls.Add("self");
            bus.Unsubscribe("m", self!);
            bus.Subscribe("m", late);
        };
        bus.Subscribe("m", self);

        bus.Send("m");
        bus.Send("m");

        Assert.Equal(["self", "late"], calls);
    }
}

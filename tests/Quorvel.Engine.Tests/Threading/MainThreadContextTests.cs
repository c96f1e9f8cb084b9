using Quorvel.Engine.Threading;
using Xunit;

namespace Quorvel.Engine.Tests.Threading;

public class MainThreadContextTests
{
    [Fact]
    public void A_worker_post_ends_the_wait_and_a_pump_rearms_it()
    {
        var context = new MainThreadContext();
        Assert.False(context.WaitForPost(TimeSpan.Zero));

        // Posts from the main thread itself run in the pump under way; they wake nothing.
        context.Post(_ => { }, null);
        Assert.False(context.WaitForPost(TimeSpan.FromMilliseconds(20)));

        int ran = 0;
        // A thread of its own: a pooled worker can be the very thread the test yielded at an await,
        // whose post then counts as the main thread's.
        var worker = new Thread(() => context.Post(_ => ran++, null));
        worker.Start();
        worker.Join();
        Assert.True(context.WaitForPost(TimeSpan.FromSeconds(10)));
        Assert.True(context.WaitForPost(TimeSpan.Zero));

        context.Pump();
        Assert.Equal(1, ran);
        Assert.False(context.WaitForPost(TimeSpan.Zero));
    }
}

using Quorvel.Engine.Threading;
using Xunit;

namespace Quorvel.Engine.Tests.Threading;

public class MainThreadContextTests
{
    [Fact]
    public async Task A_worker_post_ends_the_wait_and_a_pump_rearms_it()
    {
        var context = new MainThreadContext();
        Assert.False(context.WaitForPost(TimeSpan.Zero));

        // Posts from the main thread itself run in the pump under way; they wake nothing.
        context.Post(_ => { }, null);
        Assert.False(context.WaitForPost(TimeSpan.FromMilliseconds(20)));

        int ran = 0;
        await Task.Run(() => context.Post(_ => ran++, null));
        Assert.True(context.WaitForPost(TimeSpan.FromSeconds(10)));
        Assert.True(context.WaitForPost(TimeSpan.Zero));

        context.Pump();
        Assert.Equal(1, ran);
        Assert.False(context.WaitForPost(TimeSpan.Zero));
    }
}

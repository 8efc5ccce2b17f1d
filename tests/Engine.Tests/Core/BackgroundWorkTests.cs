using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Core;

/// <summary>Work the main thread hands to the thread pool is counted until it ends, so a fixed-clock host can wait for it.</summary>
public class BackgroundWorkTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Background_work_is_counted_until_it_ends_even_when_it_throws(bool throws)
    {
        var queue = new MainThreadQueue();
        using var release = new ManualResetEventSlim();

        var work = queue.RunInBackground(() =>
        {
            release.Wait();
            if (throws)
            {
                throw new IOException("disk gone");
            }
        });
        Assert.Equal(1, queue.BackgroundCount);
        release.Set();

        Assert.True(SpinWait.SpinUntil(() => work.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal(0, queue.BackgroundCount);
        Assert.Equal(throws, work.IsFaulted);
    }
}

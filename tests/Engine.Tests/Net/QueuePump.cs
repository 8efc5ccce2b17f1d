using CityWalk.Engine.Net;
using CityWalk.Engine.Threading;

namespace CityWalk.Engine.Tests.Net;

/// <summary>
/// Plays the frame loop's queue step for request tests: it waits (bounded) for the transfer to
/// post its completion, then runs the queue on the test's thread.
/// </summary>
public static class QueuePump
{
    private static readonly TimeSpan s_Limit = TimeSpan.FromSeconds(20);

    public static void WaitForPosted(MainThreadQueue queue, string what)
    {
        Assert.True(SpinWait.SpinUntil(() => queue.PendingCount > 0, s_Limit), $"nothing was posted for {what}");
    }

    public static void RunUntilDone(MainThreadQueue queue, WebRequest request)
    {
        var deadline = DateTime.UtcNow + s_Limit;
        while (!request.isDone)
        {
            Assert.True(DateTime.UtcNow < deadline, $"{request.method} {request.url} never completed");
            if (queue.RunPending() == 0)
            {
                SpinWait.SpinUntil(() => queue.PendingCount > 0, TimeSpan.FromMilliseconds(50));
            }
        }
    }

    public static void Until(Func<bool> condition, string what)
    {
        Assert.True(SpinWait.SpinUntil(condition, s_Limit), $"timed out waiting for {what}");
    }
}

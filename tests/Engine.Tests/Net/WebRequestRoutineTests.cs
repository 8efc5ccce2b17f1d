using System.Collections;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;

namespace CityWalk.Engine.Tests.Net;

/// <summary>A routine on a behaviour waits for a request by yielding it, inside the real frame loop.</summary>
public sealed class WebRequestRoutineTests : IAsyncLifetime
{
    private LoopbackServer m_Server = null!;

    public async Task InitializeAsync() => m_Server = await LoopbackServer.StartAsync();

    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private sealed class Fetcher : Behaviour
    {
        public readonly List<string> log = [];

        public IEnumerator Fetch(WebRequestService web, string url)
        {
            using var request = web.Get(url);
            log.Add("sent");
            yield return request.SendWebRequest();
            log.Add($"{request.result} {request.responseCode} {request.downloadHandler!.text} frame {Engine.Time.frameCount}");
        }
    }

    [Fact]
    public void RoutineResumesAfterTheQueueStepThatCompletedTheRequest()
    {
        var host = new HeadlessHost();
        var reachability = new FixedReachability(NetworkReachability.ReachableViaLocalAreaNetwork);
        using var web = new WebRequestService(host.Engine.MainThreadQueue, reachability);
        var fetcher = host.Engine.CreateGameObject("fetcher").AddComponent<Fetcher>();
        fetcher.StartCoroutine(fetcher.Fetch(web, m_Server.Url("/status/200")));
        host.Step();
        Assert.Equal(["sent"], fetcher.log);

        // Once the transfer has posted its completion, the very next frame runs it at the queue
        // step and resumes the routine in its routine step.
        QueuePump.WaitForPosted(host.Engine.MainThreadQueue, "the request's completion");
        Assert.Equal(["sent"], fetcher.log);
        host.Step();
        Assert.Equal($"Success 200 status 200 frame {host.frameCount}", Assert.Single(fetcher.log.Skip(1)));
    }
}

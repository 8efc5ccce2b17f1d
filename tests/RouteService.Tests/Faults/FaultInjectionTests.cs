/*
 * Checks that fault rules change the answers of a running host for matching paths and leave others
 * alone. Each test gets its own host, started with one rule that answers 503 for the
 * starting-point request; tests then alter the rules through m_Host.Faults while the host runs.
 * Time comes from m_Clock, which moves only when a test advances it, so a delay of seconds costs
 * no real waiting. The last test needs no host traffic and checks how rules are read from
 * configuration.
 */
using System.Net;
using CityWalk.RouteService.Faults;
using CityWalk.RouteService.Tests.Support;
using Microsoft.Extensions.Configuration;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Faults;

/// <summary>Injected delays, status codes and dropped connections, per path prefix.</summary>
public sealed class FaultInjectionTests : IAsyncLifetime
{
    /// <summary>
    /// A fixed start time keeps runs repeatable. The host receives this same clock through its
    /// options, so advancing it here moves the host's timers.
    /// </summary>
    private readonly ManualClock m_Clock = new(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
    private RouteServiceHost m_Host = null!;
    private readonly HttpClient m_Client = Client();

    public async Task InitializeAsync()
    {
        var options = Options();
        options.TimeProvider = m_Clock;
        options.Faults = [new FaultRule { PathPrefix = "/v2/getstartingpoint", StatusCode = 503 }];
        m_Host = await Start(options);
    }

    public async Task DisposeAsync()
    {
        m_Client.Dispose();
        await m_Host.DisposeAsync();
    }

    /// <summary>
    /// Computed on each use because the port is known only once InitializeAsync has started the
    /// host.
    /// </summary>
    private Uri StartingPoint => Route(m_Host, $"getstartingpoint?id=5&locale=nl&access_token={Token}");

    [Fact]
    public async Task A_configured_status_replaces_the_answer_for_its_prefix_only()
    {
        using (var faulted = await m_Client.GetAsync(StartingPoint))
            Assert.Equal(HttpStatusCode.ServiceUnavailable, faulted.StatusCode);
        using (var other = await m_Client.GetAsync(Route(m_Host, $"poisforroute?route_id=100&locale=nl&access_token={Token}")))
            Assert.Equal(HttpStatusCode.OK, other.StatusCode);

        // Rules are looked up while the host runs: the same request that gave 503 must succeed
        // after the clear, without a restart.
        m_Host.Faults.Clear();
        using var healed = await m_Client.GetAsync(StartingPoint);
        Assert.Equal(HttpStatusCode.OK, healed.StatusCode);
    }

    /// <summary>
    /// The file has 10000 bytes, so the rows cover a drop before the first byte, one part way, and
    /// one a single byte short of the end.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(100)]
    [InlineData(9999)]
    public async Task A_dropped_connection_delivers_exactly_the_first_bytes_then_fails(long after)
    {
        m_Host.Faults.Set(new FaultRule { PathPrefix = "/files/audio/", DropAfterBytes = after });
        // Returning once the headers are in is essential: by default GetAsync would read the whole
        // body itself and throw on the drop, leaving no response to inspect.
        using var response = await m_Client.GetAsync(new Uri(m_Host.BaseUrl, "files/audio/poi1000.mp3"), HttpCompletionOption.ResponseHeadersRead);
        // The headers still promise the full length, which is how the client can tell a cut-off
        // body from a short file.
        Assert.Equal(10000, response.Content.Headers.ContentLength);
        await using var body = await response.Content.ReadAsStreamAsync();
        var received = new MemoryStream();
        // The copy writes what arrives before it throws, so the stream afterwards holds the
        // delivered part. ThrowsAny is used because the exception may be a type derived from
        // IOException.
        await Assert.ThrowsAnyAsync<IOException>(() => body.CopyToAsync(received));
        Assert.Equal(after, received.Length);
        var expected = File.ReadAllBytes(Path.Combine(FixturePack, "files", "audio", "poi1000.mp3"));
        Assert.Equal(expected.AsSpan(0, (int)after).ToArray(), received.ToArray());

        // Files under other prefixes are whole.
        Assert.Equal(700, (await m_Client.GetByteArrayAsync(new Uri(m_Host.BaseUrl, "files/images/marker.png"))).Length);
    }

    [Fact]
    public async Task A_delay_holds_the_answer_until_the_clock_has_moved_on()
    {
        // The OK at the end of this test also shows that, after Set, the 503 rule from the start
        // no longer answers this path.
        m_Host.Faults.Set(new FaultRule { PathPrefix = "/v2/", DelayMilliseconds = 5000 });
        var pending = m_Client.GetAsync(StartingPoint);
        // The clock may only be advanced once the host has scheduled its delay. Advancing earlier
        // would be lost, since the 5000 ms would then count from the later time and the request
        // would hang. The 30 seconds are real time and only bound a failing run.
        await m_Clock.TimerScheduled.WaitAsync(TimeSpan.FromSeconds(30));
        // One millisecond short of the delay the answer must still be held; the next advance makes
        // 4999 + 1 = 5000 and releases it.
        m_Clock.Advance(TimeSpan.FromMilliseconds(4999));
        Assert.False(pending.IsCompleted);
        m_Clock.Advance(TimeSpan.FromMilliseconds(1));
        using var response = await pending;
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
    }

    [Fact]
    public void Rules_from_settings_bind_from_configuration()
    {
        // The number in each key is the rule's place in the list, so keys sharing Faults:1 build
        // one rule with both a status and a delay. Values arrive as text and must be converted to
        // numbers.
        var configuration = new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["Port"] = "0",
                ["Faults:0:PathPrefix"] = "/files/",
                ["Faults:0:DropAfterBytes"] = "10",
                ["Faults:1:PathPrefix"] = "/v2/appid",
                ["Faults:1:StatusCode"] = "500",
                ["Faults:1:DelayMilliseconds"] = "250",
            })
            .Build();
        var options = RouteServiceOptions.FromConfiguration(configuration);
        Assert.Equal(2, options.Faults.Count);
        Assert.Equal(10, options.Faults[0].DropAfterBytes);
        Assert.Equal(500, options.Faults[1].StatusCode);
        Assert.Equal(250, options.Faults[1].DelayMilliseconds);
    }
}

/*
 * Covers the life of a host: start, the addresses it reports, failure on a bad pack, and stop.
 * Most tests start their own host and let await using stop it, as that releases the port. Tests
 * that need different content change a copy of the fixture pack and delete it afterwards. The last
 * test disposes the host explicitly, because the time the stop takes is what it measures.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests;

/// <summary>Starting, addressing and stopping the services.</summary>
public sealed class HostTests
{
    [Fact]
    public async Task The_host_binds_loopback_on_a_chosen_port_and_reports_its_urls()
    {
        await using var host = await Start();
        Assert.Equal("127.0.0.1", host.BaseUrl.Host);
        // The options ask for no particular port here, so the number must come from the host after
        // it has bound one.
        Assert.True(host.Port > 0);
        Assert.EndsWith("/v2/", host.RouteServiceUrl.ToString());
        Assert.EndsWith("/api", host.ProjectServiceUrl.ToString());
        // The fixture has no map layers, so there is no tile address to offer.
        Assert.Null(host.TileUrlTemplate);
        Assert.Contains("fixture-bucket", host.Buckets);
    }

    [Fact]
    public async Task Two_hosts_run_side_by_side_and_a_stopped_host_frees_its_port()
    {
        int port;
        // Both hosts run at once inside this block, which forces different ports, and both are
        // stopped when it ends.
        await using (var first = await Start())
        await using (var second = await Start())
        {
            Assert.NotEqual(first.Port, second.Port);
            port = first.Port;
        }
        var options = Options();
        // Asking for the first host's old port only works if its stop has really released it;
        // otherwise this start fails.
        options.Port = port;
        await using var again = await Start(options);
        Assert.Equal(port, again.Port);
    }

    [Fact]
    public async Task A_faulty_pack_fails_the_start_with_its_problems()
    {
        var pack = CopyOfFixturePack();
        try
        {
            // The file stays valid JSON and record 10 exists, but the required $app_id is missing,
            // so the failure comes from checking the content and not from parsing.
            File.WriteAllText(Path.Combine(pack, "themes.json"), "{ \"10\": { \"theme\": {} } }");
            // The load problem must reach the caller of Start as a ContentPackException with its
            // list intact, not wrapped in another exception.
            var error = await Assert.ThrowsAsync<CityWalk.RouteService.Content.ContentPackException>(() => Start(Options(pack)));
            Assert.Contains(error.Problems, p => p.Contains("$app_id is required"));
        }
        finally
        {
            Directory.Delete(pack, recursive: true);
        }
    }

    [Fact]
    public async Task A_pack_with_map_layers_serves_png_tiles()
    {
        var pack = CopyOfFixturePack();
        try
        {
            // The layers file alone turns tiles on: the same fixture without it gives a null
            // template.
            Directory.CreateDirectory(Path.Combine(pack, "map"));
            File.Copy(Path.Combine(RepositoryRoot, "content", "demo", "map", "layers.json"), Path.Combine(pack, "map", "layers.json"));
            await using var host = await Start(Options(pack));
            Assert.NotNull(host.TileUrlTemplate);
            using var client = Client();
            // Zoom 0 has a single tile, 0/0, in the usual web map scheme, so this address is valid
            // whatever area the layers cover.
            using var response = await client.GetAsync(host.TileUrlTemplate!.Replace("{z}", "0").Replace("{x}", "0").Replace("{y}", "0"));
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
            Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
            var png = await response.Content.ReadAsByteArrayAsync();
            // The first four bytes of the PNG signature show that the body is an image and not
            // just labelled as one.
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
        finally
        {
            Directory.Delete(pack, recursive: true);
        }
    }

    [Fact]
    public async Task A_client_stalled_mid_request_does_not_hold_the_stop()
    {
        // No await using here: the final statement disposes the host under a time limit, and
        // WaitAsync throws a TimeoutException if the stop takes over five times ShutdownGrace.
        var host = await Start();
        using var stalled = new TcpClient();
        await stalled.ConnectAsync(IPAddress.Loopback, host.Port);
        // The blank line that ends the headers is left out on purpose, so the host keeps waiting
        // for the rest of this request.
        await stalled.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /v2/ HTTP/1.1\r\nHost: x\r\n"));
        // A complete request on another connection shows that the host is up and answering,
        // despite the stalled one, before it is stopped.
        using var client = Client();
        (await client.GetAsync(host.BaseUrl)).Dispose();

        // The default stop waits 30 s for the stalled request; a stop asked by Ctrl+C must not.
        await host.DisposeAsync().AsTask().WaitAsync(RouteServiceHost.ShutdownGrace * 5);
    }
}

/*
 * Serves the tile routes from a real HTTP server on the loopback address and checks what a client
 * receives: status, media type, length and bytes. xUnit builds a new instance for each test case
 * and awaits InitializeAsync, which hands one TileRenderer to the routes and starts the app;
 * DisposeAsync takes both down again. The tests ask that same renderer for the expected bytes, so
 * no stored image is needed.
 */
using System.Net;
using CityWalk.RouteService.Tiles;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace CityWalk.RouteService.Tests.Tiles;

public sealed class TileEndpointsTests : IAsyncLifetime
{
    private WebApplication _app = null!;
    private TileRenderer _renderer = null!;
    private HttpClient _client = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so servers of parallel tests do not collide.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _renderer = new TileRenderer(TileFixture.Layers());
        TileEndpoints.Map(_app, _renderer);
        await _app.StartAsync();
        // The real port is known only after StartAsync, so the client is built last.
        var address = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        _client = new HttpClient { BaseAddress = new Uri(address) };
    }

    public async Task DisposeAsync()
    {
        // The app goes before the renderer, because its routes draw with it.
        _client.Dispose();
        await _app.DisposeAsync();
        _renderer.Dispose();
    }

    [Fact]
    public async Task Get_answers_the_rendered_png()
    {
        var (x, y) = TileFixture.CentreTile;
        using var response = await _client.GetAsync($"/tiles/16/{x}/{y}.png");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("image/png", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(_renderer.GetTile(16, x, y), await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Head_answers_the_length_without_a_body()
    {
        var (x, y) = TileFixture.CentreTile;
        using var response = await _client.SendAsync(new HttpRequestMessage(HttpMethod.Head, $"/tiles/16/{x}/{y}.png"));
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_renderer.GetTile(16, x, y).Length, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    /// <summary>
    /// Zoom 21 is refused by the renderer, zoom 3 has columns 0 to 7 so 8 is one too far, and x is
    /// no row number.
    /// </summary>
    [Theory]
    [InlineData("/tiles/21/0/0.png")]
    [InlineData("/tiles/3/8/0.png")]
    [InlineData("/tiles/3/0/x.png")]
    public async Task Tiles_that_do_not_exist_are_not_found(string path)
    {
        using var response = await _client.GetAsync(path);
        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}

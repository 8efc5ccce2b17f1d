using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace CityWalk.TestSupport;

/// <summary>
/// A Kestrel server on 127.0.0.1 with a port the system picks, so parallel tests never collide.
/// The caller maps its own middleware and routes; logging is off to keep test output clean.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly WebApplication m_App;

    private LoopbackHttpServer(WebApplication app, string baseUrl)
    {
        m_App = app;
        this.baseUrl = baseUrl;
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string baseUrl { get; }

    public string Url(string path) => baseUrl + path;

    public Uri Uri(string path) => new(Url(path));

    /// <param name="map">Adds the middleware and routes before the server starts.</param>
    /// <param name="kestrel">Further Kestrel options, such as request limits.</param>
    public static async Task<LoopbackHttpServer> StartAsync(Action<WebApplication> map, Action<KestrelServerOptions>? kestrel = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options =>
        {
            options.Listen(IPAddress.Loopback, 0);
            kestrel?.Invoke(options);
        });
        var app = builder.Build();
        map(app);
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackHttpServer(app, address.TrimEnd('/'));
    }

    public async ValueTask DisposeAsync()
    {
        await m_App.StopAsync();
        await m_App.DisposeAsync();
    }
}

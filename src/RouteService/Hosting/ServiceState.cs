using CityWalk.RouteService.Content;
using Microsoft.AspNetCore.Http;

namespace CityWalk.RouteService.Hosting;

/// <summary>
/// What every endpoint shares. The catalog is bound once the listening address is known, so the
/// few requests that could arrive before that are answered 503.
/// </summary>
internal sealed class ServiceState
{
    private volatile RouteCatalog? m_Catalog;

    public ServiceState(ContentPack pack, RouteServiceOptions options)
    {
        Pack = pack;
        Options = options;
    }

    public ContentPack Pack { get; }

    public RouteServiceOptions Options { get; }

    public RouteCatalog? Catalog => m_Catalog;

    public void Bind(RouteCatalog catalog) => m_Catalog = catalog;

    public RequestDelegate WithCatalog(Func<HttpContext, RouteCatalog, Task> handler) => context =>
    {
        var catalog = m_Catalog;
        if (catalog is null)
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return Task.CompletedTask;
        }
        return handler(context, catalog);
    };
}

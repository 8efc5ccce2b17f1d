using Microsoft.Extensions.Hosting;

namespace CityWalk.RouteService.Hosting;

/// <summary>
/// The services run inside another program (the app, a test, <c>citywalk serve</c>), which owns the
/// process's Ctrl+C and SIGTERM: the default console lifetime would take them for itself and stop
/// only the services, leaving the program running.
/// </summary>
internal sealed class EmbeddedHostLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}

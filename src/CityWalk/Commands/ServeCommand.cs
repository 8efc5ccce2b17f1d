using CityWalk.Engine.Application;
using CityWalk.RouteService;
using CityWalk.RouteService.Content;

namespace CityWalk.Commands;

/// <summary>
/// <c>citywalk serve [--content DIR] [--port P]</c>: only the embedded services (route service,
/// project service, storage bucket, tiles) on 127.0.0.1 until Ctrl+C.
/// </summary>
public static class ServeCommand
{
    private const string Usage = "usage: citywalk serve [--content DIR] [--port P] [--RouteService:Setting=value ...]";

    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--content"] = "RouteService:ContentDirectory",
        ["--port"] = "RouteService:Port",
        ["--data"] = "RouteService:DataDirectory",
    };

    public static int Run(string[] args)
    {
        RouteServiceOptions options;
        try
        {
            var settings = AppSettings.Load(args, Switches);
            options = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return Fail(e.Message);
        }
        if (options.Port is < 0 or > 65535)
            return Fail($"--port must be between 0 and 65535, got {options.Port}");

        options.ContentDirectory = ContentPack.Locate(options.ContentDirectory);
        options.DataDirectory ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "CityWalk", "services");
        options.LogToConsole = true;
        return ServeAsync(options).GetAwaiter().GetResult();
    }

    private static async Task<int> ServeAsync(RouteServiceOptions options)
    {
        RouteServiceHost host;
        try
        {
            host = await RouteServiceHost.StartAsync(options);
        }
        catch (ContentPackException e)
        {
            Console.Error.WriteLine($"citywalk: {e.Message}");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"citywalk: the services could not start: {e.Message}");
            return 1;
        }

        await using (host)
        {
            var token = options.AccessTokens.Count > 0 ? options.AccessTokens[0] : RouteServiceOptions.DefaultAccessToken;
            foreach (var bundleId in host.Pack.BundleIds)
                Console.WriteLine($"route service: {host.RouteServiceUrl} token={token} app={bundleId}");
            Console.WriteLine($"project service: {host.ProjectServiceUrl}");
            Console.WriteLine($"tiles: {host.TileUrlTemplate ?? "none (the content pack has no map layers)"}");
            Console.WriteLine("Press Ctrl+C to stop.");

            var stop = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                e.Cancel = true;
                stop.TrySetResult();
            };
            Console.CancelKeyPress += onCancel;
            AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
            await stop.Task;
            Console.CancelKeyPress -= onCancel;
        }
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine($"citywalk: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}

/*
 * Runs the embedded services in the foreground until a stop signal arrives. Run turns the switches
 * into RouteService settings, merges them with the other settings and fills in the default paths,
 * then blocks on ServeAsync. ServeAsync starts the host, prints the addresses and tokens a client
 * needs, waits on StopSignals and disposes the host before it returns.
 */
using CityWalk.CommandLine;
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
    public static readonly CommandDefinition Definition = new("serve",
        "only the embedded services (route, project, bucket, tiles) until stopped",
        "Runs the embedded route service, project service, storage bucket and tile server on 127.0.0.1,\n"
        + "answering from a content pack, until Ctrl+C or SIGTERM. Settings of the RouteService section\n"
        + "may be given as --RouteService:Key=value.",
        [
            new("--content", "DIR", "the content pack (default: the demo pack)"),
            new("--port", "P", "the port (default 0: a free port chosen at start)"),
            new("--data", "DIR", "accounts, uploads, outbox and tile cache (default ~/.local/share/CityWalk/services)"),
        ],
        Run,
        AcceptsSettings: true);

    /// <summary>
    /// Maps a switch to its setting, so both spellings are read by the same code: --port 8080
    /// becomes --RouteService:Port=8080. A new shorthand switch needs an entry here as well as in
    /// Definition.
    /// </summary>
    private static readonly Dictionary<string, string> s_SettingOfSwitch = new()
    {
        ["--content"] = "RouteService:ContentDirectory",
        ["--port"] = "RouteService:Port",
        ["--data"] = "RouteService:DataDirectory",
    };

    public static int Run(string[] args)
    {
        if (!Definition.TryRead(args, Console.Out, Console.Error, out var parsed, out var exit))
        {
            return exit;
        }
        RouteServiceOptions options;
        try
        {
            // Switches that were not given are left out rather than passed as empty values, so
            // they do not disturb what the settings say.
            var settings = AppSettings.Load([
                .. parsed.Settings,
                .. s_SettingOfSwitch.Where(pair => parsed.Has(pair.Key)).Select(pair => $"--{pair.Value}={parsed.Value(pair.Key)}"),
            ]);
            options = RouteServiceOptions.FromConfiguration(settings.configuration.GetSection("RouteService"));
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            return Fail(e.Message);
        }
        // Checked on the merged options, so a port from the settings is covered as well. 0 is
        // valid and asks for a free port.
        if (options.Port is < 0 or > 65535)
            return Fail($"--port must be between 0 and 65535, got {options.Port}");

        options.ContentDirectory = ContentPack.Locate(options.ContentDirectory);
        // Applies when neither --data nor a setting named a directory. The Create option matters:
        // without it GetFolderPath returns an empty string when the folder does not exist, and the
        // path would become relative.
        options.DataDirectory ??= Path.Combine(
            Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create),
            "CityWalk", "services");
        options.LogToConsole = true;
        // Registered before the services start, so a signal during startup is remembered and ends
        // the wait in ServeAsync at once. It is disposed after the host has stopped.
        using var stop = new StopSignals();
        return ServeAsync(options, stop).GetAwaiter().GetResult();
    }

    private static async Task<int> ServeAsync(RouteServiceOptions options, StopSignals stop)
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

        // The block waits for the host's asynchronous disposal, so "services stopped" is printed
        // after the services have ended.
        await using (host)
        {
            // The first configured token is shown, or the default when the list is empty; the
            // project token below follows the same rule.
            var token = options.AccessTokens.Count > 0 ? options.AccessTokens[0] : RouteServiceOptions.DefaultAccessToken;
            Console.WriteLine($"content: {host.Pack.Directory}");
            foreach (var bundleId in host.Pack.BundleIds)
                Console.WriteLine($"route service: {host.RouteServiceUrl} token={token} app={bundleId}");
            var projectToken = options.ProjectAccessTokens.Count > 0 ? options.ProjectAccessTokens[0] : RouteServiceOptions.DefaultProjectAccessToken;
            Console.WriteLine($"project service: {host.ProjectServiceUrl} token={projectToken}");
            Console.WriteLine($"tiles: {host.TileUrlTemplate ?? "none (the content pack has no map layers)"}");
            Console.WriteLine("Press Ctrl+C to stop.");
            var signal = await stop.Stopped;
            Console.WriteLine($"{signal}: stopping the services");
        }
        Console.WriteLine("services stopped");
        return 0;
    }

    private static int Fail(string message)
    {
        Console.Error.WriteLine(Definition.ErrorLine(message));
        return CommandDefinition.BadArguments;
    }
}

using System.Globalization;
using CityWalk.CommandLine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Device;

namespace CityWalk.Commands;

/// <summary>
/// How the app starts: against the embedded demo service (no --api-url) or an external route
/// service, on which phone data directory, with which simulated network, and how long a run
/// without a window lasts. Read from the command line over the "App" settings.
/// </summary>
public sealed record AppLaunchOptions
{
    public const string DefaultBundleId = "nl.citywalk.app";

    /// <summary>An external route service's base URL ending in "/v2/"; null starts the embedded demo service.</summary>
    public string? ApiUrl { get; init; }

    public string? AccessToken { get; init; }

    /// <summary>The installed app's identifier; by default the demo pack's first app (embedded) or <see cref="DefaultBundleId"/>.</summary>
    public string? BundleId { get; init; }

    /// <summary>The phone's data directory; by default under the user's data folder, one per app.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The embedded service's content pack; the demo pack by default.</summary>
    public string? ContentDirectory { get; init; }

    /// <summary>The embedded service's own data (accounts); by default under the user's data folder.</summary>
    public string? ServiceDataDirectory { get; init; }

    /// <summary>
    /// The embedded service's port. Stored answers are keyed by their full URL, so the port must
    /// stay the same from launch to launch for the app to start offline from what it stored.
    /// </summary>
    public int ServicePort { get; init; } = DefaultServicePort;

    public const int DefaultServicePort = 47631;

    public NetworkReachability Network { get; init; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Frames to run (headless, or before a window screenshot).</summary>
    public int? Frames { get; init; }

    /// <summary>Run until the map is shown (then stop, or take the screenshot).</summary>
    public bool UntilMap { get; init; }

    public string? Screenshot { get; init; }

    /// <summary>A picture of the whole window (phone and simulator panel) taken where <see cref="Screenshot"/> would be.</summary>
    public string? WindowScreenshot { get; init; }

    public int Seed { get; init; } = 1;

    /// <summary>Frames allowed for --until-map when --frames is not given (a minute of app time).</summary>
    public const int DefaultUntilMapFrames = 3600;

    /// <summary>The switches of the app's run, in the window and headless alike.</summary>
    public static readonly IReadOnlyList<CommandSwitch> Switches =
    [
        new("--api-url", "URL", "an external route service (its base URL, ending in /v2/); by default the embedded demo service"),
        new("--access-token", "TOKEN", "the route service's access token (or the setting App:AccessToken)"),
        new("--bundle-id", "ID", "the installed app's identifier (default: the demo pack's first app)"),
        new("--data-dir", "DIR", "the phone's data directory (default ~/.local/share/CityWalk/phone/<bundle id>)"),
        new("--content", "DIR", "the embedded service's content pack (default: the demo pack)"),
        new("--network", "none|mobile|wifi", "the simulated network at start (default wifi)"),
        new("--until-map", null, "run until the map is shown (then stop, or take the screenshot)"),
    ];

    /// <summary>Parses the app's switches (those of the headless run or the window); anything else is an error (null with the message).</summary>
    public static AppLaunchOptions? Parse(IReadOnlyList<string> args, bool headless, out string error, AppSettings? settings = null)
    {
        var definition = headless ? HeadlessCommand.Definition : WindowCommand.Definition;
        if (!definition.TryParse(args, out var parsed, out error))
        {
            return null;
        }
        return From(parsed, headless, out error, settings);
    }

    /// <summary>The options from switches already checked against the command's list; null with the message when a value is bad.</summary>
    public static AppLaunchOptions? From(ParsedArguments args, bool headless, out string error, AppSettings? settings = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        settings ??= AppSettings.Load([]);
        var options = new AppLaunchOptions
        {
            ApiUrl = Blank(settings["App:ApiUrl"]),
            AccessToken = Blank(settings["App:AccessToken"]),
            BundleId = Blank(settings["App:BundleId"]),
            DataDirectory = Blank(settings["App:DataDirectory"]),
            ServicePort = settings.GetInt("App:ServicePort", DefaultServicePort),
        };
        try
        {
            if (args.Value("--api-url") is { } url)
            {
                if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
                {
                    throw new ArgumentException($"--api-url needs an http or https URL, not '{url}'");
                }
                options = options with { ApiUrl = url.EndsWith('/') ? url : url + "/" };
            }
            options = options with
            {
                AccessToken = args.Value("--access-token") ?? options.AccessToken,
                BundleId = args.Value("--bundle-id") ?? options.BundleId,
                DataDirectory = args.Value("--data-dir") ?? options.DataDirectory,
                ContentDirectory = args.Value("--content"),
                UntilMap = args.Has("--until-map"),
                Screenshot = args.Value("--screenshot"),
                WindowScreenshot = args.Value("--screenshot-window"),
            };
            if (args.Value("--network") is { } network)
            {
                options = options with { Network = ParseNetwork(network) };
            }
            if (args.Value("--frames") is { } text)
            {
                if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1)
                {
                    throw new ArgumentException($"--frames needs a positive whole number, not '{text}'");
                }
                options = options with { Frames = n };
            }
            if (args.Value("--seed") is { } seed)
            {
                if (!int.TryParse(seed, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s))
                {
                    throw new ArgumentException($"--seed needs a whole number, got '{seed}'");
                }
                options = options with { Seed = s };
            }
        }
        catch (ArgumentException e)
        {
            error = e.Message;
            return null;
        }
        if (!headless && options.Frames is not null && options.Screenshot is null && options.WindowScreenshot is null && !options.UntilMap)
        {
            error = "--frames is only used with --screenshot FILE, --screenshot-window FILE or --until-map";
            return null;
        }
        error = "";
        return options;
    }

    private static string? Blank(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;

    private static NetworkReachability ParseNetwork(string value) => value.ToLowerInvariant() switch
    {
        "none" => NetworkReachability.NotReachable,
        "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
        _ => throw new ArgumentException($"--network is none, mobile or wifi, not '{value}'"),
    };
}

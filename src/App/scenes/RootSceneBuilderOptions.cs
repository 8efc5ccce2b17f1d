using System.Numerics;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Platform.AR;
using CityWalk.Platform.Analytics;
using CityWalk.Platform.SocialLogin;
using Quillon.NetworkingToolkit.DataAssets;

/// <summary>
/// What the root scene is built from: the route-service and project-service settings, the
/// installed app (bundle identifier, data directory, platform) and the device services. The caller owns and disposes
/// the services.
/// </summary>
public sealed class RootSceneBuilderOptions
{
    /// <summary>The route service base URL, ending in "/v2/".</summary>
    public required string apiUrl { get; init; }

    public string accessToken { get; init; } = AbstractRouteProvider.DEFAULT_ACCESS_TOKEN;

    /// <summary>The installed app: its identifier is the bundle id asked for, its data directory holds the file cache.</summary>
    public required ApplicationInfo applicationInfo { get; init; }

    public required Preferences preferences { get; init; }

    public required WebRequestService web { get; init; }

    public required INetworkReachability reachability { get; init; }

    /// <summary>Default: the conventional folder under the data directory.</summary>
    public BundleCache? bundleCache { get; init; }

    public ARPlatform ar { get; init; } = new();

    public SocialLoginSdk socialLogin { get; init; } = new();

    /// <summary>Default: events written into the installed app's data directory.</summary>
    public AnalyticsSdk? analytics { get; init; }

    /// <summary>Where the project service is and how the app presents itself to it; null leaves the project client out.</summary>
    public ApplicationServerConfig? projectService { get; init; }

    /// <summary>Storage-bucket credentials for the project downloads; null sends them unsigned.</summary>
    public AWSIdentity? storageIdentity { get; init; }

    /// <summary>The app's colour (RGBA 0–1) where no theme colour applies: markers, route line, buttons.</summary>
    public Vector4 defaultColor { get; init; } = new(AppLook.Accent.r / 255f, AppLook.Accent.g / 255f, AppLook.Accent.b / 255f, 1f);
}

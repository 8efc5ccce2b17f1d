using CityWalk.Engine.Application;
using CityWalk.Engine.Device;
using CityWalk.Engine.Net;
using CityWalk.Platform.Map;
using CityWalk.Platform.Svg;

/// <summary>
/// What the map scene is built from: the installed app, the device services, where tiles come
/// from and are cached, and the icons. The caller owns and disposes the services and the store.
/// </summary>
public sealed class ZoomableMapSceneOptions
{
    public required ApplicationInfo applicationInfo { get; init; }

    public required WebRequestService web { get; init; }

    /// <summary>The tile server (the embedded service's tile endpoint in the demo); none draws no tiles.</summary>
    public TileSource? tileSource { get; init; }

    /// <summary>The tile caches; by default the phone's, under the data directory ("tiles"), where <c>citywalk tiles</c> puts them.</summary>
    public TileStore? tileStore { get; init; }

    /// <summary>Feeds the map's default location source and the position dot.</summary>
    public ILocationService? locationService { get; init; }

    /// <summary>The button icons; default: the icons shipped next to the program.</summary>
    public IconSet? icons { get; init; }

    /// <summary>Where tapped links open (the system browser).</summary>
    public IUrlOpener? urlOpener { get; init; }

    /// <summary>The compass, the way the phone is held and its screen, for the treasure hunt's compass.</summary>
    public ICompass? compass { get; init; }

    public IDeviceOrientation? deviceOrientation { get; init; }

    public IScreen? screen { get; init; }

    /// <summary>Signed in with this e-mail address the visitor sees the debug read-outs and may open POIs from anywhere; empty: nobody.</summary>
    public string testAccountEmail { get; init; } = "";

    /// <summary>The hidden test mode: more than this many taps on the info screen's version text within the window ask to switch it.</summary>
    public int testModeTaps { get; init; } = 7;

    public float testModeTapSeconds { get; init; } = 3f;

    public float minZoom { get; init; } = 2f;

    public float maxZoom { get; init; } = 20f;
}

/*
 * Assembles a compass arrow, a treasure chest and the popup service around one simulated device
 * and one container, so tests can walk a route and read the result. The constructor selects the
 * route, wires the components, starts location and steps until things settle. Tests then place the
 * phone with StandSouthOf or StandAt, advance time with Step, and look at Message, Pushed, Log or
 * ChestLabels. DemoRoute reads the JSON of the demo pack and builds the route objects that the
 * container would hold.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using CityWalk.App.Tests.Popups;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.RouteService.Content;
using Generics.Events;

namespace CityWalk.App.Tests.Navigation;

/// <summary>
/// The compass panel on a simulated phone with the popup service, walking a route of the demo pack
/// (the treasure hunt, route 4, by default). Pushed scenes are recorded instead of loaded.
/// </summary>
internal sealed class CompassRig
{
    /// <summary>The compass's smoothed heading is class-level, so the tests that drive it run one at a time.</summary>
    public const string Collection = "Compass heading";

    /// <summary>
    /// Without a route, a newly built copy of route 4 is used, so what a test changes on it does
    /// not reach other tests.
    /// </summary>
    public CompassRig(RouteObject? route = null, User? user = null, string testAccount = "")
    {
        Popups = new PopupFixture();
        Route = route ?? DemoRoute(4);
        Container.SetSelectedRoute(Route);
        Container.setUser(user);
        var push = new GameEvent();
        var listener = new GameObject(Popups.Host.Engine.SceneManager.persistentScene, "PushListener").AddComponent<GameEventListener>();
        listener.Event = push;
        // The listener is registered by hand as well as given its event, so pushes made during the
        // steps below are recorded too.
        push.RegisterListener(listener);
        listener.StringResponse.AddListener(Pushed.Add);
        var panel = new GameObject(Popups.Host.Engine.SceneManager.persistentScene, "TreasureHuntPanel");
        var orientation = new GameObject(Popups.Host.Engine.SceneManager.persistentScene, "DeviceOrientationPanel");
        orientation.SetActive(false);
        Compass = panel.AddComponent<CompassArrow>();
        Compass.container = Container;
        Compass.OnPush = push;
        Compass.TreasureHuntPanel = panel;
        Compass.DeviceOrientationPanel = orientation;
        Compass.needle = new GameObject("Needle", panel.transform).transform;
        Compass._locationProvider = Device.location;
        Compass.compass = Device.compass;
        Compass.deviceOrientation = Device.deviceOrientation;
        Compass.screen = Device.screen;
        Compass.urlOpener = Device.urlOpener;
        Compass.testAccount = new TestAccount(testAccount);
        (Chest, ChestList, ChestDrawer) = ChestFixture.Build(Engine, Container, push);
        Device.location.Start();
        // One and a half simulated seconds at 60 frames per second, leaving time for a first
        // location fix before a test begins.
        Step(90);
    }

    public TreasureChestController Chest { get; }
    public Transform ChestList { get; }
    public GameObject ChestDrawer { get; }

    /// <summary>The labels of the chest's slots, row by row.</summary>
    public IEnumerable<string> ChestLabels() =>
        Enumerable.Range(0, ChestList.childCount).Select(i => ChestList.GetChild(i).GetComponent<DuoPanelController>()!)
            .SelectMany(row => row.poiText.Where(t => t!.gameObject.activeSelf).Select(t => t!.text));

    public PopupFixture Popups { get; }
    public DeviceSimulator Device { get; } = new();
    public TovoContainer Container { get; } = new();
    public RouteObject Route { get; }
    public CompassArrow Compass { get; }
    public List<string> Pushed { get; } = new();
    public GameEngine Engine => Popups.Host.Engine;

    /// <summary>
    /// Evaluated anew on each enumeration, so it also shows entries logged after the property was
    /// read.
    /// </summary>
    public IEnumerable<string> Log => Popups.Host.LogSink.entries.Select(e => e.message);

    /// <summary>
    /// The dismissable dialog takes precedence when both are shown; null means that neither is.
    /// </summary>
    public string? Message => Popups.Shown("DismissableDialog") ? Popups.Text("DismissableDialog/Card/Message")
        : Popups.Shown("ConfirmCancelDialog") ? Popups.Text("ConfirmCancelDialog/Card/Message") : null;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // The device moves first, by the same time step as the host, so the frame that follows
            // sees the sensor values of its own moment.
            Device.Advance(Popups.Host.Clock.step);
            Popups.Host.Step();
        }
    }

    /// <summary>Puts the phone at <paramref name="metres"/> south of a point and lets a fix arrive.</summary>
    public void StandSouthOf(double latitude, double longitude, double metres)
    {
        // The first offset is northward, so a negated distance lies to the south; 0 leaves the
        // point itself.
        var here = Geodesy.Offset(new GeoPoint(latitude, longitude), -metres, 0);
        Device.SetLocation(here.latitude, here.longitude);
        // Seventy frames are a little over one second, long enough for the new fix to be
        // delivered.
        Step(70);
    }

    public void StandAt(Navpoint point) => StandSouthOf(point.latitude, point.longitude, 0);

    /// <summary>A route of the demo pack with its POIs, their AR records and navigation points, as the device holds it after a download.</summary>
    public static RouteObject DemoRoute(int id)
    {
        var pack = ContentPack.Locate(Path.Combine("content", "demo"));
        // Each file's root must be a JSON object keyed by id; anything else throws here.
        JsonObject Read(string file) => JsonNode.Parse(File.ReadAllText(Path.Combine(pack, file)))!.AsObject();
        // An id that is not in the pack gives null, and reading its name below then throws.
        var record = Read("routes.json")[id.ToString(CultureInfo.InvariantCulture)]!;
        var route = new RouteObject
        {
            id = id,
            name = (string)record["name"]!,
            theme_id = (int)record["theme_id"]!,
            route = new RouteDetails { is_treasure_hunt = (bool)record["route"]!["is_treasure_hunt"]! },
        };
        var ar = Read("ar.json");
        // POIs name their route in "$route_id", whereas navigation points use "route_id". Both are
        // added in file order.
        foreach (var (key, node) in Read("routepois.json").Where(e => (int)e.Value!["$route_id"]! == id))
        {
            var p = node!["routepoi"]!;
            var poi = new Routepoi
            {
                id = (int)p["id"]!, latitude = (double)p["latitude"]!, longitude = (double)p["longitude"]!, name = (string)p["name"]!,
                number = (int)p["number"]!, info_text = (string)p["info_text"]!, has_ar = (bool)p["has_ar"]!, has_audio = (bool)p["has_audio"]!,
                audio_url = (string)p["audio_url"]!,
            };
            // AR records share the POI's key. A POI without one keeps neither trackable nor visual
            // asset.
            if (ar[key] is { } holder)
            {
                // Only the first entry counts, and an empty array leaves the trackable unset; the
                // visual asset is treated alike.
                if (holder["trackable"]!.AsArray().FirstOrDefault() is { } t)
                {
                    poi.SetTrackable(new Trackable { latitude = (double)t["latitude"]!, longitude = (double)t["longitude"]! });
                }
                if (holder["visual_asset"]!.AsArray().FirstOrDefault() is { } v)
                {
                    poi.SetVisualAsset(new VisualAsset { visual_asset_type = (string)v["visual_asset_type"]! });
                }
            }
            route.routepois.Add(poi);
        }
        foreach (var (_, n) in Read("navpoints.json").Where(e => (int)e.Value!["route_id"]! == id))
        {
            route.navigation_points.Add(new Navpoint
            {
                id = (int)n!["id"]!, title = (string)n["title"]!, latitude = (double)n["latitude"]!, longitude = (double)n["longitude"]!,
                radius = (int)n["radius"]!, position = (int)n["position"]!, route_poi_id = (int)n["route_poi_id"]!,
            });
        }
        return route;
    }
}

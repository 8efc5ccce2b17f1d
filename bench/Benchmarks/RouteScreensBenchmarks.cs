/*
 * Measures one engine frame in three independent scenes that Setup builds through Scene: the bare
 * map, the open route list and the open detail page. Every scene has its own host, data directory,
 * preferences and route data, so stepping or changing one leaves the others alone. A benchmark
 * steps only its own host, and the two scrolling ones go through Scroll, which keeps its direction
 * in a field between calls. Setup checks that the list and the page are really showing before
 * anything is timed. Cleanup disposes what Scene collected and then removes the shared temporary
 * directory.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;
using Quillon.NetworkingToolkit.DownloadManagement;

namespace CityWalk.Benchmarks;

/// <summary>
/// CPU time of a whole headless frame (input, update, layout and the UI draw list) of the map
/// scene with its panels, for an app of 1,000 routes in 20 themes on 250 starting points, on a
/// 1080×1920 phone. The anchor, "MapAlone", is the same scene built without its panels;
/// "RouteListScrolling" has the searchable list of all 1,000 route names open and scrolls it a
/// wheel step a frame; "HtmlViewScrolling" has a route's detail screen open with a 20 KB HTML
/// description in the web view and scrolls that. The budget is 16.7 ms a frame at 60 per second.
/// </summary>
[MemoryDiagnoser]
public class RouteScreensBenchmarks
{
    private const int Routes = 1000;

    /// <summary>
    /// Scene adds a web service and a preferences store per scene; its count also serves to name
    /// the data directories.
    /// </summary>
    private readonly List<IDisposable> m_Owned = new();
    private string m_Directory = "";
    private HeadlessHost m_Alone = null!;
    private HeadlessHost m_List = null!;
    private HeadlessHost m_Html = null!;
    /// <summary>
    /// Wheel step for the next frame. Scroll changes its sign through a ref parameter, so the
    /// direction carries over from one invocation to the next.
    /// </summary>
    private float m_ListWheel = -1;
    private float m_HtmlWheel = -1;

    /// <summary>
    /// No target is named, so BenchmarkDotNet runs this for every case, and all three scenes exist
    /// whichever one is timed. A scene that does not show its content throws here instead of
    /// yielding figures for the wrong screen.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        m_Directory = Directory.CreateTempSubdirectory("citywalk-screensbench-").FullName;
        m_Alone = Scene(panels: false, out _);
        m_List = Scene(panels: true, out var list);
        list.routeList.gameObject.SetActive(true);
        // The list was only just activated; these frames let it fill before its entries are
        // counted.
        m_List.Step(5);
        if (list.routeList._nameButtonMapping.Count != Routes)
            throw new InvalidOperationException($"The list has {list.routeList._nameButtonMapping.Count} entries, not {Routes}.");

        m_Html = Scene(panels: true, out var html);
        var route = html.bottomPanel.container!.getAllRoutes()[0];
        // Must precede populateRouteDetails, which would otherwise be handed the short paragraph
        // that App gives every route. App runs once per scene, so the long text reaches only this
        // one.
        route.route.info_text = TwentyKilobytes();
        html.bottomPanel.populateRouteDetails(route, false);
        html.routeDetail.OnShowRoute();
        m_Html.Step(40);
        // The pattern also fails when there is no web view or no layout yet, and past the throw it
        // leaves a non-null layout for the line below.
        if (TextController.m_WebView is not { isShowing: true, layout: { } layout })
            throw new InvalidOperationException("The web view does not show the description.");
        Console.WriteLine($"// 20 KB page: {Encoding.UTF8.GetByteCount(route.route.info_text)} bytes, {layout.Runs.Count} runs, {layout.Height:0} px high");
    }

    /// <summary>
    /// The stores go first because their files live under the directory that is deleted last.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var owned in m_Owned)
            owned.Dispose();
        Directory.Delete(m_Directory, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public void MapAlone() => m_Alone.Step();

    [Benchmark]
    public void RouteListScrolling() => Scroll(m_List, "RouteEntries", ref m_ListWheel);

    [Benchmark]
    public void HtmlViewScrolling() => Scroll(m_Html, "WebViewFrame", ref m_HtmlWheel);

    /// <summary>
    /// Finding the object by name, moving the pointer and queuing the wheel all happen inside the
    /// timed call, so the difference from MapAlone includes them as well as the scrolling itself.
    /// </summary>
    private static void Scroll(HeadlessHost host, string name, ref float wheel)
    {
        var scroll = host.Engine.Find(name)!.GetComponent<ScrollRect>()!;
        // The pointer is put over the middle of the view first, so that the wheel input arrives
        // with the pointer on it.
        host.Input.PointerMove(scroll.rectTransform.GetComponent<UiBehaviour>()!.screenRect.center);
        host.Input.Wheel(wheel);
        host.Step();
        // Read after the step, since the frame is what handles the wheel input. A position within
        // 1% of either end reverses the next step; at 0.5, for instance, the sign stays.
        var y = scroll.verticalNormalizedPosition;
        if (y <= 0.01f || y >= 0.99f)
            wheel = -wheel;
    }

    /// <summary>
    /// Creates a host with the map scene loaded and hands back its builder, through which Setup
    /// reaches the list and the panels. Without panels, builder.screens is left unset, and that is
    /// what makes the baseline scene.
    /// </summary>
    private HeadlessHost Scene(bool panels, out ZoomableMapSceneBuilder builder)
    {
        var host = new HeadlessHost();
        var engine = host.Engine;
        var device = new DeviceSimulator();
        UiSystem.For(engine).screen = device.screen;
        var web = new WebRequestService(engine.MainThreadQueue, device.network);
        m_Owned.Add(web);
        // Counted after the web service was added, and two objects are added per scene, so the
        // three directories are phone1, phone3 and phone5.
        var data = Path.Combine(m_Directory, "phone" + m_Owned.Count);
        Directory.CreateDirectory(data);
        var preferences = Preferences.OpenInDirectory(data);
        m_Owned.Add(preferences);
        var shipped = Path.Combine(data, "shipped");
        Directory.CreateDirectory(shipped);
        // The marker file has to be in the shipped directory that ApplicationInfo names. The
        // source lies beside the benchmark's binaries, and a missing file throws here.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", MapController.MARKER_SHAPE_FILE), Path.Combine(shipped, MapController.MARKER_SHAPE_FILE));
        var info = new ApplicationInfo("nl.citywalk.bench", "1.0.0", data, shipped);
        var assets = new AssetRegistry();
        var container = assets.Get<TovoContainer>("TovoContainer");
        container.fromTovoApp(App());
        builder = new ZoomableMapSceneBuilder(engine, assets, container, new ZoomableMapSceneOptions { applicationInfo = info, web = web });
        if (panels)
        {
            var environment = new DownloadEnvironment(web, preferences, new BundleCache(Path.Combine(data, "bundles"), web, engine.MainThreadQueue),
                data, info.identifier, engine.Log);
            var store = new LocalizationStore();
            store.SetLanguage("Nederlands", "nl", false, false);
            builder.screens = new MapScreenServices
            {
                localization = store,
                preferences = preferences,
                contentCache = new DeviceContentCache(environment, _ => "", _ => "", _ => ""),
                reachability = device.network,
            };
            // The app's tutorial has been seen.
            preferences.SetInt(TutorialController.SHOW_TUTORIAL_KEY, 1);
        }
        // Build is passed as a delegate, so the screens and the tutorial flag have to be set
        // before the scene is loaded.
        engine.SceneManager.RegisterScene(ZoomableMapSceneBuilder.SCENE_NAME, builder.Build);
        engine.SceneManager.LoadSceneAsync(ZoomableMapSceneBuilder.SCENE_NAME, CityWalk.Engine.Scenes.LoadSceneMode.Additive);
        // The scene has to be built within these frames, because Setup uses the builder's panels
        // as soon as this method returns.
        host.Step(10);
        return host;
    }

    /// <summary>1,000 routes in 20 themes, four routes on each of 250 starting points.</summary>
    private static TovoApp App()
    {
        // The fixed seed gives all scenes and runs the same points.
        var random = new Random(11);
        var app = new TovoApp { min_zoom = 15 };
        for (var t = 0; t < 20; t++)
        {
            app.themes.Add(new Theme { id = t + 1, theme = new ThemeDetails { name = "Thema " + (t + 1), color = "#2471A3" } });
        }
        // The offsets are at most 0.01 around 51.955 and 0.015 around 5.62. ToList draws the
        // random numbers once; a lazy sequence would draw new ones on each enumeration.
        var points = Enumerable.Range(1, 250).Select(i => new Startingpoint(i,
            (float)(51.955 + (random.NextDouble() - 0.5) * 0.02), (float)(5.62 + (random.NextDouble() - 0.5) * 0.03))).ToList();
        for (var i = 1; i <= Routes; i++)
        {
            // Route 250 wraps to points[0], whose id is 1. Routes 1, 251, 501 and 751 share
            // points[1] and alternate between themes[1] and themes[11].
            var point = points[i % points.Count];
            app.themes[i % 20].routes.Add(new RouteObject
            {
                id = i,
                name = $"Route {i:0000} langs de gracht",
                theme_id = i % 20 + 1,
                startingpoint_id = point.id,
                route = new RouteDetails { startingpoint_id = point.id, startingpoint = point, length = 2.5f, duration = 60, info_text = "<p>Korte tekst</p>" },
            });
        }
        return app;
    }

    /// <summary>About 20 KB of the HTML descriptions carry: headings, paragraphs with bold and italic, lists and links.</summary>
    private static string TwentyKilobytes()
    {
        var html = new StringBuilder();
        // Whole sections are added until the text has at least 20,480 bytes, so it ends less than
        // one section over. Recounting the text on each pass costs no measured time, as only Setup
        // calls this.
        for (var section = 1; Encoding.UTF8.GetByteCount(html.ToString()) < 20 * 1024; section++)
        {
            html.Append($"<h2>Deel {section}: de oude stad</h2>");
            html.Append("<p>Al sinds de <b>dertiende eeuw</b> is de Markt het hart van de stad. Hier werd op zaterdag vee, vis en laken ");
            html.Append("verhandeld, en de <i>kasseien</i> vertellen nog waar de schandpaal stond.</p>");
            html.Append("<ul><li>De Waag uit 1612</li><li>Het stadhuis met het klokkenspel</li><li>De pomp bij de brug</li></ul>");
            html.Append("<p>Meer over de geschiedenis op <a href=\"https://example.org/geschiedenis\">de site van het archief</a>.<br>");
            html.Append("Open van dinsdag tot zaterdag.</p>");
        }
        return html.ToString();
    }
}

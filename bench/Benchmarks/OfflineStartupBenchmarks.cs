using BenchmarkDotNet.Attributes;
using CityWalk.Engine;
using CityWalk.Engine.Application;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Net;
using CityWalk.Engine.Preferences;
using CityWalk.Platform.Json;
using Generics.Events;

namespace CityWalk.Benchmarks;

/// <summary>
/// An offline start-up of a large app (1,000 routes with 10,000 POIs, and 10,000 routes with
/// 100,000) from its stored answers to the loaded event: the preferences file is opened, the root
/// scene built and start-up run frame by frame with no network. Next to it, decoding the same
/// start-up answers alone (the baseline) and opening the preferences file alone (with the one
/// lookup of the app's answer). The start-up includes the app's one-second pause before its
/// first request, stepped as 60 frames of the headless clock; the longest frame of the start-up
/// runs is printed at the end ("longest start-up frame").
/// </summary>
[MemoryDiagnoser]
public class OfflineStartupBenchmarks
{
    private OfflineStartupPack m_Pack = new();
    private string m_DataDirectory = "";
    private readonly List<double> m_LongestFrames = [];

    [Params(1_000, 10_000)]
    public int Routes { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Pack = new OfflineStartupPack { routesPerTheme = Routes / 20 };
        m_DataDirectory = Directory.CreateTempSubdirectory("citywalk-offline-pack-").FullName;
        m_Pack.WriteTo(m_DataDirectory);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Directory.Delete(m_DataDirectory, recursive: true);
        if (m_LongestFrames.Count == 0) return;
        var sorted = m_LongestFrames.Order().ToList();
        Console.WriteLine($"// longest start-up frame, {Routes:N0} routes: median {sorted[sorted.Count / 2]:0.0} ms " +
            $"(min {sorted[0]:0.0}, max {sorted[^1]:0.0}) over {sorted.Count} start-ups");
        m_LongestFrames.Clear();
    }

    [Benchmark(Baseline = true, Description = "decode the start-up answers")]
    public int DecodeAnswers()
    {
        var urls = new RouteRequestUrls(OfflineStartupPack.ApiUrl, AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, () => "nl");
        var answers = m_Pack.startupAnswers;
        JsonReader.TryCreate<AppHolder>(answers[urls.App(OfflineStartupPack.BundleId)], out var holder, out _);
        var app = holder!.app;
        app.app_languages = holder.app_languages;
        foreach (var language in app.app_languages)
        {
            JsonReader.TryReadStringMap(answers[language.json_url], out _, out _);
        }
        JsonReader.TryOverlay(answers[urls.Themes(1, "")], app, out _);
        foreach (var theme in app.themes)
        {
            JsonReader.TryCreate<RouteHolder>(answers[urls.RoutesForTheme(theme.id, "")], out var routes, out _);
            theme.routes.AddRange(routes!.routes);
        }
        var seen = new HashSet<int>();
        foreach (var route in app.themes.SelectMany(t => t.routes))
        {
            if (seen.Add(route.route.startingpoint_id))
            {
                JsonReader.TryCreate<StartingpointHolder>(answers[urls.StartingPoint(route.route.startingpoint_id)], out _, out _);
            }
        }
        JsonReader.TryOverlay(answers[urls.Retailers(1)], app, out _);
        return app.themes.Sum(t => t.routes.Count);
    }

    // The first answer start-up reads, not the key count: counting scans the whole file, which
    // start-up never does.
    [Benchmark(Description = "open the preferences file")]
    public int OpenStore()
    {
        using var preferences = Preferences.OpenInDirectory(m_DataDirectory);
        var urls = new RouteRequestUrls(OfflineStartupPack.ApiUrl, AbstractRouteProvider.DEFAULT_ACCESS_TOKEN, () => "nl");
        return preferences.GetString(urls.App(OfflineStartupPack.BundleId)).Length;
    }

    [Benchmark(Description = "offline start-up to the loaded event")]
    public int OfflineStartup()
    {
        var host = new HeadlessHost(catchCallbackExceptions: false);
        var device = new DeviceSimulator();
        device.SetNetwork(NetworkReachability.NotReachable);
        using var preferences = Preferences.OpenInDirectory(m_DataDirectory);
        using var web = new WebRequestService(host.Engine.MainThreadQueue, device.network);
        var app = new ApplicationInfo(OfflineStartupPack.BundleId, "1.0.0", m_DataDirectory, Path.Combine(m_DataDirectory, "shipped"));
        var root = new RootSceneBuilder(host.Engine, new AssetRegistry(), new RootSceneBuilderOptions
        {
            apiUrl = OfflineStartupPack.ApiUrl,
            applicationInfo = app,
            preferences = preferences,
            web = web,
            reachability = device.network,
        }).Build();
        var loaded = false;
        var listener = new GameObject(host.Engine.SceneManager.persistentScene, "Loaded");
        listener.SetActive(false);
        var onLoaded = listener.AddComponent<GameEventListener>();
        onLoaded.Event = root.loadedEvent;
        onLoaded.Response.AddListener(() => loaded = true);
        listener.SetActive(true);
        var longest = 0.0;
        var frame = new System.Diagnostics.Stopwatch();
        void Step()
        {
            frame.Restart();
            host.Step();
            longest = Math.Max(longest, frame.Elapsed.TotalMilliseconds);
        }
        frame.Start();
        root.Activate();
        longest = frame.Elapsed.TotalMilliseconds;
        for (var frames = 0; !(loaded || root.tovoManager.isWaitingForNetwork) && frames < 10_000; frames++) Step();
        m_LongestFrames.Add(longest);
        if (!loaded)
        {
            throw new InvalidOperationException("The offline start-up did not complete: " + string.Join(" | ", host.LogSink.messages.TakeLast(5)));
        }
        return root.container.getAllRoutes().Count;
    }
}

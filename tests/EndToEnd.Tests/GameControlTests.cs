/*
 * Starts the whole app headless and checks which manager components start-up puts on the
 * GameControl object, first without and then with storage credentials. A test builds a HeadlessApp
 * on its own directories, compares the references held by the app's root with the components found
 * on the scene objects, then steps frames through Until to let start-up reach the map. The wiring
 * exists as soon as the constructor returns, while the project client's results need those frames,
 * so they are asserted after the wait.
 */
using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.Utilities.SOArchitecture.Events;

namespace CityWalk.EndToEnd.Tests;

public sealed class GameControlTests : IDisposable
{
    /// <summary>
    /// Phone and service data both lie below this folder, so one recursive delete clears them. The
    /// app in a test is a using variable and has ended before Dispose runs.
    /// </summary>
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-e2e-gc-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void GameControl_carries_the_managers_and_the_project_client_starts_online_alongside_the_route_start_up()
    {
        using var app = new HeadlessApp(Path.Combine(m_Root, "phone"), Path.Combine(m_Root, "services"), HeadlessApp.FreePort());
        var root = app.Session.App.root;
        var initialised = 0;
        // The object stays inactive until the listener has its Event and Response, so it is fully
        // set up when SetActive(true) switches it on, before the first frame is stepped.
        var listenerObject = new GameObject(app.Host.Engine.SceneManager.persistentScene, "ProjectsListener");
        listenerObject.SetActive(false);
        var listener = listenerObject.AddComponent<GameEventListener>();
        listener.Event = root.projectsInitialised;
        listener.Response.AddListener(() => initialised++);
        listenerObject.SetActive(true);

        var gameControl = root.gameControl;
        Assert.Equal("GameControl", gameControl.name);
        Assert.Same(root.tovoManager, gameControl.GetComponent<TovoManager>());
        Assert.Same(root.downloadManager, gameControl.GetComponent<DownloadManager>());
        Assert.Same(root.projectManager, gameControl.GetComponent<TovoProjectManager>());
        Assert.Same(root.apiManager, gameControl.GetComponent<ApiManager>());
        // Without storage credentials nothing is signed, so route downloads keep their own addresses.
        Assert.False(root.downloadManager.IsAWSEnabled());

        // The project client and the route start-up finish independently, so the wait needs both.
        // After 3000 frames Until throws with the end of the log.
        app.Until(() => initialised > 0 && app.Session.IsMapShown, 3000, "the project client's start and the map");

        // The wait accepts one or more raises; this equality is what catches a second one.
        Assert.Equal(1, initialised);
        // ApiManager keeps its managers in static members, shared by the process, so they must be
        // the instances of this app's root.
        Assert.Same(root.projectManager, ApiManager.m_ProjectManager);
        Assert.Same(root.downloadManager, ApiManager.m_DownloadManager);
        Assert.False(ApiManager.slipStreamMode);
        var loaded = ApiManager.m_LoadedApplication;
        Assert.NotNull(loaded);
        Assert.Contains(loaded.projects, p => p.scene_name == "nl.citywalk.app");
        Assert.NotNull(ApiManager.m_AssetBundleManifest);
        Assert.True(File.Exists(Path.Combine(app.Session.DataDirectory, "Android.manifest")));
        var errors = app.Host.LogSink.entries.Where(e => e.level == LogLevel.Error).Select(e => e.message).ToList();
        Assert.True(errors.Count == 0, "errors logged:\n" + string.Join("\n", errors));
    }

    [Fact]
    public void With_storage_credentials_the_project_components_sign_with_a_download_manager_of_their_own_and_routes_stay_unsigned()
    {
        // The port is chosen first because the storage endpoint in the settings and the app's
        // embedded service must name the same one.
        var port = HeadlessApp.FreePort();
        var settings = CityWalk.Engine.Application.AppSettings.FromValues(new Dictionary<string, string?>
        {
            ["Storage:AccessKey"] = "AKIDEXAMPLE",
            ["Storage:Secret"] = "test-secret",
            ["Storage:Bucket"] = "citywalk-demo",
            ["Storage:Scheme"] = "http",
            ["Storage:EndpointHost"] = "127.0.0.1",
            ["Storage:EndpointPort"] = port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Storage:PathStyle"] = "true",
        });
        using var app = new HeadlessApp(Path.Combine(m_Root, "phone"), Path.Combine(m_Root, "services"), port, settings: settings);
        var root = app.Session.App.root;

        Assert.False(root.downloadManager.IsAWSEnabled());
        // With credentials the ApiManager moves to a child object, so GetComponent on GameControl
        // itself finds nothing.
        Assert.Null(root.gameControl.GetComponent<ApiManager>());
        var delivery = root.apiManager!.gameObject;
        Assert.Equal("ProjectDelivery", delivery.name);
        Assert.Same(root.gameControl.transform, delivery.transform.parent);
        Assert.Same(root.projectManager, delivery.GetComponent<TovoProjectManager>());
        Assert.Same(root.projectDownloadManager, delivery.GetComponent<DownloadManager>());
        Assert.Equal("AKIDEXAMPLE", root.projectDownloadManager!.GetAWSIdentity()!.m_AccessKey);

        // Route answers and files still come from the route service: start-up reaches the map.
        app.Until(() => app.Session.IsMapShown, 3000, "the map");
        Assert.Contains("Images loaded ok", app.Log);
    }
}

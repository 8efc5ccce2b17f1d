using ApiManagement;
using CityWalk.Engine;
using CityWalk.Engine.Logging;
using Quillon.NetworkingToolkit.ApiManagement;
using Quillon.NetworkingToolkit.DownloadManagement;
using Quillon.Utilities.SOArchitecture.Events;

namespace CityWalk.EndToEnd.Tests;

public sealed class GameControlTests : IDisposable
{
    private readonly string m_Root = Directory.CreateTempSubdirectory("cw-e2e-gc-").FullName;

    public void Dispose() => Directory.Delete(m_Root, recursive: true);

    [Fact]
    public void GameControl_carries_the_managers_and_the_project_client_starts_online_alongside_the_route_start_up()
    {
        using var app = new HeadlessApp(Path.Combine(m_Root, "phone"), Path.Combine(m_Root, "services"), HeadlessApp.FreePort());
        var root = app.Session.App.root;
        var initialised = 0;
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

        app.Until(() => initialised > 0 && app.Session.IsMapShown, 3000, "the project client's start and the map");

        Assert.Equal(1, initialised);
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
}

using CityWalk.Engine;
using CityWalk.Engine.Assets;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.Scenes;
using CityWalk.Engine.UI;
using Generics.Events;

namespace CityWalk.App.Tests.SceneStack;

/// <summary>
/// A fresh engine with the scene stack built and awake, and small scenes to move between:
/// "ZoomableMap" (a camera, markers, a panel left hidden, a "KeepAlive" object), "360Texture"
/// (a camera) and "Details" (no camera). The splash scene shows at once.
/// </summary>
internal sealed class StackFixture
{
    public StackFixture(Action<Scene>? mapExtra = null, int managers = 1)
    {
        Device.SetScreenSize(540, 960);
        UiSystem.For(Host.Engine).screen = Device.screen;
        Device.screen.sleepTimeout = 45;
        Builder = new SceneStackBuilder(Host.Engine, Assets).Build(Loaded, Pop, Device.screen);
        BuiltInResources.Register(Host.Engine, Assets);
        var scenes = Host.Engine.SceneManager;
        scenes.RegisterScene(SceneSwitcher.SPLASH_SCENE, s => s.CreateGameObject("Logo"));
        scenes.RegisterScene(SceneSwitcher.MAP_SCENE, s =>
        {
            Camera(s, "MapCamera");
            s.CreateGameObject("Markers");
            s.CreateGameObject("RoutePanel").SetActive(false);
            s.CreateGameObject("Compass").tag = SceneSwitcher.KEEP_ALIVE_TAG;
            mapExtra?.Invoke(s);
        });
        scenes.RegisterScene(SceneSwitcher.PANORAMA_SCENE, s => Camera(s, "PanoramaCamera"));
        scenes.RegisterScene("Details", s => s.CreateGameObject("Text"));
        scenes.RegisterScene(SceneSwitcher.AR_SCENE, s => Camera(s, "ArCamera"));
        scenes.sceneLoaded.AddListener(s => LoadedNames.Add(s.name));
        Builder.sceneStack.SetActive(true);
        for (var i = 0; i < managers; i++)
        {
            SceneSwitcher.RegisterLoadingManager(Host.Engine);
        }
        Host.Step(2);
    }

    public HeadlessHost Host { get; } = new();
    public DeviceSimulator Device { get; } = new();
    public AssetRegistry Assets { get; } = new();
    public GameEvent Loaded => Assets.Get<GameEvent>("LoadedEvent");
    public GameEvent Pop => Assets.Get<GameEvent>(PopButton.POP_EVENT);
    public SceneStackBuilder Builder { get; }
    public SceneSwitcher Switcher => Builder.switcher;
    public GameEvent MapReady => Assets.Get<GameEvent>(SceneStackBuilder.MAP_READY_EVENT_ASSET);
    public GameEvent ArReady => Assets.Get<GameEvent>(SceneStackBuilder.AR_READY_EVENT_ASSET);

    /// <summary>Every scene load, in order.</summary>
    public List<string> LoadedNames { get; } = new();

    public string[] Stack => Switcher.stackFromBottom.ToArray();

    public string[] Loaded_ => Host.Engine.SceneManager.loadedScenes.Select(s => s.name).Where(n => n != SceneManager.InitialSceneName).ToArray();

    public string Active => Host.Engine.SceneManager.activeScene.name;

    public IEnumerable<string> Log => Host.LogSink.messages;

    public GameObject Root(string scene, string name) =>
        Host.Engine.SceneManager.GetSceneByName(scene)!.GetRootGameObjects().Single(o => o.name == name);

    /// <summary>Steps past the start of a requested transition (its overlay shows at the end of the next frame), then until it has ended.</summary>
    public void Settle(int maxFrames = 120)
    {
        Host.Step(2);
        Host.RunUntil(() => !Switcher.isTransitioning, maxFrames);
    }

    /// <summary>Start-up done and the map ready: the stack is [splash, map] and idle.</summary>
    public void ToMap()
    {
        Switcher.LoadInitialScene(SceneSwitcher.MAP_SCENE);
        Host.RunUntil(() => Switcher.pendingTransition, 30);
        MapReady.Raise();
        Settle();
    }

    /// <summary>Start-up done; the map reports ready by itself.</summary>
    public void ToMapWithoutReady() => Switcher.LoadInitialScene(SceneSwitcher.MAP_SCENE);

    private static void Camera(Scene s, string name)
    {
        var go = s.CreateGameObject(name);
        go.tag = CityWalk.Engine.Media.Camera.MainCameraTag;
        go.AddComponent<Camera>();
    }
}

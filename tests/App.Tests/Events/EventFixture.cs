using CityWalk.Engine;
using CityWalk.Engine.Hosting;

namespace CityWalk.App.Tests.Events;

/// <summary>A fresh headless engine with helpers to make listener objects in its active scene.</summary>
internal sealed class EventFixture
{
    /// <param name="catchCallbackExceptions">True: a throwing response is logged, as in the app.</param>
    public EventFixture(bool catchCallbackExceptions = false) => Host = new HeadlessHost(catchCallbackExceptions: catchCallbackExceptions);

    public HeadlessHost Host { get; }

    public GameObject Make(string name) => new(Host.Engine.SceneManager.activeScene, name);

    public T Add<T>(string name, Action<T>? configure = null) where T : Behaviour, new()
    {
        var obj = Make(name);
        obj.SetActive(false);
        var component = obj.AddComponent<T>();
        configure?.Invoke(component);
        obj.SetActive(true);
        return component;
    }
}

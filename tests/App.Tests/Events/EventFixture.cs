using CityWalk.Engine;
using CityWalk.Engine.Hosting;

namespace CityWalk.App.Tests.Events;

/// <summary>A fresh headless engine with helpers to make listener objects in its active scene.</summary>
internal sealed class EventFixture
{
    public HeadlessHost Host { get; } = new();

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

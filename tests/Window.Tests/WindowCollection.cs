namespace CityWalk.Window.Tests;

/// <summary>raylib has one window and one GL context per process: window tests run one at a time on one window.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}

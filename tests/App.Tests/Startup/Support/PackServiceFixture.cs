namespace CityWalk.App.Tests.Startup.Support;

/// <summary>One route service on the default <see cref="TestPack"/> for the tests of a class.</summary>
public sealed class PackServiceFixture : IAsyncLifetime
{
    public PackService Service { get; private set; } = null!;

    public async Task InitializeAsync() => Service = await PackService.StartAsync();

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

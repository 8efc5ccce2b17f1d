namespace CityWalk.RouteService.Tests.Support;

/// <summary>One running host on the fixture pack, shared by the tests of a class.</summary>
public class ServiceFixture : IAsyncLifetime
{
    private string? m_DataDirectory;

    public RouteServiceHost Host { get; private set; } = null!;

    public HttpClient Client { get; } = Services.Client();

    public string DataDirectory => m_DataDirectory!;

    public async Task InitializeAsync()
    {
        m_DataDirectory = Services.TempDirectory("data");
        var options = Services.Options(dataDirectory: m_DataDirectory);
        Configure(options);
        Host = await Services.Start(options);
    }

    /// <summary>Changes the services' options before they start.</summary>
    protected virtual void Configure(RouteServiceOptions options)
    {
    }

    public async Task DisposeAsync()
    {
        Client.Dispose();
        await Host.DisposeAsync();
        Directory.Delete(m_DataDirectory!, recursive: true);
    }
}

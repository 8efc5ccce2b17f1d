namespace CityWalk.App.Tests.Downloads;

/// <summary>A fresh download server and download fixture for every test case, disposed after it.</summary>
public abstract class ServedDownloadTests : IAsyncLifetime
{
    protected DownloadServer m_Server = null!;
    protected readonly DownloadFixture m_Fixture = new();

    public async Task InitializeAsync() => m_Server = await DownloadServer.StartAsync();

    public async Task DisposeAsync()
    {
        await m_Server.DisposeAsync();
        m_Fixture.Dispose();
    }
}

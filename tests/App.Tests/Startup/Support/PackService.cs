using CityWalk.RouteService;

namespace CityWalk.App.Tests.Startup.Support;

/// <summary>A route service on loopback serving a <see cref="TestPack"/>, with its own temp folders.</summary>
public sealed class PackService : IAsyncDisposable
{
    private readonly List<string> m_Directories = new();

    private PackService(RouteServiceHost host, string packDirectory)
    {
        Host = host;
        PackDirectory = packDirectory;
        m_Directories.Add(packDirectory);
    }

    public RouteServiceHost Host { get; }

    public string PackDirectory { get; }

    public string ApiUrl => Host.RouteServiceUrl.AbsoluteUri;

    public static async Task<PackService> StartAsync(TestPack? pack = null, Action<RouteServiceOptions>? configure = null)
    {
        var directory = (pack ?? new TestPack()).WriteTo(TempDirectory("pack"));
        var options = new RouteServiceOptions { ContentDirectory = directory };
        configure?.Invoke(options);
        var host = await RouteServiceHost.StartAsync(options);
        return new PackService(host, directory);
    }

    /// <summary>A fresh data directory for one phone, removed with the service.</summary>
    public string NewDataDirectory()
    {
        var directory = TempDirectory("phone");
        m_Directories.Add(directory);
        return directory;
    }

    /// <summary>A loopback port free now, for a service whose URLs must be known before it starts or stay the same across launches.</summary>
    public static int FreePort()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        return ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
    }

    public static string TempDirectory(string prefix) => Directory.CreateTempSubdirectory($"cw-{prefix}-").FullName;

    public async ValueTask DisposeAsync()
    {
        await Host.DisposeAsync();
        foreach (var directory in m_Directories.Where(Directory.Exists))
        {
            Directory.Delete(directory, recursive: true);
        }
    }
}

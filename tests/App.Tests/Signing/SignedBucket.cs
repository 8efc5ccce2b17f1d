using System.Runtime.CompilerServices;
using CityWalk.RouteService;
using CityWalk.RouteService.Storage;
using Quillon.NetworkingToolkit.DataAssets;

namespace CityWalk.App.Tests.Signing;

/// <summary>The embedded services on the demo pack, with the bucket checking signatures for one key pair.</summary>
public sealed class SignedBucket : IAsyncDisposable
{
    public const string AccessKey = "AKIDCITYWALKTEST";
    public const string Bucket = "citywalk-demo";

    private SignedBucket(RouteServiceHost host, string secret, string dataDirectory)
    {
        this.host = host;
        this.secret = secret;
        m_DataDirectory = dataDirectory;
    }

    private readonly string m_DataDirectory;

    public RouteServiceHost host { get; }

    /// <summary>A fresh secret per fixture, so a leak can be searched for.</summary>
    public string secret { get; }

    public static async Task<SignedBucket> StartAsync(string addressing = "path")
    {
        var secret = "sk-" + Guid.NewGuid().ToString("N") + "/+Zz";
        var data = Directory.CreateTempSubdirectory("cw-signed-bucket-").FullName;
        var host = await RouteServiceHost.StartAsync(new RouteServiceOptions
        {
            ContentDirectory = DemoPack(),
            DataDirectory = data,
            Storage = new StorageOptions
            {
                Addressing = addressing,
                Credentials = [new StorageCredential { AccessKey = AccessKey, Secret = secret }],
            },
        });
        return new SignedBucket(host, secret, data);
    }

    /// <summary>The identity a deployment would configure for this bucket (plain HTTP on loopback, path style).</summary>
    public AWSIdentity Identity(string? secretOverride = null) => new()
    {
        m_AccessKey = AccessKey,
        m_Secret = secretOverride ?? secret,
        m_Bucket = Bucket,
        m_Scheme = "http",
        m_EndpointHost = "127.0.0.1",
        m_EndpointPort = host.Port,
        m_PathStyle = true,
    };

    /// <summary>An object's URL as the app builds it from the project service's "bucketname" (path style).</summary>
    public Uri ObjectUrl(string key) => new(host.BucketUrl(Bucket), key);

    public static string DemoPack([CallerFilePath] string source = "")
    {
        var directory = new DirectoryInfo(Path.GetDirectoryName(source)!);
        while (directory is not null && !File.Exists(Path.Combine(directory.FullName, "CityWalk.slnx")))
        {
            directory = directory.Parent;
        }
        return Path.Combine(directory?.FullName ?? throw new DirectoryNotFoundException("repository root not found"), "content", "demo");
    }

    public async ValueTask DisposeAsync()
    {
        await host.DisposeAsync();
        if (Directory.Exists(m_DataDirectory))
        {
            Directory.Delete(m_DataDirectory, recursive: true);
        }
    }
}

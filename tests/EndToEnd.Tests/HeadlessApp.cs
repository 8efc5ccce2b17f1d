using CityWalk.Commands;
using CityWalk.Engine.Device;
using CityWalk.Engine.Hosting;

namespace CityWalk.EndToEnd.Tests;

/// <summary>
/// The whole app headless, as `citywalk --headless` runs it: the embedded demo service
/// in-process on loopback and the app on a phone data directory that outlives it (a second
/// one on the same directory is the next launch).
/// </summary>
internal sealed class HeadlessApp : IDisposable
{
    public HeadlessApp(string dataDirectory, string serviceDirectory, int servicePort,
        NetworkReachability network = NetworkReachability.ReachableViaLocalAreaNetwork, string? bundleId = null,
        CityWalk.Engine.Application.AppSettings? settings = null)
    {
        Host = new HeadlessHost(catchCallbackExceptions: true);
        Session = AppSession.Start(new AppLaunchOptions
        {
            DataDirectory = dataDirectory,
            ServiceDataDirectory = serviceDirectory,
            ServicePort = servicePort,
            BundleId = bundleId,
            Network = network,
        }, Host.Engine, Device, settings);
    }

    public HeadlessHost Host { get; }
    public DeviceSimulator Device { get; } = new();
    public AppSession Session { get; }

    public string ActiveScene => Host.Engine.SceneManager.activeScene.name;

    public IEnumerable<string> Log => Host.LogSink.messages;

    /// <summary>Steps frames (waiting for the network between them) until the condition holds; returns the frames stepped.</summary>
    public int Until(Func<bool> condition, int maxFrames, string what)
    {
        for (var frames = 0; ; frames++)
        {
            if (condition())
            {
                return frames;
            }
            if (frames >= maxFrames)
            {
                throw new TimeoutException($"Waited {maxFrames} frames for {what}; the log ends with:\n" + string.Join("\n", Log.TakeLast(25)));
            }
            Session.AwaitNetwork();
            Host.Step();
            Device.Advance(Host.Engine.Time.deltaTime);
        }
    }

    /// <summary>A port free now, so two launches of one phone can use the same service URL.</summary>
    public static int FreePort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose() => Session.Dispose();
}

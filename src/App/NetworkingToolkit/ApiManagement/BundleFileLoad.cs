using CityWalk.Engine.Assets.Bundles;
using CityWalk.Engine.Routines;
using CityWalk.Engine.Threading;

namespace Quillon.NetworkingToolkit.ApiManagement;

/// <summary>Opens a bundle file on the thread pool and completes on the main thread.</summary>
public sealed class BundleFileLoad : AsyncOperation
{
    private BundleFileLoad()
    {
    }

    /// <summary>The opened bundle once done without error.</summary>
    public AssetBundle? assetBundle { get; private set; }

    /// <summary>Why the file did not open; null on success.</summary>
    public string? error { get; private set; }

    public static BundleFileLoad Start(string path, MainThreadQueue queue)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(queue);
        var load = new BundleFileLoad();
        _ = Task.Run(() =>
        {
            AssetBundle? bundle = null;
            string? error = null;
            try
            {
                bundle = AssetBundle.LoadFromFile(path);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                error = e.Message;
            }
            queue.Post(() =>
            {
                load.assetBundle = bundle;
                load.error = error;
                load.Complete();
            });
        });
        return load;
    }
}

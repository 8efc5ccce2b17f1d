using CityWalk.RouteService.Content;

namespace CityWalk.App.Tests.Navigation;

/// <summary>A device cache in a temporary folder: a URL's file lies at its path under the folder, filled from the demo pack.</summary>
internal sealed class FolderContentCache : IContentCache, IDisposable
{
    public const string Host = "http://pack.test";

    public string Root { get; } = Directory.CreateTempSubdirectory("citywalk-cache").FullName;

    public string ToLocalFile(string url) => Path.Combine(Root, new Uri(url).AbsolutePath.TrimStart('/'));

    /// <summary>Puts the demo pack's file at <paramref name="path"/> where the cache keeps <see cref="Host"/>/path.</summary>
    public void CopyFromDemo(string path)
    {
        var target = ToLocalFile(Host + "/" + path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(ContentPack.Locate(Path.Combine("content", "demo")), path), target, overwrite: true);
    }

    public bool FileExists(string localFile) => File.Exists(localFile);
    public void DeleteFile(string localFile) => File.Delete(localFile);
    public string GetStoredText(string key) => "";
    public string PoisForRouteUrl(int routeId) => "";
    public string NavpointsForRouteUrl(int routeId) => "";
    public string ArForPoiUrl(int poiId) => "";
    public bool UsesAndroidBundles => true;
    public bool IsAndroid => true;
    public bool IsBundleCached(string bundleName, string manifestHash) => false;
    public void ClearBundle(string bundleName) { }
    public void LogInfo(string message) { }
    public void LogWarning(string message) { }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}

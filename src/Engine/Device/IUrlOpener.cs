namespace CityWalk.Engine.Device;

/// <summary>Opens a link in the system (browser, maps, dialler).</summary>
public interface IUrlOpener
{
    void OpenURL(string url);
}

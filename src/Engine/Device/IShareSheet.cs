namespace CityWalk.Engine.Device;

/// <summary>The system's share sheet.</summary>
public interface IShareSheet
{
    void Share(string filePath, string mimeType, string title);
}

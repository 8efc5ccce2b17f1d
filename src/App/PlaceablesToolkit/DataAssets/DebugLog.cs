using CityWalk.Engine.Assets;

namespace Quillon.PlaceablesToolkit.DataAssets;

/// <summary>The in-memory session log that the on-screen log view shows.</summary>
public class DebugLog : DataAsset
{
    public List<string> m_LogItems = new();
}

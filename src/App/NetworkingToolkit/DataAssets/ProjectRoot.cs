using CityWalk.Engine.Assets;

namespace Quillon.NetworkingToolkit.DataAssets;

/// <summary>Bundle build options of a project; kept with the project, nothing reads them at run time.</summary>
public class ProjectRoot : DataAsset
{
    public bool m_Uncompressed;
    public bool m_AppendHash;
    public bool m_Merge;
}

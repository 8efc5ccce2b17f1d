using CityWalk.Engine.Assets;

namespace Quillon.NetworkingToolkit.DataAssets;

/// <summary>
/// Storage-bucket credentials of a deployment. The values come from the deployment's protected
/// settings, never from sources, and are never logged.
/// </summary>
public class AWSIdentity : DataAsset
{
    /// <summary>Access key id.</summary>
    public string m_AccessKey = "";

    /// <summary>Secret access key.</summary>
    public string m_Secret = "";

    /// <summary>Bucket name.</summary>
    public string m_Bucket = "";
}

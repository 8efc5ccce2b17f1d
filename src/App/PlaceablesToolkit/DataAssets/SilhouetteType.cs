namespace Quillon.PlaceablesToolkit.DataAssets;

public enum SilhouetteType
{
    /// <summary>A copy of the silhouette template.</summary>
    Template = 0,

    /// <summary>A flat quad.</summary>
    Shade = 1,
}

namespace Quillon.PlaceablesToolkit.DataAssets;

public enum OrientationType
{
    /// <summary>First placed 1.2 metres lower, then kept at the given height above the lowest plane below it.</summary>
    Ground = 0,

    /// <summary>Placed at the given position and anchored to the highest plane below it.</summary>
    Device = 1,
}

namespace CityWalk.Engine.Media;

public enum CameraClearFlags
{
    /// <summary>Clear to the background colour before drawing.</summary>
    SolidColor,
    /// <summary>Draw over what the target already holds (for cameras layered on another).</summary>
    Nothing,
}

namespace CityWalk.Engine.UI;

public enum RenderMode
{
    /// <summary>Fills the screen; its size is the screen size divided by the scale factor.</summary>
    ScreenSpaceOverlay,

    /// <summary>A rectangle in the 3D world, seen through the canvas's world camera.</summary>
    WorldSpace,
}

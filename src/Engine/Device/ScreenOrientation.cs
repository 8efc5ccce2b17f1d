namespace CityWalk.Engine.Device;

public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    /// <summary>Follow the device, among the orientations whose auto-rotation flag is set.</summary>
    AutoRotation = 5,
}

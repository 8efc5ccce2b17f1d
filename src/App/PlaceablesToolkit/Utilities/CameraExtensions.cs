using System.Numerics;
using CityWalk.Engine.Media;

namespace Quillon.PlaceablesToolkit.Utilities;

public static class CameraExtensions
{
    /// <summary>Width and height of the camera's view at a distance: height = 2 × dist × tan(fov / 2), width = height × aspect.</summary>
    public static Vector2 FrustumAtDistance(this Camera camera, float dist)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var height = 2.0f * dist * MathF.Tan(camera.fieldOfView * 0.5f * 0.017453292f);
        var size = camera.pixelSize;
        var aspect = size.Y > 0 ? size.X / size.Y : 1f;
        return new Vector2(height * aspect, height);
    }
}

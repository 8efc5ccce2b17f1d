using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Media;

/// <summary>Whether a UI rectangle, seen through a camera, lies on the screen.</summary>
public static class RendererExtensions
{
    /// <summary>How many of the rectangle's four corners project inside (0, 0, screen width, screen height).</summary>
    public static int CountCornersVisibleFrom(this RectTransform rectTransform, Camera camera)
    {
        ArgumentNullException.ThrowIfNull(rectTransform);
        ArgumentNullException.ThrowIfNull(camera);
        var screen = camera.pixelSize;
        var corners = new Vector3[4];
        rectTransform.GetWorldCorners(corners);
        var visible = 0;
        foreach (var corner in corners)
        {
            var point = camera.WorldToScreenPoint(corner);
            if (point.X >= 0 && point.X <= screen.X && point.Y >= 0 && point.Y <= screen.Y)
            {
                visible++;
            }
        }
        return visible;
    }

    public static bool IsFullyVisibleFrom(this RectTransform rectTransform, Camera camera) =>
        CountCornersVisibleFrom(rectTransform, camera) == 4;

    public static bool IsVisibleFrom(this RectTransform rectTransform, Camera camera) =>
        CountCornersVisibleFrom(rectTransform, camera) > 0;
}

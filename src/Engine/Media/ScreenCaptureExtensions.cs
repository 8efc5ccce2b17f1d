/*
 * Captures the screen into a temporary texture, encodes that as PNG and disposes it even if
 * encoding throws.
 */
namespace CityWalk.Engine.Media;

public static class ScreenCaptureExtensions
{
    /// <summary>The current screen as PNG bytes.</summary>
    public static byte[] CaptureScreenshotAsPNG(this IScreenCapture capture)
    {
        ArgumentNullException.ThrowIfNull(capture);
        using var texture = capture.CaptureScreenshotAsTexture();
        return texture.EncodeToPNG();
    }
}

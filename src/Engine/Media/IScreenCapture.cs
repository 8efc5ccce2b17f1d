namespace CityWalk.Engine.Media;

/// <summary>
/// Reads back what the screen shows. Meaningful at the end of a frame, after everything is drawn
/// (a routine waiting for the end of the frame is the place to call it).
/// </summary>
public interface IScreenCapture
{
    Texture2D CaptureScreenshotAsTexture();
}

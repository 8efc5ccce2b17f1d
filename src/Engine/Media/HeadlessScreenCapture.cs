namespace CityWalk.Engine.Media;

/// <summary>Without a window nothing is drawn: a capture is an opaque black picture of screen size.</summary>
public sealed class HeadlessScreenCapture : IScreenCapture
{
    private readonly Func<(int width, int height)> m_ScreenSize;

    public HeadlessScreenCapture(Func<(int width, int height)> screenSize)
    {
        m_ScreenSize = screenSize ?? throw new ArgumentNullException(nameof(screenSize));
    }

    public Texture2D CaptureScreenshotAsTexture()
    {
        var (w, h) = m_ScreenSize();
        return new Texture2D(w, h, Color32.Black) { name = "Screenshot" };
    }
}

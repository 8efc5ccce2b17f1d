using CityWalk.Engine.Media;

namespace CityWalk.Engine;

/// <summary>The engine's media services: the audio backend, the ffmpeg finder and screen capture.</summary>
public sealed partial class GameEngine
{
    private IAudioBackend? m_Audio;

    /// <summary>
    /// Where audio sources play. Headless runs keep the silent backend (time still runs on the
    /// engine clock); the window host sets raylib's before the first source plays.
    /// </summary>
    public IAudioBackend Audio
    {
        get => m_Audio ??= new SilentAudioBackend();
        set => m_Audio = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Finds ffmpeg for video players; replace it to search elsewhere.</summary>
    public FfmpegLocator Ffmpeg { get; set; } = new();

    /// <summary>
    /// The screen as a texture; call it at the end of a frame, after rendering. A renderer that
    /// draws nothing gives a blank picture the size of the UI's screen (the simulated phone's).
    /// </summary>
    public Texture2D CaptureScreenshotAsTexture()
    {
        if (Renderer is IScreenCapture capture)
        {
            return capture.CaptureScreenshotAsTexture();
        }
        var size = UI.UiSystem.For(this).screenSize;
        return new HeadlessScreenCapture(() => ((int)size.X, (int)size.Y)).CaptureScreenshotAsTexture();
    }

    public byte[] CaptureScreenshotAsPNG()
    {
        using var texture = CaptureScreenshotAsTexture();
        return texture.EncodeToPNG();
    }
}

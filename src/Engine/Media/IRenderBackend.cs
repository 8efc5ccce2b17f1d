namespace CityWalk.Engine.Media;

/// <summary>
/// What drawing components hand their draws to during the engine's render step (the renderer
/// passed to <c>GameEngine.render</c> implements it). Passes are collected and replayed at the end
/// of the step: cameras into textures first, then screen cameras by depth, then UI in submit order.
/// </summary>
public interface IRenderBackend : IScreenCapture
{
    /// <summary>The screen's size in pixels this frame.</summary>
    (int width, int height) ScreenSize { get; }

    /// <summary>The metrics text is drawn with; layout measures with the same.</summary>
    IFontMetrics FontMetrics { get; }

    void SubmitCamera(CameraPass pass);

    /// <summary>A UI layer drawn over the screen's 3D; later submissions are drawn on top.</summary>
    void SubmitUi(UiDrawList list);
}

namespace CityWalk.Engine.Rendering;

/// <summary>
/// The drawing backend. The engine brackets the render step of every frame with
/// <see cref="BeginFrame"/> and <see cref="EndFrame"/>; between them it raises
/// <see cref="GameEngine.render"/>, where drawing components issue their draws to the backend.
/// </summary>
public interface IRenderer
{
    void BeginFrame(Time time);

    void EndFrame();
}

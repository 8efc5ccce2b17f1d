namespace CityWalk.Engine.Media;

/// <summary>
/// One camera's rendering this frame: what it sees, where it goes (the screen or a texture), how
/// the target is cleared (null keeps what is there) and its order among cameras (lower first).
/// </summary>
public sealed record CameraPass(CameraView View, RenderTexture? Target, Color32? Clear, Scene3DDrawList Draws, float Depth = 0f);

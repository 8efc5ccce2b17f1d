using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// What a 3D camera sees: its pose and projection, in the engine's axes (x right, y up, z forward,
/// as <see cref="Transform.forward"/>). The projection arithmetic lives here, not in a backend, so
/// screen-to-ray and world-to-screen answer the same headless as in the window. Screen coordinates
/// are pixels from the top-left corner, y down.
/// </summary>
public readonly record struct CameraView(
    Vector3 Position,
    Quaternion Rotation,
    Projection Projection = Projection.Perspective,
    float FieldOfView = 60f,
    float OrthographicSize = 5f,
    float NearClip = 0.05f,
    float FarClip = 1000f)
{
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static CameraView LookAt(Vector3 position, Vector3 target, Vector3? up = null, float fieldOfView = 60f) =>
        new(position, Mathf.LookRotation(target - position, up ?? Vector3.UnitY), FieldOfView: fieldOfView);

    /// <summary>The ray from the camera through a screen pixel; the direction is normalised.</summary>
    public Ray ScreenPointToRay(Vector2 screen, float screenWidth, float screenHeight)
    {
        var ndcX = 2f * screen.X / screenWidth - 1f;
        var ndcY = 1f - 2f * screen.Y / screenHeight;
        var aspect = screenWidth / screenHeight;
        if (Projection == Projection.Orthographic)
        {
            var origin = Position + Right * (ndcX * OrthographicSize * aspect) + Up * (ndcY * OrthographicSize);
            return new Ray(origin, Forward);
        }
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var dir = Forward + Right * (ndcX * tan * aspect) + Up * (ndcY * tan);
        return new Ray(Position, Vector3.Normalize(dir));
    }

    /// <summary>Screen pixel (x, y) of a world point and its distance along the view direction (negative behind the camera).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world, float screenWidth, float screenHeight)
    {
        var rel = world - Position;
        var depth = Vector3.Dot(rel, Forward);
        var x = Vector3.Dot(rel, Right);
        var y = Vector3.Dot(rel, Up);
        var aspect = screenWidth / screenHeight;
        float ndcX, ndcY;
        if (Projection == Projection.Orthographic)
        {
            ndcX = x / (OrthographicSize * aspect);
            ndcY = y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
            var z = MathF.Abs(depth) < 1e-6f ? 1e-6f : depth;
            ndcX = x / (z * tan * aspect);
            ndcY = y / (z * tan);
        }
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, depth);
    }
}

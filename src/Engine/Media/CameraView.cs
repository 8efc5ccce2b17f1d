using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>
/// What a 3D camera sees: its pose and projection. The projection arithmetic lives here, not in a
/// backend, so screen-to-ray and world-to-screen answer the same headless as in the window.
/// Screen coordinates are pixels from the top-left corner, y down; world is right-handed, y up,
/// and the camera looks along its forward vector.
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
    public Vector3 Forward => Vector3.Transform(-Vector3.UnitZ, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>A camera at <paramref name="position"/> looking at <paramref name="target"/>.</summary>
    public static CameraView LookAt(Vector3 position, Vector3 target, Vector3? up = null, float fieldOfView = 60f)
    {
        var view = Matrix4x4.CreateLookAt(position, target, up ?? Vector3.UnitY);
        Matrix4x4.Invert(view, out var world);
        var rotation = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(world));
        return new CameraView(position, rotation, FieldOfView: fieldOfView);
    }

    public Matrix4x4 ViewMatrix => Matrix4x4.CreateLookAt(Position, Position + Forward, Up);

    public Matrix4x4 ProjectionMatrix(float aspect) => Projection == Projection.Perspective
        ? Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathF.PI / 180f, aspect, NearClip, FarClip)
        : Matrix4x4.CreateOrthographic(OrthographicSize * 2f * aspect, OrthographicSize * 2f, NearClip, FarClip);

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
        var clip = Vector4.Transform(new Vector4(world, 1f), ViewMatrix * ProjectionMatrix(screenWidth / screenHeight));
        var depth = Vector3.Dot(world - Position, Forward);
        var w = Projection == Projection.Perspective ? clip.W : 1f;
        if (MathF.Abs(w) < 1e-6f)
        {
            w = 1e-6f;
        }
        var ndcX = clip.X / w;
        var ndcY = clip.Y / w;
        return new Vector3((ndcX + 1f) * 0.5f * screenWidth, (1f - ndcY) * 0.5f * screenHeight, depth);
    }
}

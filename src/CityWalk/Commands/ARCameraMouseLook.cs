using System.Numerics;
using CityWalk.Platform.AR;
using Raylib_cs;

namespace CityWalk.Commands;

/// <summary>
/// The window's hand on the simulated AR camera: drag with the right mouse button to look around,
/// Alt+W/A/S/D to walk forward, left, back and right, Alt+R/F to raise and lower the phone, at a
/// walking pace (too fast, and tracking is lost as a phone's would be).
/// </summary>
public sealed class ARCameraMouseLook(ARDeviceCamera camera)
{
    /// <summary>Degrees per pixel of mouse movement.</summary>
    public float lookSensitivity { get; set; } = 0.15f;

    /// <summary>Metres per second while a walking key is held.</summary>
    public float walkSpeed { get; set; } = 1f;

    /// <summary>Reads the mouse and keys of this frame and moves the camera over <paramref name="deltaTime"/>.</summary>
    public void Apply(float deltaTime)
    {
        if (Raylib.IsMouseButtonDown(MouseButton.Right))
        {
            var delta = Raylib.GetMouseDelta();
            if (delta != Vector2.Zero)
                camera.TurnBy(delta.X * lookSensitivity, delta.Y * lookSensitivity);
        }
        if (!(Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)))
            return;
        var move = Vector3.Zero;
        if (Raylib.IsKeyDown(KeyboardKey.W))
            move.Z += 1;
        if (Raylib.IsKeyDown(KeyboardKey.S))
            move.Z -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.D))
            move.X += 1;
        if (Raylib.IsKeyDown(KeyboardKey.A))
            move.X -= 1;
        if (Raylib.IsKeyDown(KeyboardKey.R))
            move.Y += 1;
        if (Raylib.IsKeyDown(KeyboardKey.F))
            move.Y -= 1;
        if (move != Vector3.Zero)
            camera.MoveBy(Vector3.Normalize(move) * walkSpeed * deltaTime, deltaTime);
    }
}

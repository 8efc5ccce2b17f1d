using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Input;
using CityWalk.Engine.Media;
using Quillon.PlaceablesToolkit.Utilities;

namespace Quillon.PlaceablesToolkit.DebugPlane;

/// <summary>
/// In the editor, the camera walks with W, A, S and D: each held key pushes with a force of 1 on a
/// body of mass 1 without gravity and with drag 2 (the engine has no physics bodies, so this
/// component integrates the motion itself). The camera looks 15 degrees down and clears to the sky.
/// </summary>
public class EditorMockingUtils : Behaviour
{
    private const float Drag = 2f;

    private Vector3 m_Velocity;

    public Vector3 velocity => m_Velocity;

    protected override void Awake()
    {
        if (!RuntimeContext.For(Engine).isEditor)
            return;
        transform.Rotate(new Vector3(15, 0, 0));
        if (GetComponent<Camera>() is { } camera)
        {
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = new Color32(176, 204, 236);
        }
    }

    protected override void Update()
    {
        if (!RuntimeContext.For(Engine).isEditor)
            return;
        var force = Vector3.Zero;
        if (Input.GetKey(Key.A))
            force -= Vector3.UnitX;
        if (Input.GetKey(Key.D))
            force += Vector3.UnitX;
        if (Input.GetKey(Key.W))
            force += Vector3.UnitZ;
        if (Input.GetKey(Key.S))
            force -= Vector3.UnitZ;
        var dt = Time.deltaTime;
        m_Velocity += force * dt;
        m_Velocity *= MathF.Max(0, 1 - Drag * dt);
        transform.position += m_Velocity * dt;
    }
}

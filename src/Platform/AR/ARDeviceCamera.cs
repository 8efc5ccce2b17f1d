using System.Numerics;
using CityWalk.Engine;

namespace CityWalk.Platform.AR;

/// <summary>
/// The phone's camera in the simulated world: where it really is and where it looks (yaw about
/// the vertical, pitch up or down, no roll), moved by the simulator's mouse and keys, by scripts
/// and by tests. Moves and turns can be spread over time as a hand would make them; the speeds of
/// the last step are what the session judges motion by.
/// </summary>
public sealed class ARDeviceCamera
{
    private readonly Queue<Motion> m_Motions = new();
    private Motion? m_Current;
    private Vector3 m_LastPosition;
    private Quaternion m_LastRotation = Quaternion.Identity;

    /// <summary>Vertical field of view in degrees of the phone's camera.</summary>
    public float fieldOfView { get; set; } = 60f;

    public Vector3 position { get; private set; }

    /// <summary>Degrees about the vertical; 0 looks along +Z, positive turns right.</summary>
    public float yaw { get; private set; }

    /// <summary>Degrees; positive looks down. Kept within ±89.</summary>
    public float pitch { get; private set; }

    public Quaternion rotation => Mathf.Euler(pitch, yaw, 0);

    public Pose pose => new(position, rotation);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    /// <summary>Metres per second in the last step.</summary>
    public float linearSpeed { get; private set; }

    /// <summary>Degrees per second in the last step.</summary>
    public float angularSpeed { get; private set; }

    /// <summary>Whether scripted moves or turns are still under way.</summary>
    public bool isMoving => m_Current is not null || m_Motions.Count > 0;

    /// <summary>Jumps to a pose at once (the next step counts the jump as motion).</summary>
    public void SetPose(Vector3 newPosition, float newYaw, float newPitch)
    {
        position = newPosition;
        yaw = Wrap(newYaw);
        pitch = Math.Clamp(newPitch, -89f, 89f);
    }

    /// <summary>Moves by metres right (x), up (y) and forward (z) of the current heading, over <paramref name="seconds"/>.</summary>
    public void MoveBy(Vector3 localDelta, float seconds = 0f) => Queue(new Motion(seconds, m => MoveNow(m, localDelta)));

    /// <summary>Moves to a world point over <paramref name="seconds"/>.</summary>
    public void MoveTo(Vector3 target, float seconds = 0f) =>
        Queue(new Motion(seconds, m => MoveNow(m, Vector3.Transform(target - position, Quaternion.Conjugate(Mathf.Euler(0, yaw, 0))))));

    /// <summary>Turns by degrees right (yaw) and down (pitch) over <paramref name="seconds"/>.</summary>
    public void TurnBy(float yawDegrees, float pitchDegrees, float seconds = 0f) =>
        Queue(new Motion(seconds, m => { m.yawDelta = yawDegrees; m.pitchDelta = pitchDegrees; }));

    /// <summary>Turns to look at a world point over <paramref name="seconds"/>.</summary>
    public void LookAt(Vector3 point, float seconds = 0f) => Queue(new Motion(seconds, m =>
    {
        var d = point - position;
        var targetYaw = MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg;
        var targetPitch = -MathF.Atan2(d.Y, MathF.Sqrt(d.X * d.X + d.Z * d.Z)) * Mathf.Rad2Deg;
        m.yawDelta = Mathf.DeltaAngle(yaw, targetYaw);
        m.pitchDelta = Math.Clamp(targetPitch, -89f, 89f) - pitch;
    }));

    /// <summary>Drops the moves still queued; the camera stays where it is.</summary>
    public void StopMoving()
    {
        m_Motions.Clear();
        m_Current = null;
    }

    /// <summary>Advances scripted motion by <paramref name="deltaTime"/> and measures the speeds of the step.</summary>
    public void Step(float deltaTime)
    {
        var remaining = deltaTime;
        while (remaining > 0 || (m_Current is null && m_Motions.Count > 0 && m_Motions.Peek().seconds <= 0))
        {
            if (m_Current is null)
            {
                if (m_Motions.Count == 0)
                    break;
                m_Current = m_Motions.Dequeue();
                m_Current.begin(m_Current);
            }
            var motion = m_Current;
            var left = motion.seconds - motion.elapsed;
            var slice = motion.seconds <= 0 ? 0 : MathF.Min(left, remaining);
            var fraction = motion.seconds <= 0 ? 1f : slice / motion.seconds;
            position += Vector3.Transform(motion.localMove * fraction, Mathf.Euler(0, motion.baseYaw, 0));
            yaw = Wrap(yaw + motion.yawDelta * fraction);
            pitch = Math.Clamp(pitch + motion.pitchDelta * fraction, -89f, 89f);
            motion.elapsed += slice;
            remaining -= slice;
            if (motion.seconds <= 0 || motion.elapsed >= motion.seconds - 1e-6f)
                m_Current = null;
        }
        var rotationNow = rotation;
        if (deltaTime > 0)
        {
            linearSpeed = Vector3.Distance(position, m_LastPosition) / deltaTime;
            var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(rotationNow, m_LastRotation)), 0f, 1f);
            angularSpeed = 2f * MathF.Acos(dot) * Mathf.Rad2Deg / deltaTime;
        }
        m_LastPosition = position;
        m_LastRotation = rotationNow;
    }

    private void Queue(Motion motion)
    {
        if (!(motion.seconds >= 0) || float.IsInfinity(motion.seconds))
            throw new ArgumentOutOfRangeException(nameof(motion), motion.seconds, "A move takes zero or more seconds.");
        m_Motions.Enqueue(motion);
    }

    private void MoveNow(Motion m, Vector3 localDelta)
    {
        m.localMove = localDelta;
        m.baseYaw = yaw;
    }

    private static float Wrap(float degrees)
    {
        var d = degrees % 360f;
        if (d > 180f)
            d -= 360f;
        if (d <= -180f)
            d += 360f;
        return d;
    }

    /// <summary>One scripted move or turn; what it does is fixed when it starts, from the pose at that moment.</summary>
    private sealed class Motion(float seconds, Action<Motion> begin)
    {
        public readonly float seconds = seconds;
        public readonly Action<Motion> begin = begin;
        public float elapsed;
        public Vector3 localMove;
        public float baseYaw;
        public float yawDelta;
        public float pitchDelta;
    }
}

/*
 * Turns the unit axes by the rotation to give directions, with +Z as forward.
 */
using System.Numerics;

namespace CityWalk.Platform.AR;

/// <summary>A world position and rotation.</summary>
public readonly record struct Pose(Vector3 position, Quaternion rotation)
{
    /// <summary>
    /// Differs from default, whose quaternion is all zeros.
    /// </summary>
    public static readonly Pose identity = new(Vector3.Zero, Quaternion.Identity);

    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
}

/*
 * Records one line segment for each pair of neighbouring points, with fewer than two points
 * drawing nothing. Both ends are transformed here because DrawLine takes no matrix.
 */
using System.Numerics;

namespace CityWalk.Engine.Media;

/// <summary>A polyline through <see cref="positions"/>, in world space or in the object's space.</summary>
public sealed class LineRenderer : SceneRenderer
{
    private Vector3[] m_Positions = [];

    public bool useWorldSpace { get; set; } = true;

    public bool loop { get; set; }

    public int positionCount => m_Positions.Length;

    /// <summary>
    /// Copies the array, so later edits to the caller's own array do not move the line.
    /// </summary>
    public void SetPositions(Vector3[] positions) => m_Positions = [.. positions ?? throw new ArgumentNullException(nameof(positions))];

    public Vector3 GetPosition(int index) => m_Positions[index];

    internal override void Record(Scene3DDrawList list)
    {
        if (m_Positions.Length < 2)
        {
            return;
        }
        var toWorld = useWorldSpace ? Matrix4x4.Identity : transform.localToWorldMatrix;
        // Four points give three segments, or four when looped, where the modulo joins point 3
        // back to point 0.
        var count = loop ? m_Positions.Length : m_Positions.Length - 1;
        for (var i = 0; i < count; i++)
        {
            var a = Vector3.Transform(m_Positions[i], toWorld);
            var b = Vector3.Transform(m_Positions[(i + 1) % m_Positions.Length], toWorld);
            list.DrawLine(a, b, color);
        }
    }
}

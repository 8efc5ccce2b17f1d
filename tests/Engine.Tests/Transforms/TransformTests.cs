/*
 * Checks the hierarchy maths of Transform and the angle conversions of Mathf: world poses from
 * nested local ones, reparenting, Euler order, LookAt and sibling handling. Make builds each node
 * from local values, and Near and SameRotation compare within a small tolerance because the
 * results are rounded floats. Transforms are read straight after being set, with no frame stepped
 * in between.
 */
using System.Numerics;
using CityWalk.Engine.Hosting;

namespace CityWalk.Engine.Tests.Transforms;

public class TransformTests
{
    private const float Tolerance = 1e-4f;
    private readonly GameEngine m_Engine = new HeadlessHost().Engine;

    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < Tolerance, $"expected {expected}, got {actual}");
    }

    private static void SameRotation(Quaternion expected, Quaternion actual)
    {
        // A quaternion and its negation describe the same rotation, so the dot product may be near
        // 1 or -1; the absolute value accepts both.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - Tolerance, $"expected {expected}, got {actual}");
    }

    private Transform Make(string name, Transform? parent, Vector3 position, Vector3 euler, Vector3 scale)
    {
        var t = m_Engine.CreateGameObject(name, parent).transform;
        t.localPosition = position;
        t.localEulerAngles = euler;
        t.localScale = scale;
        return t;
    }

    [Fact]
    public void ChildWorldPoseComposesScaleRotationAndTranslationOfItsParents()
    {
        var parent = Make("parent", null, new Vector3(10, 0, 0), new Vector3(0, 90, 0), new Vector3(2, 2, 2));
        var child = Make("child", parent, new Vector3(0, 0, 1), Vector3.Zero, Vector3.One);

        // Yaw 90° turns +Z into +X; scale 2 doubles the offset.
        Near(new Vector3(12, 0, 0), child.position);
        // The axes are unit directions: the parent's scale of 2 must not lengthen them, and shows
        // only in lossyScale.
        Near(Vector3.UnitX, child.forward);
        Near(-Vector3.UnitZ, child.right);
        Near(Vector3.UnitY, child.up);
        Near(new Vector3(2, 2, 2), child.lossyScale);
    }

    /// <summary>
    /// The poses are picked to strain the maths: scale that differs by axis, and a pitch of 89°,
    /// just short of 90° where yaw and roll merge. No scale is zero, so every pose can be inverted.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Poses => new()
    {
        { new Vector3(1, 2, 3), new Vector3(10, 20, 30), new Vector3(1, 1, 1) },
        { new Vector3(-5, 0, 2), new Vector3(0, 270, 0), new Vector3(2, 3, 4) },
        { new Vector3(0, 0, 0), new Vector3(89, 0, 45), new Vector3(0.5f, 0.5f, 0.5f) },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void WorldAndLocalPointsRoundTrip(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var parent = Make("parent", null, position, euler, scale);
        // A 45° turn beneath a parent with unequal scale skews the child's space, so the inverse
        // has to undo each level in turn.
        var child = Make("child", parent, new Vector3(1, -1, 2), new Vector3(0, 45, 0), Vector3.One);
        var point = new Vector3(3, 4, 5);
        Near(point, child.InverseTransformPoint(child.TransformPoint(point)));
        Near(point, child.TransformPoint(child.InverseTransformPoint(point)));

        var world = new Vector3(7, -2, 1);
        // The setter takes a world value and must convert it through the parent into a local one;
        // reading it back tests both directions.
        child.position = world;
        Near(world, child.position);
        var rotation = Mathf.Euler(10, 200, 5);
        child.rotation = rotation;
        SameRotation(rotation, child.rotation);
    }

    [Theory]
    [MemberData(nameof(Poses))]
    public void ReparentingKeepsTheWorldPoseOrTheLocalPoseAsAsked(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var oldParent = Make("old", null, new Vector3(3, 0, 0), new Vector3(0, 30, 0), Vector3.One);
        var newParent = Make("new", null, position, euler, scale);
        var child = Make("child", oldParent, new Vector3(1, 2, 3), new Vector3(0, 10, 0), Vector3.One);
        var worldPosition = child.position;
        var worldRotation = child.rotation;

        // Keeping the world pose means new local values are computed for the new parent. Position
        // and rotation are compared, scale is not.
        child.SetParent(newParent, worldPositionStays: true);
        Near(worldPosition, child.position);
        SameRotation(worldRotation, child.rotation);

        // Read after the first move, since that move has rewritten the local pose. The second move
        // must carry it over unchanged, which lets the world pose jump.
        var local = child.localPosition;
        child.SetParent(oldParent, worldPositionStays: false);
        Near(local, child.localPosition);
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 45, 60)]
    [InlineData(0, 180, 0)]
    [InlineData(350, 10, 270)]
    public void EulerAnglesRoundTrip(float x, float y, float z)
    {
        var q = Mathf.Euler(x, y, z);
        var angles = Mathf.ToEulerAngles(q);
        SameRotation(q, Mathf.Euler(angles));
        // Stricter than the line before: the same numbers must come back, not just an equal
        // rotation. A pitch of 350 must not return as -10, nor (0, 180, 0) as (180, 0, 180).
        Near(new Vector3(x, y, z), angles);
    }

    [Fact]
    public void EulerAnglesTurnZThenXThenY()
    {
        // Roll 90° takes +X to +Y; pitch 90° then takes +Y to +Z; yaw 90° then takes +Z to +X.
        Near(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, 0, 90)));
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitY, Mathf.Euler(90, 0, 0)));
        // This tells the order of pitch and yaw: with yaw first, +Y would stay put and then pitch
        // to +Z.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Mathf.Euler(90, 90, 0)));
        // Applied in the reverse order, the three turns would take +X to -X instead.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, Mathf.Euler(90, 90, 90)));
    }

    [Fact]
    public void LookAtPointsForwardAtTheTarget()
    {
        var t = Make("eye", null, new Vector3(1, 1, 1), Vector3.Zero, Vector3.One);
        // The target lies straight along -Z from the eye, a half turn from the starting direction,
        // and up must stay upright.
        t.LookAt(new Vector3(1, 1, -9));
        Near(-Vector3.UnitZ, t.forward);
        Near(Vector3.UnitY, t.up);
    }

    [Fact]
    public void SiblingOrderFindAndCycles()
    {
        var root = Make("root", null, Vector3.Zero, Vector3.Zero, Vector3.One);
        var a = Make("a", root, Vector3.Zero, Vector3.Zero, Vector3.One);
        var b = Make("b", root, Vector3.Zero, Vector3.Zero, Vector3.One);
        var leaf = Make("leaf", b, Vector3.Zero, Vector3.Zero, Vector3.One);

        Assert.Same(leaf, root.Find("b/leaf"));
        // A path starts at the direct children and the search goes no deeper by itself, so a
        // grandchild needs its full path.
        Assert.Null(root.Find("leaf"));
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        // Moving b to the front pushes a to index 1.
        Assert.Same(a, root.GetChild(1));
        Assert.Same(root, leaf.root);
        // Accepting this would make root its own ancestor through b and leaf.
        Assert.Contains("descendants", Assert.Throws<InvalidOperationException>(() => root.SetParent(leaf)).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(5));
    }
}

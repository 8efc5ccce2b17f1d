/*
 * Checks raycasts against distances worked out by hand from simple shapes. Both tests place
 * colliders in a headless engine, fetch that engine's physics object and cast a ray along +Z. No
 * frame is stepped in between, so the cast must see transforms and enabled flags as they stand.
 */
using System.Numerics;
using CityWalk.Engine.Hosting;
using CityWalk.Engine.Media;
using CityWalk.Engine.Physics;

namespace CityWalk.Engine.Tests.UI;

/// <summary>The screen-ray hit test that 3D press responders stand on.</summary>
public class PhysicsRaycastTests
{
    private readonly GameEngine m_Engine = new HeadlessHost().Engine;

    /// <summary>
    /// A negative expected distance stands for a miss. The face of the unit box is 0.5 from its
    /// centre, so the hit is at 5 - 0.5 = 4.5; turned 45° an edge faces the ray, at 5 - 0.7071 =
    /// 4.2929; at scale 3 it is 5 - 1.5 = 3.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 1f, 4.5f)]
    [InlineData(0f, 45f, 0f, 1f, 4.2929f)]
    [InlineData(0.6f, 0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 0f, 3f, 3.5f)]
    public void ABoxIsHitWhereItsTurnedAndScaledFaceIs(float offsetX, float yaw, float roll, float scale, float expected)
    {
        var box = m_Engine.CreateGameObject("Box");
        box.transform.localScale = new Vector3(scale);
        box.transform.localEulerAngles = new Vector3(0, yaw, roll);
        box.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(offsetX, 0, -5), Vector3.UnitZ);

        var hit = Physics.Physics.For(m_Engine).Raycast(ray, out var found);

        Assert.Equal(expected >= 0, hit);
        if (hit)
            Assert.Equal(expected, found.distance, 3);
    }

    [Fact]
    public void TheNearestOfSeveralCollidersIsReportedAndDisabledOnesAreSkipped()
    {
        // Far comes first so that creation order can't pass for nearness.
        var far = m_Engine.CreateGameObject("Far");
        far.transform.position = new Vector3(0, 0, 10);
        far.AddComponent<SphereCollider>().radius = 2;
        var near = m_Engine.CreateGameObject("Near");
        near.transform.position = new Vector3(0, 0, 4);
        var nearCollider = near.AddComponent<SphereCollider>();
        var physics = Physics.Physics.For(m_Engine);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);

        Assert.True(physics.Raycast(ray, out var hit));
        Assert.Equal("Near", hit.gameObject.name);
        Assert.Equal(3.5f, hit.distance, 3);
        Assert.Equal(2, physics.RaycastAll(ray).Count);
        // Near's surface lies at 4 - 0.5 = 3.5, past this limit.
        Assert.False(physics.Raycast(ray, out _, maxDistance: 3));

        nearCollider.enabled = false;
        Assert.True(physics.Raycast(ray, out hit));
        Assert.Equal("Far", hit.gameObject.name);
    }
}

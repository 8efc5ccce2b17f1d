/*
 * Tests the camera's projection maths without an engine, passing the 540 by 960 viewport
 * explicitly to each call. Points are projected to the screen, turned back into rays and compared
 * with where they began, in both projections. Further tests pin the axis directions and the ray
 * and plane intersection.
 */
using System.Numerics;
using CityWalk.Engine.Media;

namespace CityWalk.Engine.Tests.Media;

public class CameraViewTests
{
    private static readonly CameraView Perspective = CameraView.LookAt(new Vector3(0, 2, -5), new Vector3(0, 2, 0));

    [Fact]
    public void TheScreenCentreLooksAlongTheView()
    {
        var ray = Perspective.ScreenPointToRay(new Vector2(270, 480), 540, 960);
        Assert.Equal(new Vector3(0, 2, -5), ray.origin);
        Assert.True(Vector3.Distance(ray.direction, Vector3.UnitZ) < 1e-5f, $"looking along {ray.direction}");
    }

    public static TheoryData<float, float, float> WorldPoints => new()
    {
        { 0f, 2f, 0f },
        { 1f, 3f, -2f },
        { -2f, 0.5f, 1f },
        { 3f, -1f, 40f },
    };

    [Theory]
    [MemberData(nameof(WorldPoints))]
    public void WorldToScreenAndBackMeetAtThePoint(float x, float y, float z)
    {
        foreach (var camera in new[] { Perspective, Perspective with { Projection = Projection.Orthographic, OrthographicSize = 4f } })
        {
            var world = new Vector3(x, y, z);
            var screen = camera.WorldToScreenPoint(world, 540, 960);
            var ray = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y), 540, 960);
            // A perspective ray starts at the camera, so the straight-line distance leads back to
            // the point. Orthographic rays run parallel to the view, so the depth is the distance
            // to travel.
            var back = ray.GetPoint(camera.Projection == Projection.Perspective ? Vector3.Distance(ray.origin, world) : screen.Z);
            Assert.True(Vector3.Distance(world, back) < 1e-3f, $"{camera.Projection}: {world} came back as {back}");
            // Z is depth along the forward axis, not distance: the point (1, 3, -2) seen from z =
            // -5 has depth 3.
            Assert.Equal(Vector3.Dot(world - camera.Position, camera.Forward), screen.Z, 3);
        }
    }

    [Fact]
    public void AxesAreTheEnginesXRightYUpZForward()
    {
        var above = Perspective.WorldToScreenPoint(new Vector3(0, 3, 0), 540, 960);
        // Screen Y grows downwards, so a point above the view axis lands below 480.
        Assert.True(above.Y < 480);
        var right = Perspective.WorldToScreenPoint(new Vector3(1, 2, 0), 540, 960);
        Assert.True(right.X > 270);
        // The point lies four units behind the camera, which shows as a negative depth.
        Assert.True(Perspective.WorldToScreenPoint(new Vector3(0, 2, -9), 540, 960).Z < 0);
    }

    [Fact]
    public void RaysMeetTheFloorWhereTheyShould()
    {
        var down = CameraView.LookAt(new Vector3(0, 10, 0.001f), Vector3.Zero);
        var ray = down.ScreenPointToRay(new Vector2(270, 480), 540, 960);
        var t = ray.IntersectPlane(Vector3.Zero, Vector3.UnitY);
        Assert.NotNull(t);
        Assert.True(ray.GetPoint(t.Value).Length() < 0.01f);
        // The ray starts one unit above the plane and points away from it, so the only crossing is
        // behind its origin and counts as none.
        Assert.Null(new Ray(Vector3.UnitY, Vector3.UnitY).IntersectPlane(Vector3.Zero, Vector3.UnitY));
    }
}

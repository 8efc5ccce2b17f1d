/*
 * Tests the cloud of feature points that the AR session keeps while it tracks. Each test finds the
 * ground first, so that a cloud exists, then compares the point identifiers before and after a
 * second of frames: with the camera still, many must come back, and with the manager disabled,
 * none may change.
 */
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

public class PointCloudTests
{
    [Fact]
    public void Feature_points_lie_on_the_surfaces_in_view_and_keep_their_ids_while_the_camera_holds_still()
    {
        var rig = new ARTestRig();
        rig.FindGround();
        var cloud = Assert.Single(rig.Rig.pointCloudManager.trackables);
        Assert.True(cloud.positions.Length > 50);
        // The millimetre below the ground's height allows for rounding in points that lie on it.
        foreach (var p in cloud.positions)
            Assert.InRange(p.Y, rig.Simulation.world.groundHeight - 0.001f, 0f);
        var first = cloud.identifiers.ToArray().ToHashSet();
        rig.Run(1);
        var shared = cloud.identifiers.ToArray().Count(first.Contains);
        // More than a quarter must return, so of 200 points at least 51; the set may change in
        // part from frame to frame.
        Assert.True(shared > first.Count / 4, $"only {shared} of {first.Count} points were seen again");
    }

    [Fact]
    public void A_disabled_point_cloud_manager_stops_updating_its_points()
    {
        var rig = new ARTestRig();
        rig.FindGround();
        var cloud = rig.Rig.pointCloudManager.trackables[0];
        rig.Rig.pointCloudManager.enabled = false;
        var frozen = cloud.identifiers.ToArray();
        // Turning brings other surfaces into view, so a cloud that was still being updated would
        // get different points.
        rig.Camera.TurnBy(30, 0, 0.5f);
        rig.Run(1);
        Assert.Equal(frozen, cloud.identifiers.ToArray());
    }
}

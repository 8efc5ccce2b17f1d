/*
 * Checks which kind of hit a ray straight down brings back for a given mask of trackable types.
 * Each test builds its own ARTestRig, calls FindGround so that the session tracks and the ground
 * is a known plane, then casts and reads the list that Raycast fills. The order matters: a cast
 * made without tracking finds nothing, which the last test shows by turning the camera away first.
 */
using System.Numerics;
using CityWalk.Platform.AR;

namespace CityWalk.Platform.Tests.AR;

/// <summary>
/// Expected heights and positions come from the simulated world or from the detected plane itself,
/// so the tests follow the ground wherever detection puts its origin.
/// </summary>
public class ARRaycastTests
{
    /// <summary>Rays straight down from above the ground at a point expressed in the ground plane's own X/Z.</summary>
    [Theory]
    [InlineData("centre", 0f, 0f, TrackableType.PlaneWithinPolygon, TrackableType.PlaneWithinPolygon)]
    [InlineData("far outside", 30f, 30f, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds, TrackableType.None)]
    [InlineData("far outside", 30f, 30f, TrackableType.PlaneWithinInfinity, TrackableType.PlaneWithinInfinity)]
    [InlineData("far outside", 30f, 30f, TrackableType.Planes, TrackableType.PlaneWithinInfinity)]
    public void A_ray_down_onto_the_ground_plane_hits_it_as_the_most_exact_kind_asked_for(string where, float x, float z, TrackableType asked, TrackableType expected)
    {
        // A mask of several kinds still gives one hit per plane. Far outside, Planes comes back as
        // PlaneWithinInfinity, because the point lies in neither the polygon nor the bounds.
        var rig = new ARTestRig();
        var ground = rig.FindGround();
        // The offsets are in the plane's own space, so TransformPoint is needed before the ray can
        // start 3 m above that spot in the world.
        var point = ground.transform.TransformPoint(new Vector3(x, 0, z));
        var hits = new List<ARRaycastHit>();
        var found = rig.Rig.raycastManager.Raycast(new CityWalk.Engine.Media.Ray(point + Vector3.UnitY * 3, -Vector3.UnitY), hits, asked);
        // The ray may meet other surfaces as well, so the hits are narrowed to those carrying the
        // ground's id before they are counted.
        var planeHits = hits.Where(h => h.trackableId == ground.trackableId).ToList();
        if (expected == TrackableType.None)
        {
            Assert.Empty(planeHits);
            return;
        }
        Assert.True(found, where);
        var hit = Assert.Single(planeHits);
        Assert.Equal(expected, hit.hitType);
        Assert.Equal(rig.Simulation.world.groundHeight, hit.pose.position.Y, 3);
        Assert.Same(ground, hit.trackable);
    }

    [Fact]
    public void A_point_inside_the_bounds_but_outside_the_polygon_is_a_bounds_hit()
    {
        var rig = new ARTestRig();
        var ground = rig.FindGround();
        // Half the size is the distance from centre to edge; 0.98 keeps the point just inside. A 4
        // × 3 m plane would give (1.96, 1.47).
        var corner = ground.size / 2 * 0.98f;
        // First throws if the polygon covers all four corners, so the test needs a detected
        // outline that leaves at least one corner of its bounds free.
        var inBounds = new[] { corner, new Vector2(-corner.X, corner.Y), -corner, new Vector2(corner.X, -corner.Y) }
            .First(p => !ground.ContainsInPolygon(p));
        var point = ground.transform.TransformPoint(new Vector3(inBounds.X, 0, inBounds.Y));
        var hits = new List<ARRaycastHit>();
        rig.Rig.raycastManager.Raycast(new CityWalk.Engine.Media.Ray(point + Vector3.UnitY, -Vector3.UnitY), hits, TrackableType.PlaneWithinPolygon | TrackableType.PlaneWithinBounds);
        Assert.Equal(TrackableType.PlaneWithinBounds, Assert.Single(hits).hitType);
    }

    [Fact]
    public void Surfaces_not_yet_detected_give_estimated_hits_without_a_trackable_and_hits_come_nearest_first()
    {
        var rig = new ARTestRig();
        rig.FindGround();
        // The crate's top, 0.8 m up and far ahead, has never been in view long enough to be a plane.
        var hits = new List<ARRaycastHit>();
        // The ray starts at height 1 and meets the crate's top at −0.6, a distance of 1.6, before
        // it can reach the ground 0.8 m lower.
        Assert.True(rig.Rig.raycastManager.Raycast(new CityWalk.Engine.Media.Ray(new Vector3(0.4f, 1, 5.5f), -Vector3.UnitY), hits, TrackableType.Planes));
        Assert.Equal(TrackableType.PlaneEstimated, hits[0].hitType);
        Assert.False(hits[0].trackableId.isValid);
        Assert.Equal(-0.6f, hits[0].pose.position.Y, 3);
        // Pairs each hit with the next one, so equal distances are allowed and a list of one
        // passes.
        Assert.True(hits.Zip(hits.Skip(1)).All(p => p.First.distance <= p.Second.distance));
    }

    [Fact]
    public void Nothing_is_hit_while_the_session_does_not_track()
    {
        var rig = new ARTestRig();
        rig.FindGround();
        // FindGround left the camera pitched 50° down, so −130 asks for 80° above the horizon,
        // where there is no ground to track by.
        rig.Camera.TurnBy(0, -130, 1f);
        rig.Until(() => !rig.Simulation.isTracking, 3);
        var hits = new List<ARRaycastHit>();
        Assert.False(rig.Rig.raycastManager.Raycast(new CityWalk.Engine.Media.Ray(Vector3.Zero, -Vector3.UnitY), hits));
    }
}

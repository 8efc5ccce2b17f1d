/*
 * Plays the treasure hunt through CompassRig, which joins the compass, a simulated phone, the
 * popups and the chest. Started begins the route; a test then moves or turns the phone, steps
 * frames and checks the shown message, the current target and the pushed scenes. A find runs
 * through fixed stages: arriving shows a message and moves the target on, dismissing it shows the
 * orientation panel, and turning to landscape pushes the scene. The remaining tests cover the
 * limits of that path, such as distances, missing POIs, editor mode and stopping.
 */
using CityWalk.Engine.Device;

namespace CityWalk.App.Tests.Navigation;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other.
/// </summary>
[Collection(CompassRig.Collection)]
public sealed class TreasureHuntWalkTests
{
    private const string Dismiss = "DismissableDialog/Card/DismissButton";
    private const string Cancel = "ConfirmCancelDialog/Card/CancelButton";
    private const string Confirm = "ConfirmCancelDialog/Card/ConfirmButton";

    /// <summary>
    /// A null route leaves the choice to the rig. The frame after OnRouteStart lets the first
    /// target and any message settle before the test looks.
    /// </summary>
    private static CompassRig Started(RouteObject? route = null)
    {
        var rig = new CompassRig(route);
        rig.Compass.OnRouteStart();
        rig.Step();
        return rig;
    }

    [Fact]
    public void The_demo_hunt_is_played_to_its_last_find_by_walking_to_each_navigation_point()
    {
        var rig = Started();
        // The chest is built at the start and closed (its rows hidden) while the visitor walks.
        rig.Chest.Initialize();
        rig.ChestDrawer.SetActive(false);
        // Position order is the order in which the compass must offer the points, which the loop
        // checks at each turn.
        var points = rig.Route.navigation_points.OrderBy(p => p.position).ToList();
        Assert.Equal(5, points.Count);
        var finds = 0;
        foreach (var point in points)
        {
            Assert.Same(point, rig.Compass.currentTarget);
            // Twelve metres is just beyond the ten at which a find counts, so no find message may
            // appear yet.
            rig.StandSouthOf(point.latitude, point.longitude, 12);
            // The approach may still lie outside the point's radius; declining the question clears
            // the screen for the null check below.
            if (rig.Message == "treasure_out_of_bounds")
            {
                rig.Popups.Tap(Cancel);
            }
            Assert.Null(rig.Message);

            rig.StandAt(point);
            Assert.Equal("treasure_found", rig.Message);
            finds++;
            // One trigger line is logged per find, so the running count exposes both a missed find
            // and a repeated one.
            Assert.Equal(finds, rig.Log.Count(l => l.StartsWith("Trigger: ", StringComparison.Ordinal)));
            Assert.Same(rig.Route.routepois.Single(p => p.id == point.route_poi_id), rig.Route.selectedPoi);

            // Still standing there: no second message for the same find.
            rig.Step(120);
            Assert.Equal(finds, rig.Log.Count(l => l.StartsWith("Trigger: ", StringComparison.Ordinal)));

            rig.Popups.Tap(Dismiss);
            // The phone is still upright, so half a minute's worth of patience isn't needed:
            // thirty frames must pass with the panel showing and no scene pushed.
            rig.Step(30);
            Assert.Empty(rig.Pushed);
            Assert.True(rig.Compass.DeviceOrientationPanel!.activeSelf);

            rig.Device.SetOrientation(DeviceOrientation.LandscapeLeft);
            rig.Step(2);
            Assert.Equal([CompassArrow.SceneFor(rig.Route.selectedPoi!)], rig.Pushed);
            Assert.False(rig.Compass.DeviceOrientationPanel.activeSelf);
            // The pushed view marks the POI found.
            rig.Route.selectedPoi!.SetFound(true);
            // Emptied so that the next round's checks see only the scene pushed for its own point.
            rig.Pushed.Clear();
            rig.Device.SetOrientation(DeviceOrientation.Portrait);
            // The visitor still stands at the old point, which may be outside the next one's
            // radius. Declining until no question is left keeps a stale dialog out of the next
            // round.
            while (rig.Message == "treasure_out_of_bounds")
            {
                rig.Popups.Tap(Cancel);
                rig.Step();
            }
        }
        Assert.Null(rig.Compass.currentTarget);
        Assert.Equal(5, finds);

        // All five POIs are found by now, but the closed chest has not refreshed its labels.
        Assert.Equal(Enumerable.Repeat("?", 5), rig.ChestLabels());
        rig.ChestDrawer.SetActive(true);
        rig.Step(2);
        Assert.Equal(rig.Route.routepois.Select(p => p.name), rig.ChestLabels());
        // Opening handles the five missed finds together, one log line each, and then shows the
        // finish screen with the last POI's text.
        Assert.Equal(5, rig.Log.Count(l => l.EndsWith(" now found!", StringComparison.Ordinal)));
        Assert.True(rig.Chest.TreasureHuntFinished!.activeSelf);
        Assert.Equal(rig.Route.routepois[^1].info_text.StripHtml(), rig.Chest.TreasureHuntFinishedText!.text);
    }

    [Fact]
    public void A_point_leading_to_no_poi_is_skipped_without_a_message()
    {
        var route = CompassRig.DemoRoute(4);
        var first = route.navigation_points.OrderBy(p => p.position).First();
        // No POI of the route may have this id, so the lookup fails when the visitor arrives.
        first.route_poi_id = 9999;
        var rig = Started(route);
        rig.StandAt(first);
        Assert.Null(rig.Message);
        Assert.Contains("No route_poi id or not found 9999", rig.Log);
        // The target moves from position 1 to 2 although nothing was found, so a broken point
        // can't hold up the hunt.
        Assert.Equal(2, rig.Compass.currentTarget!.position);
        Assert.Null(route.selectedPoi);
    }

    [Fact]
    public void Walking_outside_a_radius_twice_asks_once_and_confirming_opens_a_map_search_for_the_point()
    {
        var rig = Started();
        var target = rig.Compass.currentTarget!;
        rig.StandSouthOf(target.latitude, target.longitude, target.radius + 50);
        Assert.Equal("treasure_out_of_bounds", rig.Message);
        rig.Popups.Tap(Confirm);
        rig.Step();
        // The query is latitude, then longitude, of the demo route's first point, written out
        // here; changing that point means changing this text.
        Assert.Equal([$"https://www.google.com/maps/search/?api=1&query=51.9576368,5.628722"], rig.Device.openedUrls);

        // Coming back to 100 m before leaving again makes this a second exit. The point is already
        // in warnedForNavs, so no new question appears.
        rig.StandSouthOf(target.latitude, target.longitude, 100);
        rig.StandSouthOf(target.latitude, target.longitude, target.radius + 80);
        Assert.Null(rig.Message);
        Assert.Single(rig.Compass.warnedForNavs);
    }

    [Theory]
    [InlineData(10.0f, true)]
    [InlineData(10.01f, false)]
    public void A_find_counts_at_ten_metres_and_not_beyond(float metres, bool found)
    {
        var rig = Started();
        var target = rig.Compass.currentTarget!;
        var latitude = LatitudeAt(target, metres);
        // Guards the test itself: the position must give exactly the wanted float, or rounding
        // could put the 10.0 case on the wrong side of the limit.
        Assert.Equal(metres, GeoUtils.distanceInMeters(latitude, target.longitude, target.latitude, target.longitude));
        rig.Compass.OnLocationUpdated(new LocationInfo(latitude, target.longitude, 0, 5, 5, 0));
        rig.Step();
        Assert.Equal(found ? "treasure_found" : null, rig.Message);
        // A find moves the target on at once, before the message is dismissed; at 10.01 m the
        // first point stays the target.
        Assert.Equal(found ? 2 : 1, rig.Compass.currentTarget!.position);
    }

    // The latitude south of the point whose distance by the app's formula is exactly the given float.
    private static double LatitudeAt(Navpoint point, float metres)
    {
        // Bisects on degrees south of the point. The upper bound of 0.001 degree is roughly 111 m,
        // well past the distances asked for; ten metres lies near 0.00009.
        double low = 0, high = 0.001;
        // Two hundred halvings go far beyond what a double can tell apart, so the loop ends by
        // exhaustion only if no offset gives the exact float.
        for (var i = 0; i < 200; i++)
        {
            var mid = (low + high) / 2;
            var d = GeoUtils.distanceInMeters(point.latitude - mid, point.longitude, point.latitude, point.longitude);
            if (d == metres)
            {
                return point.latitude - mid;
            }
            if (d < metres)
            {
                // Still too near, so the answer lies further south; otherwise the upper bound
                // comes down.
                low = mid;
            }
            else
            {
                high = mid;
            }
        }
        throw new InvalidOperationException("no latitude at " + metres);
    }

    [Fact]
    public void In_the_editor_the_scene_opens_after_three_seconds_in_any_orientation()
    {
        var rig = Started();
        rig.Compass.applicationInfo = new CityWalk.Engine.Application.ApplicationInfo("app", "1", Path.GetTempPath(), Path.GetTempPath(),
            isEditor: true);
        // The routine is started directly and asks for landscape, but the phone is never turned,
        // so only the editor's timer can push the scene.
        rig.Compass.StartCoroutine(rig.Compass.PushSceneOnRotate(DeviceOrientation.LandscapeLeft, rig.Compass.DeviceOrientationPanel, "ArScene"));
        // At sixty frames a second, 170 frames are about 2.8 seconds and the 20 that follow bring
        // it to about 3.2, on either side of the three-second wait.
        rig.Step(170);
        Assert.Empty(rig.Pushed);
        Assert.True(rig.Compass.DeviceOrientationPanel!.activeSelf);
        rig.Step(20);
        Assert.Equal(["ArScene"], rig.Pushed);
        Assert.False(rig.Compass.DeviceOrientationPanel.activeSelf);
    }

    [Fact]
    public void Stopping_the_route_resets_the_finds_and_stops_listening_to_the_phone()
    {
        var rig = Started();
        var point = rig.Compass.currentTarget!;
        rig.StandAt(point);
        // Dismissing leaves the compass waiting for landscape, so the stop comes while a scene is
        // still pending.
        rig.Popups.Tap(Dismiss);
        rig.Route.routepois[0].SetFound(true);
        rig.Compass.OnRouteStop();
        Assert.All(rig.Route.routepois, p => Assert.False(p.wasFound));
        Assert.False(rig.Device.compass.enabled);
        Assert.False(rig.Compass.DeviceOrientationPanel!.activeSelf);
        Assert.False(rig.Compass.IsInvoking());
        // Turning the phone would have pushed the pending scene, and the second point would have
        // been the next find; after the stop neither may have an effect.
        rig.Device.SetOrientation(DeviceOrientation.LandscapeLeft);
        rig.StandAt(rig.Route.navigation_points.Single(p => p.position == 2));
        Assert.Empty(rig.Pushed);
        Assert.Null(rig.Message);
    }

    [Fact]
    public void An_ordinary_route_hides_the_compass_and_is_not_navigated()
    {
        var rig = Started(CompassRig.DemoRoute(1));
        Assert.False(rig.Compass.TreasureHuntPanel!.activeSelf);
        // The compass was started like any other, but this route gives it no target and never
        // enables it.
        Assert.Null(rig.Compass.currentTarget);
        Assert.False(rig.Compass.wasEnabled);
    }
}

/*
 * Sends wheel, drag and tap input to places where markers or panels cover the map, and checks
 * whether the map or the covering object reacts. Further tests turn the phone or change the
 * location accuracy, and compare sizes before and after. The work goes through MapSceneRig, whose
 * Step advances the simulated phone together with the engine.
 */
using System.Numerics;
using CityWalk.Engine;
using CityWalk.Engine.Device;
using CityWalk.Engine.Media;
using CityWalk.Engine.UI;

namespace CityWalk.App.Tests.Map;

/// <summary>What lies on the map (markers, the location dot) and how it meets gestures and a turning phone.</summary>
public sealed class MapOverlayTests
{
    /// <summary>
    /// Must be read anew after a zoom or pan, because the marker's place on the screen changes with
    /// the map.
    /// </summary>
    private static Vector2 ShapeCentre(GameObject marker) => MapSceneRig.Shape(marker).screenRect.center;

    [Fact]
    public void The_wheel_and_a_drag_over_a_marker_move_the_map_while_a_tap_still_opens_the_marker()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Step();
        var marker = rig.GlobalMarkers()[1];
        var zoom = rig.Map.Zoom;

        // The wheel acts on what lies under the pointer, so the pointer has to be on the marker
        // first.
        rig.Ui.Input.PointerMove(ShapeCentre(marker));
        rig.Ui.Input.Wheel(1f);
        rig.Step();
        Assert.True(rig.Map.Zoom > zoom, $"the wheel over a marker left the zoom at {rig.Map.Zoom}");

        rig.Step();
        var centre = rig.Map.CenterLatitudeLongitude;
        // The wheel step has moved the marker, so a centre taken before it could miss.
        var from = ShapeCentre(marker);
        rig.Ui.DragAt(from, from + new Vector2(80, 0));
        Assert.NotEqual(centre, rig.Map.CenterLatitudeLongitude);
        // The drag began on the marker, but it must not count as a tap on it.
        Assert.Empty(rig.ProjectToggles);

        rig.TapMarker(marker);
        Assert.Equal(["8"], rig.ProjectToggles);
    }

    [Fact]
    public void The_wheel_over_a_screen_panel_does_not_reach_the_map_beneath()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        // The sorting order puts this canvas above the map, and the stretched image covers the
        // whole screen.
        var panel = UiFactory.CreateCanvas(rig.Engine, "Panel", sortingOrder: 50);
        UiFactory.CreateImage(panel.transform, "Sheet", Color32.White, Vector2.Zero).rectTransform.Stretch();
        rig.Step();
        var zoom = rig.Map.Zoom;

        // Points at the same marker as the test without a panel, so the panel is what makes the
        // wheel miss the map.
        rig.Ui.Input.PointerMove(ShapeCentre(rig.GlobalMarkers()[1]));
        rig.Ui.Input.Wheel(1f);
        rig.Step();

        Assert.Equal(zoom, rig.Map.Zoom);
    }

    [Fact]
    public void Tiles_and_the_location_dot_keep_their_size_when_the_phone_turns()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Device.SetLocation(52.3731, 4.8926);
        // The dot turns active only after the location has come through, which takes some frames.
        rig.Until(() => rig.Builder.map.GetComponentInChildren<CityWalk.Platform.Map.UserLocationIndicator>()!.dot!.isActiveAndEnabled);
        var dot = rig.Builder.map.GetComponentInChildren<CityWalk.Platform.Map.UserLocationIndicator>()!.dot!;
        var (tile, dotWidth) = (rig.Map.tileSize, dot.screenRect.width);

        rig.Device.SetOrientation(DeviceOrientation.LandscapeLeft);
        rig.Step(2);

        // Guards the checks below: had the screen not turned, equal sizes would prove nothing.
        Assert.True(rig.Map.viewportSize.X > rig.Map.viewportSize.Y, "the screen did not turn");
        Assert.Equal(tile, rig.Map.tileSize);
        Assert.Equal(dotWidth, dot.screenRect.width, 0.5f);
    }

    [Fact]
    public void The_accuracy_circle_follows_a_change_of_accuracy_at_once()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Device.SetLocation(52.3731, 4.8926);
        var indicator = rig.Builder.map.GetComponentInChildren<CityWalk.Platform.Map.UserLocationIndicator>()!;
        rig.Until(() => indicator.dot!.isActiveAndEnabled);
        // Fixes the zoom before the first measurement, so that only the accuracy can change the
        // circle's size.
        rig.Map.SetZoom(17f);
        rig.Map.UpdateMap();
        rig.Step();
        var before = indicator.accuracyCircle!.rectTransform.sizeDelta.X;

        // The location stays the same, so the accuracy alone has to trigger the new size, within
        // one step.
        rig.Device.horizontalAccuracy = 150f;
        rig.Step();

        // From 5 m to 150 m is a factor of 30; asking for more than 5 leaves a wide margin.
        Assert.True(indicator.accuracyCircle.rectTransform.sizeDelta.X > before * 5,
            $"the circle went from {before} to {indicator.accuracyCircle.rectTransform.sizeDelta.X} for 5 m to 150 m");
    }
}

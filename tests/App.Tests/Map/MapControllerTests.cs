/*
 * Runs the map controller inside the loaded map scene and checks what it puts on the map in its
 * two modes. The overview shows one marker per starting point; intializeRouteObject switches to
 * the POIs and line of one route, and OnGlobalInit switches back. Most tests build a MapSceneRig,
 * which returns with the map loaded, then act through controller calls, container changes or taps.
 * Zooming and framing run as coroutines, so those tests step frames before they compare positions
 * or zoom.
 */
using System.Numerics;
using CityWalk.App.Tests.Content;
using CityWalk.Engine.Media;

namespace CityWalk.App.Tests.Map;

public sealed class MapControllerTests
{
    [Fact]
    public void Each_starting_point_gets_one_marker_labelled_with_its_route_count()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var markers = rig.GlobalMarkers();
        Assert.Equal(2, markers.Count);
        // The labels follow marker order: index 0 is starting point 7 with routes 11, 12 and 21,
        // index 1 is starting point 8 with route 13. Other tests rely on these indexes.
        Assert.Equal(["3", "1"], markers.Select(MapSceneRig.Label));
        Assert.Equal(1, rig.MapLoadedCount);

        // The overview is centred on the mean of the starting points at the app's zoom.
        Assert.Equal(14f, rig.Map.Zoom);
        // The mean counts a starting point once, however many routes use it: (52.3731 + 52.36) / 2
        // = 52.36655. Weighting by routes would give about 52.3698 and fail at four decimals.
        Assert.Equal((52.3731f + 52.36f) / 2, rig.Map.CenterLatitudeLongitude.latitude, 4);
    }

    [Fact]
    public void Rebuilding_the_overview_makes_no_duplicate_markers()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var updates = 0;
        rig.Controller.OnGlobalInit();
        rig.Controller.OnGlobalInit();
        rig.Step();
        Assert.Equal(2, rig.GlobalMarkers().Count);

        // Placing happens once per map update however often the overview was rebuilt.
        rig.Map.OnUpdated.AddListener(() => updates++);
        var before = rig.GlobalMarkers()[0].transform.localPosition;
        rig.Map.PanBy(new Vector2(30, 0));
        // Panning by 30 must shift the marker by 30 in its parent's space; placing it relative to
        // its old position more than once would move it further.
        Assert.Equal(before.X + 30, rig.GlobalMarkers()[0].transform.localPosition.X, 2);
    }

    [Fact]
    public void Markers_stay_glued_to_their_place_while_the_map_moves()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var marker = rig.GlobalMarkers()[0];
        rig.Map.ZoomAround(1f, new Vector2(200, 300));
        rig.Map.PanBy(new Vector2(-120, 45));
        // Zoom and pan are combined so that the position has to come from the map's final state.
        // The scale stays at MarkerScale because markers do not grow with the map.
        Assert.Equal(rig.Map.GeoToWorldPosition(52.3731f, 4.8926f), marker.transform.localPosition);
        Assert.Equal(MapController.MarkerScale, marker.transform.localScale);
    }

    [Fact]
    public void A_marker_is_drawn_at_its_canvas_size_times_its_scale_with_its_tip_on_its_place()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Step();
        var marker = rig.GlobalMarkers()[0];
        var rect = MapSceneRig.Shape(marker).screenRect;
        // The X scale serves for both width and height, so this holds only while MarkerScale is
        // the same on both axes.
        var size = ((CityWalk.Engine.RectTransform)marker.transform).sizeDelta * MapController.MarkerScale.X;
        Assert.Equal(size.X, rect.width, 1);
        Assert.Equal(size.Y, rect.height, 1);

        var place = rig.Controller.TransitionCamera()!.WorldToScreenPoint(marker.transform.position);
        Assert.Equal(place.X, rect.center.X, 1);
        // The place lies not on the yMax edge of the rectangle but 7/80 of its height inside it:
        // 14 for a rectangle 160 high.
        Assert.Equal(place.Y, rect.yMax - rect.height * 7f / 80f, 1);
    }

    [Fact]
    public void Tapping_a_starting_point_raises_its_id()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.TapMarker(rig.GlobalMarkers()[1]);
        Assert.Equal(["8"], rig.ProjectToggles);
    }

    [Fact]
    public void Route_mode_shows_numbered_pois_and_the_line_and_tapping_one_dims_it()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var route = MapFixtures.RouteWithPois(11, (101, 1, 52.3735, 4.8930), (102, 2, 52.3745, 4.8950), (103, 3, 52.3725, 4.8960));
        rig.Controller.intializeRouteObject(route);
        // Opening a route starts coroutines that change the zoom. Waiting until none is left keeps
        // the map still for the position checks below.
        rig.Until(() => rig.Controller.runningCoroutineCount == 0);

        Assert.False(rig.Controller.globalMarkersParent!.gameObject.activeSelf);
        var pois = rig.RouteMarkers();
        Assert.Equal(["1", "2", "3"], pois.Select(MapSceneRig.Label));
        // POI markers must use the controller's own texture instance, which is what lets a later
        // colour change reach them.
        Assert.Same(rig.Controller.sprite, MapSceneRig.Shape(pois[0]).sprite);
        Assert.Equal(3, rig.Builder.routeLine.positionCount);
        // The fixture adds one line coordinate per POI, so index 1 is the second POI. The line
        // lies one unit along Y from the map position.
        Assert.Equal(rig.Map.GeoToWorldPosition(52.3745, 4.8950) + Vector3.UnitY, rig.Builder.routeLine.GetPosition(1));

        rig.TapMarker(pois[1]);
        Assert.Equal(["102"], rig.PoiToggles);
        // 153 of 255 is an alpha of 60 per cent. It applies to both the shape and the label of the
        // tapped POI, while the first POI stays opaque.
        Assert.Equal(153, MapSceneRig.Shape(pois[1]).color.a);
        Assert.Equal(153, pois[1].GetComponentInChildren<CityWalk.Engine.UI.Text>()!.color.a);
        Assert.Equal(255, MapSceneRig.Shape(pois[0]).color.a);
    }

    [Fact]
    public void Back_to_the_overview_destroys_the_pois_and_stops_the_line()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var route = MapFixtures.RouteWithPois(11, (101, 1, 52.3735, 4.8930), (102, 2, 52.3745, 4.8950));
        rig.Controller.intializeRouteObject(route);
        // A fixed five frames, not a wait for the coroutines, so the switch back may come while
        // the route is still being framed.
        rig.Step(5);
        rig.Controller.OnGlobalInit();
        rig.Step();

        // RouteMarkers skips objects that are destroyed or about to be, so this counts only POIs
        // that are still in use.
        Assert.Empty(rig.RouteMarkers());
        Assert.Empty(rig.Controller._spawnedRouteObjects);
        Assert.Null(rig.Controller.selectedRoute);
        Assert.True(rig.Controller.globalMarkersParent!.gameObject.activeSelf);
        Assert.False(rig.Controller.routeMarkersParent!.gameObject.activeSelf);
        Assert.Equal(2, rig.GlobalMarkers().Count);

        // The line object remains after the switch. Its point is noted before a pan and must be
        // unchanged after it, which shows that map updates no longer move the line.
        var line = rig.Builder.routeLine.GetPosition(0);
        rig.Map.PanBy(new Vector2(100, 100));
        Assert.Equal(line, rig.Builder.routeLine.GetPosition(0));
    }

    [Fact]
    public void Colour_changes_tint_the_shared_shape()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        // The default colour (0.2, 0.4, 0.6) tinted the shape at start and the line at wake.
        Assert.Equal(new Color32(51, 102, 153), rig.Builder.routeLine.color);
        // The floats become bytes by multiplying with 255: 0.2 gives 51, 0.4 gives 102 and 0.6
        // gives 153.
        Assert.Equal(new Color32(51, 102, 153), OutlinePixel(rig.Controller.sprite!));

        rig.Controller.OnColorChange("#FF0000");
        var red = rig.Controller.sprite!;
        Assert.Equal(new Color32(255, 0, 0), OutlinePixel(red));
        // The markers are compared by reference: a recolour has to hand the new texture to markers
        // that already exist.
        Assert.All(rig.GlobalMarkers(), m => Assert.Same(red, MapSceneRig.Shape(m).sprite));

        rig.Controller.OnColorChange("not a colour");
        // A text that does not parse keeps the very same texture, not an equal copy.
        Assert.Same(red, rig.Controller.sprite);
    }

    [Fact]
    public void With_a_custom_marker_picture_colour_changes_leave_starting_points_alone_but_tint_pois()
    {
        var app = MapFixtures.ThreeAndOne(poiMarker: "http://cdn.example/media/marker.png");
        // Loading is put off so that the picture can be placed in the cache before the scene looks
        // for it.
        using var rig = new MapSceneRig(app, load: false);
        // The cached copy sits under the data path, then the app identifier, then the path of the
        // picture's URL without its host. A wrong folder here would leave the controller without
        // this file.
        var cached = Path.Combine(rig.AppInfo.persistentDataPath, rig.AppInfo.identifier, "media", "marker.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.WriteAllBytes(cached, new Texture2D(4, 2, new Color32(1, 2, 3)).EncodeToPNG());
        rig.Engine.SceneManager.LoadSceneAsync(ZoomableMapSceneBuilder.SCENE_NAME, CityWalk.Engine.Scenes.LoadSceneMode.Additive);
        rig.Until(() => rig.MapLoadedCount > 0);

        var marker = rig.GlobalMarkers()[0];
        var picture = marker.transform.GetChild(1).GetComponent<CityWalk.Engine.UI.RawImage>()!;
        // The map reports loaded before the picture has to be there, so the texture needs its own
        // wait.
        rig.Until(() => picture.texture is not null);
        // Child 0 is the tinted shape and child 1 the custom picture; with a picture set, only
        // child 1 is active.
        Assert.False(marker.transform.GetChild(0).gameObject.activeSelf);
        Assert.True(marker.transform.GetChild(1).gameObject.activeSelf);
        Assert.Equal(4, picture.texture!.width);

        var templateShape = MapSceneRig.Shape(marker).sprite;
        rig.Controller.OnColorChange("#00FF00");
        // Starting points keep their shape texture although the controller now holds a different,
        // green one.
        Assert.Same(templateShape, MapSceneRig.Shape(marker).sprite);
        Assert.NotSame(rig.Controller.sprite, templateShape);

        rig.Controller.intializeRouteObject(MapFixtures.RouteWithPois(11, (101, 1, 52.3735, 4.8930)));
        rig.Controller.OnColorChange("#0000FF");
        // POIs have no custom picture, so their shape does follow the controller's current
        // texture.
        Assert.Same(rig.Controller.sprite, MapSceneRig.Shape(rig.RouteMarkers()[0]).sprite);
    }

    [Fact]
    public void An_empty_offer_hides_every_starting_point_and_keeps_the_centre()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var center = rig.Map.CenterLatitudeLongitude;
        // Clearing the collection is the only trigger; the test calls nothing on the controller,
        // so the markers must react to the change itself.
        rig.Container.selectedRoutes.Clear();
        Assert.All(rig.GlobalMarkers(), m => Assert.False(m.activeSelf));
        // With nothing visible there is no mean to centre on, and the map must stay where it was.
        Assert.Equal(center, rig.Map.CenterLatitudeLongitude);
    }

    [Fact]
    public void A_theme_filter_shows_its_starting_points_and_centres_on_them()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var zoom = rig.Map.Zoom;
        // In this theme only route 21 remains, which starts at point 7. Marker 0 therefore stays
        // visible, and the mean is that single point.
        rig.Container.SetSelectedTheme("Haven");
        var markers = rig.GlobalMarkers();
        Assert.True(markers[0].activeSelf);
        Assert.False(markers[1].activeSelf);
        Assert.Equal(52.3731f, rig.Map.CenterLatitudeLongitude.latitude, 4);
        Assert.Equal(zoom, rig.Map.Zoom);

        // A route whose starting point is unknown is logged and skipped.
        var stray = Fixtures.Route(99, 1234);
        stray.name = "Stray";
        rig.Container.selectedRoutes.Add(stray);
        // The message joins the route's name, the text of the failed lookup and the unknown
        // starting point id 1234.
        Assert.Contains(rig.Host.LogSink.entries, e => e.message == "Stray Sequence contains no matching element 1234");
    }

    [Theory]
    [InlineData(14.0f, 0.5f)]
    [InlineData(14.0f, -0.5f)]
    [InlineData(19.8f, 0.5f)]
    public void Zoom_buttons_step_half_a_level_within_the_limits(float from, float step)
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Map.SetZoom(from);
        rig.Map.UpdateMap();
        rig.Ui.Tap(step > 0 ? ZoomableMapSceneBuilder.ZOOM_IN : ZoomableMapSceneBuilder.ZOOM_OUT);
        rig.Step(30);

        // From 19.8 a half step would reach 20.3, so the target is that value or maxZoom,
        // whichever is lower.
        var target = Math.Min(from + step, rig.Map.maxZoom);
        // The zoom moves in steps of one frame at 60 frames per second, so it can end up to one
        // such step past the target. The extra 1e-4 absorbs float rounding.
        var frameStep = MapController.ZOOM_SPEED / 60f;
        if (step > 0)
            Assert.InRange(rig.Map.Zoom, target, target + frameStep + 1e-4f);
        else
            Assert.InRange(rig.Map.Zoom, target - frameStep - 1e-4f, target);
        // The zoom coroutine must have ended within the 30 frames and not keep running at the
        // target.
        Assert.Equal(0, rig.Controller.runningCoroutineCount);
    }

    [Fact]
    public void A_zoom_step_pressed_while_time_is_paused_waits_and_runs_when_time_runs_again()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        rig.Map.SetZoom(14f);
        rig.Map.UpdateMap();
        rig.Host.Engine.Time.timeScale = 0f;
        rig.Ui.Tap(ZoomableMapSceneBuilder.ZOOM_IN);
        rig.Step(30);
        Assert.Equal(14f, rig.Map.Zoom);
        // With the time scale at 0 the coroutine stays alive but gains no zoom, so the press is
        // delayed and not lost.
        Assert.Equal(1, rig.Controller.runningCoroutineCount);

        rig.Host.Engine.Time.timeScale = 1f;
        rig.Step(30);
        Assert.InRange(rig.Map.Zoom, 14.5f, 14.5f + MapController.ZOOM_SPEED / 60f + 1e-4f);
        Assert.Equal(0, rig.Controller.runningCoroutineCount);
    }

    [Fact]
    public void A_spread_out_route_is_framed_by_zooming_out_until_every_poi_is_on_screen()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        // At zoom 17 two POIs 0.04 degrees of latitude apart do not fit on the screen, which
        // forces the framing to zoom out.
        rig.Map.SetZoom(17f);
        var route = MapFixtures.RouteWithPois(11, (101, 1, 52.3900, 4.8700), (102, 2, 52.3500, 4.9200));
        rig.Controller.intializeRouteObject(route);
        rig.Until(() => rig.Controller.runningCoroutineCount == 0);

        var camera = rig.Controller.TransitionCamera()!;
        Assert.All(rig.RouteMarkers(), m => Assert.True(((CityWalk.Engine.RectTransform)m.transform).IsFullyVisibleFrom(camera)));
        Assert.True(rig.Map.Zoom < 17f);
        // The logged count is 0 of the 2 POIs visible at the starting zoom.
        Assert.Contains(rig.Host.LogSink.entries, e => e.message == "Should zoomout 0 out of 2");
    }

    [Fact]
    public void A_compact_route_is_zoomed_in_until_a_poi_reaches_the_edge_and_a_single_poi_stops_at_the_limit()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        // The POIs share a latitude and lie 0.005 degrees of longitude apart, so they fit at zoom
        // 14 with room to zoom in.
        rig.Controller.intializeRouteObject(MapFixtures.RouteWithPois(11, (101, 1, 52.3731, 4.8900), (102, 2, 52.3731, 4.8950)));
        rig.Until(() => rig.Controller.runningCoroutineCount == 0);
        Assert.True(rig.Map.Zoom > 14f);
        var camera = rig.Controller.TransitionCamera()!;
        // Zooming in stops only once a POI no longer fits, so the final view has at least one that
        // is not fully visible.
        Assert.Contains(rig.RouteMarkers(), m => !((CityWalk.Engine.RectTransform)m.transform).IsFullyVisibleFrom(camera));

        rig.Controller.OnGlobalInit();
        rig.Controller.intializeRouteObject(MapFixtures.RouteWithPois(12, (201, 1, 52.3731, 4.8926)));
        rig.Until(() => rig.Controller.runningCoroutineCount == 0);
        // A single POI at the map's centre does not reach the edge by zooming, so only maxZoom
        // ends the loop.
        Assert.Equal(rig.Map.maxZoom, rig.Map.Zoom);
    }

    [Fact]
    public void The_location_button_centres_on_the_phone_once_it_has_a_fix()
    {
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne());
        var center = rig.Map.CenterLatitudeLongitude;
        rig.Device.SetLocation(52.3600, 4.9000);
        rig.Controller.ShowLocation();
        // The fix may or may not have arrived by now. The map has to hold its centre only while
        // there is none.
        if (!rig.Controller._locationProvider!.CurrentLocation.IsLocationServiceEnabled)
            Assert.Equal(center, rig.Map.CenterLatitudeLongitude);

        rig.Until(() => rig.Controller._locationProvider!.CurrentLocation.IsLocationServiceEnabled);
        rig.Ui.Tap(ZoomableMapSceneBuilder.MY_LOCATION);
        Assert.Equal(52.3600, rig.Map.CenterLatitudeLongitude.latitude, 3);
        Assert.Equal(4.9000, rig.Map.CenterLatitudeLongitude.longitude, 3);
    }

    [Fact]
    public void A_missing_marker_shape_is_logged_and_the_map_still_reports_loaded()
    {
        var empty = Directory.CreateTempSubdirectory("citywalk-noshape-").FullName;
        // An explicit directory stops the rig from copying the marker shape into it. The
        // constructor waits for the loaded event, so a map that never reported it would time out
        // here.
        using var rig = new MapSceneRig(MapFixtures.ThreeAndOne(), shippedDirectory: empty);
        Assert.Equal(1, rig.MapLoadedCount);
        Assert.Null(rig.Controller.sprite);
        Assert.Contains(rig.Host.LogSink.entries, e => e.message.EndsWith(" file://" + empty + "/route-empty.svg", StringComparison.Ordinal));
        Directory.Delete(empty, true);
    }

    /// <summary>A pixel inside the pin's outline, above the white face.</summary>
    private static Color32 OutlinePixel(Texture2D sprite) => sprite.GetPixel(sprite.width / 2, sprite.height * 6 / 80).WithAlpha(255);
}

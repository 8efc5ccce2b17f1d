/*
 * Tests the map's geometry and gestures: conversion between geographic and map positions, zoom and
 * pan limits, flinging, and the camera above the map. The shared MapRig is built without a tile
 * template, so there are no tiles to load and the view is all that matters. The map initialises in
 * its first frame, so a test steps the host before it asks for positions or moves the view.
 * Movement comes either from direct calls such as PanBy or through scripted input and the gesture
 * surface.
 */
using System.Numerics;
using CityWalk.Platform.Map;

namespace CityWalk.Platform.Tests.Map;

public sealed class SlippyMapTests : IDisposable
{
    /// <summary>
    /// Built anew for each test case, as xUnit makes a new instance every time, so a view moved by
    /// one does not carry over.
    /// </summary>
    private readonly MapRig m_Rig = new();

    private SlippyMap Map => m_Rig.Map;

    [Fact]
    public void Initialises_once_in_its_first_frame_with_the_initial_view()
    {
        var initialised = 0;
        Map.OnInitialized.AddListener(() => initialised++);
        // Three frames instead of one, so that a second initialisation would be counted.
        m_Rig.Host.Step(3);
        Assert.Equal(1, initialised);
        Assert.True(Map.isInitialized);
        Assert.Equal(16f, Map.Zoom);
        Assert.Equal(52.3731, Map.CenterLatitudeLongitude.latitude, 9);
        Assert.Equal(4.8926, Map.CenterLatitudeLongitude.longitude, 9);
    }

    [Theory]
    [InlineData(52.3731, 4.8926)]
    [InlineData(52.38, 4.90)]
    [InlineData(52.36, 4.87)]
    [InlineData(-33.8688, 151.2093)]
    public void Geo_and_map_local_positions_round_trip(double latitude, double longitude)
    {
        m_Rig.Host.Step();
        // The centre is set a little off the tested place and the zoom between two levels, so the
        // position is not simply zero and the scale takes part in the result.
        Map.UpdateMap((latitude + 0.003, longitude - 0.002), 15.3f);
        var local = Map.GeoToWorldPosition(latitude, longitude);
        Assert.Equal(0f, local.Y);
        var (lat, lon) = Map.WorldToGeoPosition(local);
        // Six decimals of a degree are about 0.11 m of latitude, which leaves room for positions
        // held as floats.
        Assert.Equal(latitude, lat, 6);
        Assert.Equal(longitude, lon, 6);
    }

    [Fact]
    public void Map_local_space_has_east_on_x_north_on_z_and_one_unit_per_pixel()
    {
        m_Rig.Host.Step();
        Map.UpdateMap((52.3731, 4.8926), 16f);
        // The map's centre is the origin of its local space, so distances from the centre can be
        // read straight from X and Z.
        Assert.Equal(Vector3.Zero, Map.GeoToWorldPosition(52.3731, 4.8926));
        var east = Map.GeoToWorldPosition(52.3731, 4.8936);
        var north = Map.GeoToWorldPosition(52.3741, 4.8926);
        Assert.True(east.X > 0 && Math.Abs(east.Z) < 1e-3);
        Assert.True(north.Z > 0 && Math.Abs(north.X) < 1e-3);

        // 0.001° of longitude at z 16 with 512-pixel tiles is 512 · 2^16 / 360_000 pixels.
        Assert.Equal(512.0 * 65536 / 360_000, east.X, 2);

        // One zoom level doubles every distance.
        Map.UpdateMap((52.3731, 4.8926), 17f);
        // East was measured at zoom 16, about 93.21 units; at zoom 17 the same place lies at about
        // 186.41.
        Assert.Equal(2 * east.X, Map.GeoToWorldPosition(52.3731, 4.8936).X, 2);

        // The scale in units per metre matches the positions: 0.001° north is about 111.2 m.
        Assert.Equal(2 * north.Z / 111.2, Map.WorldRelativeScale, 1);
    }

    [Theory]
    [InlineData(25f, 20f)]
    [InlineData(-3f, 2f)]
    [InlineData(float.NaN, 16f)]
    [InlineData(12.25f, 12.25f)]
    public void Zoom_stays_within_its_limits(float asked, float expected)
    {
        m_Rig.Host.Step();
        // 25 is cut to 20 and −3 raised to 2, while 12.25 passes unrounded. Not-a-number gives 16,
        // the zoom the rig starts with.
        Map.SetZoom(asked);
        Map.UpdateMap();
        Assert.Equal(expected, Map.Zoom);
    }

    [Fact]
    public void Pan_follows_the_finger_and_stops_at_the_bounds()
    {
        m_Rig.Host.Step();
        var before = Map.GeoToWorldPosition(52.3731, 4.8926);
        // Screen y grows downwards, so −50 is an upward drag and adds 50 to z.
        Map.PanBy(new Vector2(100, -50));
        var after = Map.GeoToWorldPosition(52.3731, 4.8926);
        // Dragging right and up carries the place right and up (x east, z north).
        Assert.Equal(before.X + 100, after.X, 2);
        Assert.Equal(before.Z + 50, after.Z, 2);

        // The bounds are given as north, east, south, west. They limit the centre of the view, not
        // its edges.
        Map.panBounds = (52.40, 4.95, 52.35, 4.85);
        // Dragging far left and down looks east and north, up to the north-east corner.
        Map.PanBy(new Vector2(-1e7f, 1e7f));
        Assert.Equal(52.40, Map.CenterLatitudeLongitude.latitude, 6);
        Assert.Equal(4.95, Map.CenterLatitudeLongitude.longitude, 6);
        // The opposite drag, far right and up, looks west and south and must stop in the other
        // corner.
        Map.PanBy(new Vector2(1e7f, -1e7f));
        Assert.Equal(52.35, Map.CenterLatitudeLongitude.latitude, 6);
        Assert.Equal(4.85, Map.CenterLatitudeLongitude.longitude, 6);
    }

    [Fact]
    public void Without_bounds_the_centre_stays_on_the_world()
    {
        m_Rig.Host.Step();
        // At zoom 2 the world is 512 · 4 = 2048 pixels wide, so a drag of a thousand million
        // pixels runs far past its edge.
        Map.SetZoom(2f);
        // Left and up looks east and south, so the centre stops at longitude 180 and at the
        // southern limit of the projection.
        Map.PanBy(new Vector2(-1e9f, -1e9f));
        var (latitude, longitude) = Map.CenterLatitudeLongitude;
        Assert.Equal(180.0, longitude, 6);
        Assert.Equal(-WebMercator.MaxLatitude, latitude, 6);
    }

    [Fact]
    public void Zooming_around_a_point_keeps_that_place_under_it()
    {
        m_Rig.Host.Step();
        var point = new Vector2(900, 300);
        // The place under the point has to be looked up before zooming, as the same screen point
        // would show another place if the zoom turned around the centre.
        var place = Map.WorldToGeoPosition(Map.ScreenToMapLocal(point));
        Map.ZoomAround(1.5f, point);
        // The first argument is added to the zoom: 16 + 1.5.
        Assert.Equal(17.5f, Map.Zoom);
        var local = Map.GeoToWorldPosition(place.latitude, place.longitude);
        Assert.Equal(Map.ScreenToMapLocal(point).X, local.X, 1);
        Assert.Equal(Map.ScreenToMapLocal(point).Z, local.Z, 1);
    }

    [Fact]
    public void A_drag_through_the_input_pipeline_pans_and_flings_then_settles()
    {
        m_Rig.Host.Step();
        var updates = 0;
        Map.OnUpdated.AddListener(() => updates++);
        var start = Map.CenterLatitudeLongitude;
        // 400 pixels in 8 frames is about 50 a frame, fast enough at release to start a fling.
        m_Rig.Ui.DragAt(m_Rig.ScreenCenter, m_Rig.ScreenCenter + new Vector2(-400, 0), frames: 8);
        var afterDrag = Map.CenterLatitudeLongitude;
        Assert.True(afterDrag.longitude > start.longitude, "dragging left moves the view east");
        Assert.True(updates > 0);
        Assert.True(Map.isFlinging, "a fast release keeps the map moving");

        // Nothing touches the screen any more, so further movement east comes from the fling
        // alone.
        m_Rig.Host.Step(10);
        var coasting = Map.CenterLatitudeLongitude.longitude;
        Assert.True(coasting > afterDrag.longitude);
        // Ten seconds at 60 frames a second, ample for the fling to die out.
        m_Rig.Host.Step(600);
        Assert.False(Map.isFlinging);
        var settled = Map.CenterLatitudeLongitude.longitude;
        m_Rig.Host.Step(30);
        // Compared without tolerance: once settled, the map must not creep at all.
        Assert.Equal(settled, Map.CenterLatitudeLongitude.longitude);
    }

    [Fact]
    public void Wheel_and_pinch_zoom_around_the_pointer()
    {
        m_Rig.Host.Step();
        // The wheel zooms around the pointer, so it is first put at the centre; that is why the
        // latitude checked at the end has not moved.
        m_Rig.Input(i => i.PointerMove(m_Rig.ScreenCenter));
        m_Rig.Input(i => i.Wheel(2));
        // Two wheel steps raise the zoom by one level, so a step is worth half a level.
        Assert.Equal(17f, Map.Zoom, 3);
        // A pinch gives a scale, and the zoom changes by its base-2 logarithm: 0.5 is one level
        // less, from 17 back to 16.
        m_Rig.Surface.Pinch(0.5f, m_Rig.ScreenCenter);
        Assert.Equal(16f, Map.Zoom, 3);
        Assert.Equal(52.3731, Map.CenterLatitudeLongitude.latitude, 6);
    }

    [Fact]
    public void The_camera_is_kept_over_the_map_one_unit_per_pixel()
    {
        m_Rig.Host.Step(2);
        Assert.True(m_Rig.Camera.orthographic);
        // The orthographic size is half the visible height, so 960 for 1920 pixels makes one unit
        // one pixel.
        Assert.Equal(960f, m_Rig.Camera.orthographicSize);
        var screen = m_Rig.Camera.WorldToScreenPoint(Map.transform.TransformPoint(Map.GeoToWorldPosition(52.3741, 4.8936)));
        var local = Map.GeoToWorldPosition(52.3741, 4.8936);
        // The map's centre appears at (540, 960). East adds to screen x, and north is subtracted
        // because screen y runs downwards.
        Assert.Equal(540 + local.X, screen.X, 1);
        Assert.Equal(960 - local.Z, screen.Y, 1);
    }

    public void Dispose() => m_Rig.Dispose();
}

/*
 * Checks that overlaying JSON text onto an already filled object changes just the fields whose
 * keys occur in the text. Each test fills a target by hand, runs TryOverlay on it once, and then
 * compares overwritten fields with ones that had to stay.
 */
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

public class JsonReaderOverlayTests
{
    [Fact]
    public void Themes_overlay_brings_themes_and_keeps_the_other_fields()
    {
        var app = new TovoApp { id = 8, poi_marker = "http://h/marker.png", min_zoom = 12 };
        app.optional_features.Add(new OptionalFeature { slug = OptionalFeature.RETAILERS });

        // Passing error as the assert message makes a failed read print the reader's own reason.
        // The second theme has no "theme" key, yet its nested name must still read as "" further
        // down.
        Assert.True(JsonReader.TryOverlay("""{"themes":[{"id":1,"theme":{"name":"Kunst","color":"#ff0000"}},{"id":2}]}""", app, out var error), error);

        Assert.Equal(8, app.id);
        Assert.Equal("http://h/marker.png", app.poi_marker);
        Assert.Equal(12, app.min_zoom);
        Assert.True(app.HasFeature(OptionalFeature.RETAILERS));
        Assert.Equal([1, 2], app.themes.Select(t => t.id));
        Assert.Equal("Kunst", app.themes[0].theme.name);
        Assert.Equal("", app.themes[1].theme.name);
    }

    [Fact]
    public void Present_keys_overwrite_and_lists_are_replaced_not_appended()
    {
        var route = new RouteObject { id = 12, name = "Grachten" };
        route.navigation_points.Add(new Navpoint { id = 99 });
        // The JSON has no "route" key, so this coordinate must survive, while the navigation point
        // with id 99 gives way to id 1 alone.
        route.route.routeCoordinates.Add((52.1, 4.1));

        Assert.True(JsonReader.TryOverlay("""{"name":"Nieuw","navigation_points":[{"id":1,"latitude":52.37,"radius":25,"route_poi_id":7}]}""", route, out _));

        Assert.Equal(12, route.id);
        Assert.Equal("Nieuw", route.name);
        Assert.Equal([1], route.navigation_points.Select(n => n.id));
        Assert.Equal(25, route.navigation_points[0].radius);
        Assert.Single(route.route.routeCoordinates);
    }

    [Fact]
    public void Null_for_a_present_key_replaces_with_the_empty_value()
    {
        var app = new TovoApp { info_text = "oud" };
        app.retailers.Add(new RetailerHolder());

        Assert.True(JsonReader.TryOverlay("""{"info_text":null,"retailers":null}""", app, out _));

        Assert.Equal("", app.info_text);
        Assert.NotNull(app.retailers);
        Assert.Empty(app.retailers);
    }

    [Fact]
    public void Device_only_fields_survive_an_overlay_that_names_them()
    {
        var poi = new Routepoi { wasFound = true, videoLocation = "/data/v.mp4" };

        // Both device fields get values that differ from the ones set above, so an overlay that
        // applied them would show. The changed name proves that the overlay ran.
        Assert.True(JsonReader.TryOverlay("""{"wasFound":false,"videoLocation":"","name":"Kerk"}""", poi, out _));

        Assert.True(poi.wasFound);
        Assert.Equal("/data/v.mp4", poi.videoLocation);
        Assert.Equal("Kerk", poi.name);
    }
}

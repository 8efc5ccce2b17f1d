/*
 * Tests the small operations on content records: feature lookup, map centres, the found flag, AR
 * data, compass images and selection. Records that depend on the shape of an answer are read from
 * JSON with JsonReader, so missing and null fields arrive as they would from the service; the
 * others are built directly. No test shares state with another.
 */
using ApiManagement;
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Content;

public class RecordOperationTests
{
    /// <summary>
    /// The match is exact: a capital R or a trailing space is enough to fail, and a name without a
    /// slug does not count. The last row pins the constant PRINT_MEDIA to the slug "scanner".
    /// </summary>
    [Theory]
    [InlineData("[]", "retailers", false)]
    [InlineData("""[{"slug":"retailers"}]""", "retailers", true)]
    [InlineData("""[{"slug":"Retailers"}]""", "retailers", false)]
    [InlineData("""[{"slug":"retailers "}]""", "retailers", false)]
    [InlineData("""[{"slug":"treasure_hunt"},{"slug":"custom_compass"}]""", "custom_compass", true)]
    [InlineData("""[{"name":"retailers"}]""", "retailers", false)]
    [InlineData("""[{"slug":"scanner"}]""", OptionalFeature.PRINT_MEDIA, true)]
    public void HasFeature_matches_the_slug_exactly(string features, string slug, bool expected)
    {
        Assert.True(JsonReader.TryCreate<TovoApp>("{\"optional_features\":" + features + "}", out var app, out _));

        Assert.Equal(expected, app.HasFeature(slug));
    }

    [Fact]
    public void Theme_and_route_centres_come_from_the_bounds_in_floats()
    {
        var theme = new ThemeDetails { north_bound = 52.4f, south_bound = 52.3f, east_bound = 4.95f, west_bound = 4.85f, min_zoom = 13, max_zoom = 17 };
        var route = new RouteDetails { north_bound = 52.4f, south_bound = 52.3f, east_bound = 4.95f, west_bound = 4.85f, min_zoom = 15 };

        // The arithmetic is done in float and only the result is widened to double. The comparison
        // has no tolerance, and the same sum done in double can differ in its last digits.
        var expected = ((double)(52.4f - (52.4f - 52.3f) * 0.5f), (double)(4.95f - (4.95f - 4.85f) * 0.5f));
        Assert.Equal(expected, theme.getCenterPoint());
        Assert.Equal(expected, route.getCenterPoint());
        Assert.Equal(13, theme.getZoomLevel());
        Assert.Equal(15, route.getZoomLevel());
    }

    [Fact]
    public void SetFound_true_raises_found_and_false_does_not()
    {
        var poi = new Routepoi();
        var raised = 0;
        poi.found.AddListener(() => raised++);

        // Setting false on a POI that was not found must stay silent; only the later call with
        // true may raise the event.
        poi.SetFound(false);
        Assert.Equal(0, raised);
        Assert.False(poi.wasFound);

        poi.SetFound(true);
        Assert.Equal(1, raised);
        Assert.True(poi.wasFound);
    }

    [Fact]
    public void Reset_clears_found_on_every_poi_without_raising()
    {
        var route = new RouteObject();
        route.routepois.AddRange([new Routepoi(), new Routepoi()]);
        route.routepois.ForEach(p => p.SetFound(true));
        var raised = 0;
        // The listeners are added after the POIs were marked found, so the counter sees only what
        // Reset raises.
        route.routepois.ForEach(p => p.found.AddListener(() => raised++));

        route.Reset();

        Assert.All(route.routepois, p => Assert.False(p.wasFound));
        Assert.Equal(0, raised);
    }

    [Fact]
    public void fromARHolder_takes_the_first_records_and_the_answer_textures()
    {
        // The asset brings texture 9 and the answer brings 1 and 2. The answer's list must replace
        // the asset's own, and of two trackables and two assets only the first of each is used.
        const string ar = """
            {"textures":[{"id":1,"url":"http://h/t1.png"},{"id":2,"url":"http://h/t2.png"}],
             "trackable":[{"id":5,"latitude":52.1},{"id":6}],
             "visual_asset":[{"id":7,"visual_asset_type":"3d_model","textures":[{"id":9}]},{"id":8}]}
            """;
        Assert.True(JsonReader.TryCreate<ARHolder>(ar, out var holder, out _));
        var poi = new Routepoi();

        poi.fromARHolder(holder);

        Assert.Equal(5, poi.trackable!.id);
        Assert.Equal(7, poi.visualAsset!.id);
        Assert.Equal([1, 2], poi.visualAsset.textures.Select(t => t.id));
    }

    [Fact]
    public void fromARHolder_keeps_the_asset_textures_when_the_answer_has_none_and_ignores_textures_without_asset()
    {
        Assert.True(JsonReader.TryCreate<ARHolder>("""{"visual_asset":[{"id":7,"textures":[{"id":9}]}]}""", out var withAsset, out _));
        Assert.True(JsonReader.TryCreate<ARHolder>("""{"textures":[{"id":1}]}""", out var texturesOnly, out _));
        var poi = new Routepoi();
        var other = new Routepoi();

        poi.fromARHolder(withAsset);
        // Textures alone give them nothing to attach to: they are dropped, and no asset is created
        // to hold them.
        other.fromARHolder(texturesOnly);
        // An empty holder applied afterwards must leave the asset set by the first one in place.
        poi.fromARHolder(new ARHolder());

        Assert.Equal([9], poi.visualAsset!.textures.Select(t => t.id));
        Assert.Null(other.visualAsset);
        Assert.Null(other.trackable);
    }

    [Fact]
    public void Holder_images_are_copied_into_the_poi()
    {
        // The images are siblings of the inner routepoi, and withImages carries them into it. The
        // answer has no treasure_inactive_image, which must come out as an image with an empty
        // URL, not as null.
        const string json = """{"routepois":[{"id":3,"routepoi":{"id":3,"name":"Kerk"},"image":{"url":"http://h/k.jpg"},"treasure_image":{"url":"http://h/t.jpg"}}]}""";
        Assert.True(JsonReader.TryCreate<RoutepoisRoot>(json, out var root, out _));

        var poi = root.routepois[0].withImages();

        Assert.Equal("http://h/k.jpg", poi.image.url);
        Assert.Equal("http://h/t.jpg", poi.treasure_image.url);
        Assert.Equal("", poi.treasure_inactive_image.url);
    }

    /// <summary>
    /// The first entry is the background of the compass and the second its arrow. An empty entry, a
    /// null entry, a list that is too short, an empty list and a null list must all read as an
    /// empty string. Rows that expect an image use absolute URLs because the fake cache builds a
    /// Uri from them.
    /// </summary>
    public static TheoryData<string, CompassImageType, bool, string> CompassCases => new()
    {
        { """["http://h/bg.png","http://h/arrow.png","",""]""", CompassImageType.CompassBackground, true, "http://h/bg.png" },
        { """["http://h/bg.png","http://h/arrow.png","",""]""", CompassImageType.CompassArrow, true, "http://h/arrow.png" },
        { """["bg","arrow","",""]""", CompassImageType.CompassOverlay, false, "" },
        { """["bg","arrow",null,""]""", CompassImageType.CompassOverlay, false, "" },
        { """["bg","arrow"]""", CompassImageType.Background, false, "" },
        { "[]", CompassImageType.CompassBackground, false, "" },
        { "null", CompassImageType.CompassArrow, false, "" },
    };

    [Theory]
    [MemberData(nameof(CompassCases))]
    public void Compass_images_are_looked_up_by_type_and_missing_entries_are_empty(string images, CompassImageType type, bool has, string url)
    {
        Assert.True(JsonReader.TryCreate<RouteObject>("{\"custom_compass_images\":" + images + "}", out var route, out _));

        Assert.Equal(has, route.hasCompassImageType(type));
        Assert.Equal(url, route.getCompassImageForType(type));
        // The location must be null exactly when the type has no image, so a caller may test
        // either one.
        Assert.Equal(has, route.getLocationForCompassImageType(type, new FakeContentCache()) is not null);
    }

    [Fact]
    public void hasRoute_compares_route_ids()
    {
        var user = new User();
        // The route looked up below is a different instance with the same id, so a comparison by
        // reference would fail.
        user.setRoutes([new RouteObject { id = 4 }]);

        Assert.True(user.hasRoute(new RouteObject { id = 4 }));
        Assert.False(user.hasRoute(new RouteObject { id = 5 }));
        Assert.Single(user.getRoutes());
    }

    [Fact]
    public void Selected_poi_is_stored_on_the_route()
    {
        var route = new RouteObject();
        var poi = new Routepoi { id = 3 };

        route.setSelectedPoi(poi);

        Assert.Same(poi, route.getSelectedPoi());
    }
}

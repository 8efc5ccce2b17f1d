/*
 * Checks what JsonReader.TryCreate puts into a new record when the text is acceptable. Keys fill
 * fields of exactly the same name, nested objects fill nested records, and whatever is absent or
 * null ends up as an empty value instead of null. Fields marked as not read or device-only are the
 * exception and stay unfilled. Tests whose input is not simply "{}" or a marker case pass the
 * error text to Assert.True where it helps to explain a failure.
 */
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

public class JsonReaderCreateTests
{
    /// <summary>
    /// Three routes for three situations: index 0 has its details filled in, index 1 lacks the
    /// nested keys altogether, and index 2 has them with the value null.
    /// </summary>
    private const string RouteAnswer = """
        {"routes":[
          {"id":12,"name":"Grachten","theme_id":3,"startingpoint_id":5,"updated_at":"2019-05-01T10:00:00.000Z",
           "custom_compass_images":["","http://h/arrow.png","",""],
           "route":{"name":"Grachten","length":2.5,"is_treasure_hunt":true,"north_bound":52.38,"min_zoom":14,"route_file":"http://h/r.js"},
           "image":{"id":4,"url":"http://h/uploads/r.jpg"}},
          {"id":13,"name":"Zonder details"},
          {"id":14,"route":null,"image":null,"routepois":null,"custom_compass_images":null}
        ]}
        """;

    [Fact]
    public void Create_fills_named_fields_and_nested_records()
    {
        Assert.True(JsonReader.TryCreate<RouteHolder>(RouteAnswer, out var holder, out var error), error);

        var route = holder.routes[0];
        Assert.Equal(12, route.id);
        Assert.Equal("Grachten", route.name);
        Assert.Equal(5, route.startingpoint_id);
        Assert.Equal("2019-05-01T10:00:00.000Z", route.updated_at);
        // Empty strings in a list are kept, so the positions of the entries do not shift.
        Assert.Equal(["", "http://h/arrow.png", "", ""], route.custom_compass_images);
        Assert.True(route.route.is_treasure_hunt);
        Assert.Equal(2.5f, route.route.length);
        Assert.Equal(52.38f, route.route.north_bound);
        Assert.Equal(14, route.route.min_zoom);
        Assert.Equal("http://h/uploads/r.jpg", route.image.url);
    }

    /// <summary>
    /// Code that uses a route may read route.route or route.image without a null check, whichever
    /// way the server leaves them out.
    /// </summary>
    [Theory]
    [InlineData(1)] // keys absent
    [InlineData(2)] // keys null
    public void Absent_or_null_nested_records_and_lists_read_as_empty(int index)
    {
        Assert.True(JsonReader.TryCreate<RouteHolder>(RouteAnswer, out var holder, out _));
        var route = holder.routes[index];

        Assert.NotNull(route.route);
        Assert.Equal(0f, route.route.north_bound);
        Assert.Equal("", route.route.route_file);
        // Goes one level deeper: an empty nested record has its own nested records filled in too.
        Assert.NotNull(route.route.startingpoint);
        Assert.NotNull(route.image);
        Assert.Equal("", route.image.url);
        Assert.Empty(route.routepois);
        Assert.Empty(route.custom_compass_images);
        Assert.Equal("", route.updated_at);
    }

    [Fact]
    public void Empty_object_reads_as_record_with_all_defaults()
    {
        Assert.True(JsonReader.TryCreate<RetailerHolder>("{}", out var holder, out _));

        // Neither discount nor image occurs in the text, yet the whole chain can be followed.
        Assert.Equal("", holder.discount.image.url);
        Assert.Equal("", holder.retailer.name);
        Assert.Equal(0, holder.id);
    }

    [Fact]
    public void Null_scalars_read_as_defaults_and_null_list_elements_as_empty_records()
    {
        // The first list element is null itself; the second is a record whose fields are null.
        const string json = """{"routepois":[null,{"routepoi":{"name":null,"has_ar":null,"latitude":null,"audio_url":null}}]}""";

        Assert.True(JsonReader.TryCreate<RoutepoisRoot>(json, out var root, out var error), error);

        // A null element is replaced by an empty record and not dropped, so the count stays 2.
        Assert.Equal(2, root.routepois.Count);
        Assert.NotNull(root.routepois[0].routepoi);
        var poi = root.routepois[1].routepoi;
        Assert.Equal("", poi.name);
        Assert.Equal("", poi.audio_url);
        Assert.False(poi.has_ar);
        Assert.Equal(0d, poi.latitude);
    }

    [Fact]
    public void Unknown_keys_and_keys_differing_in_case_are_ignored()
    {
        // "ID" comes after "id", so a reader that ignored case would end with 9 instead of 3. The
        // nested "extra" value must be skipped as a whole.
        const string json = """{"id":3,"ID":9,"Name":"x","extra":{"deep":[1,2,{"a":null}]},"name":"Kerk"}""";

        Assert.True(JsonReader.TryCreate<Trackable>(json, out var t, out _));

        Assert.Equal(3, t.id);
    }

    /// <summary>
    /// The texts offer values for these fields on purpose, some of which would not even fit, such
    /// as "garbage" for a date. They must be passed over without causing a failure.
    /// </summary>
    [Fact]
    public void Not_read_and_device_only_fields_are_never_filled()
    {
        const string navs = """{"id":1,"created_at":"2020-01-02T03:04:05Z","updated_at":"2020-01-02T03:04:05Z"}""";
        const string poi = """{"id":2,"wasFound":true,"videoLocation":"/tmp/x.mp4","trackable":{"id":5},"visualAsset":{"id":6}}""";
        const string retailer = """{"theme_id":[1,2],"created_at":"garbage","state":2}""";
        // Read into two record types, because selectedPoi belongs to RouteObject and
        // routeCoordinates to RouteDetails.
        const string route = """{"routeCoordinates":[[1,2]],"selectedPoi":{"id":1}}""";

        Assert.True(JsonReader.TryCreate<Navpoint>(navs, out var n, out _));
        Assert.True(JsonReader.TryCreate<Routepoi>(poi, out var p, out _));
        Assert.True(JsonReader.TryCreate<Retailer>(retailer, out var r, out _));
        Assert.True(JsonReader.TryCreate<RouteObject>(route, out var ro, out _));
        Assert.True(JsonReader.TryCreate<RouteDetails>(route, out var rd, out _));

        Assert.Equal(default, n.created_at);
        Assert.Equal(default, n.updated_at);
        Assert.False(p.wasFound);
        Assert.Null(p.videoLocation);
        Assert.Null(p.trackable);
        Assert.Null(p.visualAsset);
        Assert.Null(r.theme_id);
        // A normal field after the skipped ones is still read.
        Assert.Equal(2, r.state);
        Assert.Null(ro.selectedPoi);
        Assert.Empty(rd.routeCoordinates);
    }

    /// <summary>
    /// The starting point stores its position as float and Routepoi as double, so the same digits
    /// are rounded in the first and kept in the second. A whole number written as 7.0 is accepted
    /// as 7.
    /// </summary>
    [Fact]
    public void Numbers_keep_their_declared_widths()
    {
        const string json = """{"startingpoint":{"id":4,"latitude":52.370215700001,"longitude":4.8951679},"id":4}""";
        const string poi = """{"latitude":52.370215700001,"longitude":4.8951679,"number":7.0}""";

        Assert.True(JsonReader.TryCreate<StartingpointHolder>(json, out var sp, out _));
        Assert.True(JsonReader.TryCreate<Routepoi>(poi, out var p, out var error), error);

        Assert.Equal(52.370215700001f, sp.startingpoint.latitude);
        Assert.Equal(4.8951679f, sp.startingpoint.longitude);
        Assert.Equal(52.370215700001, p.latitude);
        Assert.Equal(4.8951679, p.longitude);
        Assert.Equal(7, p.number);
    }

    /// <summary>
    /// A bare NaN is not standard JSON, but the reader has to take it for these float fields.
    /// </summary>
    [Fact]
    public void Route_bounds_accept_NaN()
    {
        Assert.True(JsonReader.TryCreate<RouteDetails>("""{"north_bound":NaN}""", out var d, out _));

        Assert.True(float.IsNaN(d.north_bound));
    }

    /// <summary>
    /// A number or boolean meant for a text field is kept as it was written, while a string loses
    /// its quotes. Objects and arrays are not converted this way; JsonReaderFailureTests expects
    /// those to fail.
    /// </summary>
    [Theory]
    [InlineData("""{"score":12}""", "12")]
    [InlineData("""{"score":1.5}""", "1.5")]
    [InlineData("""{"score":true}""", "true")]
    [InlineData("""{"score":"hoog"}""", "hoog")]
    public void Scalars_read_into_text_fields_as_their_json_text(string json, string expected)
    {
        Assert.True(JsonReader.TryCreate<User>(json, out var user, out _));

        Assert.Equal(expected, user.score);
    }
}

/*
 * Checks how TryReadStringMap flattens a JSON object into string keys and string values, and what
 * it hands back when the text does not fit that shape.
 */
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

public class JsonReaderStringMapTests
{
    [Fact]
    public void Flat_object_reads_into_a_map_in_text_order()
    {
        // The key open_camera occurs twice: it keeps its first place but takes its last value, so
        // six members give five keys. Numbers and booleans become their JSON text, and null
        // becomes "".
        const string json = """{"open_camera":"Open camera","poi_not_in_range":"Te ver weg","count":3,"flag":false,"leeg":null,"open_camera":"Camera openen"}""";

        Assert.True(JsonReader.TryReadStringMap(json, out var map, out var error), error);

        Assert.Equal(["open_camera", "poi_not_in_range", "count", "flag", "leeg"], map.Keys);
        Assert.Equal("Camera openen", map["open_camera"]);
        Assert.Equal("3", map["count"]);
        Assert.Equal("false", map["flag"]);
        Assert.Equal("", map["leeg"]);
    }

    [Fact]
    public void Empty_object_reads_as_empty_map()
    {
        Assert.True(JsonReader.TryReadStringMap("{}", out var map, out _));
        Assert.Empty(map);
    }

    [Theory]
    [InlineData("""{"a":{"b":"c"}}""")]
    [InlineData("""{"a":["b"]}""")]
    [InlineData("""["a","b"]""")]
    [InlineData("a = b")]
    [InlineData("")]
    public void Nested_values_or_non_objects_fail(string text)
    {
        // A failed read gives a null map, not an empty one.
        Assert.False(JsonReader.TryReadStringMap(text, out var map, out var error));
        Assert.Null(map);
        Assert.NotEmpty(error);
    }
}

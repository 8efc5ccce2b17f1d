/*
 * Checks how JsonReader behaves on text it must refuse, and that its byte and string overloads
 * agree. A failure is reported by a false result with a non-empty error, not by an exception.
 * TryOverlay has the further duty of leaving the existing record untouched when anything in the
 * text is wrong. BadTexts supplies the refused inputs to the create and overlay tests and, as
 * bytes, to the comparison test.
 */
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

public class JsonReaderFailureTests
{
    /// <summary>
    /// Runs from missing or broken text, through valid JSON whose root is not an object, to objects
    /// with a value that does not fit its field. For example, 3000000000 is above the int limit of
    /// 2147483647, and 1e300 is beyond the float range. Quoted numbers and 1 for a boolean are
    /// refused, not converted.
    /// </summary>
    public static TheoryData<string?> BadTexts => new()
    {
        null,
        "",
        "   ",
        "<html><body>502 Bad Gateway</body></html>",
        "{\"id\":1",
        "{\"id\":1} trailing",
        "{\"id\":1}{\"id\":2}",
        "[1,2]",
        "\"text\"",
        "42",
        "null",
        """{"themes":{}}""",
        """{"themes":[{"theme":[]}]}""",
        """{"themes":[7]}""",
        """{"id":"seven"}""",
        """{"id":1.5}""",
        """{"id":3000000000}""",
        """{"id":true}""",
        """{"north_bound":"52.1"}""",
        """{"north_bound":1e300}""",
        """{"info_text":{"nl":"x"}}""",
        """{"info_text":["x"]}""",
        """{"themes":[{"routes":[{"route":{"is_treasure_hunt":1}}]}]}""",
        """{"themes":[{"routes":[{"route":{"is_treasure_hunt":"true"}}]}]}""",
    };

    public static TheoryData<byte[]> Utf8Texts()
    {
        var data = new TheoryData<byte[]>();
        foreach (var text in BadTexts)
        {
            // The null entry has no byte form and is left out.
            if (text is { } bad)
            {
                data.Add(System.Text.Encoding.UTF8.GetBytes(bad));
            }
        }
        // Adds characters that take more than one byte, a leading byte order mark, and bytes that
        // are not valid UTF-8. Invalid bytes decode to replacement characters, and the byte
        // overload must give the same outcome.
        data.Add("""{"id":7,"info_text":"café 😀","themes":[{"id":2}]}"""u8.ToArray());
        data.Add([0xEF, 0xBB, 0xBF, .. """{"id":7}"""u8]);
        data.Add([.. "{\"id\":7,\"info_text\":\""u8, 0xC3, 0x28, 0xFF, .. "\"}"u8]);
        return data;
    }

    [Theory]
    [MemberData(nameof(Utf8Texts))]
    public void Utf8_bytes_read_as_the_text_they_decode_to(byte[] utf8)
    {
        // The decoded string serves as the yardstick, so the test does not need to say which
        // inputs succeed; it only demands the same result, error and values from both overloads.
        var text = System.Text.Encoding.UTF8.GetString(utf8);

        var fromText = JsonReader.TryCreate<TovoApp>(text, out var expected, out var expectedError);
        Assert.Equal(fromText, JsonReader.TryCreate<TovoApp>(utf8, out var app, out var error));
        Assert.Equal(expectedError, error);
        Assert.Equal(expected?.info_text, app?.info_text);
        Assert.Equal(expected?.themes.Count, app?.themes.Count);

        var overlaid = new TovoApp { id = 8 };
        Assert.Equal(fromText, JsonReader.TryOverlay(utf8, overlaid, out error));
        Assert.Equal(expectedError, error);
        // After a failure expected is null and the record must still have its id of 8; after a
        // success it must have the id from the text.
        Assert.Equal(expected?.id ?? 8, overlaid.id);

        // A string map has other rules than a record, so its result is compared separately from
        // the ones above.
        Assert.Equal(JsonReader.TryReadStringMap(text, out var map, out expectedError), JsonReader.TryReadStringMap(utf8, out var utf8Map, out error));
        Assert.Equal(expectedError, error);
        Assert.Equal(map, utf8Map);
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Create_of_bad_text_reports_failure_without_throwing(string? text)
    {
        var ok = JsonReader.TryCreate<TovoApp>(text, out var app, out var error);

        Assert.False(ok);
        Assert.Null(app);
        Assert.NotEmpty(error);
    }

    [Theory]
    [MemberData(nameof(BadTexts))]
    public void Overlay_of_bad_text_leaves_the_record_as_it_was(string? text)
    {
        var app = new TovoApp { id = 8, info_text = "oud", north_bound = 52f };
        // Kept to show that the record still holds the same list instance afterwards, not merely
        // an equal one.
        var themes = app.themes;
        themes.Add(new Theme { id = 1 });

        var ok = JsonReader.TryOverlay(text, app, out var error);

        Assert.False(ok);
        Assert.NotEmpty(error);
        Assert.Equal(8, app.id);
        Assert.Equal("oud", app.info_text);
        Assert.Equal(52f, app.north_bound);
        Assert.Same(themes, app.themes);
        Assert.Single(app.themes);
    }

    [Fact]
    public void A_bad_value_late_in_the_text_leaves_earlier_keys_unapplied()
    {
        var app = new TovoApp { id = 8, info_text = "oud" };

        // The id and info_text come first and are valid, and the fault is in the second retailer.
        // Checking must therefore be complete before anything is written, or the record would be
        // left half updated.
        var ok = JsonReader.TryOverlay("""{"id":9,"info_text":"nieuw","retailers":[{"id":1},{"id":"x"}]}""", app, out var error);

        Assert.False(ok);
        Assert.Contains("retailers[1].id", error);
        Assert.Equal(8, app.id);
        Assert.Equal("oud", app.info_text);
        Assert.Empty(app.retailers);
    }

    [Fact]
    public void Error_names_the_path_of_the_misfit_value()
    {
        JsonReader.TryCreate<TovoApp>("""{"themes":[{"routes":[{"route":{"is_treasure_hunt":1}}]}]}""", out _, out var error);

        Assert.Contains("themes[0].routes[0].route.is_treasure_hunt", error);
    }

    [Fact]
    public void Very_deep_nesting_fails_instead_of_overflowing()
    {
        // Valid JSON, but with 100,000 nested arrays. Unlimited recursion could overflow the
        // stack, which .NET code cannot catch, so the reader has to stop earlier and report an
        // ordinary failure.
        var text = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 100_000)) + string.Concat(Enumerable.Repeat("]", 100_000)) + "}";

        Assert.False(JsonReader.TryCreate<TovoApp>(text, out _, out var error));
        Assert.StartsWith("Not JSON", error);
    }
}

using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

public class JsonReaderFailureTests
{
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
        var text = "{\"a\":" + string.Concat(Enumerable.Repeat("[", 100_000)) + string.Concat(Enumerable.Repeat("]", 100_000)) + "}";

        Assert.False(JsonReader.TryCreate<TovoApp>(text, out _, out var error));
        Assert.StartsWith("Not JSON", error);
    }
}

/*
 * Tests how RouteDetails reads a route line from a JavaScript polyline statement, or from a bare
 * array, into routeCoordinates. Where the text holds a list, its pairs replace the earlier
 * coordinates; where it holds none, the earlier ones stay. A pair that cannot be read is logged
 * and skipped without losing its neighbours, and broken text must not throw.
 */
namespace CityWalk.App.Tests.Content;

public class RouteLineParserTests
{
    /// <summary>
    /// Some rows fix less obvious results. Of three numbers the first and last are taken, so
    /// 52.37,4.89,12.5 gives (52.37, 12.5). The pairs 5,4 and 1.5,4 yield nothing, and neither do
    /// empty brackets.
    /// </summary>
    public static TheoryData<string, (double, double)[]> Lines => new()
    {
        { "var route = L.polyline([[52.37,4.89],[52.38,4.90]], {color: 'red'}).addTo(map);", [(52.37, 4.89), (52.38, 4.90)] },
        { "var route = L.polyline([[52.37,4.89],[52.38,4.90]]);", [(52.37, 4.89), (52.38, 4.90)] },
        { "var route = L.polyline([\n  [52.37, 4.89],\n  [52.38, 4.90]\n], {color: '#ff0000', weight: 4}).addTo(map);", [(52.37, 4.89), (52.38, 4.90)] },
        { "var route = L.polyline([[5,4],[52.37,4.89],[1.5,4]]);", [(52.37, 4.89)] },
        { "var route = L.polyline([[-33.86,151.2],[-33.87,151.21]]);", [(-33.86, 151.2), (-33.87, 151.21)] },
        { "var route = L.polyline([[52.37,4.89,12.5],[52.38,4.90]]);", [(52.37, 12.5), (52.38, 4.90)] },
        { "var route = L.polyline([[],[52.37,4.89],[ ]]);", [(52.37, 4.89)] },
        { "var route = L.polyline([]);", [] },
        // A file that is only the array: every pair counts, not just the first.
        { "[[52.37,4.89],[52.38,4.90],[52.39,4.91]]", [(52.37, 4.89), (52.38, 4.90), (52.39, 4.91)] },
        // The statement head repeated inside the text must not eat the pairs after it.
        { "var route = L.polyline([[52.37,4.89]]); var route = L.polyline([[52.38,4.90]]);", [(52.37, 4.89), (52.38, 4.90)] },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Parses_the_coordinate_pairs_of_the_statement(string text, (double, double)[] expected)
    {
        var details = new RouteDetails();
        // This earlier point must disappear in every row, even for the empty polyline, which has
        // to leave an empty list.
        details.routeCoordinates.Add((1, 1));

        details.fromJavaScriptString(text);

        Assert.Equal(expected, details.routeCoordinates.Select(p => (p.latitude, p.longitude)));
    }

    /// <summary>
    /// NaN and 1e999 are refused although .NET's number parser can read them as not-a-number and
    /// infinity. In the second row the last of three values, 8x9, is the one that fails.
    /// </summary>
    [Theory]
    [InlineData("[[52.x7,4.89],[52.38,4.90]]", "52.x7")]
    [InlineData("[[52.37,4,8x9],[52.38,4.90]]", "8x9")]
    [InlineData("[[NaN,4.89],[52.38,4.90]]", "NaN")]
    [InlineData("[[1e999,4.89],[52.38,4.90]]", "1e999")]
    [InlineData("[[52.37,'4.89'],[52.38,4.90]]", "'4.89'")]
    public void A_pair_that_does_not_parse_is_logged_and_skipped(string text, string culprit)
    {
        var details = new RouteDetails();
        var log = new List<string>();

        details.fromJavaScriptString(text, log.Add);

        var line = Assert.Single(log);
        Assert.StartsWith("Invalid coordinate: ", line);
        Assert.Contains(culprit, line);
        // The good pair after the bad one must survive, so a failure skips one pair and does not
        // end the parse.
        Assert.Equal([(52.38, 4.90)], details.routeCoordinates.Select(p => (p.latitude, p.longitude)));
    }

    [Fact]
    public void Log_line_carries_message_latitude_longitude_pair_and_piece()
    {
        var log = new List<string>();

        new RouteDetails().fromJavaScriptString("var route = L.polyline([[52.37,abc],[52.38,4.90]]);", log.Add);

        var line = Assert.Single(log);
        // After the message come latitude, longitude, the pair and the raw piece, which still
        // carries the "]," it was cut with. The start of the line is left open here.
        Assert.EndsWith(", 52.37, abc, 52.37,abc, 52.37,abc],", line);
    }

    [Theory]
    [InlineData("{}")]
    [InlineData("")]
    [InlineData("<html>Not Found</html>")]
    public void Text_without_any_list_leaves_the_line_as_it_was(string text)
    {
        var details = new RouteDetails();
        // Unlike the earlier point in the parsing test, this one must remain, because none of
        // these texts contains a bracketed list.
        details.routeCoordinates.Add((52.1, 4.1));

        details.fromJavaScriptString(text);

        Assert.Equal([(52.1, 4.1)], details.routeCoordinates.Select(p => (p.latitude, p.longitude)));
    }

    [Theory]
    [InlineData("var route = L.polyline([")]
    [InlineData("var route = L.polyline([[52.37,4.89")]
    [InlineData("]][[")]
    [InlineData("[]]]]")]
    [InlineData("[")]
    public void Truncated_or_garbled_text_never_throws(string text)
    {
        var details = new RouteDetails();

        // Only the absence of an exception is checked; which coordinates such text yields is left
        // open.
        var error = Record.Exception(() => details.fromJavaScriptString(text));

        Assert.Null(error);
    }

    [Fact]
    public void Center_from_pois_is_the_mean_of_the_line_and_zero_without_one()
    {
        var details = new RouteDetails();
        // Without coordinates the mean would divide by zero, so the result is fixed at (0, 0).
        Assert.Equal((0d, 0d), details.getCenterPointFromPois());

        details.fromJavaScriptString("[[52.0,4.0],[53.0,5.0],[54.5,6.5]]");

        var (latitude, longitude) = details.getCenterPointFromPois();
        // The mean latitude is (52 + 53 + 54.5) / 3 = 159.5 / 3 and the mean longitude 15.5 / 3,
        // compared to 12 decimals to allow for rounding in the sum.
        Assert.Equal(53.166666666666664, latitude, 12);
        Assert.Equal(5.166666666666667, longitude, 12);
    }
}

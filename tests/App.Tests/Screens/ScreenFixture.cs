/*
 * Starts a local route service with content chosen to reach the edge cases of the screens, and
 * stops it when the test class is done. Pack takes the default test pack and adds or overwrites
 * routes, a starting point, tutorials and translations; InitializeAsync then serves the result.
 * Tests launch apps against Service and compare messages with the Dutch table, so the served text
 * and the expected text come from one place.
 */
using CityWalk.App.Tests.Startup.Support;

namespace CityWalk.App.Tests.Screens;

/// <summary>
/// A route service whose pack suits the screens: three routes on starting point 1 (durations 60,
/// 61 and 0; lengths 2.5, 1.0 and 1.5), a route of theme "Natuur" on point 2, an HTML
/// description, two app tutorials and the terms the panels translate.
/// </summary>
public sealed class ScreenFixture : IAsyncLifetime
{
    public PackService Service { get; private set; } = null!;

    /// <summary>
    /// Builds a new pack on each call, so a fixture with other service options can serve the same
    /// content without sharing mutable state.
    /// </summary>
    public static TestPack Pack()
    {
        var pack = new TestPack();
        // The duration of 0 is the case in which the panels hide the number.
        pack.Routes["102"] = TestPack.Json("""
            { "id": 102, "theme_id": 10, "name": "Grachtengordel", "startingpoint_id": 1,
              "route": { "startingpoint_id": 1, "theme_id": 10, "name": "Grachtengordel", "route_file": "lines/101.js", "length": 1.5, "duration": 0 } }
            """);
        // Far enough from point 1 that the two markers never overlap on the first map.
        pack.StartingPoints["2"] = TestPack.Json("""{ "id": 2, "latitude": 51.9595, "longitude": 5.6290 }""");
        // 61 is the first duration shown in hours, as 60 still counts as minutes, and a length of
        // exactly 1.0 is hidden by the panels.
        var kerkenpad = pack.Routes["101"]!["route"]!.AsObject();
        kerkenpad["length"] = 1.0;
        kerkenpad["duration"] = 61;
        // A JSON node can have only one parent, so the list is cloned out of its wrapper before it
        // is attached to the route.
        pack.Routes["100"]!["tutorials"] = TestPack.Json("""{ "list": [ { "text": "Volg de <b>lijn</b>", "image": "" } ] }""")["list"]!.DeepClone();
        pack.Routes["100"]!["route"]!["info_text"] = "<p>Een <b>wandeling</b> langs de <i>oude</i> markt.</p><ul><li>Markt</li><li>Kerk</li></ul>";
        pack.Apps["1"]!["tutorials"] = TestPack.Json("""
            { "list": [ { "text": "<p>Kies een <b>route</b></p>", "image": "files/images/tutorial1.png" }, { "text": "Loop de route", "image": "" } ] }
            """)["list"]!.DeepClone();
        // Overwrites terms of the same name and leaves the pack's other terms in place.
        foreach (var (key, terms) in new[] { ("1/nl", Dutch), ("1/en", English) })
        {
            foreach (var (term, text) in terms)
            {
                pack.Translations[key][term] = text;
            }
        }
        return pack;
    }

    /// <summary>
    /// Also the source of expected messages in the tests. A term added here needs its counterpart
    /// in English, or it is missing after a language switch.
    /// </summary>
    public static readonly Dictionary<string, string> Dutch = new()
    {
        ["hour"] = "uur", ["minutes"] = "minuten", ["my_routes"] = "Mijn routes", ["all_routes"] = "Alle routes",
        ["route_download_no_wifi"] = "Geen wifi. Downloaden via mobiele data?", ["no_internet"] = "Geen internetverbinding",
        ["error_download"] = "Het downloaden is mislukt.", ["are_you_sure_you_want_to_delete"] = "Route verwijderen?",
        ["download_route"] = "Download route", ["start_route"] = "Start route", ["delete_route"] = "Verwijder route",
    };

    public static readonly Dictionary<string, string> English = new()
    {
        ["hour"] = "hour", ["minutes"] = "minutes", ["my_routes"] = "My routes", ["all_routes"] = "All routes",
        ["route_download_no_wifi"] = "No Wi-Fi. Download over mobile data?", ["no_internet"] = "No internet connection",
        ["error_download"] = "The download failed.", ["are_you_sure_you_want_to_delete"] = "Delete the route?",
        ["download_route"] = "Download route", ["start_route"] = "Start route", ["delete_route"] = "Delete route",
    };

    public async Task InitializeAsync() => Service = await PackService.StartAsync(Pack());

    public async Task DisposeAsync() => await Service.DisposeAsync();
}

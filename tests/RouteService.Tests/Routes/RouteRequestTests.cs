/*
 * Pins the JSON answers of the route service's query-string requests, sent over HTTP to the shared
 * fixture host. Tests of valid requests go through Ok, which asserts status 200 and hands back the
 * body; the theory on bad ids calls GetJson itself because it expects 400. Keys reduces an object
 * to its field names, so one comparison fixes both the set of fields and their order. Expected
 * ids, names and counts depend on the fixture pack, so a change to the pack has to be matched
 * here.
 */
using System.Text.Json;
using CityWalk.RouteService.Tests.Support;
using static CityWalk.RouteService.Tests.Support.Services;

namespace CityWalk.RouteService.Tests.Routes;

/// <summary>The query-string requests of the route service against the fixture pack.</summary>
public sealed class RouteRequestTests(ServiceFixture services) : IClassFixture<ServiceFixture>
{
    /// <summary>
    /// Does not add the access token, so each caller writes it into its query. Asserting the status
    /// here makes a refused request fail on its status and not later on a missing field.
    /// </summary>
    private async Task<JsonElement> Ok(string request)
    {
        var (status, json) = await GetJson(services.Client, Route(services.Host, request));
        Assert.Equal(200, status);
        return json;
    }

    /// <summary>
    /// EnumerateObject yields properties in document order, so the array shows the order in which
    /// the service wrote them.
    /// </summary>
    private static string[] Keys(JsonElement obj) => obj.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Expected urls append paths such as files/images/marker.png straight to this, so it has to
    /// end in a slash.
    /// </summary>
    private string Origin => services.Host.BaseUrl.ToString();

    [Fact]
    public async Task App_answer_has_every_field_in_order_with_absolute_urls()
    {
        var holder = await Ok($"appid?access_token={Token}&bundle_id=nl.citywalk.app&locale=nl");
        // The three lists after app are expected twice: here beside the app, and again among the
        // app's own fields.
        Assert.Equal(["app", "optional_features", "app_languages", "tutorials"], Keys(holder));
        var app = holder.GetProperty("app");
        Assert.Equal(
            ["id", "bundle_id", "zip_url", "themes", "default_user", "north_bound", "east_bound", "west_bound", "south_bound",
             "poi_marker", "optional_features", "app_languages", "tutorials", "retailers", "info_text", "max_zoom", "min_zoom"],
            Keys(app));
        Assert.Equal(1, app.GetProperty("id").GetInt32());
        Assert.Equal(JsonValueKind.Array, app.GetProperty("themes").ValueKind);
        Assert.Equal(JsonValueKind.Array, app.GetProperty("retailers").ValueKind);
        // The last argument is a number of decimal places, so both values are rounded to five
        // before they are compared.
        Assert.Equal(52.38, app.GetProperty("north_bound").GetDouble(), 5);
        Assert.Equal(Origin + "files/images/marker.png", app.GetProperty("poi_marker").GetString());
        // An empty url must stay empty; with Origin in front it would look like a real address.
        Assert.Equal("", app.GetProperty("zip_url").GetString());

        var language = holder.GetProperty("app_languages")[1];
        Assert.Equal(["id", "name", "translated_name", "locale", "updated_at", "json_url"], Keys(language));
        Assert.Equal(Origin + "translations/1/en.json", language.GetProperty("json_url").GetString());
        // The field must be present with a JSON null, since GetProperty throws when a name is
        // missing.
        Assert.Equal(JsonValueKind.Null, language.GetProperty("updated_at").ValueKind);
        Assert.Equal("retailers", holder.GetProperty("optional_features")[0].GetProperty("slug").GetString());
        Assert.Equal(Origin + "files/images/tutorial1.png", holder.GetProperty("tutorials")[0].GetProperty("image").GetString());
    }

    /// <summary>
    /// The fallback works per text and not per locale: "de" gets Dutch here, yet the route names
    /// below do have a German form. "fr" and an empty locale fall back as well, and "EN" shows that
    /// case does not matter.
    /// </summary>
    [Theory]
    [InlineData("nl", "<p>Wandel door de stad.</p>", "Talen", "Kies een route")]
    [InlineData("en", "<p>Walk through the city.</p>", "Languages", "Choose a route")]
    [InlineData("de", "<p>Wandel door de stad.</p>", "Talen", "Kies een route")]
    [InlineData("fr", "<p>Wandel door de stad.</p>", "Talen", "Kies een route")]
    [InlineData("", "<p>Wandel door de stad.</p>", "Talen", "Kies een route")]
    [InlineData("EN", "<p>Walk through the city.</p>", "Languages", "Choose a route")]
    public async Task App_texts_follow_the_locale_with_dutch_as_default(string locale, string info, string feature, string tutorial)
    {
        var holder = await Ok($"appid?access_token={Token}&bundle_id=nl.citywalk.app&locale={locale}");
        Assert.Equal(info, holder.GetProperty("app").GetProperty("info_text").GetString());
        // Overlay lists merge by index: the first feature keeps its Dutch name, the second is translated.
        Assert.Equal("Retailers", holder.GetProperty("optional_features")[0].GetProperty("name").GetString());
        Assert.Equal(feature, holder.GetProperty("optional_features")[1].GetProperty("name").GetString());
        // The slug identifies the feature, so it must be the same in each locale while the name
        // beside it changes.
        Assert.Equal("multi_language", holder.GetProperty("optional_features")[1].GetProperty("slug").GetString());
        Assert.Equal(tutorial, holder.GetProperty("tutorials")[0].GetProperty("text").GetString());
    }

    [Fact]
    public async Task Themes_of_an_app_bring_details_and_no_routes()
    {
        var answer = await Ok($"themesforapp?access_token={Token}&app_id=1&locale=en&user_id=");
        var themes = answer.GetProperty("themes").EnumerateArray().ToList();
        // Theme 11 is missing because user_id is empty; the theory below shows who gets it.
        Assert.Equal([10], themes.Select(t => t.GetProperty("id").GetInt32()));
        Assert.Equal(["id", "theme", "routes"], Keys(themes[0]));
        var details = themes[0].GetProperty("theme");
        Assert.Equal(["name", "color", "west_bound", "east_bound", "north_bound", "south_bound", "max_zoom", "min_zoom"], Keys(details));
        Assert.Equal("City centre", details.GetProperty("name").GetString());
        Assert.Equal("#1f6fb2", details.GetProperty("color").GetString());
        // The field is present but empty: a theme's routes are answered by routesfortheme.
        Assert.Empty(themes[0].GetProperty("routes").EnumerateArray());
    }

    /// <summary>
    /// Theme 11 appears for user 1. An empty id and 0 both count as no user, and user 2 gets no
    /// more than they do, so giving some user id is not enough.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 10 })]
    [InlineData("0", new[] { 10 })]
    [InlineData("1", new[] { 10, 11 })]
    [InlineData("2", new[] { 10 })]
    public async Task Themes_visible_only_to_some_users_follow_user_id(string userId, int[] expected)
    {
        var answer = await Ok($"themesforapp?access_token={Token}&app_id=1&locale=nl&user_id={userId}");
        Assert.Equal(expected, answer.GetProperty("themes").EnumerateArray().Select(t => t.GetProperty("id").GetInt32()));
    }

    /// <summary>
    /// Route 101 is user 1's own route, the same one that routesforuser answers. Without a user, or
    /// for user 2, the theme lists just route 100.
    /// </summary>
    [Theory]
    [InlineData("", new[] { 100 })]
    [InlineData("2", new[] { 100 })]
    [InlineData("1", new[] { 100, 101 })]
    public async Task Routes_of_a_theme_include_a_users_own_routes_only_for_that_user(string userId, int[] expected)
    {
        var answer = await Ok($"routesfortheme?access_token={Token}&theme_id=10&locale=nl&user_id={userId}");
        Assert.Equal(["routes"], Keys(answer));
        Assert.Equal(expected, answer.GetProperty("routes").EnumerateArray().Select(r => r.GetProperty("id").GetInt32()));
    }

    [Fact]
    public async Task Route_records_carry_nested_records_and_four_compass_images()
    {
        // User 1 is needed to get a second route: the checks on a sparse record at the end read
        // routes[1], which is missing for other users.
        var answer = await Ok($"routesfortheme?access_token={Token}&theme_id=10&locale=en&user_id=1");
        var routes = answer.GetProperty("routes").EnumerateArray().ToList();
        var route = routes[0];
        Assert.Equal(
            ["updated_at", "id", "theme_id", "name", "status", "routepois", "navigation_points", "tutorials", "startingpoint_id",
             "route", "image", "custom_compass_images"],
            Keys(route));
        Assert.Equal("Canal walk", route.GetProperty("name").GetString());
        // Route 100 does have two pois and two navigation points in the pack. They are answered by
        // poisforroute and navpointsforroute, so both lists stay empty here.
        Assert.Empty(route.GetProperty("routepois").EnumerateArray());
        Assert.Empty(route.GetProperty("navigation_points").EnumerateArray());

        var details = route.GetProperty("route");
        // The nested record has no id; that stands on the outer record alone. Fields such as name,
        // status and theme_id occur in both.
        Assert.Equal(
            ["startingpoint_id", "theme_id", "length", "startingpoint", "name", "info_text", "route_file", "is_treasure_hunt", "status",
             "duration", "west_bound", "east_bound", "north_bound", "south_bound", "created_at", "updated_at", "max_zoom", "min_zoom"],
            Keys(details));
        Assert.Equal(Origin + "lines/100.js", details.GetProperty("route_file").GetString());
        Assert.Equal("<p>Along the canals.</p>", details.GetProperty("info_text").GetString());
        Assert.Equal(["id", "latitude", "longitude"], Keys(details.GetProperty("startingpoint")));
        Assert.Equal(90, details.GetProperty("duration").GetInt32());

        var image = route.GetProperty("image");
        Assert.Equal(["id", "name", "url", "app_id", "created_at", "updated_at", "created_by", "last_updated_by", "tag"], Keys(image));
        Assert.Equal(Origin + "files/images/route100.jpg", image.GetProperty("url").GetString());

        var compass = route.GetProperty("custom_compass_images").EnumerateArray().Select(e => e.GetString()).ToList();
        // A compass image that is not set keeps its place as an empty string. Dropping it would
        // shorten the list and shift the images after it to another index.
        Assert.Equal([Origin + "files/images/compass_bg.png", "", "", ""], compass);

        // A route given almost nothing still answers every nested record and all four compass entries.
        var own = routes[1];
        Assert.Equal(4, own.GetProperty("custom_compass_images").GetArrayLength());
        // The image is a record with id 0 and not null; on a null, the inner GetProperty would
        // throw.
        Assert.Equal(0, own.GetProperty("image").GetProperty("id").GetInt32());
        Assert.True(own.GetProperty("route").GetProperty("is_treasure_hunt").GetBoolean());
        Assert.Equal(JsonValueKind.Object, own.GetProperty("route").GetProperty("startingpoint").ValueKind);
    }

    /// <summary>
    /// An unknown locale such as "xx" gets the Dutch name and not an error.
    /// </summary>
    [Theory]
    [InlineData("nl", "Grachtenwandeling")]
    [InlineData("en", "Canal walk")]
    [InlineData("de", "Grachtenspaziergang")]
    [InlineData("xx", "Grachtenwandeling")]
    public async Task Route_names_follow_the_locale(string locale, string name)
    {
        var answer = await Ok($"routesfortheme?access_token={Token}&theme_id=10&locale={locale}&user_id=");
        Assert.Equal(name, answer.GetProperty("routes")[0].GetProperty("name").GetString());
    }

    [Fact]
    public async Task Absolute_urls_in_records_are_kept()
    {
        // The first route of theme 20 names its line file by a full address on another host.
        // Putting Origin in front, as expected for route 100, would break it.
        var answer = await Ok($"routesfortheme?access_token={Token}&theme_id=20&locale=nl&user_id=");
        Assert.Equal("https://example.org/lines/200.js", answer.GetProperty("routes")[0].GetProperty("route").GetProperty("route_file").GetString());
    }

    [Fact]
    public async Task Starting_point_is_wrapped_in_its_holder()
    {
        var answer = await Ok($"getstartingpoint?access_token={Token}&id=5&locale=nl");
        // The id stands on the holder and again on the point inside it, and both must be 5.
        Assert.Equal(["id", "startingpoint"], Keys(answer));
        Assert.Equal(5, answer.GetProperty("id").GetInt32());
        var point = answer.GetProperty("startingpoint");
        Assert.Equal(5, point.GetProperty("id").GetInt32());
        // Six decimal places of latitude are about 0.1 metre, so a coarsely rounded coordinate
        // would fail.
        Assert.Equal(52.3731, point.GetProperty("latitude").GetDouble(), 6);
        Assert.Equal(4.8926, point.GetProperty("longitude").GetDouble(), 6);
    }

    [Fact]
    public async Task Retailers_bring_retailer_logo_and_discount_records()
    {
        var answer = await Ok($"retailersforapp?access_token={Token}&app_id=1&locale=nl");
        var holder = answer.GetProperty("retailers")[0];
        Assert.Equal(["id", "retailer", "image", "discount"], Keys(holder));
        var retailer = holder.GetProperty("retailer");
        Assert.Equal(
            ["name", "info", "website", "subtype", "id", "phone", "address", "zip_code", "city", "latitude", "longitude", "img_id",
             "created_at", "updated_at", "app_id", "theme_id", "state"],
            Keys(retailer));
        Assert.Equal("www.example.org", retailer.GetProperty("website").GetString());
        // This theme_id is a JSON string, unlike the numeric ids around it; GetString throws on a
        // number.
        Assert.Equal("10", retailer.GetProperty("theme_id").GetString());
        var discount = holder.GetProperty("discount");
        // The discount holder has a field with its own name, so the actual texts are reached
        // through discount.discount.
        Assert.Equal(["id", "discount", "image"], Keys(discount));
        Assert.Equal(["title", "info", "id", "active"], Keys(discount.GetProperty("discount")));
        // Absent in the pack, yet present: the app reads discount.image without a test.
        Assert.Equal(JsonValueKind.Object, discount.GetProperty("image").ValueKind);
        // The url is an empty string, neither null nor a bare Origin.
        Assert.Equal("", discount.GetProperty("image").GetProperty("url").GetString());
        // App 2 exists but has no retailers, so it answers 200 with an empty list. The unknown app
        // 3 is refused with 400 in the theory on bad ids.
        Assert.Empty((await Ok($"retailersforapp?access_token={Token}&app_id=2&locale=nl")).GetProperty("retailers").EnumerateArray());
    }

    [Fact]
    public async Task Pois_of_a_route_come_in_marker_order_with_images_beside_them()
    {
        var answer = await Ok($"poisforroute?access_token={Token}&route_id=100&locale=en");
        var holders = answer.GetProperty("routepois").EnumerateArray().ToList();
        // Sorting by id would give 1000 before 1001, so this order shows that the marker order
        // decides. It also makes holders[1] poi 1000.
        Assert.Equal([1001, 1000], holders.Select(h => h.GetProperty("id").GetInt32()));
        var holder = holders[1];
        // The three images are expected beside the poi, and again under the same names among the
        // poi's own fields.
        Assert.Equal(["id", "routepoi", "image", "treasure_image", "treasure_inactive_image"], Keys(holder));
        var poi = holder.GetProperty("routepoi");
        Assert.Equal(
            ["id", "latitude", "longitude", "name", "number", "info_text", "has_ar", "image", "treasure_image", "treasure_inactive_image",
             "has_audio", "is_treasure_final", "audio_url", "treasure_video_url", "updated_at"],
            Keys(poi));
        Assert.Equal(1000, poi.GetProperty("id").GetInt32());
        Assert.Equal("Western church", poi.GetProperty("name").GetString());
        Assert.Equal(52.3740, poi.GetProperty("latitude").GetDouble(), 6);
        Assert.Equal(Origin + "files/audio/poi1000.mp3", poi.GetProperty("audio_url").GetString());
        Assert.Equal(Origin + "files/video/treasure.mp4", poi.GetProperty("treasure_video_url").GetString());
        Assert.Equal(Origin + "files/images/route100.jpg", holder.GetProperty("image").GetProperty("url").GetString());
        Assert.Equal(JsonValueKind.Object, holder.GetProperty("treasure_inactive_image").ValueKind);
    }

    [Fact]
    public async Task Navigation_points_come_in_position_order()
    {
        var answer = await Ok($"navpointsforroute?access_token={Token}&route_id=100&locale=nl");
        var points = answer.GetProperty("navigation_points").EnumerateArray().ToList();
        // Position decides here too: by id, point 50 would come first.
        Assert.Equal([51, 50], points.Select(p => p.GetProperty("id").GetInt32()));
        Assert.Equal(
            ["title", "message", "id", "latitude", "longitude", "radius", "route_id", "created_at", "updated_at", "position", "route_poi_id"],
            Keys(points[0]));
        Assert.Equal(1001, points[0].GetProperty("route_poi_id").GetInt32());
        // Route 101 exists without navigation points, so it answers an empty list; the unknown
        // route 5 is refused with 400 below.
        Assert.Empty((await Ok($"navpointsforroute?access_token={Token}&route_id=101&locale=nl")).GetProperty("navigation_points").EnumerateArray());
    }

    [Fact]
    public async Task Ar_content_of_a_poi_and_the_empty_holder_for_a_poi_without()
    {
        var answer = await Ok($"getar?access_token={Token}&route_poi_id=1000&locale=nl");
        Assert.Equal(["textures", "trackable", "visual_asset"], Keys(answer));
        var asset = answer.GetProperty("visual_asset")[0];
        // Textures occur at two levels, inside each asset and as a list beside the assets, so
        // neither may be dropped in favour of the other.
        Assert.Equal(
            ["id", "visual_asset_type", "updated_at", "audio_url", "loop_audio", "has_alpha", "scale", "position_y", "rotation_x",
             "rotation_y", "rotation_z", "content_url", "unity_ios_manifest", "unity_ios_content", "unity_android_manifest",
             "unity_android_content", "textures"],
            Keys(asset));
        Assert.Equal("3d_model", asset.GetProperty("visual_asset_type").GetString());
        // No precision is needed, because 1.5 has an exact binary form.
        Assert.Equal(1.5, asset.GetProperty("scale").GetDouble());
        Assert.Equal(Origin + "files/bundles/statue", asset.GetProperty("unity_android_content").GetString());
        Assert.Equal(["id", "trackable_type", "img_url", "latitude", "longitude", "updated_at"], Keys(answer.GetProperty("trackable")[0]));
        Assert.Equal(["id", "visual_asset_id", "name", "url", "updated_at"], Keys(answer.GetProperty("textures")[0]));

        // Poi 1001 exists but has no content, so the holder keeps its three fields and its asset
        // list is empty. An unknown poi such as 77 is refused with 400.
        var none = await Ok($"getar?access_token={Token}&route_poi_id=1001&locale=nl");
        Assert.Equal(["textures", "trackable", "visual_asset"], Keys(none));
        Assert.Empty(none.GetProperty("visual_asset").EnumerateArray());
    }

    [Fact]
    public async Task Pois_of_an_app_carry_the_subtype_after_latitude()
    {
        var answer = await Ok($"poisforapp?access_token={Token}&app_id=1&locale=nl");
        var holder = answer.GetProperty("pois")[0];
        // Unlike the holders of poisforroute, this one has no images beside the poi.
        Assert.Equal(["id", "poi"], Keys(holder));
        // These are the fields of a route's poi plus subtype, which must stand between latitude
        // and longitude; adding it at the end would fail.
        Assert.Equal(
            ["id", "latitude", "subtype", "longitude", "name", "number", "info_text", "has_ar", "image", "treasure_image",
             "treasure_inactive_image", "has_audio", "is_treasure_final", "audio_url", "treasure_video_url", "updated_at"],
            Keys(holder.GetProperty("poi")));
        Assert.Equal(400, holder.GetProperty("poi").GetProperty("id").GetInt32());
        Assert.Equal(10, holder.GetProperty("poi").GetProperty("subtype").GetInt32());
    }

    [Fact]
    public async Task Routes_of_a_user_are_the_users_own_routes()
    {
        var answer = await Ok($"routesforuser?access_token={Token}&user_id=1&locale=nl");
        // The public route 100 must not appear, although routesfortheme lists it for this user
        // beside 101.
        Assert.Equal([101], answer.GetProperty("routes").EnumerateArray().Select(r => r.GetProperty("id").GetInt32()));
    }

    /// <summary>
    /// Unknown ids and malformed ones share status 400; the project service answers 404 for an
    /// unknown app. Theme 11 exists, but without a user it is refused like an unknown one. The rows
    /// "1e3" and "100 OR 1=1" begin with digits, 100 even being a valid route, so the whole value
    /// must be a plain number. An empty user_id is refused by routesforuser, which needs a user,
    /// while themesforapp takes it as no user.
    /// </summary>
    [Theory]
    [InlineData("appid?bundle_id=com.unknown&locale=nl")]
    [InlineData("themesforapp?app_id=99&locale=nl&user_id=")]
    [InlineData("themesforapp?app_id=abc&locale=nl&user_id=")]
    [InlineData("themesforapp?app_id=1&locale=nl&user_id=x")]
    [InlineData("routesfortheme?theme_id=999&locale=nl&user_id=")]
    [InlineData("routesfortheme?theme_id=11&locale=nl&user_id=")]
    [InlineData("routesfortheme?theme_id=1e3&locale=nl&user_id=")]
    [InlineData("getstartingpoint?id=6&locale=nl")]
    [InlineData("getstartingpoint?id=&locale=nl")]
    [InlineData("retailersforapp?app_id=3&locale=nl")]
    [InlineData("poisforroute?route_id=5&locale=nl")]
    [InlineData("poisforroute?route_id=100%20OR%201=1&locale=nl")]
    [InlineData("navpointsforroute?route_id=5&locale=nl")]
    [InlineData("getar?route_poi_id=77&locale=nl")]
    [InlineData("poisforapp?app_id=0&locale=nl")]
    [InlineData("routesforuser?user_id=4242&locale=nl")]
    [InlineData("routesforuser?user_id=&locale=nl")]
    public async Task Unknown_or_malformed_ids_answer_400_with_a_message(string request)
    {
        // The token is valid and comes last, so the id is what causes the refusal. Each row needs
        // a query string for the ampersand to join.
        var (status, json) = await GetJson(services.Client, Route(services.Host, $"{request}&access_token={Token}"));
        Assert.Equal(400, status);
        Assert.False(string.IsNullOrEmpty(json.GetProperty("message").GetString()));
    }

    [Fact]
    public async Task Kiosk_app_answers_its_default_user_and_features()
    {
        // The second app covers cases the first one lacks: a full zip_url and no languages.
        var holder = await Ok($"appid?access_token={Token}&bundle_id=nl.citywalk.kiosk&locale=nl");
        Assert.Equal(2, holder.GetProperty("app").GetProperty("id").GetInt32());
        Assert.Equal(1, holder.GetProperty("app").GetProperty("default_user").GetInt32());
        // Already absolute, so it must come through without Origin in front.
        Assert.Equal("https://example.org/kiosk.zip", holder.GetProperty("app").GetProperty("zip_url").GetString());
        Assert.Equal("disabled_accounts", holder.GetProperty("optional_features")[0].GetProperty("slug").GetString());
        // No languages means an empty list, not null or a missing field; either of those would
        // throw here.
        Assert.Empty(holder.GetProperty("app_languages").EnumerateArray());
    }
}

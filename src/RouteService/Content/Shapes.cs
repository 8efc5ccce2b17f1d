/*
 * Describes the answered records as static data: each shape pairs field names with value kinds,
 * using the field helpers that the static import brings in from RecordShape. Small shapes are
 * passed by reference into larger ones, so a change to a shared one such as TovoImage shows up in
 * each shape that nests it. Static field initializers run from top to bottom, so a shape moved
 * below one that nests it would be handed over as null, and the compiler would not object. The
 * shapes form two main trees, one ending in AppHolder for the route service and one ending in
 * ProjectApp for the project service.
 */
using static CityWalk.RouteService.Content.RecordShape;

namespace CityWalk.RouteService.Content;

/// <summary>
/// The records the route service and the project service answer, field by field in the order the
/// app declares them. Declared so that every shape is defined before the shapes that nest it.
/// </summary>
internal static class Shapes
{
    /// <summary>Number of compass images every route carries (one per compass image type).</summary>
    public const int CompassImageCount = 4;

    /// <summary>
    /// Refers to no other shape, yet must stay above TovoApp and AppHolder, which both list it.
    /// </summary>
    public static readonly RecordShape OptionalFeature = new("OptionalFeature",
        Int("id"), Text("name"), Text("info_text"), Text("slug"));

    /// <summary>
    /// The time here is a DateTime field, while Tutorial and TovoImage declare updated_at as Text;
    /// the kinds differ per record, so don't copy them from one shape to another.
    /// </summary>
    public static readonly RecordShape AppLanguage = new("AppLanguage",
        Int("id"), Text("name"), Text("translated_name"), Text("locale"), DateTime("updated_at"), Url("json_url"));

    public static readonly RecordShape Tutorial = new("Tutorial",
        Text("text"), Url("image"), Text("updated_at"));

    /// <summary>
    /// The two user fields differ in kind: created_by is an Int, last_updated_by a Text.
    /// </summary>
    public static readonly RecordShape TovoImage = new("TovoImage",
        Int("id"), Text("name"), Url("url"), Int("app_id"), Text("created_at"), Text("updated_at"),
        Int("created_by"), Text("last_updated_by"), Text("tag"));

    /// <summary>
    /// Carries no id of its own; Theme supplies it beside this record.
    /// </summary>
    public static readonly RecordShape ThemeDetails = new("ThemeDetails",
        Text("name"), Text("color"), Float("west_bound"), Float("east_bound"), Float("north_bound"),
        Float("south_bound"), Int("max_zoom"), Int("min_zoom"));

    /// <summary>
    /// Coordinates are Float here but Double in Routepoi, Navpoint and AppPoi.
    /// </summary>
    public static readonly RecordShape Startingpoint = new("Startingpoint",
        Int("id"), Float("latitude"), Float("longitude"));

    public static readonly RecordShape StartingpointHolder = new("StartingpointHolder",
        Int("id"), Record("startingpoint", Startingpoint));

    /// <summary>
    /// The starting point appears twice, as an id and as the nested record. It nests Startingpoint
    /// directly, not StartingpointHolder, so there is no extra level with a second id.
    /// </summary>
    public static readonly RecordShape RouteDetails = new("RouteDetails",
        Int("startingpoint_id"), Int("theme_id"), Float("length"), Record("startingpoint", Startingpoint),
        Text("name"), Text("info_text"), Url("route_file"), Bool("is_treasure_hunt"), Int("status"),
        Int("duration"), Float("west_bound"), Float("east_bound"), Float("north_bound"), Float("south_bound"),
        Text("created_at"), Text("updated_at"), Int("max_zoom"), Int("min_zoom"));

    /// <summary>
    /// The three image fields share the TovoImage shape, so a field added there appears three times
    /// in each point.
    /// </summary>
    public static readonly RecordShape Routepoi = new("Routepoi",
        Int("id"), Double("latitude"), Double("longitude"), Text("name"), Int("number"), Text("info_text"),
        Bool("has_ar"), Record("image", TovoImage), Record("treasure_image", TovoImage),
        Record("treasure_inactive_image", TovoImage), Bool("has_audio"), Bool("is_treasure_final"),
        Url("audio_url"), Url("treasure_video_url"), Text("updated_at"));

    /// <summary>
    /// Wraps a point under "routepoi" and repeats its three images beside it, so the same image
    /// names occur at two levels.
    /// </summary>
    public static readonly RecordShape RoutepoiHolder = new("RoutepoiHolder",
        Int("id"), Record("routepoi", Routepoi), Record("image", TovoImage), Record("treasure_image", TovoImage),
        Record("treasure_inactive_image", TovoImage));

    /// <summary>
    /// Both times are DateTime fields here, unlike the Text times of Routepoi and RouteDetails.
    /// </summary>
    public static readonly RecordShape Navpoint = new("Navpoint",
        Text("title"), Text("message"), Int("id"), Double("latitude"), Double("longitude"), Int("radius"),
        Int("route_id"), DateTime("created_at"), DateTime("updated_at"), Int("position"), Int("route_poi_id"));

    /// <summary>
    /// Points are listed as plain Routepoi records, not as RoutepoiHolder. The fields updated_at,
    /// theme_id, name, status and startingpoint_id also occur inside the nested "route", so a
    /// change to one of them usually concerns both levels. The compass list takes its length, 4,
    /// from CompassImageCount.
    /// </summary>
    public static readonly RecordShape RouteObject = new("RouteObject",
        Text("updated_at"), Int("id"), Int("theme_id"), Text("name"), Int("status"),
        List("routepois", Routepoi), List("navigation_points", Navpoint), List("tutorials", Tutorial),
        Int("startingpoint_id"), Record("route", RouteDetails), Record("image", TovoImage),
        UrlList("custom_compass_images", CompassImageCount));

    /// <summary>
    /// Nesting runs Theme, RouteObject, Routepoi, TovoImage, which is why these four are declared
    /// in the reverse order.
    /// </summary>
    public static readonly RecordShape Theme = new("Theme",
        Int("id"), Record("theme", ThemeDetails), List("routes", RouteObject));

    /// <summary>
    /// Here theme_id is declared with Any, whereas RouteObject and RouteDetails fix it as an Int.
    /// </summary>
    public static readonly RecordShape Retailer = new("Retailer",
        Text("name"), Text("info"), Text("website"), Text("subtype"), Int("id"), Text("phone"), Text("address"),
        Text("zip_code"), Text("city"), Double("latitude"), Double("longitude"), Int("img_id"),
        DateTime("created_at"), DateTime("updated_at"), Int("app_id"), Any("theme_id"), Int("state"));

    public static readonly RecordShape Discount = new("Discount",
        Text("title"), Text("info"), Int("id"), Bool("active"));

    /// <summary>
    /// Adds a level: inside a RetailerHolder the title is reached as discount, then discount again,
    /// then title.
    /// </summary>
    public static readonly RecordShape DiscountHolder = new("DiscountHolder",
        Int("id"), Record("discount", Discount), Record("image", TovoImage));

    public static readonly RecordShape RetailerHolder = new("RetailerHolder",
        Int("id"), Record("retailer", Retailer), Record("image", TovoImage), Record("discount", DiscountHolder));

    /// <summary>
    /// Must follow Theme, RetailerHolder, OptionalFeature, AppLanguage and Tutorial, as it lists
    /// all five.
    /// </summary>
    public static readonly RecordShape TovoApp = new("TovoApp",
        Int("id"), Text("bundle_id"), Url("zip_url"), List("themes", Theme), Int("default_user"),
        Float("north_bound"), Float("east_bound"), Float("west_bound"), Float("south_bound"), Url("poi_marker"),
        List("optional_features", OptionalFeature), List("app_languages", AppLanguage),
        List("tutorials", Tutorial), List("retailers", RetailerHolder), Text("info_text"),
        Int("max_zoom"), Int("min_zoom"));

    /// <summary>
    /// Features, languages and tutorials stand both inside "app" and next to it, with the same
    /// shapes at both levels.
    /// </summary>
    public static readonly RecordShape AppHolder = new("AppHolder",
        Record("app", TovoApp), List("optional_features", OptionalFeature), List("app_languages", AppLanguage),
        List("tutorials", Tutorial));

    /// <summary>
    /// Has the fields of Routepoi plus subtype, which sits between latitude and longitude. The two
    /// are separate declarations, so a field added to one does not reach the other.
    /// </summary>
    public static readonly RecordShape AppPoi = new("AppPoi",
        Int("id"), Double("latitude"), Int("subtype"), Double("longitude"), Text("name"), Int("number"),
        Text("info_text"), Bool("has_ar"), Record("image", TovoImage), Record("treasure_image", TovoImage),
        Record("treasure_inactive_image", TovoImage), Bool("has_audio"), Bool("is_treasure_final"),
        Url("audio_url"), Url("treasure_video_url"), Text("updated_at"));

    /// <summary>
    /// The nested key is "poi" here, while RoutepoiHolder uses "routepoi".
    /// </summary>
    public static readonly RecordShape AppPoisHolder = new("AppPoisHolder",
        Int("id"), Record("poi", AppPoi));

    public static readonly RecordShape Trackable = new("Trackable",
        Int("id"), Text("trackable_type"), Url("img_url"), Double("latitude"), Double("longitude"),
        Text("updated_at"));

    public static readonly RecordShape TovoTexture = new("TovoTexture",
        Int("id"), Int("visual_asset_id"), Text("name"), Url("url"), Text("updated_at"));

    /// <summary>
    /// For each platform the manifest is a Text field and the content a Url field.
    /// </summary>
    public static readonly RecordShape VisualAsset = new("VisualAsset",
        Int("id"), Text("visual_asset_type"), Text("updated_at"), Url("audio_url"), Bool("loop_audio"),
        Bool("has_alpha"), Double("scale"), Double("position_y"), Double("rotation_x"), Double("rotation_y"),
        Double("rotation_z"), Url("content_url"), Text("unity_ios_manifest"), Url("unity_ios_content"),
        Text("unity_android_manifest"), Url("unity_android_content"), List("textures", TovoTexture));

    /// <summary>
    /// Textures occur at the top level and again within each visual asset. The keys "trackable" and
    /// "visual_asset" are singular although both hold lists.
    /// </summary>
    public static readonly RecordShape ARHolder = new("ARHolder",
        List("textures", TovoTexture), List("trackable", Trackable), List("visual_asset", VisualAsset));

    /// <summary>
    /// The key is "userid" without an underscore, and score is Text, matching the string Score of
    /// SeedAccount.
    /// </summary>
    public static readonly RecordShape User = new("User",
        Text("email"), Int("userid"), Text("username"), Text("role"), Text("score"), List("routes", RouteObject));

    /// <summary>
    /// The shape's own name, "Content", differs from the C# field name, as "App" does for
    /// ProjectApp.
    /// </summary>
    public static readonly RecordShape ProjectContent = new("Content",
        Int("id"), Int("versionnumber"), Text("folder"), Int("app_id"), Text("created_at"), Text("updated_at"),
        Text("changelog"));

    /// <summary>
    /// The address is declared as Text rather than Url, as is image_url in Project.
    /// </summary>
    public static readonly RecordShape Expansionfile = new("Expansionfile",
        Text("name"), Text("extension"), Text("url"), Text("filetype"), Text("updated_at"));

    /// <summary>
    /// Holds no app id, version or debug field: ProjectEndpoints filters on "$app_id", "$versions"
    /// and "$debug", which are not part of this shape.
    /// </summary>
    public static readonly RecordShape Project = new("Project",
        Int("id"), Text("name"), Text("scene_name"), Text("status"), Bool("highlighted"), Text("info_text"),
        Text("scan_text"), Bool("cache"), Text("template_name"), Int("template_id"), Text("image_url"),
        Text("database"), List("expansionfiles", Expansionfile));

    public static readonly RecordShape ProjectApp = new("App",
        Int("id"), Text("name"), Text("bucketname"), Text("infotext"), Record("content", ProjectContent),
        List("projects", Project));
}

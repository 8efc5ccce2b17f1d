/*
 * Describes each record file as data: its name, its shape and the "$" keys that go with it.
 * RouteKinds must stay below the kinds it lists, because static initializers run in textual order
 * and it would otherwise capture nulls.
 */
namespace CityWalk.RouteService.Content;

/// <summary>One record file of a pack: its name, shape and the metadata keys it may carry.</summary>
internal sealed record RecordKind(string FileName, RecordShape Shape, string[] RequiredMeta, string[] OptionalMeta, string? NestedIdField = null)
{
    /// <summary>
    /// "app" is also the key under which the validator finds the nested app record.
    /// </summary>
    public static readonly RecordKind Apps = new("apps.json", Shapes.AppHolder, [], [], "app");
    public static readonly RecordKind Themes = new("themes.json", Shapes.Theme, ["$app_id"], ["$visible_to"]);
    public static readonly RecordKind Routes = new("routes.json", Shapes.RouteObject, [], ["$owner", "$visible_to"]);
    public static readonly RecordKind StartingPoints = new("startingpoints.json", Shapes.Startingpoint, [], []);
    public static readonly RecordKind RoutePois = new("routepois.json", Shapes.RoutepoiHolder, ["$route_id"], [], "routepoi");
    public static readonly RecordKind NavPoints = new("navpoints.json", Shapes.Navpoint, [], []);
    /// <summary>
    /// Needs no link metadata, because an AR record's id is matched directly against the POI ids.
    /// </summary>
    public static readonly RecordKind Ar = new("ar.json", Shapes.ARHolder, [], []);
    public static readonly RecordKind Retailers = new("retailers.json", Shapes.RetailerHolder, ["$app_id"], []);
    public static readonly RecordKind AppPois = new("apppois.json", Shapes.AppPoisHolder, ["$app_id"], [], "poi");
    /// <summary>
    /// Left out of RouteKinds; its $app_id is checked against the project apps, not against
    /// apps.json.
    /// </summary>
    public static readonly RecordKind Projects = new("projects.json", Shapes.Project, ["$app_id"], ["$versions", "$debug"]);

    /// <summary>The localised route-service kinds, in load order.</summary>
    public static readonly RecordKind[] RouteKinds = [Apps, Themes, Routes, StartingPoints, RoutePois, NavPoints, Ar, Retailers, AppPois];
}

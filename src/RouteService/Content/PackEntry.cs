using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>
/// One record of a pack: its id, its metadata (the "$" keys) and the normalized record per locale,
/// with pack-relative URLs still relative.
/// </summary>
internal sealed class PackEntry
{
    public PackEntry(string key, int id, JsonObject meta, IReadOnlyDictionary<string, JsonObject> byLocale)
    {
        Key = key;
        Id = id;
        Meta = meta;
        ByLocale = byLocale;
    }

    public string Key { get; }

    public int Id { get; }

    public JsonObject Meta { get; }

    public IReadOnlyDictionary<string, JsonObject> ByLocale { get; }

    public int? MetaInt(string name) =>
        Meta.TryGetPropertyValue(name, out var v) && v is JsonValue value && value.TryGetValue(out int i) ? i : null;

    public bool MetaBool(string name) =>
        Meta.TryGetPropertyValue(name, out var v) && v is not null && v.GetValueKind() == JsonValueKind.True;

    public IReadOnlyList<int>? MetaIntList(string name)
    {
        if (!Meta.TryGetPropertyValue(name, out var v) || v is not JsonArray array)
            return null;
        return array.Select(e => e is JsonValue value && value.TryGetValue(out int i) ? i : 0).ToList();
    }

    /// <summary>Whether a visitor with this user id (null: not signed in) may see the record.</summary>
    public bool IsVisibleTo(int? userId)
    {
        var visibleTo = MetaIntList("$visible_to");
        if (visibleTo is null)
            return true;
        if (userId is not { } id)
            return false;
        return visibleTo.Contains(id) || MetaInt("$owner") == id;
    }
}

using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>Typed reads of a normalized record, where every field is known to be present.</summary>
internal readonly struct JsonObjectView
{
    private readonly JsonObject m_Record;

    public JsonObjectView(JsonObject record)
    {
        m_Record = record;
    }

    private JsonNode? At(string[] path)
    {
        JsonNode? node = m_Record;
        foreach (var key in path)
            node = node?[key];
        return node;
    }

    public int Int(params string[] path) => At(path)?.GetValue<int>() ?? 0;

    public string Text(params string[] path) => At(path)?.GetValue<string>() ?? "";
}

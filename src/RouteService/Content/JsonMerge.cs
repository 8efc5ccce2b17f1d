/*
 * Builds a new tree from a base and an overlay, recursing where both sides are objects or both are
 * lists, and otherwise letting the overlay win. Values are cloned, since a JsonNode can have only
 * one parent and the inputs must stay unchanged.
 */
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>Merges a locale overlay over a base record: objects key by key, lists by index.</summary>
internal static class JsonMerge
{
    public static JsonNode? Merge(JsonNode? baseNode, JsonNode? overlay)
    {
        // A JSON null in the overlay also lands here, so an overlay cannot blank out a base value.
        if (overlay is null)
            return baseNode?.DeepClone();
        if (baseNode is JsonObject baseObject && overlay is JsonObject overlayObject)
        {
            var result = (JsonObject)baseObject.DeepClone();
            foreach (var (key, value) in overlayObject)
            {
                result.TryGetPropertyValue(key, out var existing);
                result[key] = Merge(existing, value);
            }
            return result;
        }
        if (baseNode is JsonArray baseArray && overlay is JsonArray overlayArray)
        {
            var result = new JsonArray();
            var count = Math.Max(baseArray.Count, overlayArray.Count);
            for (var n = 0; n < count; n++)
            {
                // Base [a, b, c] with overlay [null, x] gives [a, x, c].
                var b = n < baseArray.Count ? baseArray[n] : null;
                result.Add(n < overlayArray.Count ? Merge(b, overlayArray[n]) : b?.DeepClone());
            }
            return result;
        }
        return overlay.DeepClone();
    }
}

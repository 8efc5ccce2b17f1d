using System.Text.Json.Nodes;
using CityWalk.ContentPackBuilder.Output;

namespace CityWalk.ContentPackBuilder.Content;

/// <summary>One record file of the pack with its per-locale overlays (locales/&lt;locale&gt;/&lt;file&gt;).</summary>
public sealed class RecordFile(string fileName)
{
    private readonly JsonObject _records = new();
    private readonly Dictionary<string, JsonObject> _overlays = new(StringComparer.Ordinal);

    public string FileName { get; } = fileName;
    public int Count => _records.Count;

    public JsonObject Add(int id, JsonObject record)
    {
        _records[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = record;
        return record;
    }

    /// <summary>The texts of a record in another locale: merged over the base record by the service.</summary>
    public void Overlay(string locale, int id, JsonObject partial)
    {
        if (!_overlays.TryGetValue(locale, out var overlay)) _overlays[locale] = overlay = new JsonObject();
        overlay[id.ToString(System.Globalization.CultureInfo.InvariantCulture)] = partial;
    }

    public void Write(MediaStore store, string folder = "")
    {
        if (_records.Count == 0) return;
        store.Write(folder.Length == 0 ? FileName : $"{folder}/{FileName}", PackJson.Serialize(_records));
        foreach (var (locale, overlay) in _overlays.OrderBy(o => o.Key, StringComparer.Ordinal))
            store.Write($"locales/{locale}/{FileName}", PackJson.Serialize(overlay));
    }
}

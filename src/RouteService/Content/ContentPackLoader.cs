/*
 * Builds a ContentPack from a folder in one pass: Load runs the steps in a fixed order, each
 * storing its part in m_Pack, and throws a single exception if Error collected anything. Record
 * files go through LoadKind, which splits off '$' metadata, fills in ids, lays each locale's
 * overlay over the base record and normalizes the result per locale. URL values met on the way are
 * checked by ValidateUrl against parts of the pack loaded earlier. An instance keeps its errors
 * and its pack, so it serves one load.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>Reads a pack folder into a <see cref="ContentPack"/>, collecting every problem it finds; record files here.</summary>
internal sealed partial class ContentPackLoader
{
    /// <summary>
    /// Pack files are edited by hand-friendly rules: comments and trailing commas are accepted
    /// wherever the loader parses JSON.
    /// </summary>
    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    private readonly string m_Directory;
    private readonly List<string> m_Errors = [];
    /// <summary>
    /// The list keeps the order in which problems were found; this set only answers whether a
    /// message is already in it.
    /// </summary>
    private readonly HashSet<string> m_SeenErrors = [];
    private readonly ContentPack m_Pack;

    public ContentPackLoader(string directory)
    {
        m_Directory = directory;
        m_Pack = new ContentPack(directory);
    }

    public ContentPack Load()
    {
        if (!System.IO.Directory.Exists(m_Directory))
            throw new ContentPackException(m_Directory, ["the folder does not exist"]);

        // Everything after this needs the locales, so a bad pack.json ends the load at once and
        // does not set off follow-on errors.
        LoadPackInfo();
        if (m_Errors.Count > 0)
            throw new ContentPackException(m_Directory, m_Errors);

        // Lines and translations must precede the records: ValidateUrl looks in m_Pack for them,
        // and a correct "lines/7" would be reported as unknown if they were still empty.
        LoadAccounts();
        LoadRouteLines();
        LoadTranslations();
        LoadBuckets();

        m_Pack.Apps = LoadKind(RecordKind.Apps, localised: true);
        m_Pack.Themes = LoadKind(RecordKind.Themes, localised: true);
        m_Pack.Routes = LoadKind(RecordKind.Routes, localised: true);
        m_Pack.StartingPoints = LoadKind(RecordKind.StartingPoints, localised: true);
        m_Pack.RoutePois = LoadKind(RecordKind.RoutePois, localised: true);
        m_Pack.NavPoints = LoadKind(RecordKind.NavPoints, localised: true);
        m_Pack.Ar = LoadKind(RecordKind.Ar, localised: true);
        m_Pack.Retailers = LoadKind(RecordKind.Retailers, localised: true);
        m_Pack.AppPois = LoadKind(RecordKind.AppPois, localised: true);
        LoadProjectApps();
        // Projects have no overlays, so each record is stored under the default locale only.
        m_Pack.Projects = LoadKind(RecordKind.Projects, localised: false, "project");

        var mapLayers = Path.Combine(m_Directory, "map", "layers.json");
        m_Pack.MapLayersPath = File.Exists(mapLayers) ? mapLayers : null;

        // The validator gets the whole pack, so it runs once all parts are set; its findings join
        // the same list and are thrown together with the earlier ones.
        new ContentPackValidator(m_Pack, Error).Validate();
        if (m_Errors.Count > 0)
            throw new ContentPackException(m_Directory, m_Errors);
        return m_Pack;
    }

    /// <summary>
    /// The same fault can turn up once per locale, since ValidateUrl's messages name no locale;
    /// with three locales it is still listed once.
    /// </summary>
    private void Error(string message)
    {
        if (m_SeenErrors.Add(message))
            m_Errors.Add(message);
    }

    /// <summary>
    /// Null can mean an absent file, malformed JSON or a bare JSON null. Callers treat an optional
    /// file's null as nothing to load; malformed JSON has been reported by then, so the load still
    /// fails.
    /// </summary>
    private JsonNode? ReadJson(string relativePath, bool required)
    {
        var path = Path.Combine(m_Directory, relativePath);
        if (!File.Exists(path))
        {
            if (required)
                Error($"{relativePath}: missing");
            return null;
        }
        try
        {
            return JsonNode.Parse(File.ReadAllText(path), documentOptions: JsonOptions);
        }
        catch (JsonException e)
        {
            Error($"{relativePath}: not valid JSON ({e.Message})");
            return null;
        }
    }

    private RecordSet LoadKind(RecordKind kind, bool localised, string folder = "")
    {
        var relative = folder.Length == 0 ? kind.FileName : $"{folder}/{kind.FileName}";
        var baseNode = ReadJson(relative, required: false);
        if (baseNode is null)
            return RecordSet.Empty(kind.Shape);
        if (baseNode is not JsonObject records)
        {
            Error($"{relative}: expected an object keyed by id");
            return RecordSet.Empty(kind.Shape);
        }

        // Holds only locales that have an overlay file; the others use the base records unchanged.
        var overlays = new Dictionary<string, JsonObject>();
        if (localised)
        {
            foreach (var locale in m_Pack.Locales)
            {
                var overlayPath = $"locales/{locale}/{kind.FileName}";
                var node = ReadJson(overlayPath, required: false);
                if (node is null)
                    continue;
                if (node is not JsonObject overlay)
                {
                    Error($"{overlayPath}: expected an object keyed by id");
                    continue;
                }
                foreach (var (key, value) in overlay)
                {
                    // An overlay can change a record but not add one: the loop below walks the
                    // base file's keys, so an extra key would otherwise vanish unnoticed.
                    if (!records.ContainsKey(key))
                        Error($"{overlayPath}: {key} is not a record of {kind.FileName}");
                    if (value is not JsonObject)
                        Error($"{overlayPath}: {key} must be an object");
                }
                overlays[locale] = overlay;
            }
        }

        var resolver = new UrlResolver(ValidateUrl);
        var entries = new List<PackEntry>();
        foreach (var (key, value) in records)
        {
            var where = $"{relative}: {key}";
            if (!TryParseId(key, out var id))
            {
                Error($"{where}: the key must be a positive id");
                continue;
            }
            if (value is not JsonObject record)
            {
                Error($"{where}: expected an object");
                continue;
            }
            // Metadata comes from the base record alone and is the same for all locales; '$' keys
            // in an overlay are dropped before merging.
            var meta = ExtractMeta(kind, record, where);
            var withIds = FillIds(kind, record, id, where);
            var byLocale = new Dictionary<string, JsonObject>();
            // Every listed locale gets a full record, even without an overlay, so a lookup by
            // locale needs no fallback to another one.
            foreach (var locale in localised ? m_Pack.Locales : [m_Pack.DefaultLocale])
            {
                JsonNode? merged = withIds;
                if (overlays.TryGetValue(locale, out var overlay) && overlay[key] is JsonObject localeRecord)
                    merged = JsonMerge.Merge(withIds, WithoutMeta(localeRecord));
                var errors = new List<string>();
                // Normalizing follows the merge, so the shape is checked on the combined record
                // and a field may come from either side.
                var normalized = RecordNormalizer.Normalize(merged, kind.Shape, where, resolver, errors);
                foreach (var e in errors)
                    Error(locale == m_Pack.DefaultLocale || !localised ? e : $"{e} (locale {locale})");
                byLocale[locale] = normalized;
            }
            entries.Add(new PackEntry(key, id, meta, byLocale));
        }
        return new RecordSet(kind.Shape, entries);
    }

    private JsonObject ExtractMeta(RecordKind kind, JsonObject record, string where)
    {
        var meta = new JsonObject();
        foreach (var (key, value) in record)
        {
            if (!key.StartsWith('$'))
                continue;
            if (!kind.RequiredMeta.Contains(key) && !kind.OptionalMeta.Contains(key))
            {
                Error($"{where}: unknown metadata key '{key}'");
                continue;
            }
            // Lists must hold integers only, and an empty list passes; "$debug" must be a literal
            // true or false; other keys take a positive integer, so 0 is refused.
            var valid = key switch
            {
                "$visible_to" or "$versions" => value is JsonArray list && list.All(e => e is JsonValue v && v.TryGetValue(out int _)),
                "$debug" => value is not null && value.GetValueKind() is JsonValueKind.True or JsonValueKind.False,
                _ => value is JsonValue v && v.TryGetValue(out int i) && i > 0,
            };
            // The clone is needed because a JsonNode can have only one parent, and this value
            // still belongs to the file's tree.
            if (!valid)
                Error($"{where}: {key} has the wrong type");
            else
                meta[key] = value!.DeepClone();
        }
        // A required key of the wrong type was not copied, so it is reported here as well as
        // above.
        foreach (var required in kind.RequiredMeta)
        {
            if (!meta.ContainsKey(required))
                Error($"{where}: {required} is required");
        }
        return meta;
    }

    /// <summary>
    /// Strips '$' keys at the top level only. The values are cloned, so FillIds can change the copy
    /// without altering the parsed file.
    /// </summary>
    private static JsonObject WithoutMeta(JsonObject record)
    {
        var copy = new JsonObject();
        foreach (var (key, value) in record)
        {
            if (!key.StartsWith('$'))
                copy[key] = value?.DeepClone();
        }
        return copy;
    }

    /// <summary>Absent ids are taken from the key; a present one must match it.</summary>
    private JsonObject FillIds(RecordKind kind, JsonObject record, int id, string where)
    {
        var copy = WithoutMeta(record);
        if (kind.Shape.TryGetField("id", out _))
            FillId(copy, id, where);
        // Some kinds carry the id in an inner object. An absent or null one is created to hold it;
        // a value of another type is left as it is for the normalizer.
        if (kind.NestedIdField is { } nested)
        {
            if (copy[nested] is null)
                copy[nested] = new JsonObject();
            if (copy[nested] is JsonObject inner)
                FillId(inner, id, $"{where}.{nested}");
        }
        return copy;
    }

    private void FillId(JsonObject obj, int id, string where)
    {
        // For key "12", an absent or null id becomes 12, while 13 or the text "12" is reported and
        // left in place.
        if (!obj.TryGetPropertyValue("id", out var existing) || existing is null)
            obj["id"] = id;
        else if (existing is not JsonValue v || !v.TryGetValue(out int given) || given != id)
            Error($"{where}.id: must equal the record's key {id}");
    }

    /// <summary>
    /// Returns the value unchanged in all cases; a bad reference only adds an error. Empty text
    /// passes as no URL, and prefixes are case-sensitive, so "Files/a.png" falls through to the
    /// last branch.
    /// </summary>
    private string ValidateUrl(string value, string where)
    {
        if (value.Length == 0 || value.StartsWith("http://", StringComparison.Ordinal) || value.StartsWith("https://", StringComparison.Ordinal))
            return value;
        if (value.StartsWith("files/", StringComparison.Ordinal))
        {
            // The prefix is cut because FilesDirectory already ends in "files": "files/a.png" is
            // looked up there as "a.png".
            if (SafePath.ResolveFile(m_Pack.FilesDirectory, value["files/".Length..]) is null)
                Error($"{where}: '{value}' is not a file of the pack");
        }
        else if (value.StartsWith("lines/", StringComparison.Ordinal))
        {
            if (PackReferences.TryParseLine(value, out var routeId) is false || !m_Pack.RouteLines.ContainsKey(routeId))
                Error($"{where}: '{value}' names no route line of route_lines.json");
        }
        else if (value.StartsWith("translations/", StringComparison.Ordinal))
        {
            if (!m_Pack.Translations.ContainsKey(value))
                Error($"{where}: '{value}' is not a translation file of the pack");
        }
        else
        {
            Error($"{where}: '{value}' is neither an absolute URL nor a files/, lines/ or translations/ reference");
        }
        return value;
    }

    /// <summary>
    /// NumberStyles.None takes digits only, so "-3", "+5" and " 12" fail, as do "0" and a number
    /// too large for an int, such as "3000000000".
    /// </summary>
    private static bool TryParseId(string key, out int id) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;
}

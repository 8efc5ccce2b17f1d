/*
 * Rebuilds a record field by field from its shape, so the result is complete even when the input
 * is missing or malformed. Normalize hands each field to NormalizeField, which returns to
 * Normalize for nested records and list entries, while the where path grows along the way, as in
 * "x.pois[2].name". Callers share one errors list through the whole recursion and must check it
 * afterwards, since a bad value is replaced by a default. The source is not modified.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace CityWalk.RouteService.Content;

/// <summary>Maps the text of a URL field; <c>where</c> names the field for error messages.</summary>
internal delegate string UrlResolver(string value, string where);

/// <summary>
/// Turns a pack record into the exact answer shape: every field of the shape in order, absent
/// fields at their defaults, types checked. Problems are collected, not thrown, so one load
/// reports all of them.
/// </summary>
internal static class RecordNormalizer
{
    /// <summary>
    /// A null source is no error and yields a record of defaults; a source of another type yields
    /// the same record plus an error.
    /// </summary>
    public static JsonObject Normalize(JsonNode? source, RecordShape shape, string where, UrlResolver urls, List<string> errors)
    {
        var result = new JsonObject();
        JsonObject? input = null;
        if (source is JsonObject obj)
            input = obj;
        else if (source is not null)
            errors.Add($"{where}: expected a {shape.Name} object, found {source.GetValueKind()}");

        if (input is not null)
        {
            // Keys starting with "$" are metadata: they are not reported as unknown, and they do
            // not reach the result, which takes only the shape's fields.
            foreach (var (key, _) in input)
            {
                if (!key.StartsWith('$') && !shape.TryGetField(key, out _))
                    errors.Add($"{where}: {shape.Name} has no field '{key}'");
            }
        }

        foreach (var field in shape.Fields)
        {
            JsonNode? value = null;
            // A field set to JSON null leaves value null, just like an absent one, so both get the
            // default.
            input?.TryGetPropertyValue(field.Name, out value);
            result[field.Name] = NormalizeField(value, field, $"{where}.{field.Name}", urls, errors);
        }
        return result;
    }

    private static JsonNode? NormalizeField(JsonNode? value, RecordField field, string where, UrlResolver urls, List<string> errors)
    {
        switch (field.Kind)
        {
            case FieldKind.Record:
                // An absent nested record is still built in full, so a shape must not contain
                // itself through Record fields or this recursion would not end. A List field may
                // do so, as an absent list stays empty.
                return Normalize(value, field.Shape!, where, urls, errors);
            case FieldKind.List:
                return NormalizeList(value, field.Shape!, where, urls, errors);
            case FieldKind.UrlList:
                return NormalizeUrlList(value, field.Length, where, urls, errors);
            case FieldKind.Any:
                // Cloned because the node still belongs to the source tree and cannot be attached
                // to a second parent.
                return value?.DeepClone();
            case FieldKind.DateTime:
                if (value is null)
                    return null;
                // The parse is only a check; the text is kept as written. Absent or rejected dates
                // become null, not an empty text.
                if (value.GetValueKind() == JsonValueKind.String && DateTimeOffset.TryParse(value.GetValue<string>(),
                        System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind, out _))
                    return value.DeepClone();
                errors.Add($"{where}: expected an ISO-8601 date-time text");
                return null;
        }

        // Only the scalar kinds get this far, as the switch above has returned for the others.
        if (value is null)
            return Default(field.Kind);

        var kind = value.GetValueKind();
        switch (field.Kind)
        {
            case FieldKind.Int:
                // Fractions and values outside the int range fail here: 3000000000 exceeds
                // 2147483647, so it is reported and becomes 0.
                if (kind == JsonValueKind.Number && value.AsValue().TryGetValue(out int i))
                    return JsonValue.Create(i);
                errors.Add($"{where}: expected a 32-bit integer");
                return JsonValue.Create(0);
            case FieldKind.Float:
            case FieldKind.Double:
                if (kind == JsonValueKind.Number)
                    return JsonValue.Create(value.GetValue<double>());
                errors.Add($"{where}: expected a number");
                return JsonValue.Create(0.0);
            case FieldKind.Bool:
                if (kind is JsonValueKind.True or JsonValueKind.False)
                    return JsonValue.Create(kind == JsonValueKind.True);
                errors.Add($"{where}: expected true or false");
                return JsonValue.Create(false);
            case FieldKind.Text:
                if (kind == JsonValueKind.String)
                    return JsonValue.Create(value.GetValue<string>());
                errors.Add($"{where}: expected a text");
                return JsonValue.Create("");
            case FieldKind.Url:
                // The resolver sees only texts that are present; the default for an absent URL
                // bypasses it.
                if (kind == JsonValueKind.String)
                    return JsonValue.Create(urls(value.GetValue<string>(), where));
                errors.Add($"{where}: expected a URL text");
                return JsonValue.Create("");
            // Reached when a new FieldKind has no case here, but only for a non-null value; a null
            // has already been given the default.
            default:
                throw new InvalidOperationException($"Unhandled field kind {field.Kind}");
        }
    }

    private static JsonArray NormalizeList(JsonNode? value, RecordShape shape, string where, UrlResolver urls, List<string> errors)
    {
        var result = new JsonArray();
        if (value is null)
            return result;
        if (value is not JsonArray array)
        {
            errors.Add($"{where}: expected a list of {shape.Name}");
            return result;
        }
        // A null entry becomes a record of defaults instead of being dropped, so later entries
        // keep their index.
        for (var n = 0; n < array.Count; n++)
            result.Add(Normalize(array[n], shape, $"{where}[{n}]", urls, errors));
        return result;
    }

    private static JsonArray NormalizeUrlList(JsonNode? value, int length, string where, UrlResolver urls, List<string> errors)
    {
        var result = new JsonArray();
        if (value is JsonArray array)
        {
            // Extra entries are reported and then cut off by the loop bound. With length 4, ["a",
            // null] passes without an error and ends as the resolved "a" followed by three empty
            // texts.
            if (array.Count > length)
                errors.Add($"{where}: at most {length} entries");
            for (var n = 0; n < array.Count && n < length; n++)
            {
                var entry = array[n];
                if (entry is null)
                    result.Add("");
                else if (entry.GetValueKind() == JsonValueKind.String)
                    result.Add(urls(entry.GetValue<string>(), $"{where}[{n}]"));
                else
                {
                    errors.Add($"{where}[{n}]: expected a URL text");
                    result.Add("");
                }
            }
        }
        else if (value is not null)
        {
            errors.Add($"{where}: expected a list of URL texts");
        }
        // The app indexes this list by compass image type for every route, so it always has all entries.
        while (result.Count < length)
            result.Add("");
        return result;
    }

    private static JsonNode Default(FieldKind kind) => kind switch
    {
        FieldKind.Int => JsonValue.Create(0),
        FieldKind.Float or FieldKind.Double => JsonValue.Create(0.0),
        FieldKind.Bool => JsonValue.Create(false),
        _ => JsonValue.Create(""),
    };
}

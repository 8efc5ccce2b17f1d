using System.Buffers;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace CityWalk.Platform.Json;

/// <summary>
/// Name-matched reading of service answers into plain records: each public instance field is
/// filled from the JSON key of the same name (ordinal match). Keys without a field are ignored;
/// fields without a key keep their value; null or absent nested records and lists read as empty
/// ones. Fields marked <see cref="DeviceOnlyAttribute"/> or <see cref="NotReadAttribute"/>, and
/// read-only fields, are never touched.
///
/// A decode either applies completely or not at all: text that is not JSON, or whose shape does
/// not fit the record, reports false with an error text and leaves every record as it was.
/// Nothing is thrown for bad text.
/// </summary>
public static class JsonReader
{
    private static readonly JsonLoadSettings s_LoadSettings = new()
    {
        CommentHandling = CommentHandling.Ignore,
        LineInfoHandling = LineInfoHandling.Ignore,
        DuplicatePropertyNameHandling = DuplicatePropertyNameHandling.Replace,
    };

    /// <summary>Create mode: a new <typeparamref name="T"/> from the text.</summary>
    public static bool TryCreate<T>(string? text, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        return TryParseObject(text, out var root, out error) && Create(root, out record, out error);
    }

    /// <summary>Create mode from UTF-8 text, as <see cref="TryCreate{T}(string?, out T?, out string)"/> from the same text.</summary>
    public static bool TryCreate<T>(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        return TryParseObject(utf8, out var root, out error) && Create(root, out record, out error);
    }

    private static bool Create<T>(JObject root, [NotNullWhen(true)] out T? record, out string error)
        where T : class, new()
    {
        record = null;
        error = "";
        try
        {
            record = (T)ValueKinds.ReadRecord(root, RecordShape.Of(typeof(T)), "");
            return true;
        }
        catch (JsonShapeException e)
        {
            error = e.Message;
            return false;
        }
    }

    /// <summary>
    /// Overlay mode: the keys present in the text replace the same-named fields of
    /// <paramref name="target"/>; every other field keeps its value. A nested record or list named
    /// by a key is replaced as a whole by the one read from the text.
    /// </summary>
    public static bool TryOverlay(string? text, object target, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TryParseObject(text, out var root, out error) && Overlay(root, target, out error);
    }

    /// <summary>Overlay mode from UTF-8 text, as <see cref="TryOverlay(string?, object, out string)"/> from the same text.</summary>
    public static bool TryOverlay(ReadOnlySpan<byte> utf8, object target, out string error)
    {
        ArgumentNullException.ThrowIfNull(target);
        return TryParseObject(utf8, out var root, out error) && Overlay(root, target, out error);
    }

    private static bool Overlay(JObject root, object target, out string error)
    {
        error = "";
        List<(System.Reflection.FieldInfo Field, object Value)> values;
        try
        {
            values = ValueKinds.ReadFields(root, RecordShape.Of(target.GetType()), "");
        }
        catch (JsonShapeException e)
        {
            error = e.Message;
            return false;
        }
        foreach (var (field, value) in values)
        {
            field.SetValue(target, value);
        }
        return true;
    }

    /// <summary>
    /// Reads a flat JSON object of key → text (translation files). Numbers and true/false are kept as
    /// their JSON text, null as empty text; a nested object or list fails the decode.
    /// </summary>
    public static bool TryReadStringMap(string? text, [NotNullWhen(true)] out Dictionary<string, string>? map, out string error)
    {
        map = null;
        return TryParseObject(text, out var root, out error) && StringMap(root, out map, out error);
    }

    /// <summary>A flat key → text object from UTF-8 text, as <see cref="TryReadStringMap(string?, out Dictionary{string, string}?, out string)"/> from the same text.</summary>
    public static bool TryReadStringMap(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out Dictionary<string, string>? map, out string error)
    {
        map = null;
        return TryParseObject(utf8, out var root, out error) && StringMap(root, out map, out error);
    }

    private static bool StringMap(JObject root, [NotNullWhen(true)] out Dictionary<string, string>? map, out string error)
    {
        map = null;
        error = "";
        var result = new Dictionary<string, string>(root.Count, StringComparer.Ordinal);
        foreach (var property in root.Properties())
        {
            var value = property.Value;
            switch (value.Type)
            {
                case JTokenType.String:
                    result[property.Name] = value.Value<string>()!;
                    break;
                case JTokenType.Null or JTokenType.Undefined:
                    result[property.Name] = "";
                    break;
                case JTokenType.Integer or JTokenType.Float:
                    result[property.Name] = ((JValue)value).ToString(CultureInfo.InvariantCulture);
                    break;
                case JTokenType.Boolean:
                    result[property.Name] = value.Value<bool>() ? "true" : "false";
                    break;
                default:
                    error = $"'{property.Name}': expected a text but found {(value.Type == JTokenType.Array ? "a list" : "an object")}.";
                    return false;
            }
        }
        map = result;
        return true;
    }

    private static bool TryParseObject(string? text, [NotNullWhen(true)] out JObject? root, out string error)
    {
        root = null;
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "Not JSON: the text is empty.";
            return false;
        }
        return TryParseObject(new StringReader(text), out root, out error);
    }

    // The text is decoded as Encoding.UTF8.GetString would (a BOM kept, bad bytes replaced) into a
    // pooled buffer, so a large answer never becomes a string of its own.
    private static bool TryParseObject(ReadOnlySpan<byte> utf8, [NotNullWhen(true)] out JObject? root, out string error)
    {
        root = null;
        error = "";
        var chars = ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(utf8.Length));
        try
        {
            var length = Encoding.UTF8.GetChars(utf8, chars);
            if (chars.AsSpan(0, length).IsWhiteSpace())
            {
                error = "Not JSON: the text is empty.";
                return false;
            }
            return TryParseObject(new CharSegmentReader(chars, length), out root, out error);
        }
        finally
        {
            ArrayPool<char>.Shared.Return(chars);
        }
    }

    private static bool TryParseObject(TextReader text, [NotNullWhen(true)] out JObject? root, out string error)
    {
        root = null;
        error = "";
        JToken token;
        try
        {
            using var reader = new JsonTextReader(text)
            {
                DateParseHandling = DateParseHandling.None,
                FloatParseHandling = FloatParseHandling.Double,
                MaxDepth = 128,
            };
            token = JToken.ReadFrom(reader, s_LoadSettings);
            while (reader.Read())
            {
                if (reader.TokenType != JsonToken.Comment)
                {
                    error = "Not JSON: unexpected text after the end of the value.";
                    return false;
                }
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidCastException)
        {
            error = "Not JSON: " + e.Message;
            return false;
        }
        if (token is not JObject obj)
        {
            error = $"expected an object at the root but found {(token.Type == JTokenType.Array ? "a list" : "a " + token.Type.ToString().ToLowerInvariant())}.";
            return false;
        }
        root = obj;
        return true;
    }
}

/*
 * Converts parsed JSON tokens into text, numbers, booleans, lists and record objects by recursing
 * on the declared .NET type. RecordShape runs Check on each mapped field while it builds a shape,
 * which lets Read and Empty treat whatever is neither a scalar nor a list as a record. Read and
 * ReadRecord call each other for nested values, and the path grows at each level so that a
 * JsonShapeException names the exact place. The class keeps no state of its own; shapes are cached
 * in RecordShape.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Newtonsoft.Json.Linq;

namespace CityWalk.Platform.Json;

/// <summary>
/// Turns one JSON value into the value of a declared field type. Absent and null values read as
/// the type's empty value (0, false, empty text, empty record, empty list) so that callers can
/// dereference nested records without testing them.
/// </summary>
internal static class ValueKinds
{
    /// <summary>
    /// Looks through lists but stops at a record, whose own fields are checked when its shape is
    /// built. A field stops of type List&lt;List&lt;long&gt;&gt; in Route is reported as
    /// "Route.stops[][]".
    /// </summary>
    public static void Check(Type type, string where)
    {
        if (type == typeof(string) || type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(bool))
        {
            return;
        }
        if (ListElement(type) is { } element)
        {
            Check(element, where + "[]");
            return;
        }
        if (IsRecord(type))
        {
            return;
        }
        throw new NotSupportedException(
            $"Field {where} has type {type.Name}, which JSON cannot fill; mark it [NotRead] or [DeviceOnly].");
    }

    public static object Empty(Type type) => Empty(type, new HashSet<Type>());

    /// <summary>
    /// The making set travels through nested records so that NewEmpty can detect a type containing
    /// itself. A list ends the recursion because it is created without elements, so a record may
    /// hold a list of its own type.
    /// </summary>
    public static object Empty(Type type, HashSet<Type> making)
    {
        if (type == typeof(string))
        {
            return "";
        }
        if (type.IsValueType)
        {
            return Activator.CreateInstance(type)!;
        }
        if (ListElement(type) is not null)
        {
            return Activator.CreateInstance(type)!;
        }
        return RecordShape.Of(type).NewEmpty(making);
    }

    public static object Read(JToken token, Type type, string path)
    {
        // An explicit null replaces a field's initialiser: an int initialised to 5 becomes 0,
        // while an absent key leaves it 5. Inside a list, null becomes an empty element, so [1,
        // null] read as integers gives 1, 0.
        if (token.Type is JTokenType.Null or JTokenType.Undefined)
        {
            return Empty(type);
        }
        if (type == typeof(string))
        {
            return ReadText(token, path);
        }
        if (type == typeof(int))
        {
            return ReadInt(token, path);
        }
        if (type == typeof(double))
        {
            return ReadDouble(token, path);
        }
        if (type == typeof(float))
        {
            return ReadFloat(token, path);
        }
        if (type == typeof(bool))
        {
            return token.Type == JTokenType.Boolean
                ? token.Value<bool>()
                : throw Mismatch(path, "true or false", token);
        }
        if (ListElement(type) is { } element)
        {
            return ReadList(token, type, element, path);
        }
        return ReadRecord(token, RecordShape.Of(type), path);
    }

    public static object ReadRecord(JToken token, RecordShape shape, string path)
    {
        if (token is not JObject obj)
        {
            throw Mismatch(path, "an object", token);
        }
        var record = Activator.CreateInstance(shape.RecordType)!;
        foreach (var (field, value) in ReadFields(obj, shape, path))
        {
            field.SetValue(record, value);
        }
        // Keys absent from the JSON may leave reference fields null, so this must follow the
        // assignments.
        shape.FillNulls(record);
        return record;
    }

    /// <summary>Decodes every key that names a field, without touching any record.</summary>
    public static List<(System.Reflection.FieldInfo Field, object Value)> ReadFields(JObject obj, RecordShape shape, string path)
    {
        // The list is completed before it is returned, so a value that fails to decode throws
        // before the caller has assigned any field.
        var values = new List<(System.Reflection.FieldInfo, object)>(obj.Count);
        foreach (var property in obj.Properties())
        {
            // Names match by exact case; keys without a mapped field are skipped undecoded.
            if (shape.TryGetField(property.Name, out var field))
            {
                values.Add((field, Read(property.Value, field.FieldType, Join(path, property.Name))));
            }
        }
        return values;
    }

    private static object ReadList(JToken token, Type listType, Type element, string path)
    {
        if (token is not JArray array)
        {
            throw Mismatch(path, "a list", token);
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        for (var i = 0; i < array.Count; i++)
        {
            // The non-generic Add requires a boxed value of exactly the element type, which is why
            // Read has separate float and double branches.
            list.Add(Read(array[i], element, $"{path}[{i}]"));
        }
        return list;
    }

    /// <summary>
    /// Numbers and booleans are accepted as text. Invariant formatting keeps 1.5 as "1.5" on every
    /// device, and booleans are spelled out because .NET would write "True".
    /// </summary>
    private static string ReadText(JToken token, string path) => token.Type switch
    {
        JTokenType.String => token.Value<string>()!,
        JTokenType.Integer or JTokenType.Float => ((JValue)token).ToString(CultureInfo.InvariantCulture),
        JTokenType.Boolean => token.Value<bool>() ? "true" : "false",
        _ => throw Mismatch(path, "a text", token),
    };

    private static int ReadInt(JToken token, string path)
    {
        if (token.Type == JTokenType.Integer)
        {
            var value = ((JValue)token).Value;
            // Json.NET holds integers beyond 64 bits as BigInteger. Widening both forms allows one
            // range test, so 2147483648 is rejected instead of wrapping.
            var big = value is BigInteger b ? b : new BigInteger(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            if (big >= int.MinValue && big <= int.MaxValue)
            {
                return (int)big;
            }
            throw new JsonShapeException($"'{path}': {big} does not fit a 32-bit integer.");
        }
        if (token.Type == JTokenType.Float)
        {
            var d = token.Value<double>();
            // Whole-valued floats pass: 3.0 gives 3, but 3.5 fails. NaN fails the equality and
            // infinity fails the range.
            if (Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
            {
                return (int)d;
            }
            throw new JsonShapeException($"'{path}': {d.ToString(CultureInfo.InvariantCulture)} is not a 32-bit integer.");
        }
        throw Mismatch(path, "an integer", token);
    }

    private static double ReadDouble(JToken token, string path)
    {
        if (token.Type == JTokenType.Integer)
        {
            var value = ((JValue)token).Value;
            return value is BigInteger b ? (double)b : Convert.ToDouble(value, CultureInfo.InvariantCulture);
        }
        if (token.Type == JTokenType.Float)
        {
            return token.Value<double>();
        }
        throw Mismatch(path, "a number", token);
    }

    private static float ReadFloat(JToken token, string path)
    {
        var d = ReadDouble(token, path);
        var f = (float)d;
        // Rejects only overflow caused by narrowing: 1e39 fits a double but not a float. A value
        // already infinite as a double passes through.
        if (float.IsInfinity(f) && !double.IsInfinity(d))
        {
            throw new JsonShapeException($"'{path}': {d.ToString(CultureInfo.InvariantCulture)} does not fit a 32-bit float.");
        }
        return f;
    }

    private static Type? ListElement(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0] : null;

    /// <summary>
    /// The constructor test matches the one RecordShape makes and also excludes string.
    /// </summary>
    private static bool IsRecord(Type type) =>
        type.IsClass && !type.IsAbstract && type != typeof(object) && type.GetConstructor(Type.EmptyTypes) is not null;

    /// <summary>
    /// The root path is empty, so a first key gets no leading dot; deeper keys give paths such as
    /// "stops[2].name".
    /// </summary>
    private static string Join(string path, string key) => path.Length == 0 ? key : path + "." + key;

    private static JsonShapeException Mismatch(string path, string expected, JToken token) =>
        new(path.Length == 0
            ? $"expected {expected} at the root but found {Describe(token)}."
            : $"'{path}': expected {expected} but found {Describe(token)}.");

    private static string Describe(JToken token) => token.Type switch
    {
        JTokenType.Object => "an object",
        JTokenType.Array => "a list",
        JTokenType.String => "a text",
        JTokenType.Integer or JTokenType.Float => "a number",
        JTokenType.Boolean => "true/false",
        _ => token.Type.ToString(),
    };
}

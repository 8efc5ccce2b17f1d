/*
 * Checks the promise that a record read by JsonReader has no null in its readable fields, even for
 * the text "{}". Small record types defined here cover cases the content records do not: fields
 * without initialisers, a type that contains itself, and a field type JSON cannot fill. The
 * content records are checked by walking their fields with reflection.
 */
using System.Reflection;
using CityWalk.Platform.Json;

namespace CityWalk.App.Tests.Json;

/// <summary>
/// Has no real initialisers: null! only quiets the compiler, so a non-null name must come from the
/// reader.
/// </summary>
public class BareRecord
{
    public int id;
    public string name = null!;
}

public class BareHolder
{
    public BareRecord inner = null!;
    public List<BareRecord> items = null!;
    public string text = null!;
}

/// <summary>
/// An empty instance would need an empty child, which would need another child, without end.
/// </summary>
public class SelfContaining
{
    public int id;
    public SelfContaining child = null!;
}

/// <summary>
/// The date carries neither NotRead nor DeviceOnly, which the reader must refuse.
/// </summary>
public class UnmarkedDate
{
    public DateTime created_at;
}

public class JsonReaderEmptyRecordTests
{
    public static TheoryData<Type> ContentRecords => new()
    {
        typeof(AppHolder), typeof(TovoApp), typeof(Theme), typeof(RouteHolder), typeof(RouteObject),
        typeof(StartingpointHolder), typeof(RoutepoisRoot), typeof(ApppoisRoot), typeof(ARHolder),
        typeof(RetailerHolder), typeof(User), typeof(TovoException),
    };

    [Theory]
    [MemberData(nameof(ContentRecords))]
    public void Every_readable_field_of_an_empty_answer_is_non_null(Type type)
    {
        // The record type is known only at run time, so the generic method is built by reflection.
        // TryCreate also has an overload for bytes; the parameter type picks the one for strings.
        var create = typeof(JsonReader).GetMethods().Single(m => m.Name == nameof(JsonReader.TryCreate) && m.GetParameters()[0].ParameterType == typeof(string)).MakeGenericMethod(type);
        // Invoke writes the out parameters back into this array, so the record is found at index 1
        // afterwards.
        var arguments = new object?[] { "{}", null, null };

        Assert.True((bool)create.Invoke(null, arguments)!);

        AssertNoNulls(arguments[1]!, type.Name);
    }

    [Fact]
    public void Records_without_initialisers_still_read_as_empty()
    {
        // Both the null element and the empty object must become a record with an empty name.
        Assert.True(JsonReader.TryCreate<BareHolder>("""{"items":[null,{}],"inner":{"id":2}}""", out var holder, out _));

        Assert.Equal("", holder.text);
        Assert.Equal("", holder.inner.name);
        Assert.Equal(2, holder.inner.id);
        Assert.Equal(["", ""], holder.items.Select(i => i.name));

        Assert.True(JsonReader.TryCreate<BareHolder>("{}", out var empty, out _));
        Assert.Equal("", empty.inner.name);
        Assert.Empty(empty.items);
    }

    [Fact]
    public void A_record_type_containing_itself_is_a_programming_error()
    {
        // Thrown even for "{}", since the fault lies in the type and not in the text; a false
        // result would suggest bad input.
        Assert.Throws<NotSupportedException>(() => JsonReader.TryCreate<SelfContaining>("{}", out _, out _));
    }

    [Fact]
    public void A_field_json_cannot_fill_must_be_marked()
    {
        var error = Assert.Throws<NotSupportedException>(() => JsonReader.TryCreate<UnmarkedDate>("{}", out _, out _));

        // The message has to name the type and the field, so that the developer knows which one to
        // mark.
        Assert.Contains("UnmarkedDate.created_at", error.Message);
    }

    /// <summary>
    /// Descends into nested records and builds up a path such as "RouteHolder.routes" for the
    /// failure message. Strings and lists are checked for null but not entered.
    /// </summary>
    private static void AssertNoNulls(object record, string path)
    {
        foreach (var field in record.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Marked fields may be null by design, and value types cannot hold null in the sense
            // tested here.
            if (field.IsDefined(typeof(DeviceOnlyAttribute)) || field.IsDefined(typeof(NotReadAttribute)) || field.FieldType.IsValueType)
            {
                continue;
            }
            var value = field.GetValue(record);
            Assert.True(value is not null, $"{path}.{field.Name} is null");
            if (value is not string && value is not System.Collections.IList)
            {
                AssertNoNulls(value!, $"{path}.{field.Name}");
            }
        }
    }
}

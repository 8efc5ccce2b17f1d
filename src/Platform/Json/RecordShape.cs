using System.Collections.Concurrent;
using System.Reflection;

namespace CityWalk.Platform.Json;

/// <summary>The JSON-visible fields of a record type, looked up once per type.</summary>
internal sealed class RecordShape
{
    private static readonly ConcurrentDictionary<Type, RecordShape> s_Shapes = new();

    private readonly Dictionary<string, FieldInfo> m_Fields;

    private RecordShape(Type type)
    {
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new NotSupportedException($"Record type {type.FullName} needs a public parameterless constructor to be read from JSON.");
        }
        RecordType = type;
        m_Fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.IsInitOnly || field.IsDefined(typeof(DeviceOnlyAttribute)) || field.IsDefined(typeof(NotReadAttribute)))
            {
                continue;
            }
            ValueKinds.Check(field.FieldType, $"{type.Name}.{field.Name}");
            m_Fields[field.Name] = field;
        }
    }

    public Type RecordType { get; }

    public static RecordShape Of(Type type) => s_Shapes.GetOrAdd(type, t => new RecordShape(t));

    public bool TryGetField(string key, out FieldInfo field) => m_Fields.TryGetValue(key, out field!);

    /// <summary>
    /// An empty record: every mapped field that its initialisers leave null gets its empty value.
    /// <paramref name="making"/> holds the record types being made further up, so a type that
    /// contains itself fails as a programming error instead of recursing without end.
    /// </summary>
    public object NewEmpty(HashSet<Type> making)
    {
        if (!making.Add(RecordType))
        {
            throw new NotSupportedException($"Record type {RecordType.FullName} contains itself; an empty one cannot be made.");
        }
        var record = Activator.CreateInstance(RecordType)!;
        FillNulls(record, making);
        making.Remove(RecordType);
        return record;
    }

    /// <summary>Gives every mapped field still null after reading its empty value.</summary>
    public void FillNulls(object record) => FillNulls(record, new HashSet<Type> { RecordType });

    private void FillNulls(object record, HashSet<Type> making)
    {
        foreach (var field in m_Fields.Values)
        {
            if (field.GetValue(record) is null)
            {
                field.SetValue(record, ValueKinds.Empty(field.FieldType, making));
            }
        }
    }
}

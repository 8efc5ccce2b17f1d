namespace CityWalk.RouteService.Content;

/// <summary>
/// The ordered field list of one record kind. Answers are always written with every field of the
/// shape, in this order, so the app never meets an absent nested record.
/// </summary>
internal sealed class RecordShape
{
    private readonly Dictionary<string, RecordField> m_ByName;

    public RecordShape(string name, params RecordField[] fields)
    {
        Name = name;
        Fields = fields;
        m_ByName = fields.ToDictionary(f => f.Name, StringComparer.Ordinal);
    }

    public string Name { get; }

    public IReadOnlyList<RecordField> Fields { get; }

    public bool TryGetField(string name, out RecordField field) => m_ByName.TryGetValue(name, out field!);

    public static RecordField Int(string name) => new(name, FieldKind.Int);
    public static RecordField Float(string name) => new(name, FieldKind.Float);
    public static RecordField Double(string name) => new(name, FieldKind.Double);
    public static RecordField Bool(string name) => new(name, FieldKind.Bool);
    public static RecordField Text(string name) => new(name, FieldKind.Text);
    public static RecordField Url(string name) => new(name, FieldKind.Url);
    public static RecordField DateTime(string name) => new(name, FieldKind.DateTime);
    public static RecordField Any(string name) => new(name, FieldKind.Any);
    public static RecordField Record(string name, RecordShape shape) => new(name, FieldKind.Record, shape);
    public static RecordField List(string name, RecordShape shape) => new(name, FieldKind.List, shape);
    public static RecordField UrlList(string name, int length) => new(name, FieldKind.UrlList, null, length);
}

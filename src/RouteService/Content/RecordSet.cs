namespace CityWalk.RouteService.Content;

/// <summary>All records of one kind, by id and in id order.</summary>
internal sealed class RecordSet
{
    public RecordSet(RecordShape shape, IEnumerable<PackEntry> entries)
    {
        Shape = shape;
        InOrder = entries.OrderBy(e => e.Id).ToList();
        ById = InOrder.ToDictionary(e => e.Id);
    }

    public RecordShape Shape { get; }

    public IReadOnlyList<PackEntry> InOrder { get; }

    public IReadOnlyDictionary<int, PackEntry> ById { get; }

    public static RecordSet Empty(RecordShape shape) => new(shape, []);
}

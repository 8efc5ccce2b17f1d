namespace CityWalk.RouteService.Content;

/// <summary>
/// The records of a set grouped by the id of the record they belong to (a route's POIs, a
/// theme's routes), each group in answer order, so a request reads its group instead of scanning
/// every record of the pack.
/// </summary>
internal sealed class RecordIndex
{
    private readonly Dictionary<int, PackEntry[]> m_Groups;

    public RecordIndex(IEnumerable<PackEntry> entries, Func<PackEntry, int?> owner, Func<PackEntry, int>? order = null)
    {
        m_Groups = entries
            .Select(e => (Entry: e, Owner: owner(e)))
            .Where(e => e.Owner is not null)
            .GroupBy(e => e.Owner!.Value)
            .ToDictionary(
                g => g.Key,
                g => (order is null ? g.Select(e => e.Entry).OrderBy(e => e.Id) : g.Select(e => e.Entry).OrderBy(order).ThenBy(e => e.Id)).ToArray());
    }

    public IReadOnlyList<PackEntry> Of(int owner) => m_Groups.TryGetValue(owner, out var group) ? group : [];
}

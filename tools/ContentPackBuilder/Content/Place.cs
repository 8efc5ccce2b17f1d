namespace CityWalk.ContentPackBuilder.Content;

/// <summary>A place of the town with its texts, where it is (local metres) and its street-graph node.</summary>
public sealed record Place(PlaceInfo Info, double X, double Y, int Node)
{
    public string Key => Info.Key;
}

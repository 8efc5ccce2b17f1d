/// <summary>
/// Pairs one POI record with an id; ApppoisRoot lists these.
/// </summary>
public class AppPoisHolder
{
    public int id;
    public AppPoi poi = new();
}

/// <summary>
/// The list starts empty, so a new record can be enumerated.
/// </summary>
public class ApppoisRoot
{
    public List<AppPoisHolder> pois = new();
}

/// <summary>A record whose files can be on the device.</summary>
public interface ICachable
{
    bool isCached(IContentCache cache);
}

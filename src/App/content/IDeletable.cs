/// <summary>A record that owns files on the device and can remove them.</summary>
public interface IDeletable
{
    void Delete(IContentCache cache);
}

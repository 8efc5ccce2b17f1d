/// <summary>Root of the AR answer of one POI.</summary>
public class ARHolder
{
    public List<TovoTexture> textures = new();
    public List<Trackable> trackable = new();
    public List<VisualAsset> visual_asset = new();
}

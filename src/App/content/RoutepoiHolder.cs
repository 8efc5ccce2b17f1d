/// <summary>A POI with its three images, which arrive beside it rather than inside it.</summary>
public class RoutepoiHolder
{
    public int id;
    public Routepoi routepoi = new();
    public TovoImage image = new();
    public TovoImage treasure_image = new();
    public TovoImage treasure_inactive_image = new();

    /// <summary>Copies the images into the POI and returns it.</summary>
    public Routepoi withImages()
    {
        routepoi.image = image;
        routepoi.treasure_image = treasure_image;
        routepoi.treasure_inactive_image = treasure_inactive_image;
        return routepoi;
    }
}

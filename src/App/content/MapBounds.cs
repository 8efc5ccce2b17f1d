/// <summary>Centre of a bounding box, computed in 32-bit floats like the bounds themselves.</summary>
internal static class MapBounds
{
    public static (double latitude, double longitude) Center(float north, float east, float south, float west)
    {
        var latitude = north - (north - south) * 0.5f;
        var longitude = east - (east - west) * 0.5f;
        return (latitude, longitude);
    }
}

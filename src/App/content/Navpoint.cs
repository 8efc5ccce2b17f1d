using CityWalk.Platform.Json;

/// <summary>A navigation point of a treasure hunt, leading to the POI <see cref="route_poi_id"/>.</summary>
public class Navpoint
{
    public string title = "";
    public string message = "";
    public int id;
    public double latitude;
    public double longitude;
    public int radius;
    public int route_id;
    [NotRead] public DateTime created_at;
    [NotRead] public DateTime updated_at;
    public int position;
    public int route_poi_id;
}

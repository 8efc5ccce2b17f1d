/*
 * Holds one retailer's contact details, address and coordinates as plain fields; the text fields
 * start as empty strings rather than null, and some fields are marked NotRead.
 */
using CityWalk.Platform.Json;

public class Retailer
{
    public string name = "";
    public string info = "";
    public string website = "";
    public string subtype = "";
    public int id;
    public string phone = "";
    public string address = "";
    public string zip_code = "";
    public string city = "";
    public double latitude;
    public double longitude;
    public int img_id;
    [NotRead] public DateTime created_at;
    [NotRead] public DateTime updated_at;
    public int app_id;
    [NotRead] public object? theme_id;
    public int state;
}

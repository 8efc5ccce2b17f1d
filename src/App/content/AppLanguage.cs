using CityWalk.Platform.Json;

/// <summary>A language of the app; <see cref="json_url"/> is its translation file.</summary>
public class AppLanguage
{
    public int id;
    public string name = "";
    public string translated_name = "";
    public string locale = "";
    [NotRead] public DateTime updated_at;
    public string json_url = "";
}

using CityWalk.Platform.Json;

/// <summary>A POI of the whole app; <see cref="subtype"/> is the theme id it belongs to.</summary>
public class AppPoi
{
    public int id;
    public double latitude;
    public int subtype;
    public double longitude;
    public string name = "";
    public int number;
    public string info_text = "";
    public bool has_ar;
    public TovoImage image = new();
    public TovoImage treasure_image = new();
    public TovoImage treasure_inactive_image = new();
    public bool has_audio;
    public bool is_treasure_final;
    public string audio_url = "";
    public string treasure_video_url = "";
    public string updated_at = "";
    [DeviceOnly] public string? videoLocation;
}

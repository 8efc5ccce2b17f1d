/// <summary>A feature switched on for an app; the app tests features by <see cref="slug"/> only.</summary>
public class OptionalFeature
{
    public const string RETAILERS = "retailers";
    public const string MULTI_LANGUAGE = "multi_language";
    public const string DISABLED_ACCOUNTS = "disabled_accounts";
    public const string TREASURE_HUNT = "treasure_hunt";
    public const string CUSTOM_COMPASS = "custom_compass";
    public const string PRINT_MEDIA = "scanner";

    public int id;
    public string name = "";
    public string info_text = "";
    public string slug = "";
}

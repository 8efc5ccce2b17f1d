/// <summary>Root of the app answer; its lists are copied into <see cref="app"/> at start-up.</summary>
public class AppHolder
{
    public TovoApp app = new();
    public List<OptionalFeature> optional_features = new();
    public List<AppLanguage> app_languages = new();
    public List<Tutorial> tutorials = new();
}

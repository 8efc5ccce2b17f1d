namespace CityWalk.Platform.Localization;

/// <summary>A language of a <see cref="LocalizationStore"/>: its name (the key the app looks it up by) and code.</summary>
public sealed class LanguageData
{
    public LanguageData(string name, string code)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(code);
        this.name = name;
        this.code = code;
    }

    public string name { get; }

    /// <summary>The language code sent to services ("nl", "en").</summary>
    public string code { get; set; }

    public override string ToString() => $"{name} ({code})";
}

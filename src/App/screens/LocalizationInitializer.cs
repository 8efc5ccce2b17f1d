using CityWalk.Engine;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;

/// <summary>Gives its UI text a localised term, optionally in capitals.</summary>
public class LocalizationInitializer : Behaviour
{
    public string localizationTerm = "";
    public bool toUpper;

    /// <summary>Scene reference: the store the term is translated from.</summary>
    public LocalizationStore? localization;

    protected override void Start()
    {
        if (GetComponent<Text>() is null)
        {
            return;
        }
        var localize = GetComponent<Localize>() ?? gameObject.AddComponent<Localize>();
        localize.term = localizationTerm;
        localize.store = localization;
        localize.toUpper = toUpper;
        localize.Refresh();
    }
}

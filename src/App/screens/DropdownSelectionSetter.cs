using CityWalk.Engine;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;

/// <summary>The drop-down's label: the chosen theme's name, or the translated "all"/"my" choices in capitals.</summary>
public class DropdownSelectionSetter : Behaviour
{
    public const string ALL_RETAILERS = "all_retailers";

    /// <summary>Scene reference: where the choices are translated.</summary>
    public LocalizationStore? localization;

    public void SetTextTo(string text) =>
        Show(text is TovoContainer.ALL_ROUTES or TovoContainer.MY_ROUTES ? Upper(text) : text);

    public void SetTextToRetailers(string text) => Show(text == ALL_RETAILERS ? Upper(text) : text);

    private string Upper(string term) => (localization?.GetTranslation(term) ?? term).ToUpperInvariant();

    private void Show(string text)
    {
        if (GetComponent<Text>() is { } label)
        {
            label.text = text;
        }
    }
}

/*
 * Builds one button for each language the container offers, tinted and labelled once in Start, and
 * switches the localisation store's language when a button is tapped. Later colour changes come
 * through onChangeColor, which retints the buttons kept in languageButtons; until Start has run
 * that list is empty and nothing is recoloured. A missing container stops Start with an exception,
 * a missing store only makes taps do nothing.
 */
using System.Text;
using CityWalk.Engine;
using CityWalk.Engine.UI;
using CityWalk.Platform.Localization;

/// <summary>The language chooser: a button per app language; a tap makes it the current language.</summary>
public class LanguagePanelController : Behaviour
{
    public TovoContainer? container;
    public Transform? buttonsParent;

    /// <summary>A button with an image (an <see cref="ImageColorSetter"/>) and a label.</summary>
    public Prefab? buttonTemplate;

    /// <summary>Scene reference: the store whose language is set.</summary>
    public LocalizationStore? localization;

    public readonly List<GameObject> languageButtons = new();

    protected override void Start()
    {
        var content = container ?? throw new InvalidOperationException($"The LanguagePanelController on '{name}' has no container.");
        var color = content.DefaultColorHtml();
        foreach (var language in content.getLanguages())
        {
            var button = Instantiate(buttonTemplate ?? throw new InvalidOperationException(
                $"The LanguagePanelController on '{name}' has no buttonTemplate."), buttonsParent);
            button.GetComponentInChildren<ImageColorSetter>(includeInactive: true)?.OnChangeColor(color);
            if (button.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                label.text = language.name.ToUpperInvariant();
            }
            var chosen = language;
            // The store is looked up at the tap, not here, so it may be assigned after the buttons
            // are built.
            button.GetComponentInChildren<Button>(includeInactive: true)?.onClick.AddListener(() =>
                localization?.SetLanguage(chosen.name, AsciiOnly(chosen.locale), true, false));
            languageButtons.Add(button);
        }
    }

    public void onChangeColor(string hexColor)
    {
        // Checking the colour once here keeps a bad string from making each button's
        // ImageColorSetter log its own parse failure.
        if (!ColorUtility.TryParseHtmlString(hexColor, out _))
        {
            return;
        }
        foreach (var button in languageButtons)
        {
            button.GetComponentInChildren<ImageColorSetter>(includeInactive: true)?.OnChangeColor(hexColor);
        }
    }

    /// <summary>
    /// Drops characters from 128 up, so that an invisible or accented character in the locale does
    /// not reach SetLanguage: "nl" followed by U+200B (8203) becomes "nl".
    /// </summary>
    private static string AsciiOnly(string code)
    {
        var ascii = new StringBuilder(code.Length);
        foreach (var c in code)
        {
            if (c < 128)
            {
                ascii.Append(c);
            }
        }
        return ascii.ToString();
    }
}
